using Rampart.Engine;
using Rampart.Engine.Rendering;
using Rampart.Engine.Templates;

namespace Rampart.UI.Sprites;

/// <summary>
/// A texture widget whose image comes from an http or https <see cref="url"/>: it shows <see cref="placeholder"/>
/// until the image is there (fetched once per URL for all widgets, and cached on disk), then the image; a failed
/// fetch keeps the placeholder. Setting another URL starts over.
/// </summary>
public sealed class UIDownloadTexture : UITexture
{
    [SerializeField] private string _url = "";
    private Texture? _placeholder;
    private DownloadedTexture? _pending;

    /// <summary>The image's address; empty shows the placeholder.</summary>
    public string url
    {
        get => _url;
        set
        {
            var v = value ?? "";
            if (v == _url) return;
            _url = v;
            Load();
        }
    }

    /// <summary>Shown while the image loads, and when it cannot be had.</summary>
    public Texture? placeholder
    {
        get => _placeholder;
        set
        {
            if (!isLoaded) texture = value;
            _placeholder = value;
        }
    }

    /// <summary>Give the widget the image's own size once it is shown.</summary>
    public bool pixelPerfect;

    /// <summary>Run when the image is shown.</summary>
    public Action<UIDownloadTexture>? onLoaded;

    /// <summary>True while the image of the current URL is shown.</summary>
    public bool isLoaded { get; private set; }

    /// <summary>Why the current URL's image is not shown, or null.</summary>
    public string? error => _pending?.error;

    // A template sets the address without the property: the image is asked for when the widget starts.
    protected override void Start()
    {
        if (_pending is null && _url.Length > 0) Load();
    }

    protected override void Update()
    {
        if (_pending is not { isDone: true } done || isLoaded) return;
        if (done.texture is null) return;
        Show(done.texture);
    }

    private void Load()
    {
        isLoaded = false;
        texture = _placeholder;
        _pending = _url.Length == 0 ? null : DownloadedTextureCache.Of(EngineHost.RequireCurrent()).Get(_url);
        if (_pending is { isDone: true, texture: { } ready }) Show(ready);
    }

    private void Show(Texture image)
    {
        isLoaded = true;
        texture = image;
        if (pixelPerfect) MakePixelPerfect();
        onLoaded?.Invoke(this);
    }
}
