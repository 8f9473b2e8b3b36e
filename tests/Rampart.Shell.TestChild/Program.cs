using Rampart.BundleTool;
using Rampart.Engine.Bundles;
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Engine.Scenes;
using Rampart.Lua;
using Rampart.Shell.assets;
using Rampart.Shell.script_host;
using Rampart.Testing;

// Usage: <entry script file>
// Launches the script as the entry of plugin "hostile" through the real path (plugin bundles built by the bundle
// tool, served on loopback, the game scene's launcher), then the plugin "next", and runs a few frames. Prints
// every logged error as "ERROR: ...", then "NEXT LAUNCHED" when the next plugin ran, "FRAMES DONE" and, when a
// script asked to quit, "QUIT REQUESTED"; exits 0 as long as the host lives.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Rampart.Shell.TestChild <entry script file>");
    return 2;
}

using var engine = new TestEngine();
using var server = new ContentServer();
using var log = new LogCapture();
var content = Path.Combine(engine.dataPath, "content");
Put("LuaPlugins/hostile/bundle.json", """{"prefix": "Assets/LuaPlugins/hostile/"}""");
Put("LuaPlugins/hostile/main.lua.txt", File.ReadAllText(args[0]));
Put("LuaPlugins/next/bundle.json", """{"prefix": "Assets/LuaPlugins/next/"}""");
Put("LuaPlugins/next/main.lua.txt", "definePlugin('next') nextLaunched = true");
var outDir = Path.Combine(engine.dataPath, "out");
ContentBuilder.Build(content, outDir, new BuildOptions { baseUrl = server.baseUrl });
server.PutFolder(outDir);

// The built-in resources a launch reads: the plugin environment, and build settings with a short watchdog limit.
// The limit runs on real time here: nothing in this process but time tells a runaway call from the launch's own
// calls, so a clock moved by another thread would only be real time again. 2 s stays far above the longest of the
// launch's calls (milliseconds, first-call compiling included) on a busy machine, and keeps the runaway cases short.
var builtin = engine.host.options.builtinPath;
Directory.CreateDirectory(Path.Combine(builtin, "LuaEnv"));
Directory.CreateDirectory(Path.Combine(builtin, "Build"));
File.Copy(Path.Combine(AppContext.BaseDirectory, "builtin", "LuaEnv", "plugin.txt"), Path.Combine(builtin, "LuaEnv", "plugin.txt"));
var settings = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "builtin", "Build", "settings.json"))
    .Replace("\"_mode\": \"dev\",", "\"_mode\": \"dev\", \"_scriptTimeLimit\": 2,", StringComparison.Ordinal);
File.WriteAllText(Path.Combine(builtin, "Build", "settings.json"), settings);
File.Copy(Path.Combine(outDir, ContentBuilder.HashListPath), Path.Combine(builtin, "Build", "assetsHash.txt"));
engine.host.AddService(new BundleCache(engine.dataPath, new BundleCacheSettings()));

var group = AssetBundleGroup.CreateManager(LuaManager.PluginGroupName, null);
group.manifestLoader.UpdateVersion(1);
group.manifestLoader.UpdateUrl([$"{server.baseUrl}/{LuaManager.PluginGroupName}/{LuaManager.PluginGroupName}"]);
var manifest = group.LoadManifest(null, -1);
engine.RunUntilReal(() => manifest.isDone, TimeSpan.FromSeconds(30), "plugin manifest");
foreach (var name in new[] { "hostile", "next" })
    group.GetBundleLoader(name)?.UpdateUrl([$"{server.baseUrl}/{LuaManager.PluginGroupName}/{name}"]);

SceneManager.Register("Game", _ =>
{
    new SceneObject("launcher").AddComponent<LuaLauncher>().pluginNames = ["hostile", "next"];
    new SceneObject("bound").AddComponent<LuaBehaviour>();
    new SceneObject("waiter").AddComponent<LuaWaiter>();
});
SceneManager.LoadScene("Game");
engine.RunUntilReal(() => LuaLauncher.isLaunched, TimeSpan.FromSeconds(60), "launch");
if (LuaManager.L is { IsClosed: false } lua && lua.GetGlobal("nextLaunched") is true) Console.WriteLine("NEXT LAUNCHED");
engine.Step(3);
foreach (var (message, _, type) in log.entries)
{
    if (type is LogType.Error or LogType.Exception) Console.WriteLine("ERROR: " + message.ReplaceLineEndings(" "));
}
Console.WriteLine("FRAMES DONE");
if (engine.host.isQuitRequested) Console.WriteLine("QUIT REQUESTED");
return 0;

void Put(string relative, string text)
{
    var path = Path.Combine(content, relative);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllText(path, text);
}
