using System.Numerics;

namespace Rampart.Engine.Skeletal;

/// <summary>
/// A bone of a skeleton: its local pose (parent space, set by animations) and its world matrix in armature
/// space, computed by <see cref="Skeleton.UpdateWorldTransform"/>.
/// </summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        this.data = data;
        this.parent = parent;
        SetToSetupPose();
    }

    public BoneData data { get; }
    public Bone? parent { get; }
    public string name => data.name;

    public float x, y;
    /// <summary>Skews in radians: skewY turns the x axis, skewX the y axis.</summary>
    public float skewX, skewY;
    public float scaleX, scaleY;

    /// <summary>The world matrix (armature space, y down).</summary>
    public Affine world;

    public Vector2 worldPosition => world.origin;

    /// <summary>World angle of the bone's x axis in degrees (clockwise on screen).</summary>
    public float worldRotation => world.rotation * 180 / MathF.PI;

    public void SetToSetupPose()
    {
        (x, y, skewX, skewY, scaleX, scaleY) = (data.x, data.y, data.skewX, data.skewY, data.scaleX, data.scaleY);
    }

    /// <summary>Computes <see cref="world"/> from the local pose and the parent's world matrix, by the inherit flags.</summary>
    internal void UpdateWorld()
    {
        if (parent is null)
        {
            world = Affine.FromTransform(x, y, skewX, skewY, scaleX, scaleY);
            return;
        }
        var p = parent.world;
        var (skX, skY) = (skewX, skewY);
        if (data.inheritScale)
        {
            if (!data.inheritRotation)
            {
                var parentRotation = p.rotation;
                skX -= parentRotation;
                skY -= parentRotation;
            }
            world = p * Affine.FromTransform(x, y, skX, skY, scaleX, scaleY);
            if (!data.inheritTranslation) (world.tx, world.ty) = (x, y);
            return;
        }
        var position = data.inheritTranslation ? p.Apply(x, y) : new Vector2(x, y);
        if (data.inheritRotation)
        {
            var parentRotation = p.rotation;
            if (p.determinant < 0)
            {
                var skew = skX - skY + (data.inheritReflection ? MathF.PI : 0);
                skY = parentRotation - skY;
                skX = skY + skew;
            }
            else
            {
                skX += parentRotation;
                skY += parentRotation;
            }
        }
        world = Affine.FromTransform(position.X, position.Y, skX, skY, scaleX, scaleY);
    }

    public override string ToString() => name;
}
