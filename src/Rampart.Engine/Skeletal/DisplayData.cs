namespace Rampart.Engine.Skeletal;

/// <summary>One display of a slot: an image, a mesh, or a kind that is not drawn (bounding boxes, nested armatures).</summary>
public abstract class DisplayData
{
    public required string name { get; init; }
    /// <summary>Placement of the display in its bone's space.</summary>
    public Affine transform { get; init; } = Affine.identity;

    public override string ToString() => name;
}

/// <summary>A display that is read but not drawn: a bounding box or a nested armature.</summary>
public sealed class OtherDisplayData : DisplayData
{
    /// <summary>The file's display type ("boundingBox", "armature").</summary>
    public required string type { get; init; }
}
