namespace Rampart.Engine.Skeletal;

/// <summary>
/// How the segment leaving a key moves: held until the next key (no tween), linear, one of the format's easing
/// numbers, or a cubic Bézier from (0,0) to (1,1) whose x is linear progress and y the eased progress.
/// </summary>
public readonly struct TweenEasing
{
    private enum Kind : byte { Stepped, Linear, EaseIn, EaseOut, EaseInOut, Curve }

    private readonly Kind _kind;
    private readonly float _e, _x1, _y1, _x2, _y2;

    private TweenEasing(Kind kind, float e = 0, float x1 = 0, float y1 = 0, float x2 = 0, float y2 = 0)
    {
        _kind = kind;
        _e = e;
        (_x1, _y1, _x2, _y2) = (x1, y1, x2, y2);
    }

    public static TweenEasing stepped => new(Kind.Stepped);
    public static TweenEasing linear => new(Kind.Linear);

    public bool isStepped => _kind == Kind.Stepped;

    /// <summary>A "tweenEasing" number: 0 linear, [-1, 0) ease in, (0, 1] ease out, (1, 2] ease in and out.</summary>
    public static TweenEasing FromNumber(float e) => e switch
    {
        0 => linear,
        < 0 => new(Kind.EaseIn, MathF.Min(-e, 1)),
        <= 1 => new(Kind.EaseOut, e),
        _ => new(Kind.EaseInOut, MathF.Min(e, 2) - 1),
    };

    public static TweenEasing FromCurve(float x1, float y1, float x2, float y2) => new(Kind.Curve, 0, x1, y1, x2, y2);

    /// <summary>Eased progress for linear progress p in 0..1; a stepped segment stays at 0.</summary>
    public float Ease(float p) => _kind switch
    {
        Kind.Stepped => 0,
        Kind.Linear => p,
        Kind.EaseIn => p + (p * p - p) * _e,
        Kind.EaseOut => p + (1 - (1 - p) * (1 - p) - p) * _e,
        Kind.EaseInOut => p + ((1 - MathF.Cos(MathF.PI * p)) / 2 - p) * _e,
        _ => Bezier(p),
    };

    // Solves x(s) = p by bisection and returns y(s); x(s) rises from 0 to 1 for control points inside 0..1.
    private float Bezier(float p)
    {
        if (p <= 0) return 0;
        if (p >= 1) return 1;
        float lo = 0, hi = 1, s = p;
        for (var i = 0; i < 24; i++)
        {
            s = (lo + hi) / 2;
            if (Cubic(_x1, _x2, s) < p) lo = s;
            else hi = s;
        }
        return Cubic(_y1, _y2, (lo + hi) / 2);
    }

    private static float Cubic(float p1, float p2, float s)
    {
        var r = 1 - s;
        return 3 * r * r * s * p1 + 3 * r * s * s * p2 + s * s * s;
    }

    /// <summary>The easing of a key: "curve" wins over "tweenEasing"; neither (or null) holds until the next key.</summary>
    internal static TweenEasing Read(JsonMember key)
    {
        if (key.Numbers("curve") is { } curve)
        {
            if (curve.Length < 4) throw key.Fail($"curve has {curve.Length} numbers, expected 4");
            return FromCurve(curve[0], curve[1], curve[2], curve[3]);
        }
        // Old exporters wrote NaN for "no tween", which JSON can only carry as text.
        if (key.element.TryGetProperty("tweenEasing", out var e) && e.ValueKind == System.Text.Json.JsonValueKind.String && e.GetString() is "NaN" or "null") return stepped;
        return key.Has("tweenEasing") ? FromNumber(key.Number("tweenEasing", 0)) : stepped;
    }
}
