namespace Rampart.Shell.settings;

/// <summary>Which account server family a build talks to.</summary>
public enum BuildMode
{
    dev = 0,
    alpha = 1,
    dis = 2,
}
