namespace Rampart.Engine.Skeletal;

/// <summary>An inverse-kinematics constraint: one bone (chain 0) or a bone and its parent (chain 1) reach for a target.</summary>
public sealed class IkData
{
    public required string name { get; init; }
    public required int boneIndex { get; init; }
    public required int targetIndex { get; init; }
    /// <summary>0: the bone aims at the target; 1: the bone and its parent bend to reach it.</summary>
    public int chain { get; init; }
    public bool bendPositive { get; init; } = true;
    public float weight { get; init; } = 1;
}
