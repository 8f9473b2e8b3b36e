namespace Rampart.Shell.startup.records;

/// <summary>One bundle group's manifest: its version, where to fetch it, and its bundles.</summary>
public sealed class AssetBundleData
{
    public string name = "";
    public int version;
    public string[] urls = [];
    public AssetBundleSubData[] resources = [];

    public static AssetBundleData FromJson(string json) => RecordJson.Parse<AssetBundleData>(json);
}
