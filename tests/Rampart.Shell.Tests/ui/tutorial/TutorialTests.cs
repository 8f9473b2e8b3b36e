/*
 * Checks tutorial steps: overlays that wait for a click or for time to pass, then run an end
 * action, activate the next objects and hide their group. Step builds a real control, an overlay
 * in front of it and an inactive next object. A click then goes to the overlay, and the tests look
 * at what reached the control. The Recorder on the control and the end action write to the same
 * list, so its order shows which came first.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Engine.Timing;
using Rampart.Shell.ui.tutorial;
using Rampart.UI.Effects;
using Rampart.UI.Sprites;
using Rampart.UI.Text;

namespace Rampart.Shell.Tests.ui.tutorial;

public sealed class TutorialTests : IDisposable
{
    private readonly UIScene _ui = new();
    private readonly List<string> _calls = [];

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Makes a clickable 100 by 50 widget at the parent's origin. The control and the overlay
    /// therefore cover the same spot, and only z and depth decide which of them is in front.
    /// </summary>
    private SceneObject Widget(string name, Transform parent, float z, int depth)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, worldPositionStays: false);
        o.transform.localPosition = new Vector3(0, 0, z);
        var w = o.AddComponent<UITexture>();
        w.texture = Texture.white;
        w.SetDimensions(100, 50);
        w.depth = depth;
        w.AddCollider();
        return o;
    }

    /// <summary>A real control at z 0 and, over it, a tutorial group whose element sits in front.</summary>
    private (T element, SceneObject group, SceneObject next) Step<T>(string controlName = "btn_play") where T : TTElementAbs, new()
    {
        // The control hangs under the root and not in the group, so it outlives the step that
        // hides the group.
        var control = Widget(controlName, _ui.rootObject.transform, 0, 0);
        control.AddComponent<Recorder>().calls = _calls;
        var group = new SceneObject("tutorial step");
        group.transform.SetParent(_ui.rootObject.transform, worldPositionStays: false);
        var element = Widget("overlay", group.transform, -1, 10).AddComponent<T>();
        element.rootObj = group;
        element.endAction = () => _calls.Add("endAction");
        var next = new SceneObject("next step");
        // Inactive from the start, so finding it active later proves that the step's end switched
        // it on.
        next.SetActive(false);
        element.nextObjs = [next];
        _ui.engine.Step();
        return (element, group, next);
    }

    /// <summary>
    /// Both kinds pass on press and release first. They differ in the last two calls: TTButton runs
    /// the end action before the control's click, TTButtonExecuteFirst after it.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "OnPress True", "OnPress False", "endAction", "OnClick" })]
    [InlineData(true, new[] { "OnPress True", "OnPress False", "OnClick", "endAction" })]
    public void A_tutorial_button_passes_the_touch_to_the_control_behind_it_then_ends_the_step(bool executeFirst, string[] expected)
    {
        var (_, group, next) = executeFirst ? Step<TTButtonExecuteFirst>() : Step<TTButton>();

        _ui.Click(UIScene.Screen(0, 0));

        Assert.Equal(expected, _calls);
        Assert.True(next.activeSelf);
        Assert.False(group.activeSelf);
        Assert.True(group.isDestroyed);
    }

    [Fact]
    public void A_control_whose_name_does_not_contain_the_target_name_is_not_the_target()
    {
        var (element, group, next) = Step<TTButton>("btn_shop");
        // "btn_shop" does not contain "play", so the control gets no touch, and the click does not
        // end the step either.
        element.targetObjName = "play";

        _ui.Click(UIScene.Screen(0, 0));

        Assert.Empty(_calls);
        Assert.False(next.activeSelf);
        Assert.True(group.activeSelf);
    }

    [Fact]
    public void A_typewriter_step_clicked_while_typing_only_shows_the_whole_text_and_the_next_click_ends_it()
    {
        var (element, group, next) = Step<TTButtonTypewriter>();
        var labelObject = new SceneObject("text");
        labelObject.transform.SetParent(group.transform, worldPositionStays: false);
        var label = labelObject.AddComponent<UILabel>();
        label.text = "Drag a defender onto the wall.";
        var typewriter = labelObject.AddComponent<TypewriterEffect>();
        // Thirty characters at two a second take 15 seconds, so the text is still being typed
        // after the two steps below.
        typewriter.charsPerSecond = 2;
        element.typewriter = typewriter;
        _ui.engine.Step(2);
        Assert.True(typewriter.isActive);

        _ui.Click(UIScene.Screen(0, 0));
        Assert.False(typewriter.isActive);
        Assert.Empty(_calls); // neither the step's end nor the control behind
        Assert.True(group.activeSelf);

        _ui.Click(UIScene.Screen(0, 0));
        // The list holds the end action alone: unlike TTButton, this step does not pass the
        // finishing click to the control behind it.
        Assert.Equal(["endAction"], _calls);
        Assert.True(next.activeSelf);
        Assert.True(group.isDestroyed);
    }

    [Fact]
    public void An_updater_step_ends_after_its_check_duration_of_game_time_hiding_the_top_of_its_hierarchy_by_default()
    {
        var top = new SceneObject("overlay top");
        var inner = new SceneObject("inner");
        inner.transform.SetParent(top.transform, worldPositionStays: false);
        var updater = inner.AddComponent<TTUpdater>();
        updater.checkDuration = 1f;
        updater.endAction = () => _calls.Add("endAction");
        // At half speed one second of game time takes two real ones: 1.9 gives 0.95, short of the
        // duration, and 0.2 more gives 1.05.
        Time.timeScale = 0.5f;
        try
        {
            _ui.engine.Advance(1.9);
            Assert.Empty(_calls);
            _ui.engine.Advance(0.2);
            Assert.Equal(["endAction"], _calls);
            // The test never sets rootObj; the updater has filled it with the topmost parent, and
            // that is what gets destroyed.
            Assert.Same(top, updater.rootObj);
            Assert.True(top.isDestroyed);
        }
        finally
        {
            // The time scale is static, so it is restored even when an assertion throws; otherwise
            // later tests would run at half speed.
            Time.timeScale = 1;
        }
    }

    [Fact]
    public void A_step_that_does_not_hide_at_its_end_stays_and_keeps_its_overlay()
    {
        var (element, group, next) = Step<TTButton>();
        element.isEndHide = false;

        _ui.Click(UIScene.Screen(0, 0));

        Assert.Contains("OnClick", _calls);
        Assert.True(group.activeSelf);
        // Destruction can be pending before it is done, so both flags have to be clear.
        Assert.False(group.isDestroyPending || group.isDestroyed);
        Assert.True(next.activeSelf);
    }

    /// <summary>
    /// Nothing here calls these private handlers directly: they are reached by name when a touch is
    /// delivered to the control, so their names have to stay as they are.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> calls = [];

        private void OnPress(bool pressed) => calls.Add($"OnPress {pressed}");

        private void OnClick() => calls.Add("OnClick");
    }
}
