namespace Rampart.UI.Text;

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum Overflow
{
    /// <summary>Makes the text smaller until it fits.</summary>
    ShrinkContent,

    /// <summary>Leaves out the lines below the rectangle.</summary>
    ClampContent,

    /// <summary>Sizes the widget to the text, breaking lines only at newlines.</summary>
    ResizeFreely,

    /// <summary>Wraps at the width and makes the widget as tall as the text.</summary>
    ResizeHeight,
}
