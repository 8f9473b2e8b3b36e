namespace Rampart.Engine.Skeletal;

/// <summary>Translate (x, y offsets), rotate (rotate, skew; degrees unwrapped at load) and scale (x, y factors) keys of one bone.</summary>
public sealed class BoneTimeline
{
    public required int boneIndex { get; init; }
    public KeyFrames? translate { get; init; }
    public KeyFrames? rotate { get; init; }
    public KeyFrames? scale { get; init; }
}

/// <summary>Display index (stepped) and colour keys of one slot; colour keys carry the eight channels of <see cref="SlotColor"/>.</summary>
public sealed class SlotTimeline
{
    public required int slotIndex { get; init; }
    public KeyFrames? display { get; init; }
    public KeyFrames? color { get; init; }
}

/// <summary>Mesh deform keys: display-space displacements of every vertex (x, y pairs) of one mesh display.</summary>
public sealed class DeformTimeline
{
    public required int slotIndex { get; init; }
    public required int displayIndex { get; init; }
    public required KeyFrames keys { get; init; }
}

/// <summary>Draw-order keys (stepped): per key the whole order as setup slot indices, or null for the setup order.</summary>
public sealed class DrawOrderTimeline
{
    public required KeyFrames keys { get; init; }
    public required int[]?[] orders { get; init; }
}

/// <summary>IK keys: weight (tweened) and bendPositive (stepped, 1 or 0) of one constraint.</summary>
public sealed class IkTimeline
{
    public required int ikIndex { get; init; }
    public required KeyFrames keys { get; init; }
}
