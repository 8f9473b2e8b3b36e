using System.Numerics;
using Rampart.Engine.Objects;

namespace Rampart.Shell.ui.adaptation;

/// <summary>Shrinks an object on screens wider than 16:9, its position with it, so the design fits the height.</summary>
public sealed class AdaptByRatio : Behaviour
{
    public Vector3 originScale = Vector3.One;
    public Vector3 originPosition = Vector3.Zero;

    /// <summary>(R, R, R) while the gated rules run, else (1, 1, 1).</summary>
    public static Vector3 GetRatio() => Adaptation.Constants.isFullScreen ? new Vector3(Adaptation.shrinkRatio) : Vector3.One;

    protected override void Awake()
    {
        if (!Adaptation.Constants.isFullScreen)
        {
            transform.localScale = originScale;
            return;
        }
        originPosition = transform.localPosition;
        var scale = Adaptation.shrinkRatio * originScale;
        transform.localScale = scale;
        transform.localPosition = new Vector3(originPosition.X * scale.X, originPosition.Y * scale.Y, originPosition.Z);
    }
}
