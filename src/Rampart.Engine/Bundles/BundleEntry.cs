namespace Rampart.Engine.Bundles;

/// <summary>One asset of a bundle's index: its path, kind, and where its payload lies in the data section.</summary>
public readonly record struct BundleEntry(string path, BundleAssetKind kind, long offset, long length);
