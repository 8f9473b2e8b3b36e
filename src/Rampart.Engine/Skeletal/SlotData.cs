using Rampart.Engine.Rendering;

namespace Rampart.Engine.Skeletal;

/// <summary>A slot: what is drawn on a bone, its setup colour, display and blend mode, and its displays of the used skin.</summary>
public sealed class SlotData
{
    public required int index { get; init; }
    public required string name { get; init; }
    public required int boneIndex { get; init; }
    /// <summary>Index into <see cref="displays"/> at setup; -1 shows nothing.</summary>
    public int displayIndex { get; init; }
    public SlotColor color { get; init; } = SlotColor.identity;
    /// <summary>Additive for the file's "add"; every other mode draws as normal.</summary>
    public BlendMode blendMode { get; init; }
    /// <summary>The file's blend mode name ("normal" when absent).</summary>
    public string blendModeName { get; init; } = "normal";
    /// <summary>The displays of the armature's skin for this slot (none when the skin leaves it out).</summary>
    public IReadOnlyList<DisplayData?> displays { get; internal set; } = [];

    public override string ToString() => name;
}
