using Rampart.Engine.Bundles;

namespace Rampart.BundleTool;

/// <summary>One bundle written by a build: its name, content hash, file length, and whether the app package carries it.</summary>
public sealed record BuiltBundle(string name, Hash128 hash, long length, bool shipped);
