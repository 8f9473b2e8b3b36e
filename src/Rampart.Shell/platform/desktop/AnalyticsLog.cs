using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Rampart.Engine.Logging;
using Rampart.Engine.Platform;
using Rampart.Shell.platform.host;

namespace Rampart.Shell.platform.desktop;

/// <summary>
/// Where the desktop reports analytics: one JSON line per call in the data folder's "analytics.jsonl", holding
/// the time, the service, the call and its arguments.
/// </summary>
public static class AnalyticsLog
{
    public const string FileName = "analytics.jsonl";

    // A script's sum may be NaN or infinite (a division by zero); the host takes it, so the log must too.
    private static readonly JsonSerializerOptions Options = new() { NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };

    public static string path => Path.Combine(Application.dataPath, FileName);

    public static void Append(string service, string call, IEnumerable<object?> args)
    {
        var line = JsonSerializer.Serialize(new
        {
            time = DateTime.UtcNow.ToString("O"),
            service,
            call,
            args = args.Select(ArgumentValue).ToArray(),
        }, Options);
        try
        {
            using var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            // A write cut short earlier (a full disk, a crash) left a line without its end; this record starts its own.
            if (file.Length > 0)
            {
                file.Seek(-1, SeekOrigin.End);
                if (file.ReadByte() != '\n') file.WriteByte((byte)'\n');
            }
            file.Write(Encoding.UTF8.GetBytes(line + "\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Analytics must never stop the game.
            ConsoleLog.Warning($"cannot append to '{path}': {ex.Message}; {service} {call} not recorded");
        }
    }

    private static object? ArgumentValue(object? arg) => arg switch
    {
        HostObject o => o.description,
        HostProxy p => p.interfaceName,
        IReadOnlyDictionary<string, string> map => map,
        _ => arg,
    };
}
