namespace Rampart.Engine.Skeletal;

/// <summary>A slot of a skeleton: the bone it follows, its current colour, display and mesh deforms.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        this.data = data;
        this.bone = bone;
        deforms = new float[data.displays.Count][];
        for (var i = 0; i < deforms.Length; i++)
            if (data.displays[i] is MeshDisplayData mesh) deforms[i] = new float[mesh.vertices.Length];
        SetToSetupPose();
    }

    public SlotData data { get; }
    public Bone bone { get; }
    public string name => data.name;

    public SlotColor color;

    /// <summary>Index into the slot's displays; -1 (or any index without a display) shows nothing.</summary>
    public int displayIndex;

    /// <summary>The display shown now, or null.</summary>
    public DisplayData? display => displayIndex >= 0 && displayIndex < data.displays.Count ? data.displays[displayIndex] : null;

    /// <summary>Per display, the mesh deform (display-space displacements, x, y pairs); empty for non-meshes.</summary>
    internal readonly float[]?[] deforms;

    /// <summary>The current deform of the shown mesh, or null.</summary>
    public float[]? deform => displayIndex >= 0 && displayIndex < deforms.Length ? deforms[displayIndex] : null;

    public void SetToSetupPose()
    {
        color = data.color;
        displayIndex = data.displayIndex;
        foreach (var d in deforms)
            if (d is not null) Array.Clear(d);
    }

    public override string ToString() => name;
}
