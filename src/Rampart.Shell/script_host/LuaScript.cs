using Rampart.Engine.Logging;
using Rampart.Lua;

namespace Rampart.Shell.script_host;

/// <summary>
/// A scene component that makes an instance of a plugin's Lua class for its own object when it is created: the
/// class file is found by <see cref="guid"/> in the script reference table. The instance gets <c>hostObject</c>
/// and <c>transform</c> and is bound, so its <c>update</c> runs every frame.
/// </summary>
public class LuaScript : LuaBehaviour
{
    /// <summary>Identifies the class's script file in <see cref="LuaReferenceCache"/>.</summary>
    public string guid = "";

    protected override void Awake()
    {
        var path = LuaReferenceCache.GUIDToPath(guid);
        LuaManager.ExtractFullpath(path, out var pluginName, out var className);
        try
        {
            LuaManager.UseFile(pluginName, className);
            if (LuaManager.FindLuaVar(pluginName, className) is not LuaTable luaClass)
            {
                ConsoleLog.Error(string.Format("Can not find lua class in plugin = {0},class = {1}", pluginName, className));
                return;
            }
            __BindLuaTable(Instantiate(luaClass, pluginName, className));
        }
        catch (Exception ex)
        {
            LuaErrorLog.Report(ex, $"creating {className} for {sceneObject.name}", pluginName);
        }
    }

    private LuaTable Instantiate(LuaTable luaClass, string pluginName, string className)
    {
        using (luaClass)
        {
            using var create = luaClass["new"] as LuaFunction
                ?? throw new InvalidOperationException($"class {className} of plugin {pluginName} has no function 'new'");
            var instance = create.Call().FirstOrDefault() as LuaTable
                ?? throw new InvalidOperationException($"{className}.new of plugin {pluginName} gave no table");
            instance["hostObject"] = sceneObject;
            instance["transform"] = transform;
            return instance;
        }
    }
}
