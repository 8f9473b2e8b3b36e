namespace Rampart.Shell.startup.records;

/// <summary>The account server's full-info reply: server state, release and bundle records, game servers.</summary>
public sealed class VersionInfoData
{
    public int code = 1;
    public string msg = "";
    public int guid = 10000;
    public int serverId = 1;
    public int rate;
    public int fiveRate;
    public VersionInfoDetailData? rstInfo;

    public static VersionInfoData FromJson(string json) => RecordJson.Parse<VersionInfoData>(json);
}
