/*
 * Runs two engines side by side, each in its own SeparateFlow, and checks that the static UICamera
 * and UIRoot members answer for the engine of the flow that asks. Each scene is built, driven and
 * disposed inside its own flow.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Testing;
using Rampart.UI.Input;
using Rampart.UI.Sprites;
using Rampart.UI.Widgets;

namespace Rampart.UI.Tests.Input;

public sealed class TwoEngineTests
{
    private static (UIFixture ui, SceneObject target) Scene(string name)
    {
        var ui = new UIFixture();
        // The widget is centred before the camera, so the middle pixel (640, 360) hits it.
        ui.Add<UICamera>("Camera", position: new Vector3(0, 0, -1000));
        var widget = ui.Add<UITexture>(name);
        widget.texture = Texture.white;
        widget.SetDimensions(100, 50);
        widget.AddCollider();
        ui.engine.Step();
        return (ui, widget.sceneObject);
    }

    [Fact]
    public void Two_engines_keep_their_own_roots_input_cameras_selection_and_hover()
    {
        SeparateFlow a = new(), b = new();
        var first = a.Run(() => Scene("a"));
        var second = b.Run(() => Scene("b"));

        a.Run(() =>
        {
            first.ui.input.MovePointer(new Vector2(640, 360));
            // The button stays down while the second engine is checked, so a leaked press, hover
            // or selection would show there.
            first.ui.input.PressButton();
            first.ui.engine.Step();
            Assert.Same(first.target, UICamera.selectedObject);
            Assert.True(UICamera.isOverUI);
        });
        b.Run(() =>
        {
            Assert.Equal([second.ui.root], UIRoot.list);
            Assert.Single(UICamera.list);
            Assert.Null(UICamera.selectedObject);
            Assert.False(UICamera.isOverUI);
            Assert.Null(UICamera.currentTouch);
            // Disposing the second engine first lets the last block prove that the first keeps its
            // root, selection and drawing.
            second.ui.Dispose();
        });
        a.Run(() =>
        {
            first.ui.input.ReleaseButton();
            first.ui.engine.Step();
            Assert.Same(first.target, UICamera.selectedObject);
            Assert.Equal([first.ui.root], UIRoot.list);
            Assert.NotEmpty(first.ui.drawList.vertices);
            first.ui.Dispose();
        });
    }
}
