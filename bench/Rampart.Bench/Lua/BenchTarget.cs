namespace Rampart.Bench.Lua;

/// <summary>A host object with the shapes the benchmark calls: a static, an instance method, a property.</summary>
public sealed class BenchTarget
{
    public double Factor { get; set; } = 1;

    public static double Add(double a, double b) => a + b;

    public double Scale(double value) => value * Factor;
}
