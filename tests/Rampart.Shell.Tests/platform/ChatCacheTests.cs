/*
 * Checks the chat text files of NativeCacheUtil on a real folder, the data path of a TestEngine
 * that lives for one test. Tests call the static utility and then look at the disk themselves, so
 * a returned string alone proves nothing. Where a name must be refused, a LogCapture opened before
 * the calls also shows the warning.
 */
using System.Text;
using Rampart.Shell.platform;
using Rampart.Testing;

namespace Rampart.Shell.Tests.platform;

public sealed class ChatCacheTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Built from the engine's data path and not from CACHE_ROOT, so a cache that moved would fail
    /// here.
    /// </summary>
    private string TextFolder => Path.Combine(_engine.dataPath, "Cache", "Text");

    // Every file the cache may have made anywhere in the data folder (the engine's own log aside).
    private string[] FilesUnderData() => Directory.GetFiles(_engine.dataPath, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(_engine.dataPath, f))
        .Where(f => !f.EndsWith(".log", StringComparison.Ordinal))
        .ToArray();

    [Fact]
    public void A_conversation_is_one_utf8_file_under_the_player_and_the_friend_and_a_write_replaces_it()
    {
        // The first text is longer on purpose: a write that did not cut the old file would leave
        // its tail behind the second text.
        NativeCacheUtil.WriteChatText("p1", "f1", "a much longer first text");
        NativeCacheUtil.WriteChatText("p1", "f1", "héllo ☃");

        var file = Path.Combine(TextFolder, "p1", "f1");
        Assert.Equal(_engine.dataPath + "/Cache/", NativeCacheUtil.CACHE_ROOT);
        // Compared as bytes, so a byte order mark would fail too. The seven characters take ten
        // bytes, two for é and three for ☃.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo ☃"), File.ReadAllBytes(file));
        Assert.Equal("héllo ☃", NativeCacheUtil.ReadChatText("p1", "f1"));
        Assert.Equal("héllo ☃", NativeCacheUtil.ReadText("p1/f1"));
        Assert.Equal([Path.Combine("Cache", "Text", "p1", "f1")], FilesUnderData());
    }

    [Fact]
    public void A_conversation_never_written_reads_empty_and_leaves_the_players_folder()
    {
        Assert.Equal("", NativeCacheUtil.ReadChatText("p2", "nobody"));

        // Reading makes the player's folder but no file.
        Assert.True(Directory.Exists(Path.Combine(TextFolder, "p2")));
        Assert.DoesNotContain(FilesUnderData(), f => f.StartsWith("Cache", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Text_files_without_a_name_or_a_value_are_neither_read_nor_written(string? name)
    {
        NativeCacheUtil.WriteText(name, "x");
        NativeCacheUtil.WriteText("note", null);

        Assert.Equal("", NativeCacheUtil.ReadText(name));
        Assert.False(File.Exists(Path.Combine(TextFolder, "note")));
    }

    [Theory]
    [InlineData("", "f")]
    [InlineData(null, "f")]
    [InlineData("p", "")]
    [InlineData("..", "f")]
    [InlineData("p", "..")]
    [InlineData(".", "f")]
    [InlineData("p", ".")]
    [InlineData("a..b", "f")]
    [InlineData("../../outside", "f")]
    [InlineData("p", "sub/f")]
    [InlineData("p", "sub\\f")]
    [InlineData("/etc", "passwd")]
    [InlineData("p", "c:f")]
    [InlineData("p", "f?")]
    [InlineData("p\0x", "f")]
    public void Ids_that_are_empty_or_not_plain_file_names_are_refused_with_a_warning_and_touch_nothing(string? player, string friend)
    {
        using var log = new LogCapture();

        NativeCacheUtil.WriteChatText(player, friend, "secret");
        var read = NativeCacheUtil.ReadChatText(player, friend);

        Assert.Equal("", read);
        Assert.Empty(FilesUnderData());
        // The refusal has to come before any folder is made, since a read with good ids creates
        // one.
        Assert.False(Directory.Exists(Path.Combine(_engine.dataPath, "Cache")));
        // One warning for the write and one for the read.
        Assert.Equal(2, log.Messages(Rampart.Engine.Logging.LogType.Warning).Count(m => m.StartsWith("chat cache: refused", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("p/../../escape")]
    [InlineData("/abs")]
    [InlineData("p/.")]
    public void A_file_name_that_would_leave_the_text_folder_or_name_a_folder_is_refused(string name)
    {
        using var log = new LogCapture();

        NativeCacheUtil.WriteText(name, "x");

        // From the text folder, "p/../../escape" goes into p, back out, and then up into Cache.
        // "p/." names the folder p itself.
        Assert.Equal("", NativeCacheUtil.ReadText(name));
        Assert.Empty(FilesUnderData());
        Assert.True(log.Contains("chat cache: refused to write"));
    }
}
