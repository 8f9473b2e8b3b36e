using System.Numerics;
using System.Text;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Widgets;

namespace Rampart.Shell.ui.chat;

/// <summary>
/// A chat text whose "(name)" tokens show as small pictures (emoticons) in line with the words. It draws nothing
/// itself: it lays the text out as a column of one-line labels cloned from its sampler (the first child of its
/// object, whose settings every line takes and whose width is the wrap width), with a sprite for each token, and
/// reports the size it took so that a chat bubble can be sized to it.
/// </summary>
public sealed class UIChatLabel : Behaviour
{
    /// <summary>Where token names are looked up, in order; shared by every chat label.</summary>
    public static readonly List<UIAtlas> atlases = [];

    /// <summary>The template line: the first child of this object.</summary>
    public Transform? samplerLabelTrans;

    private UILabel? mCachedSamplerLabel;
    private readonly List<Transform> mChildTranss = [];
    private string mText = "";
    private Color mColor = Color.white;
    private float mTotalWidth;
    private float mTotalHeight = 20;

    /// <summary>The advance of a space in the sampler's font, measured at each layout.</summary>
    public float spaceWidth = 10;

    /// <summary>One piece of a split text: words, or the name of a sprite.</summary>
    public sealed record TextContent(string text = "", bool isImage = false);

    public string text
    {
        get => mText;
        set
        {
            var v = value ?? "";
            if (v == mText) return;
            mText = v;
            ProcessText();
        }
    }

    /// <summary>The colour of every text line (the sampler's included); the pictures keep their own.</summary>
    public Color color
    {
        get => mColor;
        set
        {
            mColor = value;
            foreach (var label in sceneObject.GetComponentsInChildren<UILabel>(includeInactive: true)) label.color = value;
        }
    }

    public float totalWidth => mTotalWidth;
    public float totalHeight => mTotalHeight;

    /// <summary>The line labels of the last layout, in order.</summary>
    public IReadOnlyList<Transform> lines => mChildTranss;

    /// <summary>
    /// Which characters of the text each piece of the last layout shows: a line label shows <c>length</c>
    /// characters from <c>start</c> after <c>prefix</c> spaces; a picture stands for its whole token.
    /// </summary>
    public readonly record struct Run(UIWidget widget, int start, int length, int prefix, bool isImage);

    /// <summary>The pieces of the last layout in text order, for caret and pointer positions.</summary>
    public IReadOnlyList<Run> runs => mRuns;

    private readonly List<Run> mRuns = [];
    private int mCursor;

    /// <summary>The height of one line: the sampler's.</summary>
    internal float samplerHeight => mSamplerLabel.height;

    /// <summary>Where an empty text's first line starts: the sampler's position.</summary>
    internal Vector2 samplerTopLeft => new(mSamplerLabel.transform.localPosition.X, mSamplerLabel.transform.localPosition.Y);

    public static void AddAtlas(UIAtlas atlas) => atlases.Add(atlas);

    public static void UnloadAll() => atlases.Clear();

    private UILabel mSamplerLabel =>
        mCachedSamplerLabel ??= (samplerLabelTrans ?? (transform.childCount > 0 ? transform.GetChild(0) : null))?.sceneObject.GetComponent<UILabel>()
                                ?? throw new InvalidOperationException($"chat label '{name}' needs a text label as its first child (the sampler)");

    internal void ProcessText()
    {
        var sampler = mSamplerLabel;
        var parent = sampler.transform.parent ?? transform;
        foreach (var child in parent.children.ToArray())
            if (child != sampler.transform) SceneObject.Destroy(child.sceneObject);
        mChildTranss.Clear();
        mRuns.Clear();
        mCursor = 0;

        if (mText.Length == 0)
        {
            mTotalHeight = sampler.height;
            mTotalWidth = 0;
            return;
        }

        spaceWidth = sampler.MeasureWidth(" ");
        float currentX = 0, currentY = 0, addY = 0;
        var lineTextTransList = new List<Transform>();
        foreach (var piece in SpliteText(mText))
        {
            if (piece.isImage)
            {
                ProcessContentImage(piece.text, ref currentX, ref currentY, ref addY, lineTextTransList);
                mCursor += piece.text.Length + 2;
            }
            else
            {
                ProcessContentText(piece.text, ref currentX, ref currentY, ref addY, lineTextTransList);
            }
        }

        // The pieces of the previous layout go at the end of the frame; they no longer count.
        mTotalWidth = 0;
        foreach (var label in sceneObject.GetComponentsInChildren<UILabel>())
            if (label.isAlive) mTotalWidth = MathF.Max(mTotalWidth, label.transform.localPosition.X + label.printedSize.X);
        foreach (var sprite in sceneObject.GetComponentsInChildren<UISprite>())
            if (sprite.isAlive) mTotalWidth = MathF.Max(mTotalWidth, sprite.transform.localPosition.X + sprite.width * sprite.transform.localScale.X);
        mTotalHeight = sampler.height - currentY;
    }

    /// <summary>Splits a text into words and the names of registered sprites written as "(name)".</summary>
    public static List<TextContent> SpliteText(string s)
    {
        var pieces = new List<TextContent>();
        var runStart = 0;
        var i = 0;
        while (i < s.Length)
        {
            if (s[i] != '(' || i == s.Length - 1)
            {
                i++;
                continue;
            }
            var nameStart = i + 1;
            var j = nameStart;
            while (j < s.Length && char.IsAsciiLetter(s[j])) j++;
            if (j < s.Length && s[j] == ')' && j > nameStart && isSpriteExist(s[nameStart..j]))
            {
                if (i > runStart) pieces.Add(new TextContent(s[runStart..i]));
                pieces.Add(new TextContent(s[nameStart..j], isImage: true));
                runStart = i = j + 1;
                continue;
            }
            // Not a token: it stays text; the character that ended it is not taken as another "(".
            i = j < s.Length ? j + 1 : j;
        }
        if (runStart < s.Length) pieces.Add(new TextContent(s[runStart..]));
        return pieces;
    }

    public static bool isSpriteExist(string spriteName) => atlases.Any(a => a.GetSprite(spriteName) is not null);

    /// <summary>Spaces that take at least <paramref name="width"/>: what a line's text starts with after a picture.</summary>
    public string GetSpaceStringByWidth(float width) =>
        width <= 0 ? "" : new string(' ', (int)MathF.Ceiling(width / spaceWidth));

    private void ProcessContentText(string pieceText, ref float currentX, ref float currentY, ref float addY, List<Transform> lineTextTransList)
    {
        var sampler = mSamplerLabel;
        var settings = sampler.GetSettings() with { maxWidth = MathF.Max(sampler.width, float.Epsilon), maxHeight = MathF.Max(sampler.height, float.Epsilon) };
        var textToLay = pieceText;
        // Every line takes at least one character, so this many lines is always enough; a sampler narrower than a
        // character (outside what a screen design may set) cannot make a chat message hang the game.
        for (var lines = 0; lines <= 2 * (pieceText.Length + 2); lines++)
        {
            var lineText = GetSpaceStringByWidth(currentX) + textToLay;
            TextLayout.Wrap(lineText, settings, out var wrapped);
            string thisLine;
            string? rest = null;
            var newline = wrapped.IndexOf('\n');
            if (newline >= 0)
            {
                thisLine = wrapped[..newline];
                rest = wrapped[(newline + 1)..];
            }
            else if (wrapped.Length < lineText.Length)
            {
                var k = wrapped.LastIndexOf(' ');
                if (k <= 0)
                {
                    thisLine = wrapped;
                    rest = lineText[wrapped.Length..];
                    if (rest.StartsWith('\n')) rest = rest[1..];
                }
                else
                {
                    thisLine = lineText[..k];
                    rest = lineText[(k + 1)..];
                }
            }
            else
            {
                thisLine = lineText;
            }

            var clone = CloneSampler(sampler);
            clone.transform.localPosition = new Vector3(0, currentY, 0);
            clone.text = thisLine;
            var prefix = lineText.Length - textToLay.Length;
            var shown = Math.Clamp(thisLine.Length - prefix, 0, mText.Length - mCursor);
            var runAt = mRuns.Count;
            mRuns.Add(new Run(clone, mCursor, shown, prefix, false));
            if (rest is not null)
            {
                mCursor += shown;
                // The break took the space it turned into a newline; a newline put inside a long word took nothing.
                if (mCursor < mText.Length && mText[mCursor] == ' ') mCursor++;
                mChildTranss.Add(clone.transform);
                NextLine(ref currentX, ref currentY, ref addY, lineTextTransList);
                textToLay = rest;
                continue;
            }
            var cloneHeight = clone.printedSize.Y;
            if (cloneHeight <= sampler.height || currentX <= 0) mCursor += shown;
            if (cloneHeight <= sampler.height)
            {
                mChildTranss.Add(clone.transform);
                lineTextTransList.Add(clone.transform);
                currentX = clone.printedSize.X;
                return;
            }
            if (currentX <= 0)
            {
                currentY -= cloneHeight;
                addY = 0;
                lineTextTransList.Clear();
                mChildTranss.Add(clone.transform);
                return;
            }
            // Too tall to share a line that already holds something: lay the same text out on a line of its own.
            clone.sceneObject.SetActive(false);
            SceneObject.Destroy(clone.sceneObject);
            mRuns.RemoveAt(runAt);
            NextLine(ref currentX, ref currentY, ref addY, lineTextTransList);
            textToLay = pieceText;
        }
    }

    private void ProcessContentImage(string spriteName, ref float currentX, ref float currentY, ref float addY, List<Transform> lineTextTransList)
    {
        var sampler = mSamplerLabel;
        var o = new SceneObject(spriteName);
        o.transform.SetParent(sampler.transform.parent ?? transform, worldPositionStays: false);
        o.layer = sampler.sceneObject.layer;
        var sprite = o.AddComponent<UISprite>();
        sprite.atlas = atlases.First(a => a.GetSprite(spriteName) is not null);
        sprite.depth = sampler.depth;
        sprite.spriteName = spriteName;
        sprite.pivot = Pivot.TopLeft;
        var data = sprite.GetAtlasSprite()!;
        sprite.SetDimensions(data.width, data.height);

        if (currentX + sprite.width > sampler.width) NextLine(ref currentX, ref currentY, ref addY, lineTextTransList);
        o.transform.localPosition = new Vector3(currentX, currentY - addY, 0);
        currentX += sprite.width;

        mRuns.Add(new Run(sprite, mCursor, spriteName.Length + 2, 0, true));
        var d = sampler.height - sprite.height;
        if (addY > d)
        {
            var shift = d - addY;
            currentY += shift;
            foreach (var line in lineTextTransList) line.localPosition += new Vector3(0, shift, 0);
            addY = d;
        }
    }

    private void NextLine(ref float currentX, ref float currentY, ref float addY, List<Transform> lineTextTransList)
    {
        currentX = 0;
        currentY -= mSamplerLabel.height;
        addY = 0;
        lineTextTransList.Clear();
    }

    // A line is a copy of the sampler with all of its settings; the sampler's parent holds it.
    private static UILabel CloneSampler(UILabel sampler)
    {
        var o = new SceneObject(sampler.sceneObject.name);
        o.transform.SetParent(sampler.transform.parent, worldPositionStays: false);
        o.layer = sampler.sceneObject.layer;
        o.transform.localRotation = sampler.transform.localRotation;
        o.transform.localScale = sampler.transform.localScale;
        var line = o.AddComponent<UILabel>();
        line.font = sampler.font;
        line.fontSize = sampler.fontSize;
        line.alignment = sampler.alignment;
        line.spacingX = sampler.spacingX;
        line.spacingY = sampler.spacingY;
        line.overflowMethod = sampler.overflowMethod;
        line.supportEncoding = sampler.supportEncoding;
        line.maxLineCount = sampler.maxLineCount;
        line.pivot = sampler.pivot;
        line.SetDimensions(sampler.width, sampler.height);
        line.depth = sampler.depth;
        line.color = sampler.color;
        line.alpha = sampler.alpha;
        return line;
    }
}
