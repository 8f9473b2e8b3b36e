namespace Rampart.Testing;

/// <summary>Runs work on a thread of its own (in the caller's flow, so the caller's engine is current there) and hands back what it threw.</summary>
public static class OffThread
{
    public static Exception? Run(Action work)
    {
        Exception? thrown = null;
        var thread = new Thread(() =>
        {
            try { work(); }
            catch (Exception ex) { thrown = ex; }
        });
        thread.Start();
        thread.Join();
        return thrown;
    }
}
