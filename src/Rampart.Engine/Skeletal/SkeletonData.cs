namespace Rampart.Engine.Skeletal;

/// <summary>
/// A skeleton file (DragonBones 5.5 JSON, _ske.json) read against its texture atlas: its armatures, ready to be
/// instantiated as skeletons. Immutable and shared by every skeleton made from it.
/// </summary>
public sealed class SkeletonData
{
    public required string name { get; init; }
    public required float frameRate { get; init; }
    public required IReadOnlyList<ArmatureData> armatures { get; init; }
    public required TextureAtlas atlas { get; init; }

    /// <summary>The first armature.</summary>
    public ArmatureData defaultArmature => armatures[0];

    public ArmatureData? FindArmature(string armatureName)
    {
        foreach (var a in armatures)
            if (a.name == armatureName) return a;
        return null;
    }

    public override string ToString() => name;
}
