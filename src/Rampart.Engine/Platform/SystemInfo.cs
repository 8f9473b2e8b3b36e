using System.Runtime.InteropServices;
using Rampart.Engine.Logging;

namespace Rampart.Engine.Platform;

/// <summary>Facts about the device the app runs on.</summary>
public static class SystemInfo
{
    /// <summary>Name of the file in the data folder that holds <see cref="deviceUniqueIdentifier"/>.</summary>
    public const string DeviceIdFileName = "device-id";

    private static (string dataPath, string id)? _deviceId;

    /// <summary>The machine's maker and model ("LENOVO 20XW"), or "Unknown" when the system does not tell.</summary>
    public static string deviceModel
    {
        get
        {
            // Linux publishes the firmware's description; other systems would need a native query.
            var parts = new[] { "sys_vendor", "product_name" }
                .Select(name => ReadSmallFile(Path.Combine("/sys/devices/virtual/dmi/id", name)))
                .Where(p => !string.IsNullOrEmpty(p))
                .ToArray();
            return parts.Length > 0 ? string.Join(' ', parts) : "Unknown";
        }
    }

    /// <summary>The machine's network name.</summary>
    public static string deviceName => Environment.MachineName;

    /// <summary>The operating system's description and the processor architecture ("Linux 6.1.0-18-amd64 #1 SMP … X64").</summary>
    public static string operatingSystem => $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}";

    /// <summary>Memory the app may use, in megabytes: the physical memory, or a lower limit set for the process (a container's).</summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>
    /// A random identifier (32 hex digits) made on first use and kept in the file <see cref="DeviceIdFileName"/> of the
    /// data folder, so it stays the same for every run on that folder. It is not kept in the preferences, which the
    /// game may delete as a whole. When the file cannot be written, the identifier lasts for this run only (logged).
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            var dataPath = EngineHost.RequireCurrent().dataPath;
            if (_deviceId is { } known && known.dataPath == dataPath) return known.id;
            var id = LoadOrCreateDeviceId(Path.Combine(dataPath, DeviceIdFileName));
            _deviceId = (dataPath, id);
            return id;
        }
    }

    private static string LoadOrCreateDeviceId(string path)
    {
        var stored = ReadSmallFile(path);
        if (stored is { Length: 32 } && stored.All(char.IsAsciiHexDigitLower)) return stored;
        if (stored is not null) ConsoleLog.Warning($"device id file '{path}' does not hold an id; making a new one");

        var id = Guid.NewGuid().ToString("N");
        var temporary = path + ".tmp";
        try
        {
            // Written aside and renamed, so a crash never leaves a half-written id behind.
            File.WriteAllText(temporary, id);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ConsoleLog.Error($"cannot store the device id in '{path}': {ex.Message}; it will change on the next run");
        }
        return id;
    }

    private static string? ReadSmallFile(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
