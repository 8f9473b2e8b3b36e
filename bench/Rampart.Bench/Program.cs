// Benchmarks by name: dotnet run -c Release --project bench/Rampart.Bench -- <name>
var benchmarks = new Dictionary<string, Action<string[]>>(StringComparer.OrdinalIgnoreCase)
{
    ["lua"] = Rampart.Bench.Lua.LuaCallBench.Run,
};

if (args.Length == 0 || !benchmarks.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: Rampart.Bench <{string.Join("|", benchmarks.Keys)}> [options]");
    return 2;
}
run(args[1..]);
return 0;
