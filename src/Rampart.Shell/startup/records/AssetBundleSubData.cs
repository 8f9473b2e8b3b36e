namespace Rampart.Shell.startup.records;

/// <summary>One bundle of a group: its name in the manifest, download URLs and size.</summary>
public sealed class AssetBundleSubData
{
    public string name = "";
    public string[] urls = [];
    /// <summary>Size in bytes, for the download progress; 1 keeps a missing size from dividing by zero.</summary>
    public int filelength = 1;
}
