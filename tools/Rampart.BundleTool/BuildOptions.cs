namespace Rampart.BundleTool;

/// <summary>The options of one build: the signing key file, the manifests' version, the content server's base URL.</summary>
public sealed record BuildOptions
{
    public string? signKeyPath { get; init; }
    public int version { get; init; } = 1;

    /// <summary>When set, the records list each bundle at base URL + "/" + group + "/" + bundle; else no URLs.</summary>
    public string? baseUrl { get; init; }
}
