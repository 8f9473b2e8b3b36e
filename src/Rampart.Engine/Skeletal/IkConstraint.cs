/*
 * Turns one bone, or a bone and its parent, toward a target bone by rewriting world matrices;
 * local poses stay untouched. Apply reads the world matrices of the bone, its parent and the
 * target, so these must already hold the current pose. SetToSetupPose restores the weight and bend
 * direction that Apply works from.
 */
using System.Numerics;

namespace Rampart.Engine.Skeletal;

/// <summary>An IK constraint of a skeleton; animations may change its weight and bend direction.</summary>
public sealed class IkConstraint
{
    internal IkConstraint(IkData data, Bone bone, Bone target)
    {
        this.data = data;
        this.bone = bone;
        this.target = target;
        SetToSetupPose();
    }

    public IkData data { get; }
    public Bone bone { get; }
    public Bone target { get; }
    public float weight;
    public bool bendPositive;

    public void SetToSetupPose()
    {
        weight = data.weight;
        bendPositive = data.bendPositive;
    }

    /// <summary>Bends the chain's world matrices toward the target; runs right after the bone's own world matrix.</summary>
    internal void Apply()
    {
        if (weight <= 0) return;
        var t = target.world.origin;
        if (data.chain == 0)
        {
            var origin = bone.world.origin;
            bone.world.RotateLinear(weight * Wrap(Angle(t - origin) - bone.world.rotation));
            return;
        }
        var parent = bone.parent!;
        var p = parent.world.origin;
        var c = bone.world.origin;
        var l1 = Vector2.Distance(c, p);
        var l2 = bone.data.length * new Vector2(bone.world.a, bone.world.b).Length();
        var dir = t - p;
        var l = dir.Length();
        if (l <= 0) return;
        // Law of cosines: h is the joint's foot along dir as a fraction of l, r2 its squared
        // distance from that line. Lengths 3 and 4 with the target at 5 give h = 0.36 and r2 = 9 -
        // 3.24 = 5.76.
        var h = (l1 * l1 - l2 * l2 + l * l) / (2 * l * l);
        var r2 = l1 * l1 - h * h * l * l;
        float jointAngle;
        if (r2 >= 0)
        {
            var r = MathF.Sqrt(r2) / l;
            var sign = bendPositive ? -1f : 1f;
            if (parent.parent is { } grand && grand.world.determinant < 0) sign = -sign;
            var joint = p + h * dir + sign * r * new Vector2(-dir.Y, dir.X);
            jointAngle = Angle(joint - p);
        }
        else
        {
            // The two lengths cannot meet at the target: aim straight at it, or directly away when
            // it is too near and the parent is the shorter bone.
            jointAngle = Angle(dir);
            if (l < MathF.Abs(l1 - l2) && l1 < l2) jointAngle += MathF.PI;
        }
        var delta = Wrap(jointAngle - Angle(c - p));
        var turn = weight * delta;
        parent.world.RotateLinear(turn);
        var (sin, cos) = MathF.SinCos(turn);
        var offset = c - p;
        var moved = p + new Vector2(cos * offset.X - sin * offset.Y, sin * offset.X + cos * offset.Y);
        var childAngle = bone.world.rotation;
        // At weight 1 the terms cancel to the angle from the moved joint to the target.
        var newAngle = childAngle + turn + weight * Wrap(Angle(t - moved) - delta - childAngle);
        bone.world.RotateLinear(newAngle - childAngle);
        (bone.world.tx, bone.world.ty) = (moved.X, moved.Y);
    }

    private static float Angle(Vector2 v) => MathF.Atan2(v.Y, v.X);

    /// <summary>An angle in radians brought into (-π, π].</summary>
    internal static float Wrap(float radians)
    {
        // % keeps the sign, so one correction is enough: 3π/2 becomes -π/2.
        var r = radians % (2 * MathF.PI);
        if (r > MathF.PI) r -= 2 * MathF.PI;
        else if (r <= -MathF.PI) r += 2 * MathF.PI;
        return r;
    }
}
