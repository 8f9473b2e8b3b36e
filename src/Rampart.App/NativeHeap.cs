using System.Runtime.InteropServices;

namespace Rampart.App;

/// <summary>
/// Hands the C library's free memory back to the system after a frame, in its idle time before the next: once a
/// second, and right after a long frame (one that loaded or built something, the moment most is freed). glibc
/// keeps what the process freed mapped for reuse: decoded images once drawn or uploaded, the JIT's and the loaders'
/// scratch memory, the arenas of the pool threads that decoded and downloaded. On the game that was about 20 MB of
/// a battle's resident memory that nothing reused; a trim takes 0.1 to 1.3 ms. Elsewhere (another C library,
/// another system) this does nothing.
/// </summary>
internal static class NativeHeap
{
    private const int EveryFrames = 60;
    private const int AfterLongFramesAtMostEvery = 10;
    private const double LongFrameSeconds = 1.0 / 60;

    private static bool _unavailable = !OperatingSystem.IsLinux();
    private static int _lastTrimFrame;

    public static void AfterFrame(int frame, double stepSeconds)
    {
        if (_unavailable) return;
        var since = frame - _lastTrimFrame;
        if (since < EveryFrames && (stepSeconds < LongFrameSeconds || since < AfterLongFramesAtMostEvery)) return;
        _lastTrimFrame = frame;
        try
        {
            malloc_trim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
        }
    }

    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);
}
