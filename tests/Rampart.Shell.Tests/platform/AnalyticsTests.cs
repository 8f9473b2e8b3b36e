/*
 * Pins the exact calls that the Countly, Adjust, Firebase and AppsFlyer wrappers make, as
 * PlatformFixture's recording host and AppsFlyer double write them down as text. Operations maps a
 * name to an action: the theory runs one entry and compares the whole call list, while the iOS
 * test runs the entries that are not named for Android and expects silence. Other tests cover
 * start-up through scene components, the Countly gate, and how Segments turns key-value pairs into
 * two joined texts. xUnit builds a new instance per test, so the recordings start empty each time.
 */
using System.Globalization;
using Rampart.Engine.Objects;
using Rampart.Shell.platform;

namespace Rampart.Shell.Tests.platform;

public sealed class AnalyticsTests : IDisposable
{
    private readonly PlatformFixture _platform = new();

    public void Dispose() => _platform.Dispose();

    /// <summary>
    /// Keys and values are typed as object and the numbers are longs, so the pairs also exercise
    /// the conversion to text: they are expected at the host as "a|b|c" and "1|2|3".
    /// </summary>
    private static KeyValuePair<object, object>[] Abc => [new("a", 1L), new("b", 2L), new("c", 3L)];

    /// <summary>
    /// The keys must match the names in the theory's rows, or the lookup throws. The word "Android"
    /// in a key also has a meaning: it keeps the entry out of the iOS test.
    /// </summary>
    private static readonly Dictionary<string, Action> Operations = new()
    {
        ["Countly Init"] = CountlyWrapper.Init,
        ["Countly RecordSimpleEvent"] = () => CountlyWrapper.RecordSimpleEvent("tap"),
        ["Countly RecordSumEvent"] = () => CountlyWrapper.RecordSumEvent("buy", 2.5),
        ["Countly RecordSegEvent"] = () => CountlyWrapper.RecordSegEventFromPairs("seg", Abc),
        ["Countly RecordSegSumEvent"] = () => CountlyWrapper.RecordSegSumEventFromPairs("segsum", Abc, 4),
        ["Countly OnPause OnResume SetDebugMode"] = () => { CountlyWrapper.OnPause(); CountlyWrapper.OnResume(); CountlyWrapper.SetDebugMode(true); },
        ["Countly Android OnStart"] = CountlyWrapperAndroid.Countly_OnStart,
        ["Adjust Init"] = () => new SceneObject("a").AddComponent<AdjustUtil>().Init(),
        ["Adjust Purchase"] = () => AdjustUtil.Purchase("tokP", 9.99, "gem_pack"),
        ["Adjust Common"] = () => AdjustUtil.Common("tokC"),
        ["Adjust UploadUser"] = () => AdjustUtil.UploadUser("tokU", "Ada", "ada@example.org", "555"),
        ["Adjust GetAdidByKey"] = () => AdjustUtil.GetAdidByKey("k1"),
        ["Adjust SetDeviceToken"] = () => AdjustUtil.SetDeviceToken("t"),
        ["Firebase Init twice"] = () => { FirebaseUtil.Init(); FirebaseUtil.Init(); },
        ["Firebase Record_Tutorial_Complete"] = () => FirebaseUtil.Record_Tutorial_Complete(3),
        ["Firebase Record_Mission_Complete"] = () => FirebaseUtil.Record_Mission_Complete(4),
        ["Firebase Record_LevelUp"] = () => FirebaseUtil.Record_LevelUp(5),
        ["FirebaseNew Record_Simple"] = () => FirebaseUtilNew.Record_Simple("open_shop"),
        ["AppsFlyer every operation"] = () =>
        {
            // The matching row lists no calls, and the theory also expects the AppsFlyer double to
            // stay empty, so these are checked to do nothing visible.
            AppsflyerUtil.Init(); AppsflyerUtil.Purchase(1, "s"); AppsflyerUtil.AdWatched(); AppsflyerUtil.TutorialComplete(1);
            AppsflyerUtil.MissionComplete(1); AppsflyerUtil.LevelUp(1); AppsflyerUtil.UploadUser("n", "e", "p"); AppsflyerUtil.Common("login");
            new SceneObject("af").AddComponent<AppsflyerUtil>();
        },
    };

    /// <summary>
    /// A row with only a name leaves the params array empty and so expects no host call at all.
    /// Order and repetition count too, since the whole list is compared.
    /// </summary>
    [Theory]
    [InlineData("Countly Init", "CountlyUtil.QM_Countly_Init(activity, \"" + PlatformFixture.Uuid + "\")")]
    [InlineData("Countly RecordSimpleEvent", "CountlyUtil.QM_Countly_RecordSimpleEvent(\"tap\")")]
    [InlineData("Countly RecordSumEvent", "CountlyUtil.QM_Countly_RecordSumEvent(\"buy\", 2.5d)")]
    [InlineData("Countly RecordSegEvent", "CountlyUtil.QM_Countly_RecordSegEvent(\"seg\", \"a|b|c\", \"1|2|3\")")]
    [InlineData("Countly RecordSegSumEvent", "CountlyUtil.QM_Countly_RecordSegSumEvent(\"segsum\", \"a|b|c\", \"1|2|3\", 4d)")]
    [InlineData("Countly OnPause OnResume SetDebugMode")]
    [InlineData("Countly Android OnStart", "CountlyUtil.QM_Countly_OnStart(activity)")]
    // The component's creation starts Adjust once; Init() on it starts it again.
    [InlineData("Adjust Init", "AdjustUtil.Init(activity, \"\", false)", "AdjustUtil.Init(activity, \"\", false)")]
    [InlineData("Adjust Purchase", "AdjustUtil.Purchase(\"tokP\", 9.99d)")]
    [InlineData("Adjust Common", "AdjustUtil.Common(\"tokC\")")]
    [InlineData("Adjust UploadUser", "AdjustUtil.UploadUser(\"tokU\", \"Ada\", \"ada@example.org\", \"555\")")]
    [InlineData("Adjust GetAdidByKey", "AdjustUtil.GetAdidByKey(\"k1\")")]
    [InlineData("Adjust SetDeviceToken")]
    [InlineData("Firebase Init twice", "FirebaseUtil.init(activity)")]
    [InlineData("Firebase Record_Tutorial_Complete", "FirebaseUtil.Record_Tutorial_Complete(activity, 3)")]
    [InlineData("Firebase Record_Mission_Complete", "FirebaseUtil.Record_Tutorial_Complete(activity, 4)")]
    [InlineData("Firebase Record_LevelUp", "FirebaseUtil.Record_Tutorial_Complete(activity, 5)")]
    [InlineData("FirebaseNew Record_Simple", "FirebaseUtil.Record_Tutorial_Simple(activity, \"open_shop\")")]
    [InlineData("AppsFlyer every operation")]
    public void Each_operation_makes_exactly_these_host_calls(string operation, params string[] expected)
    {
        Operations[operation]();

        Assert.Equal(expected, _platform.host.calls);
        Assert.Empty(_platform.appsFlyer.calls);
    }

    [Fact]
    public void The_iOS_build_makes_no_host_call_through_the_facades()
    {
        _platform.BuildForIOS();

        // An entry named for Android calls the Android class directly, so the facade's choice of
        // platform does not apply to it and it would still reach the host.
        foreach (var (name, operation) in Operations)
            if (!name.Contains("Android", StringComparison.Ordinal)) operation();

        Assert.Empty(_platform.host.calls);
        Assert.Equal("", AdjustUtil.GetAdidByKey("k1"));
    }

    [Fact]
    public void GetAdidByKey_returns_the_hosts_text_and_Adjust_starts_once_per_process_with_the_components_settings()
    {
        _platform.host.Answer(AdjustUtilAndroid.ClassName, "GetAdidByKey", "adid-42");
        var first = new SceneObject("first");
        // While the object is inactive, adding the component does not start Adjust yet, which
        // leaves time to set key and isSandbox. On an active object it would start with the
        // defaults, recorded as "" and false in the "Adjust Init" row.
        first.SetActive(false);
        var adjust = first.AddComponent<AdjustUtil>();
        (adjust.key, adjust.isSandbox) = ("appToken", true);
        // Activation starts Adjust, now with "appToken" and true.
        first.SetActive(true);
        // This component is active from the beginning and would start Adjust with its own empty
        // key; the single Init in the expected list shows that it doesn't.
        new SceneObject("second").AddComponent<AdjustUtil>();

        Assert.Equal("adid-42", AdjustUtil.GetAdidByKey("k"));
        Assert.Equal(["AdjustUtil.Init(activity, \"appToken\", true)", "AdjustUtil.GetAdidByKey(\"k\")"], _platform.host.calls);
        Assert.True(AdjustUtil.isInited);
    }

    [Fact]
    public void With_the_gate_off_the_facade_records_nothing_but_the_update_drivers_direct_path_still_reports()
    {
        CountlyWrapper.isFullEnabled = false;

        CountlyWrapper.RecordSimpleEvent("tap");
        CountlyWrapper.RecordSumEvent("buy", 1);
        CountlyWrapper.RecordSegEventFromPairs("seg", Abc);
        CountlyWrapper.RecordSegSumEventFromPairs("segsum", Abc, 1);
        // Goes to the Android class without passing the facade, so isFullEnabled is not consulted;
        // this is the one call expected below.
        CountlyWrapperAndroid.RecordSegEvent("loadstep", new Dictionary<string, string> { ["step"] = "7" });

        Assert.Equal(["CountlyUtil.QM_Countly_RecordSegEvent(\"loadstep\", \"step\", \"7\")"], _platform.host.calls);
    }

    /// <summary>
    /// Nothing is escaped: the two entries of "x|y=1,z=p|q" come out as "x|y|z" and "1|p|q", where
    /// the joined texts no longer show where one key or value ends.
    /// </summary>
    [Theory]
    [InlineData("", "", "")]
    [InlineData("a=1", "a", "1")]
    [InlineData("a=1,b=2,c=3", "a|b|c", "1|2|3")]
    [InlineData("x|y=1,z=p|q", "x|y|z", "1|p|q")]
    // Nothing separates what follows an empty first key: the separator waits for a non-empty keys text.
    [InlineData("=1,b=2", "b", "12")]
    public void Segments_flatten_in_insertion_order_unescaped(string entries, string keys, string values)
    {
        // The empty text needs its own case: splitting it still gives one empty entry, and
        // splitting that at "=" gives a single part, so p[1] would throw.
        var map = entries.Length == 0 ? [] : entries.Split(',').Select(e => e.Split('=')).Select(p => KeyValuePair.Create(p[0], p[1])).ToArray();

        Assert.Equal((keys, values), Segments.Flatten(map));
    }

    [Fact]
    public void A_script_tables_pairs_become_texts_in_order_and_a_repeated_key_text_replaces_the_value_in_place()
    {
        // "level" comes twice: the later "4" replaces 3 but keeps the first position. The long key
        // 1 becomes "1", and true becomes lower-case "true", unlike .NET's own "True".
        KeyValuePair<object, object>[] pairs = [new("level", 3L), new(1L, true), new("ratio", 0.5), new("level", "4")];

        var map = Segments.FromPairs(pairs);

        Assert.Equal([KeyValuePair.Create("level", "4"), KeyValuePair.Create("1", "true"), KeyValuePair.Create("ratio", "0.5")], map);
    }

    [Fact]
    public void A_second_countly_component_removes_its_own_object_and_the_first_stays_the_kept_instance()
    {
        var first = new SceneObject("first").AddComponent<CountlyWrapper>();
        var second = new SceneObject("second").AddComponent<CountlyWrapper>();
        // The second object is checked after a full frame, by which time its removal must have
        // taken effect.
        _platform.engine.Step();

        Assert.Same(first, CountlyWrapper.Instance);
        Assert.True(first.sceneObject.keepAcrossScenes);
        Assert.True(second.sceneObject.isDestroyed);
        // The second component must not start Countly again, so just one Init call is allowed.
        Assert.Single(_platform.host.calls, c => c.StartsWith("CountlyUtil.QM_Countly_Init(", StringComparison.Ordinal));
    }

    [Fact]
    public void AppsFlyers_android_variant_sets_up_the_sdk_and_reports_rich_events()
    {
        // The culture belongs to the thread that runs the test, which other tests may use later,
        // so it is put back even when a call throws.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            AppsflyerUtilAndroid.Init("u-1");
            AppsflyerUtilAndroid.Purchase(9.99, "gems");
            AppsflyerUtilAndroid.UploadUser("Ada", "ada@example.org", "555");
            AppsflyerUtilAndroid.LevelUp(3);
        }
        finally { CultureInfo.CurrentCulture = previous; }

        // The list is in call order. Init gives the first six lines, from the customer id to the
        // launch event; Purchase and UploadUser give one each, and LevelUp gives none. The revenue
        // reads 9,99 because the amount is written with the current culture, whose decimal sign is
        // a comma.
        Assert.Equal(
        [
            "customer u-1", "currency USD", "key DuskRampartDesktop0000", "app com.quillmarsh.duskrampart", "start DuskRampartDesktop0000",
            "event launch ", "event af_purchase af_currency=USD;af_revenue=9,99;af_content_id=gems",
            "event qm_paid_user name=Ada;email=ada@example.org;phone=555",
        ], _platform.appsFlyer.calls);
    }
}
