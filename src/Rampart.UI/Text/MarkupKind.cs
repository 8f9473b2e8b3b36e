namespace Rampart.UI.Text;

/// <summary>What a markup tag changes.</summary>
public enum MarkupKind
{
    /// <summary>"[/]": changes nothing.</summary>
    None,
    /// <summary>"[rrggbb]" or "[rrggbbaa]" pushes a colour; "[-]" pops it.</summary>
    Color,
    Bold,
    Italic,
    Underline,
    Strike,
    Subscript,
    Superscript,
}
