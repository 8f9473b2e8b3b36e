/*
 * Parses the server-state reply, in which an omitted code reads as 1, not 0.
 */
namespace Rampart.Shell.startup.records;

/// <summary>The server-state reply.</summary>
public sealed class ServerStateData
{
    public int code = 1;
    public string msg = "";
    public string url = "";

    public static ServerStateData FromJson(string json) => RecordJson.Parse<ServerStateData>(json);
}
