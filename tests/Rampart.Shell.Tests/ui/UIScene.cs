using System.Numerics;
using Rampart.Engine;
using Rampart.Engine.Objects;
using Rampart.Testing;
using Rampart.UI.Input;
using Rampart.UI.Widgets;

namespace Rampart.Shell.Tests.ui;

/// <summary>A headless engine with a UI root of the 1280x720 design and an input camera, and a click helper.</summary>
internal sealed class UIScene : IDisposable
{
    public UIScene(Func<EngineOptions, EngineOptions>? configure = null)
    {
        engine = new TestEngine(configure);
        rootObject = new SceneObject("UI Root");
        rootObject.AddComponent<UIRoot>();
        var cameraObject = new SceneObject("Camera");
        cameraObject.transform.SetParent(rootObject.transform, worldPositionStays: false);
        cameraObject.transform.localPosition = new Vector3(0, 0, -1000);
        cameraObject.AddComponent<UICamera>();
    }

    public TestEngine engine { get; }
    public SceneObject rootObject { get; }

    /// <summary>Window pixel of a design point (the window is 1280x720, so the scale is 1).</summary>
    public static Vector2 Screen(float x, float y) => new(640 + x, 360 - y);

    /// <summary>Window pixel of a world point (design units at scale 1).</summary>
    public static Vector2 Screen(Vector3 world) => Screen(world.X, world.Y);

    /// <summary>Presses and releases the pointer at a design point, one frame each.</summary>
    public void Click(Vector2 at)
    {
        engine.input.MovePointer(at);
        engine.input.PressButton();
        engine.Step();
        engine.input.ReleaseButton();
        engine.Step();
    }

    public void Click(SceneObject target) => Click(Screen(target.transform.position));

    public void Dispose() => engine.Dispose();
}
