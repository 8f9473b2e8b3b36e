namespace Rampart.Engine.Skeletal;

/// <summary>
/// A mesh: triangles over vertices in display space, optionally skinned to several bones. For a skinned mesh the
/// per-(vertex, bone) bind positions and deform factors are computed once at load.
/// </summary>
public sealed class MeshDisplayData : DisplayData
{
    public required AtlasRegion region { get; init; }
    /// <summary>x, y pairs in display space.</summary>
    public required float[] vertices { get; init; }
    /// <summary>Texture coordinates (0..1 of the whole texture), u, v pairs.</summary>
    public required float[] uvs { get; init; }
    public required int[] triangles { get; init; }
    public int vertexCount => vertices.Length / 2;

    /// <summary>Null for an unskinned mesh.</summary>
    public MeshWeights? weights { get; init; }
}

/// <summary>
/// Skinning of a mesh: per vertex a run of influences; each influence names a bone, its weight, the vertex in that
/// bone's bind space (q = BP⁻¹·SP·v) and the linear map taking a display-space deform into that space.
/// </summary>
public sealed class MeshWeights
{
    /// <summary>Per vertex, the index of its first influence; one more entry ends the last run.</summary>
    public required int[] firstInfluence { get; init; }
    public required int[] bones { get; init; }
    public required float[] weights { get; init; }
    /// <summary>x, y per influence.</summary>
    public required float[] bindPositions { get; init; }
    /// <summary>a, b, c, d per influence: BP⁻¹lin·SPlin.</summary>
    public required float[] deformMaps { get; init; }
}
