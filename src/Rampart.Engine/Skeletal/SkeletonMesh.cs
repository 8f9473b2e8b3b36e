/*
 * Turns a skeleton's current pose into tinted, textured quads in screen space and hands them to a
 * draw list. Build walks the slots in draw order and passes each visible display to AddImage or
 * AddMesh, which append to two parallel buffers: four vertices and one blend mode per quad.
 * quadCount marks how much of those buffers is valid, and Submit and CopyFrom read only that
 * range. Build or CopyFrom has to run before Submit has anything to draw.
 */
using System.Numerics;
using Rampart.Engine.Rendering;

namespace Rampart.Engine.Skeletal;

/// <summary>
/// The drawn form of a posed skeleton: screen-space quads (images as quads, mesh triangles as quads whose last
/// corner repeats the third) with their blend modes, back to front. Buffers grow to the largest pose and are
/// reused, so building a frame allocates nothing.
/// </summary>
public sealed class SkeletonMesh
{
    private DrawVertex[] _vertices = new DrawVertex[64];
    private BlendMode[] _blends = new BlendMode[16];
    /// <summary>
    /// Scratch x, y pairs for the vertices of one mesh, already mapped to the screen despite the
    /// name; AddMesh overwrites it for each mesh.
    /// </summary>
    private float[] _world = new float[64];

    public Texture? texture { get; private set; }
    public int quadCount { get; private set; }
    /// <summary>
    /// A view of the live buffer, not a copy: the next Build overwrites what it shows, so keeping a
    /// pose takes CopyFrom.
    /// </summary>
    public ReadOnlySpan<DrawVertex> vertices => _vertices.AsSpan(0, quadCount * 4);
    public ReadOnlySpan<BlendMode> blends => _blends.AsSpan(0, quadCount);

    /// <summary>Builds the quads of <paramref name="skeleton"/>'s current world pose, mapped by <paramref name="toScreen"/> and tinted.</summary>
    public void Build(Skeleton skeleton, in Affine toScreen, Color tint, Texture atlasTexture)
    {
        texture = atlasTexture;
        quadCount = 0;
        var tintAll = tint * skeleton.color;
        foreach (var slot in skeleton.drawOrder)
        {
            var display = slot.display;
            if (display is null) continue;
            // Clamped only after the tints are multiplied, so a slot multiplier above 1 can lift a
            // darker tint: 0.5 * 1.5 gives 0.75.
            var c = Clamp(tintAll * slot.color.multiplier);
            if (c.a <= 0) continue;
            var color = c.ToColor32();
            var blend = slot.data.blendMode;
            if (display is ImageDisplayData image) AddImage(slot, image, toScreen, color, blend);
            else if (display is MeshDisplayData mesh) AddMesh(skeleton.bones, slot, mesh, toScreen, color, blend);
        }
    }

    /// <summary>Adds the quads to a draw list, multiplied by <paramref name="multiply"/>; consecutive quads of one blend mode share a batch.</summary>
    public void Submit(DrawList list, Color multiply, BlendMode? blendOverride = null)
    {
        if (texture is null) return;
        // White leaves each channel as it is, so the stored vertices can go out without passing
        // through Tint.
        var plain = multiply == Color.white;
        var m = multiply.ToColor32();
        for (var q = 0; q < quadCount; q++)
        {
            var v = q * 4;
            var blend = blendOverride ?? _blends[q];
            if (plain) list.AddQuad(texture, _vertices[v], _vertices[v + 1], _vertices[v + 2], _vertices[v + 3], null, blend);
            else list.AddQuad(texture, Tint(_vertices[v], m), Tint(_vertices[v + 1], m), Tint(_vertices[v + 2], m), Tint(_vertices[v + 3], m), null, blend);
        }
    }

    /// <summary>Copies another mesh's quads (for trails of earlier poses).</summary>
    public void CopyFrom(SkeletonMesh other)
    {
        texture = other.texture;
        quadCount = 0;
        Reserve(other.quadCount);
        other.vertices.CopyTo(_vertices);
        other.blends.CopyTo(_blends);
        quadCount = other.quadCount;
    }

    private void AddImage(Slot slot, ImageDisplayData image, in Affine toScreen, Color32 color, BlendMode blend)
    {
        var s = slot.bone.world * image.transform;
        var m = toScreen * s;
        Reserve(quadCount + 1);
        var v = quadCount * 4;
        for (var i = 0; i < 4; i++)
        {
            var p = m.Apply(image.corners[i].X, image.corners[i].Y);
            _vertices[v + i] = new DrawVertex(p, image.uvs[i], color);
        }
        _blends[quadCount++] = blend;
    }

    private void AddMesh(Bone[] bones, Slot slot, MeshDisplayData mesh, in Affine toScreen, Color32 color, BlendMode blend)
    {
        var count = mesh.vertexCount;
        if (_world.Length < count * 2) _world = new float[Math.Max(count * 2, _world.Length * 2)];
        var deform = slot.deform;
        var vertices = mesh.vertices;
        // A weighted vertex is blended from the world transforms of its own bones, so neither the
        // slot's bone nor mesh.transform is applied in this branch.
        if (mesh.weights is { } w)
        {
            for (var i = 0; i < count; i++)
            {
                float dx = deform?[2 * i] ?? 0, dy = deform?[2 * i + 1] ?? 0;
                float x = 0, y = 0;
                // Entry i + 1 closes the range of vertex i, so the table needs count + 1 entries:
                // with 0, 2, 5, vertex 1 uses influences 2 to 4.
                for (var k = w.firstInfluence[i]; k < w.firstInfluence[i + 1]; k++)
                {
                    ref readonly var bone = ref bones[w.bones[k]].world;
                    // The deform is in display space but the bind position is in the bone's space,
                    // so a 2x2 matrix per influence, stored column by column, turns dx, dy into
                    // bone space before they are added.
                    var qx = w.bindPositions[2 * k] + w.deformMaps[4 * k] * dx + w.deformMaps[4 * k + 2] * dy;
                    var qy = w.bindPositions[2 * k + 1] + w.deformMaps[4 * k + 1] * dx + w.deformMaps[4 * k + 3] * dy;
                    var weight = w.weights[k];
                    x += weight * (bone.a * qx + bone.c * qy + bone.tx);
                    y += weight * (bone.b * qx + bone.d * qy + bone.ty);
                }
                var p = toScreen.Apply(x, y);
                (_world[2 * i], _world[2 * i + 1]) = (p.X, p.Y);
            }
        }
        else
        {
            // Without weights the vertex and its deform are both in display space, so they are
            // added first and one combined transform serves the whole mesh.
            var m = toScreen * (slot.bone.world * mesh.transform);
            for (var i = 0; i < count; i++)
            {
                var p = m.Apply(vertices[2 * i] + (deform?[2 * i] ?? 0), vertices[2 * i + 1] + (deform?[2 * i + 1] ?? 0));
                (_world[2 * i], _world[2 * i + 1]) = (p.X, p.Y);
            }
        }
        var triangles = mesh.triangles;
        var uvs = mesh.uvs;
        Reserve(quadCount + triangles.Length / 3);
        for (var t = 0; t < triangles.Length; t += 3)
        {
            var v = quadCount * 4;
            for (var corner = 0; corner < 3; corner++)
            {
                var i = triangles[t + corner];
                _vertices[v + corner] = new DrawVertex(new Vector2(_world[2 * i], _world[2 * i + 1]), new Vector2(uvs[2 * i], uvs[2 * i + 1]), color);
            }
            _vertices[v + 3] = _vertices[v + 2];
            _blends[quadCount++] = blend;
        }
    }

    private void Reserve(int quads)
    {
        // _vertices is kept at four times the length of _blends, so one check covers both. Asking
        // for 17 quads with room for 16 grows to 32 quads and 128 vertices, and Array.Resize keeps
        // the quads already added.
        if (_blends.Length >= quads) return;
        var size = Math.Max(quads, _blends.Length * 2);
        Array.Resize(ref _blends, size);
        Array.Resize(ref _vertices, size * 4);
    }

    /// <summary>
    /// Multiplies each channel as integers and rounds down: 128 by 128 gives 16384 / 255 = 64, and
    /// 255 leaves a channel unchanged.
    /// </summary>
    private static DrawVertex Tint(in DrawVertex v, Color32 m) => v with
    {
        color = new Color32((byte)(v.color.r * m.r / 255), (byte)(v.color.g * m.g / 255), (byte)(v.color.b * m.b / 255), (byte)(v.color.a * m.a / 255)),
    };

    private static Color Clamp(Color c) => new(Math.Clamp(c.r, 0, 1), Math.Clamp(c.g, 0, 1), Math.Clamp(c.b, 0, 1), Math.Clamp(c.a, 0, 1));
}
