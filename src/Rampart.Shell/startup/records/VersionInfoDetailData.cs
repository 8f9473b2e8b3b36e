namespace Rampart.Shell.startup.records;

/// <summary>The detail of a full-info reply.</summary>
public sealed class VersionInfoDetailData
{
    /// <summary>1 open, 0 down for maintenance, -1 account blocked, -2 account deleted.</summary>
    public int serverCode = 1;
    public string serverMsg = "";
    /// <summary>Base URL of another account server to switch to, when long enough to be one.</summary>
    public string serverUrl = "";
    public bool hasUpdate;
    public bool forceUpdate;
    public string[] urls = [];
    public string releasenotes = "";
    public AssetBundleData? bundleManifest;
    public AssetBundleData? luaManifest;
    public ServerInfoSubData[]? serverInfos;
}
