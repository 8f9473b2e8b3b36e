using System.Diagnostics;
using Rampart.Engine.Logging;

namespace Rampart.Engine.Platform;

/// <summary>
/// Opens http and https URLs in the system's browser. The URL is handed to the opener as one argument
/// (or to the Windows shell's open verb), never to a command shell, so its text cannot become a command.
/// </summary>
internal static class UrlLauncher
{
    private const int NoSuchFile = 2;

    /// <summary>Starts the process; tests replace it to see what would have been started.</summary>
    internal static Action<ProcessStartInfo> start = info => Process.Start(info)?.Dispose();

    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            ConsoleLog.Warning($"refused to open URL '{url}': only absolute http and https URLs are opened");
            return false;
        }
        var info = LaunchFor(uri.AbsoluteUri, OperatingSystem.IsWindows(), OperatingSystem.IsMacOS());
        try
        {
            start(info);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // One line: the machine lacks a tool, which a stack trace of this call would not explain.
            var cause = ex is System.ComponentModel.Win32Exception { NativeErrorCode: NoSuchFile }
                ? $"the URL opener '{info.FileName}' is not installed"
                : $"{info.FileName} failed: {ex.Message}";
            ConsoleLog.Error($"could not open URL '{uri.AbsoluteUri}': {cause}", stackTrace: "");
            return false;
        }
    }

    internal static ProcessStartInfo LaunchFor(string url, bool windows, bool macOS)
    {
        if (windows) return new ProcessStartInfo(url) { UseShellExecute = true };
        var info = new ProcessStartInfo(macOS ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }
}
