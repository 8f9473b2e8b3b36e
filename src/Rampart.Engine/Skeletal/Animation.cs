namespace Rampart.Engine.Skeletal;

/// <summary>An animation of an armature: its length, how often it plays, and its timelines and event keys.</summary>
public sealed partial class Animation
{
    public required string name { get; init; }
    /// <summary>Length in frames (at least 1).</summary>
    public required float frames { get; init; }
    public required float frameRate { get; init; }
    /// <summary>0 loops forever.</summary>
    public int playTimes { get; init; } = 1;
    /// <summary>Suggested cross-fade into this animation (seconds).</summary>
    public float fadeInTime { get; init; }
    /// <summary>Playback speed factor (the file's 1 / scale).</summary>
    public float speed { get; init; } = 1;
    public IReadOnlyList<BoneTimeline> bones { get; init; } = [];
    public IReadOnlyList<SlotTimeline> slots { get; init; } = [];
    public IReadOnlyList<DeformTimeline> deforms { get; init; } = [];
    public DrawOrderTimeline? drawOrder { get; init; }
    public IReadOnlyList<IkTimeline> ik { get; init; } = [];
    /// <summary>Event keys in time order.</summary>
    public IReadOnlyList<SkeletonEvent> events { get; init; } = [];

    /// <summary>Seconds of one play.</summary>
    public float duration => frames / frameRate;

    /// <summary>An animation of one frame or less plays once, as a pose.</summary>
    public bool isPose => frames <= 1;

    public override string ToString() => name;
}
