/*
 * Checks which objects live through a scene change and how direct and asynchronous loads behave.
 * The constructor registers two scenes as callbacks that build their objects, so each load runs a
 * callback and objects can then be looked up by name. "One" holds an object with a Marker, and
 * "Two" holds an active and an inactive object. The tests load one scene after the other and look
 * at isDestroyed and at what Find returns.
 */
using Rampart.Engine.Objects;
using Rampart.Engine.Scenes;
using Rampart.Testing;

namespace Rampart.Engine.Tests.Scenes;

public sealed class SceneTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private sealed class Marker : Behaviour;

    public SceneTests()
    {
        SceneManager.Register("One", _ => new SceneObject("one").AddComponent<Marker>());
        SceneManager.Register("Two", _ =>
        {
            new SceneObject("two");
            new SceneObject("hidden").SetActive(false);
        });
    }

    [Fact]
    public void Loading_a_scene_keeps_only_objects_marked_to_survive()
    {
        SceneManager.LoadScene("One");
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("keptChild");
        keptChild.transform.SetParent(kept.transform);
        SceneObject.KeepAcrossScenes(keptChild); // marks its root
        // Fetched before the load, since a lookup by name could no longer return it afterwards.
        var doomed = SceneObject.Find("one")!;

        SceneManager.LoadScene("Two");
        Assert.True(doomed.isDestroyed);
        Assert.False(kept.isDestroyed);
        Assert.False(keptChild.isDestroyed);
        Assert.Equal("Two", SceneManager.activeScene.name);
        Assert.NotNull(SceneObject.Find("two"));
        Assert.Null(SceneObject.Find("hidden"));
        Assert.NotNull(SceneObject.Find("hidden", includeInactive: true));
    }

    [Fact]
    public void A_hierarchy_moved_under_a_kept_object_is_kept_also_in_parts_detached_from_it_later()
    {
        SceneManager.LoadScene("One");
        var kept = new SceneObject("kept");
        SceneObject.KeepAcrossScenes(kept);
        var panel = new SceneObject("panel");
        var button = new SceneObject("button");
        button.transform.SetParent(panel.transform);
        panel.transform.SetParent(kept.transform);
        // Detaching makes button a root of its own, so it survives only if it took over the keep
        // mark while it was under kept.
        button.transform.SetParent(null);

        SceneManager.LoadScene("Two");
        Assert.False(button.isDestroyed);
        Assert.True(button.keepAcrossScenes);

        // And back: a part of a kept hierarchy moved into the scene goes with the scene.
        var keptChild = new SceneObject("keptChild");
        var keptGrandchild = new SceneObject("keptGrandchild");
        keptChild.transform.SetParent(kept.transform);
        keptGrandchild.transform.SetParent(keptChild.transform);
        // Moving keptChild under "two" takes the mark from the whole branch, so keptGrandchild
        // stays unmarked when it is detached on the next line.
        keptChild.transform.SetParent(SceneObject.Find("two")!.transform);
        keptGrandchild.transform.SetParent(null);
        SceneManager.LoadScene("One");
        Assert.True(keptGrandchild.isDestroyed);
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_over_frames_then_is_done()
    {
        SceneManager.LoadScene("One");
        var op = SceneManager.LoadSceneAsync("Two");
        Assert.False(op.isDone);
        var progress = new List<float>();
        // The condition also records the progress each time it is checked. The load must finish
        // within 10 frames.
        _engine.RunUntil(() => { progress.Add(op.progress); return op.isDone; }, maxFrames: 10);
        Assert.Equal(1f, op.progress);
        // Equal to its own sorted copy means that the progress did not fall between two checks.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Null(SceneObject.Find("one"));
        // Passes only if no Marker from "One" is left and "two" exists; a remaining Marker yields
        // null and fails the assertion.
        Assert.NotNull(SceneObject.FindFirst<Marker>() is null ? SceneObject.Find("two") : null);
    }

    [Fact]
    public void Loading_an_unknown_scene_names_it()
    {
        var ex = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nope"));
        Assert.Contains("'Nope'", ex.Message);
    }
}
