using System.Numerics;
using Rampart.Engine.Templates;

namespace Rampart.UI.Controls;

/// <summary>
/// A bar whose foreground is a handle of <see cref="barSize"/> (the part of the content that is in view) at
/// <see cref="UIProgressBar.value"/> (how far the content is scrolled, 0 at its start). A scroll view sets both as it moves;
/// dragging the handle, or pressing the track, moves the view.
/// </summary>
public sealed class UIScrollBar : UIProgressBar
{
    [SerializeField] private float _size = 1f;
    private float _grab;

    /// <summary>The handle's length as a part of the track, 0..1.</summary>
    public float barSize
    {
        get => _size;
        set
        {
            var v = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            if (_size == v) return;
            _size = v;
            ForceUpdate();
        }
    }

    protected override (float from, float to) ShownRange()
    {
        var start = value * (1 - _size);
        return (start, start + _size);
    }

    protected override float ThumbPosition() => value * (1 - _size) + _size / 2;

    /// <summary>The value that puts the handle's grabbed point under a window pixel.</summary>
    private float HandleValueAt(Vector2 screen)
    {
        var along = ScreenToValue(screen) - _grab;
        var free = 1 - _size;
        return free <= 0 ? 0 : (along - _size / 2) / free;
    }

    protected override bool isInteractive => true;

    protected override void PointerPressed(bool pressed, Vector2 screen)
    {
        if (!pressed) return;
        // Grabbing the handle keeps the grabbed point under the pointer; a press beside it brings its middle there.
        var at = ScreenToValue(screen);
        var (from, to) = ShownRange();
        _grab = at >= from && at <= to ? at - (from + to) / 2 : 0;
        value = HandleValueAt(screen);
    }

    protected override void PointerDragged(Vector2 screen) => value = HandleValueAt(screen);
}
