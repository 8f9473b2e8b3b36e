using System.Numerics;
using Rampart.Engine.Rendering;
using Rampart.Engine.Text;
using Rampart.UI.Widgets;
using Rampart.Engine.Templates;

namespace Rampart.UI.Text;

/// <summary>
/// A widget that prints text: font, size, colour, alignment, spacing, markup, wrapping at the widget's width and
/// an overflow rule for text that does not fit. Layout uses the font at <see cref="fontSize"/> in design
/// pixels; glyphs are drawn from the size that matches the screen, so text stays sharp when the root scales.
/// </summary>
public sealed class UILabel : UIWidget
{
    [SerializeField] private string _text = "";
    private Font? _font;
    [SerializeField] private int _fontSize = 20;
    [SerializeField] private TextAlignment _alignment;
    [SerializeField] private float _spacingX;
    [SerializeField] private float _spacingY;
    [SerializeField] private Overflow _overflow = Overflow.ResizeFreely;
    [SerializeField] private bool _supportEncoding = true;
    [SerializeField] private int _maxLineCount;
    private int _visibleCharacters = -1;

    private LayoutKey? _laidOut;
    private bool _processing;
    private string _processedText = "";
    private Vector2 _printedSize;
    private float _finalScale = 1f;
    private FontFace? _renderFace;
    private int _renderGeneration;

    public string text
    {
        get => _text;
        set { var v = value ?? ""; if (_text != v) { _text = v; MarkAsChanged(); } }
    }

    /// <summary>The font; <see cref="Fonts.defaultFont"/> when none is set.</summary>
    public Font font
    {
        get => _font ?? Fonts.DefaultFor(sceneObject.engine);
        set { if (_font != value) { _font = value; MarkAsChanged(); panel?.SetOrderChanged(); } }
    }

    /// <summary>Size in design pixels (1..256; a template's stored size outside that reads as the nearest).</summary>
    public int fontSize
    {
        get => Math.Clamp(_fontSize, 1, 256);
        set { var v = Math.Clamp(value, 1, 256); if (_fontSize != v) { _fontSize = v; MarkAsChanged(); } }
    }

    public TextAlignment alignment
    {
        get => _alignment;
        set { if (_alignment != value) { _alignment = value; MarkAsChanged(); } }
    }

    /// <summary>Extra room after each character, in design pixels.</summary>
    public float spacingX
    {
        get => _spacingX;
        set { if (_spacingX != value) { _spacingX = value; MarkAsChanged(); } }
    }

    /// <summary>Extra room between lines, in design pixels.</summary>
    public float spacingY
    {
        get => _spacingY;
        set { if (_spacingY != value) { _spacingY = value; MarkAsChanged(); } }
    }

    public Overflow overflowMethod
    {
        get => _overflow;
        set { if (_overflow != value) { _overflow = value; MarkAsChanged(); } }
    }

    /// <summary>Whether tags such as "[ff0000]" are read as markup rather than shown.</summary>
    public bool supportEncoding
    {
        get => _supportEncoding;
        set { if (_supportEncoding != value) { _supportEncoding = value; MarkAsChanged(); } }
    }

    /// <summary>Most lines shown; 0 for no limit.</summary>
    public int maxLineCount
    {
        get => _maxLineCount;
        set { var v = Math.Max(0, value); if (_maxLineCount != v) { _maxLineCount = v; MarkAsChanged(); } }
    }

    /// <summary>How many characters are drawn (tags not counted); negative for all. The typewriter effect drives it.</summary>
    public int visibleCharacters
    {
        get => _visibleCharacters;
        set { var v = Math.Max(-1, value); if (_visibleCharacters != v) { _visibleCharacters = v; MarkAsChanged(); } }
    }

    /// <summary>The text as printed: wrapped, and cut where it does not fit.</summary>
    public string processedText
    {
        get { ProcessText(); return _processedText; }
    }

    /// <summary>The size of the printed text in design pixels.</summary>
    public Vector2 printedSize
    {
        get { ProcessText(); return _printedSize; }
    }

    /// <summary>The scale shrinking applied (1 unless <see cref="Overflow.ShrinkContent"/> had to shrink).</summary>
    public float fontScale
    {
        get { ProcessText(); return _finalScale; }
    }

    /// <summary>Characters that are printed (tags left out) of <see cref="processedText"/>, newlines excluded; the unit of <see cref="visibleCharacters"/>.</summary>
    public int printedCharacterCount
    {
        get
        {
            var stripped = _supportEncoding ? TextMarkup.Strip(processedText) : processedText;
            var count = 0;
            for (var i = 0; i < stripped.Length; i++)
            {
                if (stripped[i] == '\n') continue;
                // A surrogate pair prints as one character.
                if (char.IsLowSurrogate(stripped[i]) && i > 0 && char.IsHighSurrogate(stripped[i - 1])) continue;
                count++;
            }
            return count;
        }
    }

    public override Texture? mainTexture => RenderFace().atlas;

    /// <summary>The measuring settings of this label at its size and overflow rule.</summary>
    public TextSettings GetSettings(float scale = 1f)
    {
        var wraps = _overflow != Overflow.ResizeFreely;
        var limitsHeight = _overflow is Overflow.ShrinkContent or Overflow.ClampContent;
        // To the layout 0 means "no limit": a side of 0 stands for the smallest limit instead.
        return new TextSettings(font.GetFace(fontSize), scale, _spacingX, _spacingY,
            wraps ? MathF.Max(width, float.Epsilon) : 0, limitsHeight ? MathF.Max(height, float.Epsilon) : 0, _maxLineCount, _supportEncoding);
    }

    /// <summary>Wraps text in this label's rectangle with its settings; false when some of it does not fit.</summary>
    public bool Wrap(string value, out string wrapped) => TextLayout.Wrap(value, GetSettings(), out wrapped);

    /// <summary>The width of one line of text with this label's font, size and spacing.</summary>
    public float MeasureWidth(string value) => TextLayout.Measure(value, GetSettings() with { maxWidth = 0, maxHeight = 0 }).X;

    /// <summary>Lays the text out again when anything it depends on changed.</summary>
    public void ProcessText()
    {
        // Laying out reads the size, and reading the size of a resizing label lays it out: once is enough.
        if (_processing) return;
        _processing = true;
        try
        {
            Layout();
        }
        finally
        {
            _processing = false;
        }
    }

    protected override void UpdateDimensions()
    {
        if (_overflow is Overflow.ResizeFreely or Overflow.ResizeHeight) ProcessText();
    }

    private void Layout()
    {
        var key = new LayoutKey(_text, font, fontSize, _overflow == Overflow.ResizeFreely ? -1 : width,
            _overflow is Overflow.ShrinkContent or Overflow.ClampContent ? height : -1, _overflow, _spacingX, _spacingY, _maxLineCount, _supportEncoding);
        if (_laidOut == key) return;
        _laidOut = key;

        _finalScale = 1f;
        var settings = GetSettings();
        // Texts from Windows-made tables end lines in "\r\n"; the carriage return is no glyph.
        var source = _text.Contains('\r') ? _text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n') : _text;
        var fits = TextLayout.Wrap(source, settings, out var wrapped);
        if (!fits && _overflow == Overflow.ShrinkContent)
        {
            // One design pixel of size at a time, down to the smallest size that still reads.
            for (var size = fontSize - 1; size >= 1 && !fits; size--)
            {
                _finalScale = (float)size / fontSize;
                settings = GetSettings(_finalScale);
                fits = TextLayout.Wrap(source, settings, out wrapped);
            }
        }
        _processedText = wrapped;
        _printedSize = TextLayout.Measure(wrapped, settings);
        switch (_overflow)
        {
            case Overflow.ResizeFreely:
                SetDimensions((int)MathF.Ceiling(_printedSize.X), (int)MathF.Ceiling(_printedSize.Y));
                break;
            case Overflow.ResizeHeight:
                height = (int)MathF.Ceiling(_printedSize.Y);
                break;
        }
    }

    /// <summary>Sizes the widget to its text.</summary>
    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        var size = TextLayout.Measure(_text, GetSettings() with { maxWidth = 0, maxHeight = 0 });
        SetDimensions((int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y));
        _laidOut = null;
    }

    protected override bool NeedsRefill()
    {
        ProcessText();
        var face = RenderFace();
        return face != _renderFace || face.atlasGeneration != _renderGeneration;
    }

    protected override void OnFill(UIGeometry geometry)
    {
        ProcessText();
        var face = RenderFace();
        _renderFace = face;
        var settings = GetSettings(_finalScale);
        var d = drawingDimensions;
        var p = pivotOffset;
        // Vertically the pivot row places the block of text in the rectangle.
        var top = d.W - (height - _printedSize.Y) * (1 - p.Y);
        var align = _alignment != TextAlignment.Automatic ? _alignment
            : p.X < 0.25f ? TextAlignment.Left : p.X > 0.75f ? TextAlignment.Right : TextAlignment.Center;
        TextLayout.Print(_processedText, settings, face, color, d.X, MathF.Round(top), width, align, geometry, _visibleCharacters);
        _renderGeneration = face.atlasGeneration;
    }

    /// <summary>The font size glyphs are drawn at: the layout size times shrinking times the root's pixel scale.</summary>
    private FontFace RenderFace()
    {
        var rootScale = panel?.root?.pixelScale ?? 1f;
        var size = (int)MathF.Round(fontSize * _finalScale * rootScale);
        return font.GetFace(Math.Clamp(size, 1, 512));
    }

    private readonly record struct LayoutKey(string text, Font font, int fontSize, int width, int height, Overflow overflow,
        float spacingX, float spacingY, int maxLines, bool encoding);
}
