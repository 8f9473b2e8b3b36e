namespace Rampart.Engine.Skeletal;

/// <summary>
/// One animation played on a track of an <see cref="AnimationState"/>: how often and how fast it plays, its
/// cross-fade from the entry before it, and callbacks for its start, each completed play, its end and its events.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(Animation animation, int trackIndex, int playTimes)
    {
        this.animation = animation;
        this.trackIndex = trackIndex;
        this.playTimes = playTimes;
    }

    public Animation animation { get; }
    public int trackIndex { get; }

    /// <summary>How many plays before it holds its last pose; 0 loops forever.</summary>
    public int playTimes;

    /// <summary>True when it loops forever.</summary>
    public bool loop
    {
        get => playTimes == 0;
        set => playTimes = value ? 0 : 1;
    }

    /// <summary>Speed factor of this entry (on top of the state's and the animation's).</summary>
    public float timeScale = 1;

    /// <summary>Seconds to cross-fade from the entry it replaces.</summary>
    public float mixDuration;

    /// <summary>Seconds into the cross-fade.</summary>
    public float mixTime { get; internal set; }

    /// <summary>Seconds of the previous entry's play (or of waiting, on an empty track) before this one starts.</summary>
    public float delay;

    /// <summary>Strength of this entry over the tracks below it.</summary>
    public float alpha = 1;

    /// <summary>Seconds of animation played since it started (all plays; an endless loop drops whole plays after a thousand).</summary>
    public float trackTime { get; internal set; }

    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? next { get; internal set; }

    /// <summary>The entry this one is fading in over, while the cross-fade lasts.</summary>
    public TrackEntry? mixingFrom { get; internal set; }

    public bool hasStarted { get; internal set; }
    internal bool firedFirst;
    public bool hasEnded { get; internal set; }

    /// <summary>True once every play is done (never for an endless loop).</summary>
    public bool isComplete => playTimes > 0 && trackTime >= playTimes * animation.duration;

    /// <summary>Seconds into the current play, as posed.</summary>
    public float animationTime
    {
        get
        {
            var d = animation.duration;
            if (animation.isPose || d <= 0) return 0;
            if (isComplete) return d;
            return trackTime % d;
        }
    }

    /// <summary>True while another play follows the current one, so the last key may tween toward the first.</summary>
    internal bool loopFollows => !animation.isPose && (playTimes == 0 || trackTime < (playTimes - 1) * animation.duration);

    public event Action<TrackEntry>? Start;
    /// <summary>After each completed play (every loop of an endless one).</summary>
    public event Action<TrackEntry>? Complete;
    /// <summary>When it is replaced (after its fade out) or cleared.</summary>
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    // One callback each, set by assignment (scripts cannot subscribe to events); each runs after its event.
    public Action<TrackEntry>? onStart;
    public Action<TrackEntry>? onComplete;
    public Action<TrackEntry>? onEnd;
    public Action<TrackEntry, SkeletonEvent>? onEvent;

    internal void RaiseStart()
    {
        Start?.Invoke(this);
        onStart?.Invoke(this);
    }

    internal void RaiseComplete()
    {
        Complete?.Invoke(this);
        onComplete?.Invoke(this);
    }

    internal void RaiseEnd()
    {
        End?.Invoke(this);
        onEnd?.Invoke(this);
    }

    internal void RaiseEvent(SkeletonEvent e)
    {
        Event?.Invoke(this, e);
        onEvent?.Invoke(this, e);
    }

    public override string ToString() => $"{animation.name} on track {trackIndex}";
}
