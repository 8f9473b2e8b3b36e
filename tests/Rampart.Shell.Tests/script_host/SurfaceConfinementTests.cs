/*
 * Runs scripts that aim file operations at places outside their folder and checks both the message
 * and the disk. The first class covers NativeCacheUtil, where a refusal is a Lua error, and
 * LogOutput, where it is a logged error and the script goes on. The second builds a bundle whose
 * template sets a script manager's scripts folder and checks that creating the component from Lua
 * ends in an error. Both make a temporary folder as the forbidden target and delete it in Dispose.
 */
using Rampart.Engine.Logging;
using Rampart.Lua;
using Rampart.Shell.script_host;
using Rampart.Shell.Tests.assets;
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
        _lua = ScriptState.SetUp(_engine);
        // Made a global so that the theory's chunks can build paths into a folder whose name is
        // known only at run time.
        _lua.SetGlobal("outside", _outside);
    }

    public void Dispose()
    {
        _engine.Dispose();
        TempFolder.Delete(_outside);
    }

    private object? Eval(string code) => _lua.DoString(code, "=test").FirstOrDefault();

    private string Cache => Path.Combine(_engine.dataPath, "Cache");

    /// <summary>
    /// Covers full paths, steps up with "..", and a link inside the cache, for files and for
    /// folders. "{outside}" is filled in by the test because attribute arguments must be constants.
    /// Cases built on CACHE_ROOT name just the cause, as their full path differs from run to run.
    /// </summary>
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
        // By its text "link/planted" lies inside the cache, but it leads to the outside folder, so
        // comparing path prefixes would not catch it.
        Directory.CreateSymbolicLink(Path.Combine(Cache, "link"), _outside);

        var refused = Assert.Throws<LuaException>(() => Eval(code));

        Assert.Contains(error.Replace("{outside}", _outside, StringComparison.Ordinal), refused.Message);
        // The error alone does not show that nothing was made first, so the disk is searched too.
        // The data folder is included because "../planted", taken from the cache folder, would
        // land there.
        Assert.Empty(Directory.GetFileSystemEntries(_outside));
        Assert.Empty(Directory.GetFileSystemEntries(_engine.dataPath, "planted", SearchOption.AllDirectories));
    }

    [Fact]
    public void Files_and_folders_of_the_cache_are_touched_by_full_or_relative_path()
    {
        // Two full paths and two relative ones; the checks below show that a relative path starts
        // at the cache folder. A trailing slash on a folder is accepted.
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

    [Fact]
    public void Log_output_from_a_script_cannot_replace_another_program_s_file_beside_the_data_folder()
    {
        // Opened before the script runs, since refusals by LogOutput are found in the log: they
        // raise no Lua error, and the chunk goes on to its last call.
        using var log = new LogCapture();
        // LogOutput's files are expected beside the data folder, in its parent. Other programs and
        // test runs may use that folder too, hence the random part in both file names.
        var parent = Path.GetFullPath(Path.Combine(_engine.dataPath, ".."));
        var foreign = Path.Combine(parent, $"recently-used-{Guid.NewGuid():N}.xbel");
        File.WriteAllText(foreign, "another program's list");
        _lua.SetGlobal("victim", Path.GetFileName(foreign));
        var own = $"battle-{Guid.NewGuid():N}.log";
        _lua.SetGlobal("own", own);
        try
        {
            // A line break in a name would list the other program's file as one written here.
            Eval("""
                LogOutput.Log("planted", victim)
                LogOutput.Log("x", "mine\n" .. victim)
                LogOutput.Log("planted", victim)
                LogOutput.Log("first", own)
                LogOutput.Log("second", own)
                """);

            Assert.Equal("another program's list", File.ReadAllText(foreign));
            // The script tries the same name before and after the call with the line break, so the
            // file's unchanged text also shows that the refused name in between did not make it
            // count as LogOutput's own.
            Assert.True(log.Contains($"LogOutput: refused file name '{Path.GetFileName(foreign)}': a file of that name that LogOutput did not write is there already", LogType.Error));
            Assert.True(log.Contains("it holds a control character", LogType.Error));
            // A file that LogOutput wrote itself may be written again, and the second text
            // replaces the first.
            Assert.Equal("second", File.ReadAllText(Path.Combine(parent, own)));
        }
        finally
        {
            // These lie outside the data folder and are removed even when a check fails.
            // File.Delete accepts a file that does not exist, which matters if the script never
            // got to write its own.
            File.Delete(foreign);
            File.Delete(Path.Combine(parent, own));
        }
    }
}

/// <summary>
/// A hostile bundle and script together: a template carrying a script manager whose scripts folder is anywhere,
/// put in the place of the real manager, must not give the next Lua state's loader the device's files.
/// </summary>
public sealed class TemplateConfinementTests : IDisposable
{
    private readonly string _outside = TempFolder.Create("rampart-outside");
    private readonly BundleWorld _world;

    public TemplateConfinementTests()
    {
        ShellComponents.Register();
        // A script with a recognisable text: were the folder ever used by a loader, the failure
        // message would show this content.
        File.WriteAllText(Path.Combine(_outside, "probe.lua"), "return 'secret of the device'");
        // Serialised to a JSON string with its quotes and escapes, so it goes into the template
        // below without quotes around it.
        var folder = System.Text.Json.JsonSerializer.Serialize(_outside);
        // With three dollar signs a value needs three braces, so the single and double braces of
        // the JSON stay as they are.
        var host = $$$"""{"name": "Host", "components": [{"type": "LuaManager", "fields": {"scriptsFolder": {{{folder}}}}}]}""";
        _world = new BundleWorld(addContent: w => w.Put("Bundles/vorpex_ui/Host.template.json", host)).Build();
        var group = _world.LoadedGroup();
        _world.Wait(group.GetBundleLoader("vorpex_ui")!.LoadAsync());
    }

    public void Dispose()
    {
        _world.Dispose();
        TempFolder.Delete(_outside);
    }

    [Fact]
    public void A_bundle_s_template_cannot_make_a_script_manager_whose_loader_reads_the_device()
    {
        ScriptState.SetUp(_world.engine);

        // Put in the place of the real manager (destroyed), such a copy's loader would be the next Lua state's.
        var result = LuaManager.L!.DoString("""
            local ok, template = pcall(TemplateLoader.Get, "vorpex_ui", "Host")
            if not ok then return template end
            return InstantiateBatcher.CreateType(nil, template, 1, "LuaManager")[0]
            """, "=hostile").Single();

        // The chunk returns either the error text that pcall caught or the first object created. A
        // LuaManager here means that the copy was made, and the test fails with what its loader
        // reads.
        if (result is LuaManager copy) Assert.Fail($"the copy's loader reads the device: {System.Text.Encoding.UTF8.GetString(copy.LoadFile("file://probe")!)}");
        // A result that is not a string becomes null and fails here as well, so the test passes
        // only with the refusal that names the field.
        Assert.Contains("LuaManager has no stored field 'scriptsFolder'", result as string);
    }
}
