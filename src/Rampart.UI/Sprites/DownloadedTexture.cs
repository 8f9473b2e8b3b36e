using Rampart.Engine.Rendering;

namespace Rampart.UI.Sprites;

/// <summary>One image fetched by URL for the widgets that show it: done once it has a texture or an error.</summary>
public sealed class DownloadedTexture(string url)
{
    public string url { get; } = url;

    public bool isDone { get; internal set; }

    /// <summary>The image, once loaded; null while loading and after a failure.</summary>
    public Texture? texture { get; internal set; }

    /// <summary>Why no image came, or null.</summary>
    public string? error { get; internal set; }
}
