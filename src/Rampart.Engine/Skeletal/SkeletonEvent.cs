namespace Rampart.Engine.Skeletal;

/// <summary>
/// An event key of an animation: a named event, a sound or an action (an animation of the armature to play),
/// with the bone, slot and values the file gives it. Delivered as it is read, so firing allocates nothing.
/// </summary>
public sealed class SkeletonEvent
{
    /// <summary>The event's name ("" for a key that carries only a sound or an action).</summary>
    public required string name { get; init; }
    /// <summary>Seconds into the animation.</summary>
    public float time { get; init; }
    /// <summary>Name of a sound to play, or "".</summary>
    public string sound { get; init; } = "";
    /// <summary>Name of an animation of the armature to play, or "".</summary>
    public string action { get; init; } = "";
    public string bone { get; init; } = "";
    public string slot { get; init; } = "";
    public IReadOnlyList<int> ints { get; init; } = [];
    public IReadOnlyList<float> floats { get; init; } = [];
    public IReadOnlyList<string> strings { get; init; } = [];

    // The values one at a time (from 0), for scripts: 0 or "" past the end, as for a key without values.
    public int GetInt(int index) => index >= 0 && index < ints.Count ? ints[index] : 0;
    public float GetFloat(int index) => index >= 0 && index < floats.Count ? floats[index] : 0;
    public string GetString(int index) => index >= 0 && index < strings.Count ? strings[index] : "";

    public override string ToString() => name.Length > 0 ? name : sound.Length > 0 ? $"sound {sound}" : $"action {action}";
}
