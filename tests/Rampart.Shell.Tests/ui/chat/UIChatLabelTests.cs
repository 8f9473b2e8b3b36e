/*
 * Checks how UIChatLabel turns text with "(name)" tokens into text pieces and emote pictures, and
 * how it lays them out in lines. The constructor registers two emotes and puts a sampler under the
 * label, whose width and line height the layout follows. Setting text lays the label out at once,
 * so most tests read lines, sprites and totals straight away. They step the engine first where
 * objects of an earlier text have to be gone. The registered atlases are static and are cleared
 * around each test.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Shell.ui.chat;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Widgets;

namespace Rampart.Shell.Tests.ui.chat;

public sealed class UIChatLabelTests : IDisposable
{
    private const int LineHeight = ChatSampler.LineHeight;
    private readonly UIScene _ui = new();
    private readonly UIChatLabel _chat;
    private readonly UILabel _sampler;

    /// <summary>A chat label 200 wide, lines 24 high, and an atlas with a 20x20 "smile" and a 20x34 "tall".</summary>
    public UIChatLabelTests()
    {
        UIChatLabel.UnloadAll();
        UIChatLabel.AddAtlas(UIAtlas.Pack("emotes", [
            ("smile", Texture.Paint(20, 20, (_, _) => Color.yellow), (0, 0, 0, 0)),
            ("tall", Texture.Paint(20, LineHeight + 10, (_, _) => Color.red), (0, 0, 0, 0)),
        ]));
        var o = new SceneObject("chat");
        o.transform.SetParent(_ui.rootObject.transform, worldPositionStays: false);
        // The sampler goes in before the chat label component, so it is there as the first child
        // when that component is added.
        _sampler = ChatSampler.Add(o);
        _chat = o.AddComponent<UIChatLabel>();
    }

    public void Dispose()
    {
        UIChatLabel.UnloadAll();
        _ui.Dispose();
    }

    /// <summary>
    /// One entry stands for one piece of text, not one visual line: text on both sides of a picture
    /// gives two labels at the same height.
    /// </summary>
    private UILabel[] Lines() => _chat.lines.Select(t => t.sceneObject.GetComponent<UILabel>()!).ToArray();

    /// <summary>
    /// Filters out sprites that are already destroyed but still found under the label.
    /// </summary>
    private UISprite[] Sprites() => _chat.sceneObject.GetComponentsInChildren<UISprite>().Where(s => s.isAlive).ToArray();

    /// <summary>
    /// A token needs a closing bracket, letters only and a registered name. "(foo)" is not
    /// registered, "(sm1le)" holds a digit and "(smile" never closes, so they stay text. Such text
    /// is not cut off from what follows it: "(sm1le) " keeps its space in one piece. Empty text
    /// gives no pieces at all.
    /// </summary>
    [Theory]
    [InlineData("hi (smile) there", new[] { "hi ", "[smile]", " there" })]
    [InlineData("(foo)", new[] { "(foo)" })]
    [InlineData("see (smile", new[] { "see (smile" })]
    [InlineData("()(smile)", new[] { "()", "[smile]" })]
    [InlineData("(smile)(smile)", new[] { "[smile]", "[smile]" })]
    [InlineData("((smile)", new[] { "((smile)" })] // the second "(" ended a token and is not looked at again
    [InlineData("(sm1le) (smile)x", new[] { "(sm1le) ", "[smile]", "x" })]
    [InlineData("end(", new[] { "end(" })]
    [InlineData("", new string[0])]
    public void Tokens_name_registered_sprites_in_letters_only_and_everything_else_stays_text(string text, string[] pieces)
    {
        Assert.Equal(pieces, UIChatLabel.SpliteText(text).Select(p => p.isImage ? $"[{p.text}]" : p.text));
    }

    [Fact]
    public void One_short_line_is_one_line_high_and_as_wide_as_its_print()
    {
        _chat.text = "hello";
        var line = Assert.Single(Lines());
        Assert.Equal("hello", line.text);
        Assert.Equal(LineHeight, _chat.totalHeight);
        Assert.Equal(line.printedSize.X, _chat.totalWidth, 3);
        Assert.Equal(Vector3.Zero, line.transform.localPosition);
    }

    [Fact]
    public void A_tall_picture_makes_its_line_taller_and_the_lines_text_sits_on_its_bottom()
    {
        _chat.text = "hi (tall) there";

        Assert.Equal(LineHeight + 10, _chat.totalHeight);
        var lines = Lines();
        // The second piece is indented with spaces that cover the first text and the 20-wide
        // picture. The count is rounded up so the text cannot start underneath the picture: with
        // 25 printed and a space of 6, 45 / 6 = 7.5 gives 8 spaces.
        Assert.Equal(["hi ", new string(' ', (int)MathF.Ceiling((lines[0].printedSize.X + 20) / _chat.spaceWidth)) + " there"], lines.Select(l => l.text));
        Assert.Equal(-10, lines[0].transform.localPosition.Y, 3); // moved down with the picture
        Assert.Equal(-10, lines[1].transform.localPosition.Y, 3);
        var picture = Assert.Single(Sprites());
        Assert.Equal(new Vector3(lines[0].printedSize.X, 0, 0), picture.transform.localPosition); // top-aligned
        Assert.Equal((20, LineHeight + 10), (picture.width, picture.height));
        Assert.Equal(Pivot.TopLeft, picture.pivot);
    }

    [Fact]
    public void Long_text_wraps_at_the_samplers_width_and_a_picture_that_does_not_fit_starts_the_next_line()
    {
        _chat.text = "the night is long and the wall is old, so hold it (smile)";

        var lines = Lines();
        Assert.True(lines.Length >= 2);
        for (var i = 0; i < lines.Length; i++)
        {
            // The only picture comes at the very end, so here each text piece is a line of its own
            // and piece i sits i line heights down.
            Assert.Equal(-LineHeight * i, lines[i].transform.localPosition.Y, 3);
            Assert.True(lines[i].printedSize.X <= 200.5f, $"line {i} '{lines[i].text}' is {lines[i].printedSize.X} wide");
        }
        // The pieces are trimmed because a space may stay at a break; joined again, they must hold
        // every word once and in order.
        Assert.Equal("the night is long and the wall is old, so hold it", string.Join(" ", lines.Select(l => l.text.Trim())));
        var picture = Assert.Single(Sprites());
        Assert.True(picture.transform.localPosition.X + 20 <= 200);

        // Text filling the line so far that the picture no longer fits pushes it to a line of its own.
        var n = 1;
        while (_sampler.MeasureWidth(new string('m', n + 1)) <= 200) n++;
        // The loop stopped at the longest run of "m" that fits in 200. This asserts the premise of
        // the next step, that the space left is narrower than the picture.
        Assert.True(_sampler.MeasureWidth(new string('m', n)) + 20 > 200);
        _chat.text = new string('m', n) + "(smile)";
        Assert.Single(Lines());
        var last = Assert.Single(Sprites());
        // The picture alone opens the second line at the left edge, and with no text there the
        // total is still two full lines, 48.
        Assert.Equal(new Vector3(0, -LineHeight, 0), last.transform.localPosition);
        Assert.Equal(2 * LineHeight, _chat.totalHeight, 3);
    }

    [Fact]
    public void The_same_text_twice_lays_out_once_and_an_empty_text_leaves_only_the_sampler()
    {
        _chat.text = "hello (smile)";
        // The copy is taken before the text is set again, so the comparison below is not of one
        // live list with itself.
        var first = _chat.lines.ToArray();
        _chat.text = "hello (smile)";
        Assert.Equal(first, _chat.lines);

        // Null counts as empty text: no lines and no width, yet still the height of one line. The
        // step comes before the children are counted so that the old line and picture are gone and
        // the sampler is the one child left.
        _chat.text = null!;
        _ui.engine.Step();
        Assert.Empty(_chat.lines);
        Assert.Equal(0, _chat.totalWidth);
        Assert.Equal(LineHeight, _chat.totalHeight);
        Assert.Equal(1, _chat.transform.childCount);
    }

    [Fact]
    public void Without_atlases_a_token_shows_as_its_text_and_pictures_already_placed_stay()
    {
        _chat.text = "ok (smile)";
        Assert.Single(Sprites());
        UIChatLabel.UnloadAll();
        // Unloading affects how later text is split, not what is already laid out.
        Assert.Single(Sprites());

        _chat.text = "again (smile)";
        Assert.Equal("again (smile)", Assert.Single(Lines()).text);
        _ui.engine.Step();
        Assert.Empty(Sprites());
    }

    [Fact]
    public void The_colour_goes_to_every_line_and_the_sampler_and_pictures_keep_theirs()
    {
        _chat.text = "a (smile) b";
        _chat.color = Color.green;
        Assert.All(Lines(), l => Assert.Equal(Color.green, l.color));
        Assert.Equal(Color.green, _sampler.color);
        Assert.Equal(Color.white, Assert.Single(Sprites()).color);

        _chat.text = "fresh";
        // This line was made after the colour was set, so the label has to remember the colour and
        // not merely pass it to the lines of that moment.
        Assert.Equal(Color.green, Assert.Single(Lines()).color);
    }
}
