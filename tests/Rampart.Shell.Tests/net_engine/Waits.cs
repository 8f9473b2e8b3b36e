namespace Rampart.Shell.Tests.net_engine;

/// <summary>
/// Waits for something another thread does, failing after a deadline: one long enough for a machine busy with
/// other work, since it only bounds how long a failing test takes.
/// </summary>
internal static class Waits
{
    public static void Until(Func<bool> condition, string what, int timeoutMsec = 20_000)
    {
        var deadline = Environment.TickCount64 + timeoutMsec;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException($"{what} did not happen within {timeoutMsec} ms");
            Thread.Sleep(1);
        }
    }
}
