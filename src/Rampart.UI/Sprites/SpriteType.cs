namespace Rampart.UI.Sprites;

/// <summary>How a sprite or texture widget fills its rectangle.</summary>
public enum SpriteType
{
    /// <summary>The image stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine pieces: the corners keep their size, the edges and centre stretch.</summary>
    Sliced,

    /// <summary>A part of the image by <c>fillAmount</c>, along the fill direction.</summary>
    Filled,
}
