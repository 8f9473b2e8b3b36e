namespace Rampart.Bench;

/// <summary>One benchmark of the harness, run by name: <c>dotnet run -c Release --project bench/Rampart.Bench -- NAME</c>.</summary>
public interface IBenchmark
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }

    /// <summary>One line saying what it measures.</summary>
    string Description { get; }

    /// <summary>Runs and prints a table of results to stdout; returns the process exit code.</summary>
    int Run(string[] args);
}
