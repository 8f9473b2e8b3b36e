using System.Numerics;
using Rampart.Engine;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.UI.Input;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Widgets;

namespace NetEngine;

/// <summary>
/// Shows one text on screen under a "Clear" button that removes the logger. It lays itself out in window pixels
/// from the top-left corner, sized by the window, so it carries a UI root of its own at one design pixel a window
/// pixel, drawn above the game's screens. Text and layout follow <see cref="text"/> and the window every frame.
/// </summary>
public sealed class GUILogger : Behaviour
{
    public static GUILogger? INSTANCE;

    public const string ClearLabel = "Clear";

    // Above the game's screens, below the native dialog.
    private const int DrawOrder = 9_000;

    private const int FontSize = 16;

    public string text = "";

    private UITexture? _button;
    private UILabel? _caption;
    private UILabel? _label;
    private (int width, int height) _laidOutFor;

    /// <summary>Shows <paramref name="text"/> (replacing the previous one), creating the logger when none lives.</summary>
    public static void Log(string text)
    {
        if (INSTANCE is not { isAlive: true }) INSTANCE = new SceneObject(nameof(GUILogger)).AddComponent<GUILogger>();
        INSTANCE.text = text + "\n";
    }

    /// <summary>What pressing "Clear" does: the logger's object goes.</summary>
    public void Clear() => SceneObject.Destroy(sceneObject);

    /// <summary>The button and the label as drawn, in window pixels from the top-left corner.</summary>
    internal (Rect button, Rect label) drawnRects => (ScreenRect(_button!), ScreenRect(_label!));

    protected override void Awake()
    {
        // A logger a scene or a script made is the one Log writes to, as is one Log made itself.
        if (INSTANCE is not { isAlive: true }) INSTANCE = this;
        var root = sceneObject.AddComponent<UIRoot>();
        (root.fitWidth, root.fitHeight, root.drawOrder) = (false, false, DrawOrder);
        // The game's input camera, when there is one, sees the button too; else the logger brings its own.
        if (UICamera.current is null) Child<UICamera>("Camera", transform).transform.localPosition = new Vector3(0, 0, -1000);
        var panel = Child<UIPanel>("Panel", transform);
        panel.depth = DrawOrder;

        _button = Child<UITexture>("Clear", panel.transform);
        (_button.texture, _button.color, _button.pivot) = (Texture.white, new Color(0.3f, 0.3f, 0.32f, 0.9f), Pivot.TopLeft);
        _button.AddCollider();
        var button = _button.sceneObject.AddComponent<UIButton>();
        button.hover = new Color(0.42f, 0.42f, 0.45f, 0.9f);
        button.pressed = new Color(0.2f, 0.2f, 0.22f, 0.9f);
        EventDelegate.Add(button.onClick, Clear);
        _caption = Child<UILabel>("Text", _button.transform);
        (_caption.text, _caption.fontSize, _caption.overflowMethod, _caption.depth) = (ClearLabel, FontSize, Overflow.ShrinkContent, 1);

        _label = Child<UILabel>("Text", panel.transform);
        (_label.pivot, _label.alignment, _label.fontSize, _label.overflowMethod) = (Pivot.TopLeft, TextAlignment.Left, FontSize, Overflow.ClampContent);
        // Shown as written: brackets in a log line are not markup.
        _label.supportEncoding = false;
        Show();
    }

    // After the frame's updates, so that a text logged or a window resized during the frame shows in it.
    protected override void LateUpdate() => Show();

    protected override void OnDestroy()
    {
        if (INSTANCE == this) INSTANCE = null;
    }

    private void Show()
    {
        _label!.text = text;
        var window = EngineHost.RequireCurrent().backend.window;
        if (_laidOutFor == (window.width, window.height)) return;
        _laidOutFor = (window.width, window.height);
        var (w, h) = _laidOutFor;
        Place(_button!, 10, 10, w / 15, h / 15);
        // The caption is centred on the button.
        _caption!.transform.localPosition = new Vector3(_button!.width / 2f, -_button.height / 2f, 0);
        _caption.SetDimensions(_button.width - 4, _button.height - 4);
        Place(_label!, 10, h / 15 + 20, w - 20, h);
    }

    // The root draws at one design pixel a window pixel, so a top-left pivot on the pixel's world point places it.
    private static void Place(UIWidget widget, int x, int y, int width, int height)
    {
        widget.transform.localPosition = UIRoot.ScreenToWorld(new Vector2(x, y));
        widget.SetDimensions(width, height);
    }

    private static Rect ScreenRect(UIWidget widget)
    {
        var corners = widget.worldCorners;
        var bottomLeft = UIRoot.WorldToScreen(corners[0]);
        var topRight = UIRoot.WorldToScreen(corners[2]);
        return new Rect(bottomLeft.X, topRight.Y, topRight.X - bottomLeft.X, bottomLeft.Y - topRight.Y);
    }

    private static T Child<T>(string name, Transform parent) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, worldPositionStays: false);
        return o.AddComponent<T>();
    }
}
