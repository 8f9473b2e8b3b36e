namespace Rampart.Engine.Rendering;

/// <summary>How a batch's pixels combine with what is already drawn.</summary>
public enum BlendMode : byte
{
    /// <summary>Alpha blending: the source covers the destination by its alpha.</summary>
    Normal = 0,
    /// <summary>The source, weighted by its alpha, is added to the destination (glows, ghosts, fire).</summary>
    Additive = 1,
}
