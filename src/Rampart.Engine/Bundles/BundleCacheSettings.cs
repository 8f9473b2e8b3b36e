namespace Rampart.Engine.Bundles;

/// <summary>How the versioned bundle cache is set up; the app passes it in from its build settings.</summary>
public sealed record BundleCacheSettings
{
    /// <summary>The cache folder; null for "BundleCache" in the app's data folder.</summary>
    public string? cachePath { get; init; }

    /// <summary>
    /// The PEM public key (ECDSA P-256) that manifest bundles must be signed with; null in development, where
    /// manifests are not checked (with one warning).
    /// </summary>
    public string? manifestPublicKeyPem { get; init; }

    /// <summary>Free disk space a download must leave untouched.</summary>
    public long reservedFreeBytes { get; init; } = 16L << 20;

    /// <summary>The most bytes a download takes when no length is known for it (a manifest bundle, a record without one).</summary>
    public long unknownLengthLimit { get; init; } = 512L << 20;

    /// <summary>How long a download may go without receiving a byte (or connecting) before it fails.</summary>
    public TimeSpan stallTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The clock <see cref="stallTimeout"/> is measured on; tests give one they advance themselves.</summary>
    public TimeProvider time { get; init; } = TimeProvider.System;
}
