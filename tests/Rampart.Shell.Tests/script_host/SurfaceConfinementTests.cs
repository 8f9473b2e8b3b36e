using Rampart.Lua;
using Rampart.Shell.script_host;
using Rampart.Testing;

namespace Rampart.Shell.Tests.script_host;

/// <summary>
/// What a hostile script tries with the members that take paths or names: each stays inside the folder it is
/// for, and a refusal is a Lua error naming the member and the cause.
/// </summary>
public sealed class SurfaceConfinementTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly LuaServer _lua;
    private readonly string _outside = TempFolder.Create("rampart-outside");

    public SurfaceConfinementTests()
    {
        var setup = LuaManager.Setup();
        _engine.RunUntil(() => setup.isDone, what: "Lua setup");
        _lua = LuaManager.L!;
        _lua.SetGlobal("outside", _outside);
    }

    public void Dispose()
    {
        _engine.Dispose();
        TempFolder.Delete(_outside);
    }

    private object? Eval(string code) => _lua.DoString(code, "=test").FirstOrDefault();

    private string Cache => Path.Combine(_engine.dataPath, "Cache");

    [Theory]
    [InlineData("NativeCacheUtil.TouchFile(outside .. '/planted')", "NativeCacheUtil.TouchFile: '{outside}/planted' is outside the cache folder")]
    [InlineData("NativeCacheUtil.TouchDirectory(outside .. '/planted')", "NativeCacheUtil.TouchDirectory: '{outside}/planted' is outside the cache folder")]
    [InlineData("NativeCacheUtil.TouchFile(NativeCacheUtil.CACHE_ROOT .. '../../planted')", "is outside the cache folder")]
    [InlineData("NativeCacheUtil.TouchDirectory('../planted')", "NativeCacheUtil.TouchDirectory: '../planted' is outside the cache folder")]
    [InlineData("NativeCacheUtil.TouchFile('link/planted')", "NativeCacheUtil.TouchFile: 'link/planted' goes through a link")]
    [InlineData("NativeCacheUtil.TouchDirectory(NativeCacheUtil.CACHE_ROOT .. 'link/planted')", "goes through a link")]
    public void Touching_a_path_outside_the_cache_folder_is_a_lua_error_and_makes_nothing(string code, string error)
    {
        Directory.CreateDirectory(Cache);
        Directory.CreateSymbolicLink(Path.Combine(Cache, "link"), _outside);

        var refused = Assert.Throws<LuaException>(() => Eval(code));

        Assert.Contains(error.Replace("{outside}", _outside, StringComparison.Ordinal), refused.Message);
        Assert.Empty(Directory.GetFileSystemEntries(_outside));
        Assert.Empty(Directory.GetFileSystemEntries(_engine.dataPath, "planted", SearchOption.AllDirectories));
    }

    [Fact]
    public void Files_and_folders_of_the_cache_are_touched_by_full_or_relative_path()
    {
        Eval("""
            NativeCacheUtil.TouchDirectory(NativeCacheUtil.CACHE_ROOT)
            NativeCacheUtil.TouchDirectory(NativeCacheUtil.CACHE_ROOT .. "Image/")
            NativeCacheUtil.TouchFile(NativeCacheUtil.CACHE_ROOT .. "Image/seen")
            NativeCacheUtil.TouchDirectory("Text/p1")
            NativeCacheUtil.TouchFile("Text/p1/f1")
            """);

        Assert.True(File.Exists(Path.Combine(Cache, "Image", "seen")));
        Assert.True(File.Exists(Path.Combine(Cache, "Text", "p1", "f1")));
    }
}
