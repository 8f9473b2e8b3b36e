using System.Numerics;
using Rampart.Engine.Objects;

namespace Rampart.Shell.ui.adaptation;

/// <summary>Stretches an object sideways on wide screens; <see cref="percent"/> below 1 stretches it less.</summary>
public sealed class AdaptUISpriteByWidth : Behaviour
{
    public Vector3 originScale = Vector3.One;
    public float percent = 1f;

    protected override void Awake()
    {
        if (!Adaptation.Constants.isFullScreen)
        {
            transform.localScale = originScale;
            return;
        }
        var g = Adaptation.growthRatio;
        transform.localScale = new Vector3(g * originScale.X * ((g - 1) * (percent - 1) + 1), originScale.Y, originScale.Z);
    }
}
