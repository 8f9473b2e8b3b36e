/*
 * Binds Lua names to the script-host classes, so that scripts can call the manager, the waiter and
 * the attachers as Lua classes. Register walks through the classes once, and each chain pairs a
 * literal Lua name with a lambda that forwards to the C# member. Nothing is stored here: state
 * stays in the forwarded classes, and static entries act on state shared by all scripts. The
 * literals are the contract with scripts, so renaming a C# member leaves scripts working while
 * changing a literal does not.
 */
using Rampart.Engine.Objects;
using Rampart.Lua;

namespace Rampart.Shell.script_host;

/// <summary>The script-host classes as scripts see them: the Lua manager and the script-bound behaviours.</summary>
internal static class ScriptHostSurface
{
    /// <summary>
    /// Hands over lambdas without calling any of them, so no manager or component has to exist yet.
    /// Instance members take their object as the lambda's first parameter; static ones start with
    /// the script's own arguments.
    /// </summary>
    public static void Register(LuaRegistry r)
    {
        r.Enum<LuaRunMode>("LuaRunMode");
        // Scripts may hold the state handle but do nothing with it.
        r.HiddenClass<LuaServer>("LuaState");
        // UseFile is entered twice under one name, and the argument count tells the two apart:
        // plugin name and path, or one full path. Entries with a getter alone, such as Instance, L
        // and isInited, give scripts no way to assign them. DoFile forwards to DoFileForLua, the
        // one entry here whose two names differ.
        r.Class<LuaManager>("LuaManager")
            .Static("AutoBoot", () => LuaManager.AutoBoot())
            .Static("Setup", () => LuaManager.Setup())
            .Static("LoadBundles", (Action? onComplete) => LuaManager.LoadBundles(onComplete))
            .Static("LoadPluginEnv", () => LuaManager.LoadPluginEnv())
            .Static("LaunchPlugin", (string pluginName) => LuaManager.LaunchPlugin(pluginName))
            .Static("Relaunch", (string pluginName) => LuaManager.Relaunch(pluginName))
            .Static("Unload", (string pluginName) => LuaManager.Unload(pluginName))
            .Static("UnloadAll", () => LuaManager.UnloadAll())
            .Static("GetPluginPath", (string pluginName) => LuaManager.GetPluginPath(pluginName))
            .Static("GCCollect", () => LuaManager.GCCollect())
            .Static("FindLuaVar", (string pluginName, string name) => LuaManager.FindLuaVar(pluginName, name))
            .Static("UseFile", (string pluginName, string path) => LuaManager.UseFile(pluginName, path))
            .Static("UseFile", (string fullPath) => LuaManager.UseFile(fullPath))
            .Static("ExtractFullpath", (string fullPath) =>
            {
                // A lambda has one return value, so the two out values travel as a tuple. Plugin
                // name comes first, then file name; scripts depend on that order.
                LuaManager.ExtractFullpath(fullPath, out var pluginName, out var filename);
                return (pluginName, filename);
            })
            .Static("ExistFile", (string pluginName, string fileName) => LuaManager.ExistFile(pluginName, fileName))
            .StaticProperty("IsPluginEnvInited", () => LuaManager.IsPluginEnvInited)
            .StaticProperty("actualRunMode", () => LuaManager.actualRunMode)
            .StaticProperty("isInited", () => LuaManager.isInited)
            .StaticProperty("L", () => LuaManager.L)
            .StaticProperty("Instance", () => LuaManager.Instance)
            .Method("GeneratePluginPathCache", (LuaManager m) => m.GeneratePluginPathCache())
            .Method("DoFile", (LuaManager m, string fileName) => m.DoFileForLua(fileName))
            .Method("IsPluginLoaded", (LuaManager m, string pluginName) => m.IsPluginLoaded(pluginName))
            .Method("LaunchAllPlugin", (LuaManager m) => m.LaunchAllPlugin())
            .Method("GetPluginList", (LuaManager m, bool containsIgnored) => m.GetPluginList(containsIgnored))
            .Property("mode", m => m.mode, (m, v) => m.mode = v)
            .Property("pluginSearchPathInEditor", m => m.pluginSearchPathInEditor, (LuaManager m, string[] v) => m.pluginSearchPathInEditor = v)
            .Property("autoBoot", m => m.autoBoot, (m, v) => m.autoBoot = v)
            .Property("autoBootPlugin", m => m.autoBootPlugin, (LuaManager m, string v) => m.autoBootPlugin = v);

        // A null table is accepted and passed on to the behaviour. The luaObject property has no
        // setter, so scripts can read it but not assign it.
        r.Class<LuaBehaviour>("LuaBehaviour")
            .Method("__BindLuaTable", (LuaBehaviour b, LuaTable? table) => b.__BindLuaTable(table))
            .Property("luaObject", b => b.luaObject);
        // The call returns before func runs, because the waiter's routine yields the instruction
        // first; a null instruction means one frame. An exception from func is caught there and
        // goes to LuaErrorLog, not to the calling script.
        r.Class<LuaWaiter>("LuaWaiter")
            // The parameter goes back to the function as it came: a byte string stays bytes.
            .Method("ExecuteWhen", (LuaWaiter w, object? instruction, Action<object?> func, LuaReference? param) => w.ExecuteWhen(instruction, func, param));
        // ExistFile takes either a plugin and file name or a single url. The debug flag is static,
        // so a value set by one script is seen by all others.
        r.Class<LuaPluginUtil>("LuaPluginUtil")
            .Ctor(() => new LuaPluginUtil())
            .Static("ExistFile", (string pluginName, string fileName) => LuaPluginUtil.ExistFile(pluginName, fileName))
            .Static("ExistFile", (string url) => LuaPluginUtil.ExistFile(url))
            .Static("ExtractUrl", (string url) =>
            {
                // Returns the pair in the same order as LuaManager's ExtractFullpath entry: plugin
                // first, path second.
                LuaPluginUtil.ExtractUrl(url, out var plug, out var path);
                return (plug, path);
            })
            .StaticProperty("debug", () => LuaPluginUtil.debug, v => LuaPluginUtil.debug = v);
        // Callbacks are nullable, so a null action is passed through to the setter along with its
        // key. Only the back-click action has its own remove entry, and the pause callback
        // receives a bool.
        r.Class<BehaviourDelegate>("BehaviourDelegate")
            .Static("SetUpdate", (string key, Action? updateAction) => BehaviourDelegate.SetUpdate(key, updateAction))
            .Static("SetBackClickAction", (string key, Action? backClickAction) => BehaviourDelegate.SetBackClickAction(key, backClickAction))
            .Static("RemoveBackClickAction", (string key) => BehaviourDelegate.RemoveBackClickAction(key))
            .Static("SetOnPause", (string key, Action<bool>? onPause) => BehaviourDelegate.SetOnPause(key, onPause))
            .Static("isLayerTutorial", () => BehaviourDelegate.isLayerTutorial());
        r.Class<BehaviourAttacher>("BehaviourAttacher")
            .Method("AddBehaviour", (BehaviourAttacher a, Component c) => a.AddBehaviour(c))
            .Method("RemoveBehaviour", (BehaviourAttacher a, Component c) => a.RemoveBehaviour(c))
            .Method("RemoveAll", (BehaviourAttacher a) => a.RemoveAll())
            .Method("FindBehaviourByName", (BehaviourAttacher a, string name) => a.FindBehaviourByName(name))
            .Property("behaviourList", a => a.behaviourList, (BehaviourAttacher a, List<Component> v) => a.behaviourList = v)
            .Property("behaviourArray", a => a.behaviourArray);
        // The name RemoveTransfrom is spelled this way in C# too, and scripts must use it as is.
        // It drops one occurrence: a transform added twice is still listed once afterwards.
        // transformList is the live list, while transformArray is a new copy on each read, so
        // editing the array leaves the list unchanged.
        r.Class<TransformAttacher>("TransformAttacher")
            .Method("AddTransform", (TransformAttacher a, Transform t) => a.AddTransform(t))
            .Method("RemoveTransfrom", (TransformAttacher a, Transform t) => a.RemoveTransfrom(t))
            .Method("RemoveAll", (TransformAttacher a) => a.RemoveAll())
            .Method("FindTransformByName", (TransformAttacher a, string name) => a.FindTransformByName(name))
            .Property("transformList", a => a.transformList, (TransformAttacher a, List<Transform> v) => a.transformList = v)
            .Property("transformArray", a => a.transformArray);
    }
}
