using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Platform;
using Rampart.Engine.Rendering;
using Rampart.Shell.platform.host;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Widgets;

namespace Rampart.Shell.platform.desktop;

/// <summary>
/// The native two-button dialog, drawn in the window above everything else. A click on a button, Enter (OK) or
/// Escape (cancel) closes it and sends the host's answer to the dialog's receiver. A new dialog replaces one
/// still open, as its answer runs the newest callbacks anyway.
/// </summary>
public sealed class DesktopDialog : Behaviour
{
    public const string ObjectName = "Desktop Dialog";

    private const int BoxWidth = 640;
    private const int BoxHeight = 320;

    private static DesktopDialog? _current;

    private UIWidget? _okButton;
    private UIWidget? _cancelButton;

    /// <summary>The dialog on screen, or null.</summary>
    public static DesktopDialog? current => _current is { isAlive: true } ? _current : null;

    public UILabel? titleLabel { get; private set; }
    public UILabel? contentLabel { get; private set; }
    public UILabel? okLabel { get; private set; }
    public UILabel? cancelLabel { get; private set; }

    /// <summary>The buttons' centres in window pixels, for pointing at them.</summary>
    public Vector2 okButtonScreenCentre => ScreenCentre(_okButton!);
    public Vector2 cancelButtonScreenCentre => ScreenCentre(_cancelButton!);

    public static DesktopDialog Show(string title, string content, string okText, string cancelText)
    {
        if (current is { } open) SceneObject.Destroy(open.sceneObject);
        var root = new SceneObject(ObjectName);
        SceneObject.KeepAcrossScenes(root);
        root.AddComponent<UIRoot>().drawOrder = 10_000;
        var dialog = root.AddComponent<DesktopDialog>();
        dialog.Build(title, content, okText, cancelText);
        _current = dialog;
        return dialog;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) Answer("CommonDialogOKClick");
        else if (Input.GetKeyDown(KeyCode.Escape)) Answer("CommonDialogCancelClick");
        else if (Input.GetMouseButtonUp(0))
        {
            var point = UIRoot.ScreenToWorld(Input.mousePosition);
            if (Contains(_okButton!, point)) Answer("CommonDialogOKClick");
            else if (Contains(_cancelButton!, point)) Answer("CommonDialogCancelClick");
        }
    }

    protected override void OnDestroy()
    {
        if (_current == this) _current = null;
    }

    private void Answer(string methodName)
    {
        if (!isAlive) return;
        HostLayer.PostMessage(CommonUIUtil.ReceiverName, methodName, "");
        SceneObject.Destroy(sceneObject);
    }

    private void Build(string title, string content, string okText, string cancelText)
    {
        var panel = Child<UIPanel>(transform, "Panel", Vector3.Zero);
        panel.depth = 10_000;
        var solid = new Texture(1, 1, [255, 255, 255, 255], "dialog-solid");

        var shade = Child<UITexture>(panel.transform, "Shade", Vector3.Zero);
        (shade.texture, shade.color, shade.depth) = (solid, new Color(0, 0, 0, 0.6f), 0);
        shade.SetDimensions(8192, 8192);

        var box = Child<UITexture>(panel.transform, "Box", Vector3.Zero);
        (box.texture, box.color, box.depth) = (solid, new Color(0.16f, 0.17f, 0.2f), 1);
        box.SetDimensions(BoxWidth, BoxHeight);

        titleLabel = Text(panel.transform, "Title", title, new Vector3(0, 115, 0), 28, BoxWidth - 60);
        contentLabel = Text(panel.transform, "Content", content, new Vector3(0, 25, 0), 20, BoxWidth - 60);
        (_okButton, okLabel) = Button(panel.transform, "OK", okText, new Vector3(-150, -105, 0), solid);
        (_cancelButton, cancelLabel) = Button(panel.transform, "Cancel", cancelText, new Vector3(150, -105, 0), solid);
    }

    private static (UIWidget button, UILabel label) Button(Transform parent, string name, string text, Vector3 position, Texture solid)
    {
        var background = Child<UITexture>(parent, name, position);
        (background.texture, background.color, background.depth) = (solid, new Color(0.3f, 0.45f, 0.7f), 2);
        background.SetDimensions(240, 64);
        return (background, Text(background.transform, "Label", text, Vector3.Zero, 22, 220));
    }

    private static UILabel Text(Transform parent, string name, string text, Vector3 position, int fontSize, int width)
    {
        var label = Child<UILabel>(parent, name, position);
        label.overflowMethod = Overflow.ResizeHeight;
        label.alignment = TextAlignment.Center;
        (label.fontSize, label.depth, label.text) = (fontSize, 3, text);
        label.SetDimensions(width, fontSize + 4);
        return label;
    }

    private static T Child<T>(Transform parent, string name, Vector3 position) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, worldPositionStays: false);
        o.transform.localPosition = position;
        return o.AddComponent<T>();
    }

    private static bool Contains(UIWidget widget, Vector3 point)
    {
        var corners = widget.worldCorners;
        return point.X >= corners[0].X && point.X <= corners[2].X && point.Y >= corners[0].Y && point.Y <= corners[2].Y;
    }

    private static Vector2 ScreenCentre(UIWidget widget)
    {
        var corners = widget.worldCorners;
        return UIRoot.WorldToScreen((corners[0] + corners[2]) / 2);
    }
}
