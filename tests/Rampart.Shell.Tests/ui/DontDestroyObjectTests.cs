/*
 * Checks the static list that DontDestroyObject keeps of its instances and what DestroyAll does
 * with it. Adding the component lists it and lets its object outlive a scene load; DestroyAll
 * destroys the listed objects and empties the list. The tests step the engine before they check,
 * so that pending loads and destructions have taken effect.
 */
using Rampart.Engine.Objects;
using Rampart.Engine.Scenes;
using Rampart.Shell.ui;
using Rampart.Testing;

namespace Rampart.Shell.Tests.ui;

public sealed class DontDestroyObjectTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public DontDestroyObjectTests() => SceneManager.Register("Next", _ => new SceneObject("next"));

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Adds nothing of its own, so a listed Derived shows that subclasses are registered through
    /// the base class.
    /// </summary>
    private sealed class Derived : DontDestroyObject;

    [Fact]
    public void Created_instances_register_in_order_and_survive_a_scene_load()
    {
        var first = new SceneObject("first").AddComponent<DontDestroyObject>();
        var second = new SceneObject("second").AddComponent<Derived>();

        SceneManager.LoadScene("Next");
        _engine.Step();

        Assert.Equal([first, second], DontDestroyObject.objects);
        Assert.True(first.isAlive);
        Assert.True(second.isAlive);
    }

    [Fact]
    public void DestroyAll_skips_entries_already_gone_and_empties_the_list()
    {
        var gone = new SceneObject("gone").AddComponent<DontDestroyObject>();
        var child = new SceneObject("child");
        var kept = new SceneObject("kept").AddComponent<Derived>();
        // The child has no DontDestroyObject and is not listed; it goes because its parent does.
        child.transform.SetParent(kept.transform);
        SceneObject.Destroy(gone.sceneObject);
        _engine.Step();

        DontDestroyObject.DestroyAll();
        _engine.Step();

        Assert.Empty(DontDestroyObject.objects);
        Assert.True(kept.sceneObject.isDestroyed);
        Assert.True(child.isDestroyed);
    }

    [Fact]
    public void An_object_created_after_DestroyAll_is_listed_again_and_survives_the_next_load()
    {
        new SceneObject("old").AddComponent<DontDestroyObject>();
        DontDestroyObject.DestroyAll();
        _engine.Step();

        var fresh = new SceneObject("fresh").AddComponent<DontDestroyObject>();
        SceneManager.LoadScene("Next");
        _engine.Step();

        Assert.Equal([fresh], DontDestroyObject.objects);
        Assert.True(fresh.isAlive);
    }
}
