namespace Rampart.Engine.Bundles;

/// <summary>
/// One sprite of an atlas: its rectangle in texture pixels (x, y from the top-left corner) and its nine-slice
/// border in pixels from each edge (all zero for a sprite that is not sliced).
/// </summary>
public readonly record struct AtlasSprite(
    string name, int x, int y, int width, int height,
    int borderLeft = 0, int borderTop = 0, int borderRight = 0, int borderBottom = 0);
