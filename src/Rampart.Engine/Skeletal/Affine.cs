using System.Numerics;

namespace Rampart.Engine.Skeletal;

/// <summary>
/// A 2D affine matrix in armature space (y down): (u, v) maps to (a·u + c·v + tx, b·u + d·v + ty).
/// </summary>
public struct Affine
{
    public float a, b, c, d, tx, ty;

    public Affine(float a, float b, float c, float d, float tx, float ty)
    {
        this.a = a;
        this.b = b;
        this.c = c;
        this.d = d;
        this.tx = tx;
        this.ty = ty;
    }

    public static Affine identity => new(1, 0, 0, 1, 0, 0);

    /// <summary>The matrix of a transform: skY turns the x axis, skX the y axis (radians).</summary>
    public static Affine FromTransform(float x, float y, float skX, float skY, float scX, float scY)
    {
        var (sinY, cosY) = MathF.SinCos(skY);
        var (sinX, cosX) = MathF.SinCos(skX);
        return new Affine(scX * cosY, scX * sinY, -scY * sinX, scY * cosX, x, y);
    }

    /// <summary>p·l: first l, then p.</summary>
    public static Affine operator *(in Affine p, in Affine l) => new(
        p.a * l.a + p.c * l.b, p.b * l.a + p.d * l.b,
        p.a * l.c + p.c * l.d, p.b * l.c + p.d * l.d,
        p.a * l.tx + p.c * l.ty + p.tx, p.b * l.tx + p.d * l.ty + p.ty);

    public readonly Vector2 Apply(float x, float y) => new(a * x + c * y + tx, b * x + d * y + ty);

    /// <summary>Angle of the x axis (radians).</summary>
    public readonly float rotation => MathF.Atan2(b, a);

    public readonly float determinant => a * d - b * c;

    public readonly Vector2 origin => new(tx, ty);

    /// <summary>The inverse; a singular matrix gives the identity, so a collapsed bind pose cannot spread NaN.</summary>
    public readonly Affine Inverse()
    {
        var det = determinant;
        if (det == 0 || !float.IsFinite(det)) return identity;
        var inv = 1 / det;
        return new Affine(d * inv, -b * inv, -c * inv, a * inv, (c * ty - d * tx) * inv, (b * tx - a * ty) * inv);
    }

    /// <summary>Left-multiplies the linear part by a rotation (radians); the origin stays.</summary>
    public void RotateLinear(float radians)
    {
        var (sin, cos) = MathF.SinCos(radians);
        (a, b) = (cos * a - sin * b, sin * a + cos * b);
        (c, d) = (cos * c - sin * d, sin * c + cos * d);
    }

    public readonly override string ToString() => $"[{a}, {b}, {c}, {d}, {tx}, {ty}]";
}
