namespace Rampart.Engine.Skeletal;

/// <summary>A bone of an armature as the file sets it up: its parent, setup pose (in parent space) and inherit flags.</summary>
public sealed class BoneData
{
    public required int index { get; init; }
    public required string name { get; init; }
    /// <summary>Index of the parent bone in the armature's list; -1 for a root.</summary>
    public int parentIndex { get; internal set; } = -1;
    public float x { get; init; }
    public float y { get; init; }
    /// <summary>Skew of the y axis (radians).</summary>
    public float skewX { get; init; }
    /// <summary>Skew of the x axis, the bone's rotation (radians).</summary>
    public float skewY { get; init; }
    public float scaleX { get; init; } = 1;
    public float scaleY { get; init; } = 1;
    public float length { get; init; }
    public bool inheritTranslation { get; init; } = true;
    public bool inheritRotation { get; init; } = true;
    public bool inheritScale { get; init; } = true;
    public bool inheritReflection { get; init; } = true;

    public override string ToString() => name;
}
