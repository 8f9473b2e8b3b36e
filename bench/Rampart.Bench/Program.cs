using System.Reflection;
using Rampart.Bench;

// Every IBenchmark in this assembly is found by name; "all" runs each in turn.
var benchmarks = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: dotnet run -c Release --project bench/Rampart.Bench -- <name>|all [options]");
    foreach (var b in benchmarks) Console.WriteLine($"  {b.Name,-12} {b.Description}");
    return args.Length == 0 ? 1 : 0;
}

var rest = args[1..];
if (args[0] == "all")
{
    var code = 0;
    foreach (var b in benchmarks)
    {
        Console.WriteLine($"## {b.Name}: {b.Description}");
        code |= b.Run(rest);
        Console.WriteLine();
    }
    return code;
}

var chosen = benchmarks.FirstOrDefault(b => b.Name == args[0]);
if (chosen is null)
{
    Console.Error.WriteLine($"unknown benchmark '{args[0]}'; known: {string.Join(", ", benchmarks.Select(b => b.Name))}");
    return 2;
}
return chosen.Run(rest);
