/*
 * Covers how a player is identified: the generated uuid, the stored account ids, the choice of the
 * id to show, and signing in to Google Play or Game Center. Storage tests write through PlayerUtil
 * and look into Preferences for the stored form, or the other way round. Sign-in tests prepare
 * answers on the fixture's recording host and send its replies with RecordingHost.Send, which take
 * effect in the next engine step. The platform has to be chosen before the call under test, either
 * by BuildForIOS or by GameSettings._runtimePlatform.
 */
using Rampart.Engine.Objects;
using Rampart.Engine.Storage;
using Rampart.Shell.platform;
using Rampart.Shell.settings;
using Rampart.Testing;

namespace Rampart.Shell.Tests.platform;

public sealed class IdentityTests : IDisposable
{
    private readonly PlatformFixture _platform = new();

    public void Dispose() => _platform.Dispose();

    /// <summary>
    /// Nine characters is the longest text still replaced; the next test shows that ten is
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("0")]
    [InlineData("123456789")]
    public void A_missing_or_short_stored_uuid_is_replaced_by_a_new_random_id_that_is_kept(string? stored)
    {
        if (stored is null) Preferences.DeleteKey(PlayerUtil.UuidKey);
        else Preferences.SetString(PlayerUtil.UuidKey, stored);

        var made = PlayerUtil.uuid;

        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", made);
        // The new id must be stored on the first read, or each read would make a different one.
        Assert.Equal(made, Preferences.GetString(PlayerUtil.UuidKey));
        Assert.Equal(made, PlayerUtil.uuid);
    }

    [Fact]
    public void A_stored_uuid_of_ten_characters_is_returned_unchanged()
    {
        // Only the length decides: this text is not in uuid form and is still returned as it is.
        Preferences.SetString(PlayerUtil.UuidKey, "abcdefghij");

        Assert.Equal("abcdefghij", PlayerUtil.uuid);
    }

    /// <summary>
    /// The last row lies at the top of the 16-bit range, where shifting a character upwards runs
    /// past FFFF and has to wrap round to be reversible.
    /// </summary>
    [Theory]
    [InlineData("g-1234567890")]
    [InlineData("")]
    [InlineData("Ünïcødé ☃ id")]
    [InlineData("\uFFFC\uFFFF")]
    public void Stored_account_ids_are_shifted_and_read_back_as_written(string id)
    {
        PlayerUtil.setGoogleID(id);
        PlayerUtil.setFacebookID(id);
        PlayerUtil.setGameServiceID(id);

        Assert.Equal((id, id, id), (PlayerUtil.getGoogleID(), PlayerUtil.getFacebookID(), PlayerUtil.getGameServiceID()));
        Assert.Equal(Tools.EncodeString(id), Preferences.GetString(PlayerUtil.GoogleIdKey));
        // An empty id has no characters to shift, so its stored form can't differ from it.
        if (id.Length > 0) Assert.NotEqual(id, Preferences.GetString(PlayerUtil.GoogleIdKey));
        Assert.Equal(id, Tools.DecodeString(Tools.EncodeString(id)));
    }

    /// <summary>
    /// An unpaired surrogate has no valid UTF-8 form, so such an id can pass the round trip in
    /// memory above and still be damaged on its way through a file.
    /// </summary>
    [Theory]
    [InlineData("\uD7F9id")] // shifts to a lone high surrogate
    [InlineData("thumb \uD83D\uDC4D\uD83C\uDFFD")] // the skin-tone modifier's low half shifts out of the surrogates
    [InlineData("\uFFF8starts with the mark")]
    [InlineData("g-1234567890")]
    public void Stored_account_ids_survive_a_restart(string id)
    {
        var file = Path.Combine(_platform.engine.host.dataPath, PreferenceStore.FileName);
        PlayerUtil.setGoogleID(id);
        // Writes the preferences out, so that the store opened below finds the new value in the
        // file.
        Preferences.Save();

        // What the next run reads from the file.
        using (var reopened = PreferenceStore.Open(file)) Preferences.SetString(PlayerUtil.GoogleIdKey, reopened.GetString(PlayerUtil.GoogleIdKey));

        // Preferences now holds the text as it was read from the file, so this decodes the saved
        // form and not the one left in memory.
        Assert.Equal(id, PlayerUtil.getGoogleID());
    }

    [Theory]
    [InlineData("g-1234567890")]
    [InlineData("\uFFF8abc")]
    public void Ids_stored_by_earlier_versions_read_as_before(string id)
    {
        // Stores the plain shifted text without going through setGoogleID, so only the reading
        // side is tested.
        Preferences.SetString(PlayerUtil.GoogleIdKey, Tools.EncodeString(id));

        Assert.Equal(id, PlayerUtil.getGoogleID());
    }

    /// <summary>
    /// A Google id counts only on Android: the first IOS row has "g1" but no game service id and
    /// falls through to the uuid. The game service id is labelled "android" on Android and "ios" on
    /// the other two platforms listed, Standalone included.
    /// </summary>
    [Theory]
    [InlineData("Android", "fb1", "g1", "s1", "fb1", "fb")]
    [InlineData("Android", "", "g1", "s1", "g1", "google")]
    [InlineData("Android", "", "", "s1", "s1", "android")]
    [InlineData("IOS", "", "g1", "", PlatformFixture.Uuid, "uuid")]
    [InlineData("IOS", "", "g1", "s1", "s1", "ios")]
    [InlineData("Standalone", "", "g1", "s1", "s1", "ios")]
    [InlineData("Standalone", "", "", "", PlatformFixture.Uuid, "uuid")]
    public void The_account_id_shown_is_facebook_then_google_on_android_then_the_game_service_then_the_uuid(
        string platform, string facebook, string google, string gameService, string id, string type)
    {
        GameSettings._runtimePlatform = platform;
        PlayerUtil.setFacebookID(facebook);
        PlayerUtil.setGoogleID(google);
        PlayerUtil.setGameServiceID(gameService);

        Assert.Equal([id, type], PlayerUtil.getAccountID());
    }

    /// <summary>
    /// Getters return their value and the other operations return null, which tells the theory that
    /// there is no result to check. The keys must match the names in its rows.
    /// </summary>
    private static readonly Dictionary<string, Func<object?>> GameServiceOperations = new()
    {
        ["localGameServiceAuthencated"] = () => PlayerUtil.localGameServiceAuthencated,
        ["localGameServiceID"] = () => PlayerUtil.localGameServiceID,
        ["localGameServiceUserName"] = () => PlayerUtil.localGameServiceUserName,
        ["SignIn"] = () => { PlayerUtil.SignIn(); return null; },
        ["SignOut"] = () => { PlayerUtil.SignOut(); return null; },
        ["IsAvailable"] = () => AchievementUtil.IsAvailable(),
        ["UnlockAchievement"] = () => { AchievementUtil.UnlockAchievement("ach_first_win"); return null; },
        ["ShowAchievement"] = () => { AchievementUtil.ShowAchievement(); return null; },
        ["SubmitScore"] = () => { AchievementUtil.SubmitScore("board_1", 1234); return null; },
        ["ShowLeaderBoard"] = () => { AchievementUtil.ShowLeaderBoard("board_1"); return null; },
    };

    /// <summary>
    /// Each row allows one host call in all, so UnlockAchievement, SubmitScore and the two screens
    /// must not ask IsSignedIn first.
    /// </summary>
    [Theory]
    [InlineData("localGameServiceAuthencated", "GooglePlayGame.IsSignedIn()")]
    [InlineData("localGameServiceID", "GooglePlayGame.GetGoogleID()")]
    [InlineData("localGameServiceUserName", "GooglePlayGame.GetGoogleName()")]
    [InlineData("SignIn", "GooglePlayGame.SignIn(activity)")]
    [InlineData("SignOut", "GooglePlayGame.SignOut(activity)")]
    [InlineData("IsAvailable", "GooglePlayGame.IsSignedIn()")]
    [InlineData("UnlockAchievement", "GooglePlayGame.UnlockAchievement(\"ach_first_win\")")]
    [InlineData("ShowAchievement", "GooglePlayGame.ShowAchievement()")]
    [InlineData("SubmitScore", "GooglePlayGame.SubmitScore(\"board_1\", 1234)")]
    [InlineData("ShowLeaderBoard", "GooglePlayGame.ShowLeaderBoard(\"board_1\")")]
    public void Each_game_service_operation_makes_exactly_this_host_call(string operation, string expected)
    {
        // All three answers are prepared for each row, whichever operation it runs.
        _platform.host.Answer(PlayerUtilAndroid.ClassName, "IsSignedIn", true);
        _platform.host.Answer(PlayerUtilAndroid.ClassName, "GetGoogleID", "gid");
        _platform.host.Answer(PlayerUtilAndroid.ClassName, "GetGoogleName", "Ada");

        var result = GameServiceOperations[operation]();

        Assert.Equal([expected], _platform.host.calls);
        // Checks only that the result is one of the prepared answers; the expected call above
        // already shows which of them was asked for.
        if (result is not null) Assert.Contains(result, new object[] { true, "gid", "Ada" });
    }

    [Fact]
    public void Registering_when_signed_in_succeeds_at_once_and_makes_the_receiver_only_once()
    {
        _platform.host.Answer(PlayerUtilAndroid.ClassName, "IsSignedIn", true);
        var (succeeded, failed) = (0, 0);

        PlayerUtil.RegisterLocalGameService(() => succeeded++, () => failed++);
        PlayerUtil.RegisterLocalGameService(() => succeeded++, () => failed++);
        // A scene change between registering and counting: the receiver must outlive it, so
        // exactly one is found, neither none nor two.
        SceneManagerLoad();

        Assert.Equal((2, 0), (succeeded, failed));
        Assert.Single(SceneObject.FindAll<PlayerUtilAndroid>());
        Assert.DoesNotContain(_platform.host.calls, c => c.Contains("SignIn(", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("SignInSucceed", "success")]
    [InlineData("SignInFailed", "failure")]
    [InlineData("SignInError", "failure")]
    public void Registering_when_signed_out_signs_in_and_the_hosts_answer_picks_the_callback(string answer, string outcome)
    {
        var outcomes = new List<string>();
        _platform.host.Answer(PlayerUtilAndroid.ClassName, "IsSignedIn", false);

        PlayerUtil.RegisterLocalGameService(() => outcomes.Add("success"), () => outcomes.Add("failure"));
        // The state is asked first and the sign-in follows. No callback may run yet, since the
        // host has not answered.
        Assert.Equal(["GooglePlayGame.IsSignedIn()", "GooglePlayGame.SignIn(activity)"], _platform.host.calls);
        Assert.Empty(outcomes);

        // The host answers from its own thread; the answer runs on the main thread at the frame's end.
        var hostThread = new Thread(() => RecordingHost.Send(PlayerUtilAndroid.ReceiverName, answer, "text not used"));
        hostThread.Start();
        // Once the thread has ended, the answer has surely been sent, so the empty list below
        // shows that it waits for the frame and is not just late.
        Assert.True(hostThread.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(outcomes);
        _platform.engine.Step();

        Assert.Equal([outcome], outcomes);
    }

    [Fact]
    public void A_sign_in_answer_without_callbacks_is_skipped()
    {
        _platform.host.Answer(PlayerUtilAndroid.ClassName, "IsSignedIn", false);
        PlayerUtil.RegisterLocalGameService(null, null);

        RecordingHost.Send(PlayerUtilAndroid.ReceiverName, "SignInFailed", "");
        RecordingHost.Send(PlayerUtilAndroid.ReceiverName, "SignInSucceed", "");
        // Opened after both answers are sent but before the step that delivers them, so it covers
        // the frame in which the null callbacks would be used.
        using var log = new LogCapture();
        _platform.engine.Step();

        Assert.Empty(log.entries);
    }

    [Theory]
    [InlineData(true, "IOS Game Center Authenticated", "success")]
    [InlineData(false, "IOS Game Center Failed to Authenticate", "failure")]
    public void On_iOS_the_local_game_service_is_game_center(bool grants, string logged, string outcome)
    {
        _platform.BuildForIOS();
        // Set before registering, because Game Center answers within the call: the outcome is
        // checked without stepping a frame.
        _platform.gameCenter.grantsAuthentication = grants;
        var outcomes = new List<string>();
        using var log = new LogCapture();

        PlayerUtil.RegisterLocalGameService(() => outcomes.Add("success"), () => outcomes.Add("failure"));

        Assert.Equal([outcome], outcomes);
        Assert.True(log.Contains(logged));
        Assert.Equal(grants, PlayerUtil.localGameServiceAuthencated);
        // The id and name are given only to an authenticated player; otherwise both are empty, not
        // null.
        Assert.Equal(grants ? ("G:1", "Ada") : ("", ""), (PlayerUtil.localGameServiceID, PlayerUtil.localGameServiceUserName));
        Assert.Empty(_platform.host.calls);
    }

    /// <summary>
    /// Without an authenticated player the two achievement calls are dropped, while the score and
    /// the leaderboard still go through. An unlock is reported as progress 100.
    /// </summary>
    [Theory]
    [InlineData(false, "score board_1 7", "leaderboard screen")]
    [InlineData(true, "progress ach 100", "achievements screen", "score board_1 7", "leaderboard screen")]
    public void Game_center_achievements_need_an_authenticated_player_and_scores_go_to_the_board(bool authenticated, params string[] reports)
    {
        _platform.BuildForIOS();
        _platform.gameCenter.isAuthenticated = authenticated;

        AchievementUtil.UnlockAchievement("ach");
        AchievementUtil.ShowAchievement();
        AchievementUtil.SubmitScore("board_1", 7);
        AchievementUtil.ShowLeaderBoard("board_1");

        Assert.Equal(authenticated, AchievementUtil.IsAvailable());
        Assert.Equal(reports, _platform.gameCenter.reports);
    }

    /// <summary>
    /// Loads an empty scene and steps one frame, so objects that are not kept across scenes go away
    /// with the old one.
    /// </summary>
    private void SceneManagerLoad()
    {
        Rampart.Engine.Scenes.SceneManager.Register("Next", _ => { });
        Rampart.Engine.Scenes.SceneManager.LoadScene("Next");
        _platform.engine.Step();
    }
}
