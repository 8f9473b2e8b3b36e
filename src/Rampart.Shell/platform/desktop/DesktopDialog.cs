using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Platform;
using Rampart.Engine.Rendering;
using Rampart.Shell.platform.host;
using Rampart.UI.Input;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Widgets;

namespace Rampart.Shell.platform.desktop;

/// <summary>
/// The native two-button dialog, drawn in the window above everything else with the UI toolkit. A click on a
/// button, Enter (OK) or Escape (cancel) closes it and sends the host's answer to the dialog's receiver; its shade
/// takes every other click, so nothing under it reacts. A dialog asked for while one is open takes its place (the
/// open one shows the new texts), since either answer would run the newest callbacks anyway.
/// </summary>
public sealed class DesktopDialog : Behaviour
{
    public const string ObjectName = "Desktop Dialog";

    private const int BoxWidth = 640;
    private const int BoxHeight = 320;

    private static DesktopDialog? _current;

    private UIButton? _okButton;
    private UIButton? _cancelButton;

    /// <summary>The dialog on screen, or null.</summary>
    public static DesktopDialog? current => _current is { isAlive: true } ? _current : null;

    public UILabel? titleLabel { get; private set; }
    public UILabel? contentLabel { get; private set; }
    public UILabel? okLabel { get; private set; }
    public UILabel? cancelLabel { get; private set; }

    /// <summary>The buttons' centres in window pixels, for pointing at them.</summary>
    public Vector2 okButtonScreenCentre => ScreenCentre(_okButton!.GetComponent<UIWidget>()!);
    public Vector2 cancelButtonScreenCentre => ScreenCentre(_cancelButton!.GetComponent<UIWidget>()!);

    public static DesktopDialog Show(string title, string content, string okText, string cancelText)
    {
        if (current is { } open)
        {
            open.SetTexts(title, content, okText, cancelText);
            return open;
        }
        var root = new SceneObject(ObjectName);
        SceneObject.KeepAcrossScenes(root);
        root.AddComponent<UIRoot>().drawOrder = 10_000;
        // The game's input camera, when there is one, sees the dialog's buttons too; else the dialog brings its own.
        if (UICamera.current is null) Child<UICamera>(root.transform, "Camera", new Vector3(0, 0, -1000));
        var dialog = root.AddComponent<DesktopDialog>();
        dialog.Build();
        dialog.SetTexts(title, content, okText, cancelText);
        _current = dialog;
        return dialog;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) Answer("CommonDialogOKClick");
        else if (Input.GetKeyDown(KeyCode.Escape)) Answer("CommonDialogCancelClick");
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

    private void SetTexts(string title, string content, string okText, string cancelText)
    {
        titleLabel!.text = title;
        contentLabel!.text = content;
        okLabel!.text = okText;
        cancelLabel!.text = cancelText;
    }

    private void Build()
    {
        var panel = Child<UIPanel>(transform, "Panel", Vector3.Zero);
        panel.depth = 10_000;
        var solid = Texture.white;

        var shade = Child<UITexture>(panel.transform, "Shade", Vector3.Zero);
        (shade.texture, shade.color, shade.depth) = (solid, new Color(0, 0, 0, 0.6f), 0);
        shade.SetDimensions(8192, 8192);
        shade.AddCollider();

        var box = Child<UITexture>(panel.transform, "Box", Vector3.Zero);
        (box.texture, box.color, box.depth) = (solid, new Color(0.16f, 0.17f, 0.2f), 1);
        box.SetDimensions(BoxWidth, BoxHeight);

        titleLabel = Text(panel.transform, "Title", new Vector3(0, 115, 0), 28, BoxWidth - 60);
        contentLabel = Text(panel.transform, "Content", new Vector3(0, 25, 0), 20, BoxWidth - 60);
        (_okButton, okLabel) = Button(panel.transform, "OK", new Vector3(-150, -105, 0), solid, () => Answer("CommonDialogOKClick"));
        (_cancelButton, cancelLabel) = Button(panel.transform, "Cancel", new Vector3(150, -105, 0), solid, () => Answer("CommonDialogCancelClick"));
    }

    private static (UIButton button, UILabel label) Button(Transform parent, string name, Vector3 position, Texture solid, Action onClick)
    {
        var background = Child<UITexture>(parent, name, position);
        (background.texture, background.color, background.depth) = (solid, new Color(0.3f, 0.45f, 0.7f), 2);
        background.SetDimensions(240, 64);
        background.AddCollider();
        var button = background.sceneObject.AddComponent<UIButton>();
        EventDelegate.Add(button.onClick, onClick);
        return (button, Text(background.transform, "Label", Vector3.Zero, 22, 220));
    }

    private static UILabel Text(Transform parent, string name, Vector3 position, int fontSize, int width)
    {
        var label = Child<UILabel>(parent, name, position);
        label.overflowMethod = Overflow.ResizeHeight;
        label.alignment = TextAlignment.Center;
        (label.fontSize, label.depth) = (fontSize, 3);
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

    private static Vector2 ScreenCentre(UIWidget widget)
    {
        var corners = widget.worldCorners;
        return UIRoot.WorldToScreen((corners[0] + corners[2]) / 2);
    }
}
