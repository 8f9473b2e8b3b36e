#if DEBUG
using Rampart.Engine.Objects;
using Rampart.Engine.Storage;
using Rampart.Engine.Web;
using Rampart.Testing;

namespace Rampart.Engine.Tests;

// The checks are compiled into Debug builds only; CI runs these in its Debug leg.
public sealed class MainThreadCheckTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly SceneObject _object = new("here");

    public void Dispose() => _engine.Dispose();

    public static TheoryData<string, Action<SceneObject>, string> Uses => new()
    {
        { "a new object", _ => _ = new SceneObject("there"), "scene objects" },
        { "adding a component", o => o.AddComponent<Rampart.Engine.Physics.BoxCollider>(), "scene objects" },
        { "activating", o => o.SetActive(false), "scene objects" },
        { "destroying", SceneObject.Destroy, "scene objects" },
        { "a preference", _ => Preferences.SetInt("k", 1), "preferences" },
        { "a web request", _ => WebRequest.Get("http://127.0.0.1:9/").Send(), "web requests" },
        { "a frame", _ => EngineHost.RequireCurrent().Step(), "the frame loop" },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public void Touching_the_engine_off_its_main_thread_throws_naming_what_was_touched(string what, Action<SceneObject> use, string named)
    {
        var thrown = OffThread.Run(() => use(_object));
        var error = Assert.IsType<InvalidOperationException>(thrown);
        Assert.Equal($"{named} may only be used on the main thread", error.Message);
        Assert.True(_object.isAlive && _object.activeSelf, what);
        // The same use on the main thread is fine.
        use(_object);
    }
}
#endif
