namespace Rampart.Engine.Skeletal;

/// <summary>One armature of a skeleton file: bones, slots with the displays of its skin, IK constraints and animations.</summary>
public sealed class ArmatureData
{
    private readonly Dictionary<string, Animation> _animationsByName = new(StringComparer.Ordinal);

    public required string name { get; init; }
    public required float frameRate { get; init; }
    public required IReadOnlyList<BoneData> bones { get; init; }
    public required IReadOnlyList<SlotData> slots { get; init; }
    public required IReadOnlyList<IkData> ik { get; init; }
    /// <summary>Bones in the order their world transforms are computed: parents first, IK bones after their targets.</summary>
    public required IReadOnlyList<int> updateOrder { get; init; }
    /// <summary>The skin in use ("default", else the first).</summary>
    public string skinName { get; init; } = "default";
    /// <summary>The file's "aabb": setup bounds in armature space.</summary>
    public Rendering.Rect bounds { get; init; }

    public IReadOnlyList<Animation> animations
    {
        get => _animationList;
        init
        {
            _animationList = value;
            foreach (var a in value) _animationsByName[a.name] = a;
        }
    }

    private readonly IReadOnlyList<Animation> _animationList = [];

    /// <summary>The animation of "defaultActions" (gotoAndPlay), else the first; null without animations.</summary>
    public Animation? defaultAnimation { get; init; }

    public Animation? FindAnimation(string animationName) => _animationsByName.GetValueOrDefault(animationName);

    public override string ToString() => name;
}
