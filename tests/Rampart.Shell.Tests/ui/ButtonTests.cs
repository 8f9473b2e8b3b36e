/*
 * Clicks three button components in a UI scene and records what their callbacks receive. Widget
 * builds a textured object with a collider to hold the button, and Piece a bare collider for the
 * button that looks through itself. Callbacks write to _calls, which longer tests clear between
 * stages so that a later check sees only its own clicks.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Physics;
using Rampart.Engine.Rendering;
using Rampart.Shell.ui;
using Rampart.UI.Sprites;

namespace Rampart.Shell.Tests.ui;

public sealed class ButtonTests : IDisposable
{
    private readonly UIScene _ui = new();
    private readonly List<string> _calls = [];

    public void Dispose() => _ui.Dispose();

    private SceneObject Widget(string name, Vector3 position, int width = 100, int height = 50, int depth = 0)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(_ui.rootObject.transform, worldPositionStays: false);
        o.transform.localPosition = position;
        var w = o.AddComponent<UITexture>();
        w.texture = Texture.white;
        w.SetDimensions(width, height);
        w.depth = depth;
        w.AddCollider();
        return o;
    }

    [Fact]
    public void IntButton_reports_its_number_to_each_added_callback_and_ignores_clicks_while_disabled_or_unset()
    {
        var button = Widget("b", Vector3.Zero).AddComponent<IntButton>();
        Assert.Equal(1, button.number);
        _ui.engine.Step();
        _ui.Click(button.sceneObject); // nothing set: nothing happens

        button.number = 7;
        Action<int> first = n => _calls.Add($"first {n}");
        Action<int> second = n => _calls.Add($"second {n}");
        // SetOnClick drops what was set before, while AddOnClick appends even a callback already
        // there: the click runs first once and second twice, in the order added.
        button.SetOnClick(second);
        button.SetOnClick(first); // replaces
        button.AddOnClick(second);
        button.AddOnClick(second);
        _ui.Click(button.sceneObject);
        Assert.Equal(["first 7", "second 7", "second 7"], _calls);

        _calls.Clear();
        // One of the two equal entries goes, not both, so second still runs once.
        button.RemoveOnClick(second);
        _ui.Click(button.sceneObject);
        Assert.Equal(["first 7", "second 7"], _calls);

        _calls.Clear();
        button.enabled = false;
        _ui.Click(button.sceneObject);
        Assert.Empty(_calls);
    }

    [Fact]
    public void UISimpleButton_runs_its_one_callback_while_enabled()
    {
        var button = Widget("b", Vector3.Zero).AddComponent<UISimpleButton>();
        _ui.engine.Step();
        _ui.Click(button.sceneObject);

        // The click before this had no callback and the last one finds the button disabled, so the
        // single "b" comes from the middle click, after the second SetOnClick replaced "a".
        button.SetOnClick(() => _calls.Add("a"));
        button.SetOnClick(() => _calls.Add("b"));
        _ui.Click(button.sceneObject);
        button.enabled = false;
        _ui.Click(button.sceneObject);

        Assert.Equal(["b"], _calls);
    }

    [Fact]
    public void ThroughNameButton_reports_the_object_behind_the_touched_point_and_nothing_where_none_is()
    {
        // A board of pieces behind one large button; pieces in front of the button are not "through" it.
        var board = Widget("board", Vector3.Zero, width: 600, height: 200, depth: 5);
        var button = board.AddComponent<ThroughNameButton>();
        // Larger z is farther away: the button is at 0, these two are behind it at 10 and the
        // third is in front at -10. Pieces are 80 wide, so left spans x -190 to -110 and right 110
        // to 190, leaving the middle empty.
        Piece("left", new Vector3(-150, 0, 10));
        Piece("right", new Vector3(150, 0, 10));
        Piece("in front", new Vector3(0, 60, -10));
        Action<string> record = n => _calls.Add(n);
        button.AddOnClick(record);
        // Added twice, the callback runs twice per click until one entry is removed.
        button.AddOnClick(record);
        _ui.engine.Step();

        _ui.Click(UIScene.Screen(-150, 0));
        _ui.Click(UIScene.Screen(150, 10));
        Assert.Equal(["left", "left", "right", "right"], _calls);

        _calls.Clear();
        button.RemoveOnClick(record);
        _ui.Click(UIScene.Screen(0, 0));   // nothing behind the middle
        _ui.Click(UIScene.Screen(0, 60));  // only a piece in front
        _ui.Click(UIScene.Screen(150, 0));
        Assert.Equal(["right"], _calls);

        // Null clears the callbacks, so the list still holds only the earlier "right".
        button.SetOnClick(null);
        _ui.Click(UIScene.Screen(150, 0));
        Assert.Equal(["right"], _calls);
    }

    private void Piece(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(_ui.rootObject.transform, worldPositionStays: false);
        o.transform.localPosition = position;
        o.AddComponent<BoxCollider>().size = new Vector3(80, 80, 0);
    }
}
