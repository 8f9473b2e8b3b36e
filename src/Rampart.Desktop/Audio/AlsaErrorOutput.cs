using System.Runtime.InteropServices;

namespace Rampart.Desktop.Audio;

/// <summary>
/// Mutes ALSA's own error printing while the sound output is opened: on a machine without a sound card it
/// prints a dozen lines about missing cards, where one line of ours says what matters.
/// </summary>
internal static unsafe partial class AlsaErrorOutput
{
    private const string LibAsound = "libasound.so.2";

    public static void Mute() => SetHandler(&Ignore);

    public static void Restore() => SetHandler(null);

    private static void SetHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler(handler);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA, so nothing of it to mute.
        }
    }

    // ALSA's handler takes printf-style arguments after these; a handler that reads none of them may ignore them.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }

    [LibraryImport(LibAsound)]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);
}
