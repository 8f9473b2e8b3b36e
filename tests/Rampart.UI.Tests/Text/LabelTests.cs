/*
 * Checks text layout, markup and the label widget. One group of tests calls TextLayout and
 * TextMarkup directly; the other sets up a label and reads its processed text, its size or the
 * vertices it draws after an engine step. Width limits are mostly derived by measuring sample text
 * with the same font, so they follow the font and not fixed pixel counts. Each visible glyph is
 * one quad of four vertices, which lets tests find a glyph by index.
 */
using System.Numerics;
using Rampart.Engine.Rendering;
using Rampart.UI.Text;
using Rampart.UI.Widgets;

namespace Rampart.UI.Tests.Text;

public sealed class LabelTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// A limit of 0 means no limit, so a test names only the limits it is about.
    /// </summary>
    private static TextSettings Settings(float maxWidth = 0, float maxHeight = 0, int maxLines = 0) =>
        new(UIFixture.font.GetFace(20), maxWidth: maxWidth, maxHeight: maxHeight, maxLines: maxLines);

    /// <summary>
    /// The natural width on an unlimited line; markup tags add nothing to it.
    /// </summary>
    private static float Width(string s) => TextLayout.Measure(s, Settings()).X;

    [Fact]
    public void Wrapping_turns_spaces_into_newlines_and_keeps_the_character_count()
    {
        const string text = "the quick brown fox jumps over the lazy dog";
        // One pixel of slack keeps rounding from pushing out the last word that should fit.
        var width = Width("the quick brown") + 1;
        Assert.True(TextLayout.Wrap(text, Settings(width), out var wrapped));
        // Each break replaces one space, so positions in the wrapped text still match those in the
        // source.
        Assert.Equal(text.Length, wrapped.Length);
        Assert.Equal(text, wrapped.Replace('\n', ' '));
        Assert.StartsWith("the quick brown\n", wrapped);
        Assert.All(wrapped.Split('\n'), line => Assert.True(Width(line) <= width, line));
    }

    [Fact]
    public void Text_past_the_rectangle_is_left_out_and_reported()
    {
        // Room for two lines of seven characters: the five words need a third line, so "eee" is
        // dropped and Wrap returns false.
        var s = Settings(Width("aaa bbb") + 1, maxHeight: Settings().lineStep * 2);
        Assert.False(TextLayout.Wrap("aaa bbb ccc ddd eee", s, out var wrapped));
        Assert.Equal("aaa bbb\nccc ddd", wrapped);
        // Line breaks already in the text count towards maxLines too.
        Assert.False(TextLayout.Wrap("one\ntwo\nthree", Settings(maxLines: 2), out var clamped));
        Assert.Equal("one\ntwo", clamped);
    }

    [Theory]
    [InlineData("one\r\ntwo")]
    [InlineData("one\rtwo")]
    public void Carriage_returns_end_lines_and_draw_nothing(string text)
    {
        var label = _ui.Add<UILabel>("label");
        label.overflowMethod = Overflow.ResizeFreely;
        label.text = text;
        label.ProcessText();
        // A \r\n pair gives one line break, not two, while the label's own text keeps the
        // characters it was given.
        Assert.Equal("one\ntwo", label.processedText);
        Assert.Equal(text, label.text);
    }

    [Fact]
    public void A_word_longer_than_a_line_breaks_inside_it()
    {
        var width = Width("abcd") + 1;
        Assert.True(TextLayout.Wrap("abcdefghij", Settings(width), out var wrapped));
        // With no space to replace, the breaks are inserted, so here the result is longer than the
        // source: 12 characters from 10. The text still counts as fitting.
        Assert.Equal("abcd\nefgh\nij", wrapped);
    }

    [Theory]
    [InlineData("[dddd44]gold[-] plain", "gold plain")]
    [InlineData("H[sub]2[/sub]O and x[sup]2[/sup]", "H2O and x2")]
    [InlineData("[b]bold[/b] [i]it[/i] [u]under[/u] [s]gone[/s]", "bold it under gone")]
    [InlineData("[not a tag] [12345] [ff00ff", "[not a tag] [12345] [ff00ff")]
    public void Markup_tags_are_stripped_and_take_no_room(string marked, string plain)
    {
        Assert.Equal(plain, TextMarkup.Strip(marked));
        // Subscript and superscript glyphs are drawn smaller, so their width differs from that of
        // the plain text and only the other cases are compared.
        if (!marked.Contains("sub") && !marked.Contains("sup"))
            Assert.Equal(Width(plain), Width(marked), 3);
    }

    [Theory]
    [InlineData("[ff0000]red[-] [b]bold[/b]")]
    [InlineData("[[sub]] [[/]] [")]
    [InlineData("no brackets")]
    public void Escaped_text_prints_every_character_as_it_stands(string text)
    {
        var escaped = TextMarkup.Escape(text);
        Assert.Equal(text, TextMarkup.Strip(escaped));
        // Measuring the raw text would drop its tags. Without "[" no tag can open, so the rest is
        // measured plain and the width of each bracket is added back.
        Assert.Equal(Width(text.Replace("[", "")) + Width("[") * text.Count(c => c == '['), Width(escaped), 1);
        var label = _ui.Add<UILabel>("label");
        label.font = UIFixture.font;
        label.text = escaped;
        _ui.engine.Step();
        // One quad per character, except spaces, which draw nothing.
        Assert.Equal(text.Count(c => c != ' '), _ui.drawList.vertices.Count / 4);
        // White throughout shows that the escaped colour tag was printed and not applied.
        Assert.All(_ui.drawList.vertices, v => Assert.Equal(new Color32(255, 255, 255, 255), v.color));
    }

    [Fact]
    public void Markup_sets_colours_per_glyph_and_wrapping_keeps_the_tags()
    {
        var label = _ui.Add<UILabel>("label");
        label.font = UIFixture.font;
        label.text = "[ff0000]R[-]W";
        _ui.engine.Step();
        var v = _ui.drawList.vertices;
        // Two glyphs of four vertices: R starts at index 0 and W at index 4.
        Assert.Equal(8, v.Count);
        Assert.Equal(new Color32(255, 0, 0, 255), v[0].color);
        Assert.Equal(new Color32(255, 255, 255, 255), v[4].color);

        // The tag has no width, so the line has room for "one" only, and the tags must come
        // through the wrap in their places.
        var s = Settings(Width("[ff0000]one") + 1);
        Assert.True(TextLayout.Wrap("[ff0000]one two[-]", s, out var wrapped));
        Assert.Equal("[ff0000]one\ntwo[-]", wrapped);
    }

    [Fact]
    public void Subscript_is_smaller_and_lower_than_plain_text()
    {
        var label = _ui.Add<UILabel>("label");
        label.font = UIFixture.font;
        label.text = "2[sub]2[/sub]";
        _ui.engine.Step();
        var v = _ui.drawList.vertices;
        // Corners 0 and 3 of a glyph are its top and bottom. With y growing down the difference is
        // negative, so sizes are compared by absolute value.
        var plainHeight = v[0].position.Y - v[3].position.Y;
        var subHeight = v[4].position.Y - v[7].position.Y;
        Assert.True(MathF.Abs(subHeight) < MathF.Abs(plainHeight));
        Assert.True(v[7].position.Y > v[3].position.Y, "the subscript's bottom is below the baseline (screen y grows down)");
    }

    [Theory]
    [InlineData(Overflow.ResizeFreely)]
    [InlineData(Overflow.ResizeHeight)]
    [InlineData(Overflow.ClampContent)]
    [InlineData(Overflow.ShrinkContent)]
    public void Overflow_modes_fit_text_to_the_widget(Overflow overflow)
    {
        var label = _ui.Add<UILabel>("label");
        label.font = UIFixture.font;
        label.overflowMethod = overflow;
        label.SetDimensions(120, 30);
        label.text = "a long sentence that cannot fit in one line";
        var lineStep = label.GetSettings().lineStep;

        switch (overflow)
        {
            case Overflow.ResizeFreely:
                Assert.DoesNotContain('\n', label.processedText);
                // Widget sizes are whole numbers, so the printed size is rounded up to keep the
                // text from being cut.
                Assert.Equal((int)MathF.Ceiling(label.printedSize.X), label.width);
                break;
            case Overflow.ResizeHeight:
                Assert.Equal(120, label.width);
                // The sentence needs at least three lines at a width of 120; the 1 allows for
                // rounding.
                Assert.True(label.height > 3 * lineStep - 1);
                Assert.Equal((int)MathF.Ceiling(label.printedSize.Y), label.height);
                break;
            case Overflow.ClampContent:
                Assert.DoesNotContain('\n', label.processedText); // one line fits 30 pixels
                // Clamping only cuts the end off: what is left is a prefix of the text.
                Assert.StartsWith(label.processedText, label.text);
                break;
            case Overflow.ShrinkContent:
                Assert.True(label.fontScale < 1f);
                // Shrinking must keep every word, so undoing the line breaks gives the whole text
                // back.
                Assert.Equal(label.text, label.processedText.Replace('\n', ' '));
                Assert.True(label.printedSize.Y <= 30 && label.printedSize.X <= 120);
                break;
        }
    }

    [Fact]
    public void Alignment_and_pivot_place_lines_in_the_rectangle()
    {
        var label = _ui.Add<UILabel>("label");
        label.font = UIFixture.font;
        // This mode keeps the 400x100 rectangle. A label that resized to its text would leave no
        // spare room for alignment to show.
        label.overflowMethod = Overflow.ClampContent;
        label.SetDimensions(400, 100);
        label.pivot = Pivot.TopLeft;
        label.text = "Hi";
        label.alignment = TextAlignment.Right;
        _ui.engine.Step();
        var right = _ui.drawList.vertices.Max(x => x.position.X);
        // The top-left pivot sits at the screen centre, so the rectangle runs from x 640 to 1040
        // and from y 360 down. The ranges leave some room for the blank space around a glyph.
        Assert.InRange(right, 640 + 400 - 15, 640 + 400);
        Assert.InRange(_ui.drawList.vertices.Min(x => x.position.Y), 360, 360 + 10);

        label.alignment = TextAlignment.Left;
        _ui.engine.Step();
        Assert.InRange(_ui.drawList.vertices.Min(x => x.position.X), 640, 645);
    }

    [Fact]
    public void Text_is_drawn_from_a_face_at_the_screen_size_with_the_same_layout()
    {
        var label = _ui.Add<UILabel>("label");
        label.font = UIFixture.font;
        label.text = "Scaled text";
        _ui.engine.Step();
        var designWidth = label.width;
        var atSmall = _ui.drawList.batches[0].texture;

        // Twice the screen size in each direction: the text is drawn from the face of size 40 in
        // place of 20, while the width in layout units stays the same.
        _ui.engine.backend.Resize(2560, 1440);
        _ui.engine.Step();
        Assert.Equal(designWidth, label.width);
        Assert.NotSame(atSmall, _ui.drawList.batches[0].texture);
        Assert.Same(UIFixture.font.GetFace(40).atlas, _ui.drawList.batches[0].texture);
    }

    [Theory]
    [InlineData("W", 0)]
    [InlineData("W", 1)]
    [InlineData("ab cd", 0)]
    [InlineData("abc", 2)]
    public void A_tag_at_the_start_of_a_line_takes_no_room_when_a_glyph_is_wider_than_the_line(string text, int maxLines)
    {
        // The line is as wide as an "i", so a "W" can't fit on any line. If the tag counted as
        // content, the "W" would look like a second item on the line and get a break before it.
        var s = Settings(Width("i"), maxLines: maxLines);
        var plainFits = TextLayout.Wrap(text, s, out var plain);
        var taggedFits = TextLayout.Wrap("[ff0000]" + text, s, out var tagged);
        // The tag may only be put in front: whether the text fits and where it breaks must match
        // the untagged run.
        Assert.Equal((plainFits, "[ff0000]" + plain), (taggedFits, tagged));
    }

    [Theory]
    [InlineData(Overflow.ClampContent)]
    [InlineData(Overflow.ShrinkContent)]
    [InlineData(Overflow.ResizeHeight)]
    public void A_label_of_zero_size_wraps_and_clamps_like_one_of_size_one_not_as_if_unlimited(Overflow overflow)
    {
        // Processes the text in a square label of the given side. Since 0 means no limit to the
        // layout settings, a zero-sized label must not pass its size on as it is.
        string Printed(int side)
        {
            var label = _ui.Add<UILabel>($"label{side}");
            label.overflowMethod = overflow;
            label.SetDimensions(side, side);
            label.text = "hello world";
            return label.processedText;
        }
        Assert.Equal(Printed(1), Printed(0));
    }
}
