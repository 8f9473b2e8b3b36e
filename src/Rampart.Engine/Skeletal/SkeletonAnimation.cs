using Rampart.Engine.Timing;

namespace Rampart.Engine.Skeletal;

/// <summary>
/// A skeleton renderer that plays animations: each frame its <see cref="state"/> advances by the scaled frame
/// time and poses the skeleton. Setting <see cref="animationName"/> plays that animation on track 0; with none set
/// the armature's default animation plays. An event key with an action plays the animation it names.
/// </summary>
public class SkeletonAnimation : SkeletonRenderer
{
    private string _animationName = "";
    private bool _loop = true;

    /// <summary>The animation playing on track 0 ("" for none); setting it starts it (cross-fading by the state's mix).</summary>
    public string animationName
    {
        get => _animationName;
        set
        {
            _animationName = value ?? "";
            Play();
        }
    }

    /// <summary>Whether <see cref="animationName"/> loops; changing it applies to the entry playing.</summary>
    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (state?.GetCurrent(0) is { } entry) entry.loop = value;
        }
    }

    /// <summary>Speed of this skeleton's animations.</summary>
    public float timeScale = 1;

    /// <summary>The animation state of the skeleton, null until skeleton data is set.</summary>
    public AnimationState? state { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        state = skeleton is null ? null : new AnimationState(skeleton.data);
        if (state is not null) state.Event += PlayAction;
        if (skeleton is not null && _animationName.Length == 0 && skeleton.data.defaultAnimation is { } first) _animationName = first.name;
        Play();
        Pose();
    }

    /// <summary>An event key that names an action plays that animation of the armature on the event's track.</summary>
    private void PlayAction(TrackEntry entry, SkeletonEvent e)
    {
        if (e.action.Length == 0 || state is null || skeleton?.data.FindAnimation(e.action) is not { } animation) return;
        state.SetAnimation(entry.trackIndex, animation, animation.playTimes == 0);
        if (entry.trackIndex == 0) _animationName = animation.name;
    }

    private void Play()
    {
        if (state is null) return;
        if (_animationName.Length == 0) state.ClearTrack(0);
        else state.SetAnimation(0, _animationName, _loop);
    }

    protected override void Update()
    {
        if (state is null) return;
        state.Update(Time.deltaTime * timeScale);
        Pose();
    }

    private void Pose()
    {
        if (state is null || skeleton is null) return;
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }
}
