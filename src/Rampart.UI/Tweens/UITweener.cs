using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Engine.Templates;
using Rampart.Engine.Timing;
using Rampart.UI.Input;

namespace Rampart.UI.Tweens;

/// <summary>
/// The base of every tween: it moves a factor from 0 to 1 over <see cref="duration"/> after
/// <see cref="delay"/> (in real time unless told to follow the time scale), shapes it by
/// <see cref="method"/> and <see cref="animationCurve"/>, and hands it to <see cref="OnUpdate"/>. At the end it
/// stops (once), starts again (loop) or turns around (ping-pong). A tween plays while it is enabled.
/// </summary>
public abstract class UITweener : Behaviour
{
    private bool _started;
    private float _startTime;
    private float _factor;
    private bool _reversed;
    [SerializeField] private float _duration = 1f;

    public TweenMethod method = TweenMethod.Linear;
    public TweenStyle style = TweenStyle.Once;

    /// <summary>Shapes the factor after <see cref="method"/>; a straight line by default.</summary>
    public AnimationCurve animationCurve = new();

    /// <summary>Measure time in real seconds, so tweens run while the game is paused by the time scale.</summary>
    public bool ignoreTimeScale = true;

    /// <summary>Seconds to wait after starting before the factor moves.</summary>
    public float delay;

    /// <summary>Tweens with the same group on one object are started together; <see cref="Begin{T}"/> picks group 0.</summary>
    public int tweenGroup;

    /// <summary>Run when a tween of style once reaches its end.</summary>
    public readonly List<EventDelegate> onFinished = [];

    /// <summary>The tween whose finished handlers are running.</summary>
    public static UITweener? current => UIState.current.currentTweener;

    /// <summary>Seconds from start to end (0 jumps to the end).</summary>
    public float duration
    {
        get => _duration;
        set => _duration = Math.Max(0f, value);
    }

    /// <summary>Factor change per second, negative while reversed.</summary>
    private float amountPerDelta => (_duration > 0 ? 1f / _duration : 1000f) * (_reversed ? -1f : 1f);

    /// <summary>The raw factor, 0 at the start and 1 at the end.</summary>
    public float tweenFactor
    {
        get => _factor;
        set => _factor = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>True while playing backwards.</summary>
    public bool isReversed => _reversed;

    protected override void Start() => Update();

    protected override void Update()
    {
        var delta = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        var now = ignoreTimeScale ? Time.unscaledTime : Time.time;
        if (!_started)
        {
            delta = 0;
            _started = true;
            _startTime = now + delay;
        }
        if (now < _startTime) return;

        _factor += _duration == 0 ? MathF.Sign(amountPerDelta) : amountPerDelta * delta;
        switch (style)
        {
            case TweenStyle.Loop when _factor > 1f:
                _factor -= MathF.Floor(_factor);
                break;
            case TweenStyle.Loop when _factor < 0f:
                _factor -= MathF.Floor(_factor);
                break;
            case TweenStyle.PingPong when _factor > 1f:
                _factor = 1f - (_factor - MathF.Floor(_factor));
                _reversed = !_reversed;
                break;
            case TweenStyle.PingPong when _factor < 0f:
                _factor = -_factor;
                _factor -= MathF.Floor(_factor);
                _reversed = !_reversed;
                break;
        }

        if (style == TweenStyle.Once && (_duration == 0 || _factor > 1f || _factor < 0f))
        {
            _factor = Math.Clamp(_factor, 0f, 1f);
            Sample(_factor, true);
            enabled = false;
            Finish();
        }
        else
        {
            Sample(_factor, false);
        }
    }

    private void Finish()
    {
        var state = UIState.Of(sceneObject);
        var previous = state.currentTweener;
        state.currentTweener = this;
        try
        {
            EventDelegate.Execute(onFinished);
        }
        catch (Exception ex)
        {
            ConsoleLog.Exception(ex, $"{this} finished handler");
        }
        finally
        {
            state.currentTweener = previous;
        }
    }

    /// <summary>Applies the factor's shaped value to the target.</summary>
    public void Sample(float factor, bool isFinished)
    {
        var value = Math.Clamp(factor, 0f, 1f);
        value = method switch
        {
            TweenMethod.EaseIn => 1f - MathF.Sin(0.5f * MathF.PI * (1f - value)),
            TweenMethod.EaseOut => MathF.Sin(0.5f * MathF.PI * value),
            TweenMethod.EaseInOut => value - MathF.Sin(value * 2f * MathF.PI) / (2f * MathF.PI),
            TweenMethod.BounceIn => 1f - Bounce(1f - value),
            TweenMethod.BounceOut => Bounce(value),
            _ => value,
        };
        OnUpdate(animationCurve.Evaluate(value), isFinished);
    }

    private static float Bounce(float t)
    {
        if (t < 1 / 2.75f) return 7.5625f * t * t;
        if (t < 2 / 2.75f) return 7.5625f * (t -= 1.5f / 2.75f) * t + 0.75f;
        if (t < 2.5f / 2.75f) return 7.5625f * (t -= 2.25f / 2.75f) * t + 0.9375f;
        return 7.5625f * (t -= 2.625f / 2.75f) * t + 0.984375f;
    }

    /// <summary>Plays towards the end (or back towards the start) from where the tween is, and enables it.</summary>
    public void Play(bool forward = true)
    {
        _reversed = !forward;
        enabled = true;
    }

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    /// <summary>Plays the other way.</summary>
    public void Toggle() => Play(isReversed);

    /// <summary>Goes back to the start of the current direction (the end when reversed) and shows it; the delay counts again.</summary>
    public void ResetToBeginning()
    {
        _started = false;
        _factor = isReversed ? 1f : 0f;
        Sample(_factor, false);
    }

    /// <summary>Makes the current value the start value.</summary>
    public virtual void SetStartToCurrentValue() { }

    /// <summary>Makes the current value the end value.</summary>
    public virtual void SetEndToCurrentValue() { }

    /// <summary>The per-step hook: the shaped factor and whether this step ends the tween.</summary>
    protected abstract void OnUpdate(float factor, bool isFinished);

    /// <summary>
    /// Gets the tween of type <typeparamref name="T"/> (group 0) on the object or adds one, resets it to play
    /// forward once from its start over <paramref name="duration"/>, and enables it.
    /// </summary>
    public static T Begin<T>(SceneObject go, float duration) where T : UITweener, new()
    {
        var tween = go.GetComponents<T>().FirstOrDefault(t => t.tweenGroup == 0) ?? go.AddComponent<T>();
        tween._started = false;
        tween._factor = 0f;
        tween._reversed = false;
        tween.duration = duration;
        tween.style = TweenStyle.Once;
        tween.method = TweenMethod.Linear;
        tween.animationCurve = new AnimationCurve();
        tween.delay = 0f;
        tween.enabled = true;
        return tween;
    }

    /// <summary>Shows the end value at once and disables the tween; <c>Begin</c> overloads use it for a duration of 0.</summary>
    protected void FinishAtOnce()
    {
        Sample(1f, true);
        enabled = false;
    }
}
