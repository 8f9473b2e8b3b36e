namespace Rampart.Testing;

/// <summary>
/// A flow of work of its own on the calling thread: an engine started in it is current there and nowhere else,
/// so that one test can drive two engines side by side.
/// </summary>
public sealed class SeparateFlow
{
    private ExecutionContext _context = ExecutionContext.Capture()!.CreateCopy();

    /// <summary>Runs <paramref name="work"/> in this flow; what it makes current stays current for the next call.</summary>
    public T Run<T>(Func<T> work)
    {
        var result = default(T)!;
        ExecutionContext.Run(_context, _ =>
        {
            result = work();
            _context = ExecutionContext.Capture()!;
        }, null);
        return result;
    }

    public void Run(Action work) => Run(() => { work(); return 0; });
}
