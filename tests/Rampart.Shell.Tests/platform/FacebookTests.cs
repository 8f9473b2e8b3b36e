/*
 * Drives FacebookUtil against FakeFacebook, whose answers are set before each call and come back
 * at once. Login, refresh and name requests are therefore complete when the utility returns, while
 * sharing a screenshot needs an engine step because the picture is taken after drawing. Callbacks
 * write to one list of outcomes, so comparing the whole list also catches a callback that runs
 * twice or alongside the wrong one. The last test swaps the fake for DesktopFacebook.
 */
using Rampart.Engine.Objects;
using Rampart.Shell.platform;
using Rampart.Shell.platform.desktop;
using Rampart.Shell.platform.social;
using Rampart.Shell.ui;
using Rampart.Testing;

namespace Rampart.Shell.Tests.platform;

public sealed class FacebookTests : IDisposable
{
    /// <summary>
    /// Wraps the fixture's backend in one that can supply a picture, so the uploaded bytes can be
    /// compared with known content.
    /// </summary>
    private readonly PlatformFixture _platform = new(configure: o => o with { backend = new PictureBackend(o.backend) });
    private readonly List<string> _outcomes = [];

    public void Dispose() => _platform.Dispose();

    private FakeFacebook sdk => _platform.facebook;

    private void Register() => FacebookUtil.Register(() => _outcomes.Add("success"), () => _outcomes.Add("failure"));

    [Fact]
    public void The_component_is_kept_listed_with_the_persistent_objects_and_starts_the_sdk_without_login()
    {
        using var log = new LogCapture();
        var facebook = new SceneObject("fb").AddComponent<FacebookUtil>();

        Assert.Same(facebook, FacebookUtil.INSTANCE);
        Assert.True(facebook.sceneObject.keepAcrossScenes);
        Assert.Equal([facebook], DontDestroyObject.objects);
        // Adding the component is enough to start the SDK, once, and must not ask the player to
        // log in.
        Assert.Equal(1, sdk.initCount);
        Assert.Empty(sdk.logins);
        Assert.True(log.Contains("Facebook Init Complete"));

        DontDestroyObject.DestroyAll();
        _platform.engine.Step();
        Assert.True(facebook.sceneObject.isDestroyed);
        Assert.Empty(DontDestroyObject.objects);
    }

    /// <summary>
    /// The login type picks both the kind of login and its permissions: 1 asks to read three, 2
    /// asks to publish one.
    /// </summary>
    [Theory]
    [InlineData(1, "Login Type 1", "read:public_profile,email,user_friends")]
    [InlineData(2, "Login Type 2", "publish:publish_actions")]
    public void Register_starts_the_sdk_with_login_and_a_good_login_refreshes_the_token_then_succeeds(int loginType, string logged, string login)
    {
        FacebookUtil.loginType = loginType;
        // The same token is put in the SDK state and in the raw refresh answer, so the check at
        // the end covers a leak from either.
        sdk.currentAccessToken = new FacebookAccessToken("10001", "tok-abc", ["public_profile"]);
        sdk.refreshAnswer = FakeFacebook.Success("{\"access_token\":\"tok-abc\",\"refreshed\":1}");
        using var log = new LogCapture();

        // Start, login, refresh and the success callback all happen inside this call, as the fake
        // never defers an answer.
        Register();

        Assert.Equal([login], sdk.logins);
        Assert.Equal(["success"], _outcomes);
        Assert.True(log.Contains(logged));
        // The refresh is logged, its token is not.
        Assert.True(log.Contains("Refresh:{\"access_token\":\"(hidden)\",\"refreshed\":1}"));
        Assert.False(log.Contains("tok-abc"));
    }

    /// <summary>
    /// Pairs each kind of bad answer with the text it must leave in loginFailedError. An error adds
    /// the SDK's message and a cancel adds the raw answer, here the default of FakeFacebook.Cancel.
    /// </summary>
    public static TheoryData<string, string> LoginFailures => new()
    {
        { "null", "Null Response" },
        { "error", "Error Response:network down" },
        { "cancel", "Cancelled Response:{\"cancelled\":true}" },
        { "empty", "Empty Response" },
    };

    [Theory]
    [MemberData(nameof(LoginFailures))]
    public void A_failed_login_names_its_kind_in_loginFailedError_and_runs_the_failure_callback(string kind, string error)
    {
        // With the SDK already started, Register has only the login left to do.
        sdk.isInitialized = true;
        sdk.loginAnswer = kind switch
        {
            "null" => null,
            "error" => FakeFacebook.Failure("network down"),
            "cancel" => FakeFacebook.Cancel(),
            _ => new FacebookResult("", false, ""),
        };

        Register();

        Assert.Equal(["failure"], _outcomes);
        Assert.Equal(error, FacebookUtil.loginFailedError);
        Assert.False(FacebookUtil.isLoggedIn);
    }

    [Fact]
    public void Register_when_logged_in_succeeds_without_a_login_and_Reregister_logs_out_first()
    {
        (sdk.isInitialized, sdk.isLoggedIn) = (true, true);

        Register();
        Assert.Equal(["success"], _outcomes);
        // The existing login is enough, so success comes without a new request.
        Assert.Empty(sdk.logins);

        // Logging out clears the fake's login state, so the shortcut above no longer applies and
        // one real login follows. The failure callback may be null here because the login
        // succeeds.
        FacebookUtil.Reregister(() => _outcomes.Add("again"), null);
        Assert.Equal(1, sdk.logOutCount);
        Assert.Single(sdk.logins);
        Assert.Equal(["success", "again"], _outcomes);
    }

    [Theory]
    [InlineData("ok", "refreshed")]
    [InlineData("null", "refresh failed")]
    [InlineData("error", "refresh failed")]
    [InlineData("cancel", "refresh failed")]
    [InlineData("empty", "refresh failed")]
    public void A_token_refresh_fails_on_no_answer_an_error_a_cancel_or_an_empty_answer(string kind, string outcome)
    {
        // The last case carries no error and no cancel flag. Only its empty raw text marks it as a
        // failure, so that has to be checked as well.
        sdk.refreshAnswer = kind switch
        {
            "ok" => FakeFacebook.Success(),
            "null" => null,
            "error" => FakeFacebook.Failure("expired"),
            "cancel" => FakeFacebook.Cancel(),
            _ => new FacebookResult("", false, ""),
        };

        FacebookUtil.RefreshToken(() => _outcomes.Add("refreshed"), () => _outcomes.Add("refresh failed"));

        Assert.Equal([outcome], _outcomes);
    }

    [Fact]
    public void The_name_comes_from_the_graph_and_is_cached_and_an_empty_answer_leaves_the_cache()
    {
        (sdk.isLoggedIn, sdk.currentAccessToken) = (true, new FacebookAccessToken("10001", "tok-abc", ["public_profile", "email"]));
        sdk.graphAnswer = new FacebookResult("", false, "{\"name\":\"Ada L\"}", new Dictionary<string, object?> { ["name"] = "Ada L" });

        FacebookUtil.RequestFullName(_outcomes.Add);
        // The second answer has no name. The caller gets an empty string, but the cached name from
        // the first answer stays.
        sdk.graphAnswer = new FacebookResult("", false, "");
        FacebookUtil.RequestFullName(_outcomes.Add);

        // Both requests go out: the cached name does not replace the query. The path is a slash
        // and the user id from the access token.
        Assert.Equal(["/10001", "/10001"], sdk.graphGets);
        Assert.Equal(["Ada L", ""], _outcomes);
        Assert.Equal("Ada L", FacebookUtil.cachedName);
        Assert.Equal(("10001", "tok-abc"), (FacebookUtil.userID, FacebookUtil.token));
        Assert.Equal("https://graph.facebook.com/10001/picture?type=square", FacebookUtil.albumURL);
    }

    [Fact]
    public void Logged_out_there_is_no_name_id_token_or_picture()
    {
        // A token is present while nobody is logged in, so the id, token and picture must depend
        // on the login state and not on the token alone.
        sdk.currentAccessToken = new FacebookAccessToken("10001", "tok-abc", []);

        FacebookUtil.RequestFullName(_outcomes.Add);

        Assert.Equal([""], _outcomes);
        Assert.Empty(sdk.graphGets);
        Assert.Equal(("", "", ""), (FacebookUtil.userID, FacebookUtil.token, FacebookUtil.albumURL));
    }

    [Theory]
    [InlineData("ok", "shared")]
    [InlineData("cancel", "failed:Cancelled")]
    [InlineData("error", "failed:no permission")]
    public void A_screenshot_taken_after_drawing_is_posted_to_the_photos_and_the_answer_picks_the_callback(string kind, string outcome)
    {
        sdk.currentAccessToken = new FacebookAccessToken("10001", "tok", ["publish_actions", "email"]);
        sdk.postAnswer = kind switch
        {
            "ok" => new FacebookResult("", false, "{}"),
            "cancel" => FakeFacebook.Cancel(),
            _ => FakeFacebook.Failure("no permission"),
        };
        using var log = new LogCapture();

        FacebookUtil.ShareScreenshot(() => _outcomes.Add("shared"), e => _outcomes.Add("failed:" + e));
        // Nothing is posted yet; the picture exists only once the frame below has been drawn.
        Assert.Empty(sdk.graphPosts);
        _platform.engine.Step();

        var post = Assert.Single(sdk.graphPosts);
        Assert.Equal(("me/photos", "image"), (post.path, post.field));
        Assert.Equal(PictureBackend.Picture, post.content);
        Assert.Matches(@"^Screenshot_.+\.png$", post.fileName);
        Assert.Equal([outcome], _outcomes);
        Assert.True(log.Contains("Permissions:publish_actions,email"));
        // No screenshot file may stay in the data folder, whether the post succeeded, was
        // cancelled or failed.
        Assert.Empty(Directory.GetFiles(_platform.engine.dataPath, "screenshot-*"));
    }

    [Fact]
    public void On_the_desktop_every_facebook_request_fails_at_once_with_the_login_texts()
    {
        PlatformServices.facebook = new DesktopFacebook();

        // No frame is run in this test, so the failures must arrive within the calls. The refresh
        // below also has to cope with a null success callback.
        Register();
        FacebookUtil.RefreshToken(null, () => _outcomes.Add("refresh failed"));

        Assert.Equal(["failure", "refresh failed"], _outcomes);
        Assert.Equal("Error Response:" + DesktopFacebook.NotAvailable, FacebookUtil.loginFailedError);
        Assert.False(FacebookUtil.isLoggedIn);
    }
}
