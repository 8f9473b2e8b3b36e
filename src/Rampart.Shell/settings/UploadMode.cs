namespace Rampart.Shell.settings;

/// <summary>A second build setting, read only by scripts.</summary>
public enum UploadMode
{
    normal = 0,
    alpha = 1,
}
