using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Platform;
using Rampart.Engine.Timing;

namespace Rampart.Shell.ui.adaptation;

/// <summary>
/// Scales an object by the screen's ratio against 16:9 (taller screens only; the ratio is at most 16:9), optionally
/// inverted and raised to a power, again at once when the screen's size changes and otherwise twice a second.
/// </summary>
public sealed class ScaleByUIRatio : Behaviour
{
    public const float OriginRatio = 1.7777778f;
    public static float maxRatio = 1.7777778f;

    public bool IsScaleX = true;
    public bool IsScaleY = true;
    public float scaleX = 1f;
    public float scaleY = 1f;
    public bool Inverse;
    public float pow = 1f;

    public int preScreenWidth;
    public int preScreenHeight;
    public float timer;

    protected override void Awake() => Set();

    protected override void Update()
    {
        if (Screen.width != preScreenWidth || Screen.height != preScreenHeight)
        {
            Set();
            return;
        }
        timer += Time.deltaTime;
        if (timer < 0.5f) return;
        timer = 0f;
        Set();
    }

    public void Set()
    {
        preScreenWidth = Screen.width;
        preScreenHeight = Screen.height;
        var a = Math.Min(Adaptation.aspect, maxRatio);
        a = Inverse ? OriginRatio / a : a / OriginRatio;
        var sx = MathF.Pow(scaleX * a, pow);
        var sy = MathF.Pow(scaleY * a, pow);
        var current = transform.localScale;
        if (!IsScaleX) sx = current.X;
        if (!IsScaleY) sy = current.Y;
        transform.localScale = new Vector3(sx, sy, sx);
    }
}
