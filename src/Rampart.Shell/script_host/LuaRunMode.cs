namespace Rampart.Shell.script_host;

/// <summary>Where the scripts are meant to come from; the launcher records it, nothing depends on it.</summary>
public enum LuaRunMode
{
    Editor = 0,
    AssetBundle = 1,
}
