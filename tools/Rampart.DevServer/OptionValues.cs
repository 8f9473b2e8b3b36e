namespace Rampart.DevServer;

/// <summary>Reading an option's value from a command line; shared by the dev server's command line and the app's.</summary>
public static class OptionValues
{
    /// <summary>The argument after <paramref name="i"/> as the value of option <paramref name="name"/>; false, with the error, when there is none.</summary>
    public static bool Take(IReadOnlyList<string> args, ref int i, string name, out string value, ref string? error)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"{name} needs a value";
            return false;
        }
        value = args[++i];
        return true;
    }
}
