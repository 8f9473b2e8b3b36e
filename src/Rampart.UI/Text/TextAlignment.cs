namespace Rampart.UI.Text;

/// <summary>Horizontal placement of a label's lines; automatic follows the pivot.</summary>
public enum TextAlignment
{
    Automatic,
    Left,
    Center,
    Right,
}
