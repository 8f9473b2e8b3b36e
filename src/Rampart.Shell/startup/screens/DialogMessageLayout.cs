using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.UI.Scrolling;
using Rampart.UI.Text;

namespace Rampart.Shell.startup.screens;

/// <summary>
/// Fits the message box's text into the room between the card's top and its buttons: wrapped at the room's
/// width, made smaller (down to <see cref="minFontSize"/>) when it is long, and scrolled beyond that. A text
/// that fits sits in the middle of the room; a longer one starts at its top. Lives on the clipped view that
/// holds the label, and lays out again whenever the text changes.
/// </summary>
public sealed class DialogMessageLayout : Behaviour
{
    public UILabel? label;
    public UIScrollView? scrollView;

    /// <summary>The room's size in design pixels; the view's clip region is this big.</summary>
    public Vector2 room = new(600, 180);

    public int fontSize = 22;
    public int minFontSize = 17;

    private Vector3 _home;
    private string? _laidOut;

    protected override void Awake() => _home = transform.localPosition;

    // A box shown again starts at the top of its text.
    protected override void OnEnable() => _laidOut = null;

    protected override void LateUpdate()
    {
        if (label is not null && label.text != _laidOut) Layout();
    }

    /// <summary>Lays the current text out now.</summary>
    public void Layout()
    {
        if (label is null) return;
        _laidOut = label.text;
        label.pivot = UI.Widgets.Pivot.Top;
        label.overflowMethod = Overflow.ResizeHeight;
        label.width = (int)room.X;
        label.fontSize = fontSize;
        while (label.printedSize.Y > room.Y && label.fontSize > minFontSize) label.fontSize--;
        var height = label.printedSize.Y;
        var top = height <= room.Y ? height / 2 : room.Y / 2;
        label.transform.localPosition = new Vector3(0, top, 0);
        label.AddCollider();
        // Back to the start: the content's offset is undone directly, as the box may still be growing from
        // nothing, when bounds in its own space cannot be measured.
        scrollView?.MoveRelative(_home - transform.localPosition);
    }
}
