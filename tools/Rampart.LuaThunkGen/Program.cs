using Rampart.LuaThunkGen;

// Usage: [repository root] (default: the current folder). Rewrites the generated files of src/Rampart.Lua.
var root = args.Length > 0 ? args[0] : Directory.GetCurrentDirectory();
foreach (var (path, text) in ThunkFamilies.Files())
{
    var full = Path.Combine(root, path);
    File.WriteAllText(full, text);
    Console.WriteLine("wrote " + path);
}
