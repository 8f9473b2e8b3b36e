namespace Rampart.Engine.Skeletal;

/// <summary>
/// The keys of one timeline: start frames, easings and a fixed number of float channels per key. Keys start at
/// the running sum of the earlier keys' lengths (each at least one frame); the last key runs to the animation's end.
/// </summary>
public sealed class KeyFrames
{
    internal KeyFrames(float[] starts, float[] lengths, TweenEasing[] easings, float[] values, int channels)
    {
        this.starts = starts;
        this.lengths = lengths;
        this.easings = easings;
        this.values = values;
        this.channels = channels;
    }

    public float[] starts { get; }
    /// <summary>Each key's own length in frames as the file gives it.</summary>
    public float[] lengths { get; }
    public TweenEasing[] easings { get; }
    /// <summary>channels values per key.</summary>
    public float[] values { get; }
    public int channels { get; }
    public int count => starts.Length;

    /// <summary>
    /// The segment at <paramref name="frame"/>: the key it leaves, the key it moves to (the same key when holding) and
    /// the eased progress. A last key with a length and a tween moves toward key 0 only when another loop follows.
    /// </summary>
    public void Locate(float frame, float animationFrames, bool loopFollows, out int key, out int next, out float progress)
    {
        key = 0;
        var lo = 1;
        var hi = starts.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (starts[mid] <= frame) { key = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        next = key;
        progress = 0;
        var easing = easings[key];
        if (easing.isStepped || starts.Length == 1) return;
        float end;
        if (key + 1 < starts.Length)
        {
            next = key + 1;
            end = starts[next];
        }
        else
        {
            if (lengths[key] <= 0 || !loopFollows || animationFrames <= starts[key]) return;
            next = 0;
            end = animationFrames;
        }
        var p = (frame - starts[key]) / (end - starts[key]);
        progress = easing.Ease(Math.Clamp(p, 0, 1));
    }

    /// <summary>Interpolates channel <paramref name="channel"/> between two keys.</summary>
    public float Value(int key, int next, float progress, int channel)
    {
        var from = values[key * channels + channel];
        return next == key ? from : from + (values[next * channels + channel] - from) * progress;
    }

    /// <summary>Reads keys of a list member; <paramref name="read"/> writes one key's channels.</summary>
    internal static KeyFrames? Read(JsonMember owner, string member, int channels, Action<JsonMember, int, float[]> read)
    {
        var keys = owner.Objects(member);
        if (keys.Count == 0) return null;
        var starts = new float[keys.Count];
        var lengths = new float[keys.Count];
        var easings = new TweenEasing[keys.Count];
        var values = new float[keys.Count * channels];
        var start = 0f;
        for (var k = 0; k < keys.Count; k++)
        {
            var length = keys[k].Number("duration", 1);
            if (length < 0) throw keys[k].Fail($"duration {length} is negative");
            starts[k] = start;
            lengths[k] = length;
            start += MathF.Max(length, 1);
            easings[k] = TweenEasing.Read(keys[k]);
            read(keys[k], k, values);
        }
        return new KeyFrames(starts, lengths, easings, values, channels);
    }
}
