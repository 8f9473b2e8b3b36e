using Rampart.Engine.Logging;

namespace Rampart.Engine.Skeletal;

/// <summary>
/// Plays animations of one armature on numbered tracks (higher tracks over lower ones), with queues and
/// cross-fades. <see cref="Update"/> advances time and fires callbacks in the order things happened, after the
/// step, on the calling (main) thread; <see cref="Apply"/> poses a skeleton. The same total time gives the same
/// pose and the same events whatever the frame steps.
/// </summary>
public sealed class AnimationState
{
    // More whole plays than this in one step fire the events of the last ones only (a stalled frame, not a game).
    private const int MaxPlaysPerStep = 1000;

    private enum Kind : byte { Start, Event, Complete, End }

    private readonly record struct Pending(Kind kind, TrackEntry entry, SkeletonEvent? e);

    private readonly List<TrackEntry?> _tracks = [];
    private readonly List<Pending> _pending = [];
    private bool _draining;

    public AnimationState(ArmatureData data) => this.data = data;

    public ArmatureData data { get; }

    /// <summary>Speed factor of every track.</summary>
    public float timeScale = 1;

    /// <summary>Cross-fade for animations that do not suggest their own (seconds).</summary>
    public float defaultMix;

    public IReadOnlyList<TrackEntry?> tracks => _tracks;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    // One callback each, set by assignment (scripts cannot subscribe to events); each runs after its event.
    public Action<TrackEntry>? onStart;
    public Action<TrackEntry>? onComplete;
    public Action<TrackEntry>? onEnd;
    public Action<TrackEntry, SkeletonEvent>? onEvent;

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>Plays an animation now, fading from the track's current one; whatever was queued is dropped.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) => SetAnimation(trackIndex, Find(animationName), loop);

    public TrackEntry SetAnimation(int trackIndex, Animation animation, bool loop)
    {
        var entry = NewEntry(trackIndex, animation, loop);
        var current = Track(trackIndex);
        if (current is not null)
        {
            current.next = null;
            // A fade in progress hands over its newest pose; older ones end now.
            if (current.mixingFrom is { } older) EndEntry(older);
            current.mixingFrom = null;
            if (current.hasStarted) entry.mixingFrom = current;
            else EndEntry(current);
        }
        _tracks[trackIndex] = entry;
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues an animation after the last one of the track. A <paramref name="delay"/> of 0 or less starts it when the
    /// previous one ends (the end of its current loop for an endless one), earlier by that many seconds.
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay = 0) =>
        AddAnimation(trackIndex, Find(animationName), loop, delay);

    public TrackEntry AddAnimation(int trackIndex, Animation animation, bool loop, float delay = 0)
    {
        var last = Track(trackIndex);
        if (last is null)
        {
            var first = SetAnimation(trackIndex, animation, loop);
            first.delay = MathF.Max(delay, 0);
            return first;
        }
        while (last.next is not null) last = last.next;
        var entry = NewEntry(trackIndex, animation, loop);
        if (delay <= 0)
        {
            var d = last.animation.duration;
            var end = last.playTimes > 0 ? last.playTimes * d : d * (MathF.Floor(last.trackTime / d) + 1);
            delay = MathF.Max(end + delay, 0);
        }
        entry.delay = delay;
        last.next = entry;
        return entry;
    }

    /// <summary>Ends the track's entries now (their End callbacks run).</summary>
    public void ClearTrack(int trackIndex)
    {
        if (GetCurrent(trackIndex) is not { } current) return;
        if (current.mixingFrom is { } from) EndEntry(from);
        EndEntry(current);
        _tracks[trackIndex] = null;
        Drain();
    }

    public void ClearTracks()
    {
        for (var i = 0; i < _tracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds and fires what happened, in order.</summary>
    public void Update(float delta)
    {
        if (!float.IsFinite(delta) || delta < 0) delta = 0;
        delta *= timeScale;
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is { } entry) UpdateTrack(i, entry, delta);
        }
        Drain();
    }

    private void UpdateTrack(int index, TrackEntry entry, float delta)
    {
        if (!entry.hasStarted)
        {
            // An entry on an empty track waits out its delay first.
            if (entry.delay > 0)
            {
                entry.delay -= delta;
                if (entry.delay > 0) return;
                delta = -entry.delay;
                entry.delay = 0;
            }
            entry.hasStarted = true;
            Queue(Kind.Start, entry);
        }
        var speed = entry.timeScale * entry.animation.speed;
        var previous = entry.trackTime;
        var now = previous + delta * speed;
        var next = entry.next;
        var switchAt = next is not null && next.delay <= now ? MathF.Max(next.delay, previous) : float.PositiveInfinity;
        Fire(entry, previous, MathF.Min(now, switchAt), !entry.firedFirst);
        entry.firedFirst = true;
        entry.trackTime = now;
        // An endless loop drops whole plays from its clock now and then: a float clock of a day's idling would
        // step in whole milliseconds.
        var d = entry.animation.duration;
        if (entry.playTimes == 0 && next is null && d > 0 && now > MaxPlaysPerStep * d) entry.trackTime = now % d;
        if (entry.mixingFrom is { } from)
        {
            from.trackTime += delta * from.timeScale * from.animation.speed;
            entry.mixTime += delta;
            if (entry.mixTime >= entry.mixDuration)
            {
                entry.mixingFrom = null;
                EndEntry(from);
            }
        }
        if (next is null || float.IsPositiveInfinity(switchAt)) return;
        // The queued entry takes over at its start time; the rest of the step is its own.
        var rest = speed > 0 ? (now - switchAt) / speed : 0;
        entry.next = null;
        if (entry.mixingFrom is { } fading) EndEntry(fading);
        entry.mixingFrom = null;
        next.delay = 0;
        next.mixingFrom = entry;
        _tracks[index] = next;
        UpdateTrack(index, next, rest);
    }

    /// <summary>Queues the events and completed plays of the track time (from, to]; the first step includes its start.</summary>
    private void Fire(TrackEntry entry, float from, float to, bool includeStart)
    {
        var animation = entry.animation;
        var d = animation.duration;
        if (d <= 0 || to <= from && !includeStart) return;
        if (entry.playTimes > 0) to = MathF.Min(to, entry.playTimes * d);
        if (to < from) return;
        // Counted in 64 bits and by a bounded count: an absurd frame rate makes the play numbers saturate.
        var firstPlay = (long)MathF.Floor(from / d);
        var lastPlay = (long)MathF.Floor(to / d);
        if (entry.playTimes > 0) lastPlay = Math.Min(lastPlay, entry.playTimes - 1);
        var count = lastPlay - firstPlay;
        if (count < 0) return;
        if (count > MaxPlaysPerStep)
        {
            firstPlay = lastPlay - MaxPlaysPerStep;
            count = MaxPlaysPerStep;
        }
        var events = animation.events;
        for (var k = 0L; k <= count; k++)
        {
            var offset = (firstPlay + k) * d;
            for (var i = 0; i < events.Count; i++)
            {
                var at = offset + events[i].time;
                if ((at > from || (includeStart && at == from)) && at <= to) Queue(Kind.Event, entry, events[i]);
            }
            var end = offset + d;
            if (end > from && end <= to) Queue(Kind.Complete, entry);
        }
    }

    /// <summary>Poses the skeleton: the setup pose, then each track from the bottom, each entry over what it fades from.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        for (var i = 0; i < _tracks.Count; i++)
        {
            // An entry set since the last update shows its first pose at once; one still waiting out a delay does not.
            if (_tracks[i] is not { } entry || (!entry.hasStarted && entry.delay > 0)) continue;
            var mix = 1f;
            if (entry.mixingFrom is { } from)
            {
                from.animation.Apply(skeleton, from.animationTime, from.loopFollows, from.alpha, i == 0);
                mix = entry.mixDuration > 0 ? MathF.Min(entry.mixTime / entry.mixDuration, 1) : 1;
            }
            entry.animation.Apply(skeleton, entry.animationTime, entry.loopFollows, entry.alpha * mix, i == 0 && entry.mixingFrom is not null);
        }
    }

    private TrackEntry NewEntry(int trackIndex, Animation animation, bool loop)
    {
        if (trackIndex < 0) throw new ArgumentOutOfRangeException(nameof(trackIndex), $"track {trackIndex} is negative");
        if (!ReferenceEquals(data.FindAnimation(animation.name), animation))
            throw new ArgumentException($"animation '{animation.name}' is not an animation of armature '{data.name}'", nameof(animation));
        // Not looping plays the animation's own count of times (at least once); a pose plays once either way.
        var playTimes = animation.isPose ? 1 : loop ? 0 : Math.Max(animation.playTimes, 1);
        return new TrackEntry(animation, trackIndex, playTimes)
        {
            mixDuration = animation.fadeInTime > 0 ? animation.fadeInTime : defaultMix,
        };
    }

    private Animation Find(string animationName) => data.FindAnimation(animationName)
        ?? throw new ArgumentException($"armature '{data.name}' has no animation '{animationName}'", nameof(animationName));

    private TrackEntry? Track(int index)
    {
        while (_tracks.Count <= index) _tracks.Add(null);
        return _tracks[index];
    }

    private void EndEntry(TrackEntry entry)
    {
        if (entry.hasEnded) return;
        entry.hasEnded = true;
        if (entry.hasStarted) Queue(Kind.End, entry);
    }

    private void Queue(Kind kind, TrackEntry entry, SkeletonEvent? e = null) => _pending.Add(new Pending(kind, entry, e));

    // Callbacks may set and queue animations; what they cause is queued behind and delivered in the same drain.
    private void Drain()
    {
        if (_draining) return;
        _draining = true;
        try
        {
            for (var i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                try
                {
                    switch (p.kind)
                    {
                        case Kind.Start: p.entry.RaiseStart(); Start?.Invoke(p.entry); onStart?.Invoke(p.entry); break;
                        case Kind.Event: p.entry.RaiseEvent(p.e!); Event?.Invoke(p.entry, p.e!); onEvent?.Invoke(p.entry, p.e!); break;
                        case Kind.Complete: p.entry.RaiseComplete(); Complete?.Invoke(p.entry); onComplete?.Invoke(p.entry); break;
                        case Kind.End: p.entry.RaiseEnd(); End?.Invoke(p.entry); onEnd?.Invoke(p.entry); break;
                    }
                }
                catch (Exception ex)
                {
                    ConsoleLog.Exception(ex, $"animation {p.kind} callback of {p.entry}");
                }
            }
        }
        finally
        {
            _pending.Clear();
            _draining = false;
        }
    }
}
