using System.Reflection;

namespace Rampart.Bench;

/// <summary>Where the programs the benchmarks start were built (the app, the dev server, the stand-in bot): recorded in this assembly's metadata by its build.</summary>
internal static class BuiltAssemblies
{
    public static string PathOf(string assemblyName) =>
        typeof(BuiltAssemblies).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == assemblyName).Value!;
}
