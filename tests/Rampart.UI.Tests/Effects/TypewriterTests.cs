/*
 * Checks how the typewriter effect reveals a label's text over engine frames, when it ends and how
 * it counts characters. Typing builds a label with the effect at 30 characters per second; on the
 * engine's 60 frames per second clock this makes frame counts translate directly into expected
 * characters.
 */
using Rampart.UI.Effects;
using Rampart.UI.Input;
using Rampart.UI.Text;

namespace Rampart.UI.Tests.Effects;

public sealed class TypewriterTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private (UILabel label, TypewriterEffect typewriter) Typing(string text)
    {
        var label = _ui.Add<UILabel>("label");
        label.font = UIFixture.font;
        label.text = text;
        var typewriter = label.sceneObject.AddComponent<TypewriterEffect>();
        typewriter.charsPerSecond = 30; // one character every other frame
        return (label, typewriter);
    }

    [Fact]
    public void Characters_appear_at_the_rate_and_the_end_runs_the_handlers_once()
    {
        var (label, typewriter) = Typing("[ff0000]Hello[-] there");
        var finished = 0;
        EventDelegate.Add(typewriter.onFinished, () => finished++);
        _ui.engine.Step(10); // a sixth of a second: five characters
        Assert.Equal(5, label.visibleCharacters);
        Assert.Equal(5, _ui.drawList.quadCount);
        Assert.True(typewriter.isActive);

        _ui.engine.RunUntil(() => !typewriter.isActive, 60, "typing done");
        // The value -1 stands for no limit, which is how the label reads once typing has ended.
        Assert.Equal(-1, label.visibleCharacters);
        Assert.Equal(10, _ui.drawList.quadCount); // "Hello there" without the space, which has no quad
        // The extra frames would expose a handler that runs again after the end.
        _ui.engine.Step(5);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Finish_shows_everything_now_and_a_new_text_starts_over()
    {
        var (label, typewriter) = Typing("a long line of text");
        var finished = 0;
        EventDelegate.Add(typewriter.onFinished, () => finished++);
        _ui.engine.Step(2);
        typewriter.Finish();
        Assert.False(typewriter.isActive);
        Assert.Equal(-1, label.visibleCharacters);
        Assert.Equal(1, finished);

        label.text = "again";
        _ui.engine.Step(2);
        Assert.True(typewriter.isActive);
        // Two frames are worth one character at most, so this proves a restart without fixing the
        // frame in which the new text is noticed.
        Assert.InRange(label.visibleCharacters, 0, 1);
    }

    [Fact]
    public void A_character_outside_the_basic_plane_counts_once_so_typing_ends_when_the_last_one_shows()
    {
        var (label, typewriter) = Typing("[ff0000]\U0001D11E\U0001D11E[-]ab"); // two musical symbols, each a surrogate pair
        Assert.Equal(4, label.printedCharacterCount);
        // Counted as UTF-16 units the text would have 6 characters instead of 4, and the effect
        // would still be active when the last one is visible.
        _ui.engine.RunUntil(() => label.visibleCharacters >= 4 || !typewriter.isActive, 60, "last character shown");
        Assert.False(typewriter.isActive);
    }
}
