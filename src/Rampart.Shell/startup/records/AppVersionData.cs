/*
 * Carries the release details that FromJson reads by exact field name, so renaming a field
 * silently leaves it at its initial value.
 */
namespace Rampart.Shell.startup.records;

/// <summary>The app-version reply.</summary>
public sealed class AppVersionData
{
    public string packageId = "";
    public string version = "";
    public string language = "";
    public bool hasUpdate;
    public bool forceUpdate;
    public string[] urls = [];
    public string releasenotes = "";

    public static AppVersionData FromJson(string json) => RecordJson.Parse<AppVersionData>(json);
}
