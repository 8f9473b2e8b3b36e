namespace Rampart.UI.Sprites;

/// <summary>One sprite of an atlas: its rectangle in the atlas texture (pixels, y down) and its slicing borders.</summary>
public sealed record UISpriteData(string name, int x, int y, int width, int height,
    int borderLeft = 0, int borderRight = 0, int borderTop = 0, int borderBottom = 0)
{
    public bool hasBorder => (borderLeft | borderRight | borderTop | borderBottom) != 0;
}
