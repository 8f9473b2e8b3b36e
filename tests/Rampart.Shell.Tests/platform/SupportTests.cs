/*
 * Checks how the support, push-token, network-client and dialog wrappers turn C# calls into host
 * calls, and how answers from the host come back. xUnit builds a new instance of the class for
 * each test, so a test starts with its own PlatformFixture, whose call list was emptied after
 * setup. Outgoing work is compared as the exact text in host.calls. Incoming work is simulated
 * either by RecordingHost.Send to a named receiver object, followed by an engine step, or by
 * invoking a recorded listener directly.
 */
using Rampart.Engine.Objects;
using Rampart.Shell.platform;
using Rampart.Shell.platform.host;

namespace Rampart.Shell.Tests.platform;

public sealed class SupportTests : IDisposable
{
    private readonly PlatformFixture _platform = new();

    /// <summary>
    /// The wrappers keep static state such as RemoteNotification.token and the pending callbacks,
    /// so without this shutdown one test's leftovers would reach the next.
    /// </summary>
    public void Dispose() => _platform.Dispose();

    /// <summary>
    /// Attribute arguments must be compile-time constants, so the theory rows cannot carry
    /// delegates and name an entry here instead. A key has to match its row's first argument letter
    /// for letter, or the lookup throws KeyNotFoundException.
    /// </summary>
    private static readonly Dictionary<string, Action> Operations = new()
    {
        ["Helpshift Init"] = HelpshiftUtil.Init,
        ["Helpshift Android Init"] = HelpshiftUtilAndroid.Init,
        ["Helpshift Login"] = () => HelpshiftUtil.Login("uid-1", "Ada"),
        ["Helpshift ShowFAQ"] = () => HelpshiftUtil.ShowFAQ("uid-1", "s2", "tag", "sum", "12", "hs", "bug"),
        ["Helpshift ShowConversation"] = () => HelpshiftUtil.ShowConversation("uid-1", "s2", "tag", "sum", "12", "hs", "bug"),
        ["Helpshift RegisterNotification"] = () => HelpshiftUtil.RegisterNotification("fcm-1"),
        ["RemoteNotification ClearBadge"] = RemoteNotification.ClearBadge,
        ["PacketZoom Init"] = () => PZAndroid.Init("pz-app", "pz-key"),
        ["PacketZoom SetEnabled"] = () => PZAndroid.SetEnabled(true),
        ["PacketZoom EnableDebugLogs"] = PZAndroid.EnableDebugLogs,
    };

    /// <summary>
    /// A row with only a name leaves the params array empty, which demands that the operation makes
    /// no host call at all, as for "Helpshift Init" beside its Android counterpart.
    /// </summary>
    [Theory]
    [InlineData("Helpshift Init")]
    [InlineData("Helpshift Android Init", "HelpshiftUtil.QM_Helpshift_Init(activity)")]
    [InlineData("Helpshift Login", "HelpshiftUtil.QM_Helpshift_Login(activity, \"uid-1\", \"Ada\")")]
    [InlineData("Helpshift ShowFAQ", "HelpshiftUtil.QM_Helpshift_ShowFAQ(activity, \"uid-1\", \"s2\", \"tag\", \"sum\", \"12\", \"hs\", \"bug\")")]
    [InlineData("Helpshift ShowConversation", "HelpshiftUtil.QM_Helpshift_ShowConversation(activity, \"uid-1\", \"s2\", \"tag\", \"sum\", \"12\", \"hs\", \"bug\")")]
    [InlineData("Helpshift RegisterNotification", "HelpshiftUtil.QM_Helpshift_RegisterFCM(activity, \"fcm-1\")")]
    [InlineData("RemoteNotification ClearBadge")]
    [InlineData("PacketZoom Init", "RampartPlayer.currentActivity", "PacketZoomClient.init(player activity, \"pz-app\", \"pz-key\")")]
    [InlineData("PacketZoom SetEnabled", "PacketZoomClient.setEnabled(true)")]
    [InlineData("PacketZoom EnableDebugLogs", "PZLogLevel.pzlogDEBUG1", "PacketZoomClient.setLogLevel(DEBUG1)")]
    public void Each_operation_makes_exactly_these_host_calls(string operation, params string[] expected)
    {
        // Both answers are set up for every row, though only two rows read them. The second
        // HostObject argument is the text the object prints as in a recorded call, which is how
        // "player activity" ends up inside the expected PacketZoomClient.init line.
        _platform.host.Answer(PZAndroid.EnginePlayerClassName, "currentActivity", new HostObject(PZAndroid.EnginePlayerClassName, "player activity"));
        _platform.host.Answer(PZAndroid.LogLevelClassName, "pzlogDEBUG1", new HostObject(PZAndroid.LogLevelClassName, "DEBUG1"));

        Operations[operation]();

        // The comparison covers order and count, so an extra, missing or swapped call fails the
        // row. PacketZoom Init, for example, must read the current activity before it calls init.
        Assert.Equal(expected, _platform.host.calls);
    }

    [Fact]
    public void The_iOS_build_reaches_neither_helpshift_nor_the_token_through_the_host()
    {
        // The platform has to change before the first wrapper call, because the same Login,
        // ShowFAQ, ShowConversation and RegisterNotification calls do reach the host in the theory
        // above.
        _platform.BuildForIOS();

        HelpshiftUtil.Login("u", "n");
        HelpshiftUtil.ShowFAQ("u", "s", "t", "m", "l", "h", "i");
        HelpshiftUtil.ShowConversation("u", "s", "t", "m", "l", "h", "i");
        HelpshiftUtil.RegisterNotification("t");
        RemoteNotification.Register();

        Assert.Empty(_platform.host.calls);
        Assert.Equal("", RemoteNotification.token);
    }

    [Fact]
    public void The_activity_is_read_once_and_handed_both_listeners_which_run_subscribers_on_the_hosts_thread()
    {
        // The fixture has already read the activity once. Without this reset the cached one would
        // be reused and the expected lookup and listener registrations would not be recorded.
        AndroidSystem.Reset();
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<string>();
        // The last part prints True when the subscriber runs on a thread other than the test's
        // own, which proves that the result is not passed over to the main thread first.
        AndroidSystem.onActivityResult += (request, result, intent) => seen.Add($"result {request} {result} {intent} {Environment.CurrentManagedThreadId != mainThread}");
        AndroidSystem.onNewIntent += intent => seen.Add($"intent {intent}");

        _ = AndroidSystem.mainActivity;
        // The second read must add nothing: the expected list holds one lookup and one
        // registration per listener.
        _ = AndroidSystem.mainActivity;
        var intentObject = new HostObject("android.content.Intent", "intent-1");
        // The listeners are invoked from another thread and the engine is not stepped afterwards,
        // so the subscribers can only have run inside Invoke itself.
        var hostThread = new Thread(() =>
        {
            _platform.host.activityResultListener!.Invoke("onActivityResult", [7, -1, intentObject]);
            _platform.host.newIntentListener!.Invoke("onNewIntent", [intentObject]);
        });
        hostThread.Start();
        // Joining makes the host thread's writes to the unlocked list visible before it is read
        // below. The time limit turns a hang into a failed assertion.
        Assert.True(hostThread.Join(TimeSpan.FromSeconds(10)));

        Assert.Equal(
            ["DRActivity.currentActivity", "activity.setActivityResultListener(IOnActivityResultListener)", "activity.setNewIntentListener(IOnNewIntentListener)"],
            _platform.host.calls);
        Assert.Equal(["result 7 -1 intent-1 True", "intent intent-1"], seen);
    }

    [Fact]
    public void A_second_helpshift_component_removes_its_own_object()
    {
        var first = new SceneObject("first").AddComponent<HelpshiftUtil>();
        var second = new SceneObject("second").AddComponent<HelpshiftUtil>();
        // The duplicate's removal is checked only after a frame has passed, so the test does not
        // require it to happen inside AddComponent.
        _platform.engine.Step();

        Assert.Same(first, HelpshiftUtil.Instance);
        Assert.True(first.sceneObject.keepAcrossScenes);
        Assert.True(second.sceneObject.isDestroyed);
    }

    [Fact]
    public void A_known_token_goes_to_each_callback_at_once_and_only_once()
    {
        // With an answer ready, Register learns the token straight away, and the callbacks set
        // later need not wait for a message.
        _platform.host.Answer(FirebaseUtilAndroid.ClassName, "getCloudMessageToken", "tok-1");
        var tokens = new List<string>();

        RemoteNotification.Register();
        RemoteNotification.Register();
        Assert.Single(SceneObject.FindAll<RemoteNotification>());
        Assert.True(RemoteNotification.updateObj!.keepAcrossScenes);
        RemoteNotification.SetGetTokenAction(t => tokens.Add("first " + t));
        RemoteNotification.SetGetTokenAction(t => tokens.Add("second " + t));
        // Both callbacks were used up when they were set, so this message replaces the stored
        // token but adds no entry to the list. The second Register asks the host again, hence two
        // recorded calls, yet creates no second component.
        RecordingHost.Send(RemoteNotification.ReceiverName, "RefreshToken", "tok-2");
        _platform.engine.Step();

        Assert.Equal(["first tok-1", "second tok-1"], tokens);
        Assert.Null(RemoteNotification.getTokenAction);
        Assert.Equal("tok-2", RemoteNotification.token);
        Assert.Equal(["FirebaseUtil.getCloudMessageToken()", "FirebaseUtil.getCloudMessageToken()"], _platform.host.calls);
    }

    [Fact]
    public void A_token_message_runs_the_waiting_callback_once_ignores_empty_texts_and_ends_the_receiver()
    {
        var tokens = new List<string>();
        RemoteNotification.Register();
        // No token answer was given to the host here, so the callback is kept until a message
        // brings one.
        RemoteNotification.SetGetTokenAction(tokens.Add);
        Assert.Empty(tokens);

        // An empty text must neither use up the waiting callback nor remove the receiver,
        // otherwise the real token that follows would find nobody to take it.
        RecordingHost.Send(RemoteNotification.ReceiverName, "RefreshToken", "");
        _platform.engine.Step();
        Assert.Empty(tokens);
        Assert.NotNull(SceneObject.Find(RemoteNotification.ReceiverName));

        RecordingHost.Send(RemoteNotification.ReceiverName, "RefreshToken", "tok-2");
        _platform.engine.Step();
        Assert.Equal(["tok-2"], tokens);
        Assert.Null(SceneObject.Find(RemoteNotification.ReceiverName));
        Assert.Equal("tok-2", RemoteNotification.token);

        // The receiver removed itself after the token arrived, so a later Register has to create
        // it again.
        RemoteNotification.Register();
        Assert.NotNull(SceneObject.Find(RemoteNotification.ReceiverName));
    }

    [Fact]
    public void The_dialog_is_shown_on_the_ui_thread_and_the_answer_runs_the_newest_callbacks_which_stay()
    {
        var answers = new List<string>();

        CommonUIUtil.ShowCommonDialog("T1", "C1", "OK1", "No1", () => answers.Add("ok1"), () => answers.Add("cancel1"));
        CommonUIUtil.ShowCommonDialog("T2", "C2", "OK2", "No2", () => answers.Add("ok2"), () => answers.Add("cancel2"));
        // Only the two requests to run on the UI thread are recorded so far. The ShowDialog calls
        // appear once RunUiThreadWork carries out the queued work, in the order it was queued.
        Assert.Equal(["activity.runOnUiThread(java.lang.Runnable)", "activity.runOnUiThread(java.lang.Runnable)"], _platform.host.calls);

        _platform.host.RunUiThreadWork();
        Assert.Equal(
        [
            "activity.runOnUiThread(java.lang.Runnable)", "activity.runOnUiThread(java.lang.Runnable)",
            "CommonUI.ShowDialog(activity, \"T1\", \"C1\", \"OK1\", \"No1\")", "CommonUI.ShowDialog(activity, \"T2\", \"C2\", \"OK2\", \"No2\")",
        ], _platform.host.calls);

        // The second dialog's callbacks replaced the first's, and an answer does not clear them,
        // so OK, Cancel, OK gives ok2, cancel2, ok2. This differs from the token callback, which
        // runs once.
        RecordingHost.Send(CommonUIUtil.ReceiverName, "CommonDialogOKClick", "");
        RecordingHost.Send(CommonUIUtil.ReceiverName, "CommonDialogCancelClick", "");
        RecordingHost.Send(CommonUIUtil.ReceiverName, "CommonDialogOKClick", "");
        _platform.engine.Step();

        Assert.Equal(["ok2", "cancel2", "ok2"], answers);
        Assert.Single(SceneObject.FindAll<CommonUIUtil>());
        Assert.True(CommonUIUtil.updateObj!.keepAcrossScenes);
    }

    [Fact]
    public void A_dialog_answer_without_callbacks_is_skipped()
    {
        // With null callbacks the click has nothing to run, and the receiver object must still
        // exist after the frame that handles it.
        CommonUIUtil.ShowCommonDialog("T", "C", "OK", "No", null, null);

        RecordingHost.Send(CommonUIUtil.ReceiverName, "CommonDialogOKClick", "");
        _platform.engine.Step();

        Assert.NotNull(SceneObject.Find(CommonUIUtil.ReceiverName));
    }

    [Fact]
    public void A_host_failure_reaches_the_caller()
    {
        // Assert.Throws accepts only the exact exception type, so the host's own exception must
        // arrive unwrapped. The second failure comes from a class that cannot be found and has the
        // same type, so the messages tell the two apart.
        _platform.host.Answer(HelpshiftUtilAndroid.ClassName, "QM_Helpshift_Login", _ => throw new InvalidOperationException("host broke"));
        _platform.host.missingClasses.Add(PZAndroid.ClientClassName);

        Assert.Equal("host broke", Assert.Throws<InvalidOperationException>(() => HelpshiftUtil.Login("u", "n")).Message);
        Assert.Contains("'" + PZAndroid.ClientClassName + "' was not found",
            Assert.Throws<InvalidOperationException>(() => PZAndroid.SetEnabled(true)).Message);
    }
}
