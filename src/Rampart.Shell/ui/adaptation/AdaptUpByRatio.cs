using System.Numerics;
using Rampart.Engine.Objects;

namespace Rampart.Shell.ui.adaptation;

/// <summary>Grows an object on wide screens, each axis by its <see cref="factor"/> of the growth ratio.</summary>
public sealed class AdaptUpByRatio : Behaviour
{
    public Vector3 originScale = Vector3.One;
    public Vector3 factor = Vector3.One;

    protected override void Awake()
    {
        if (!Adaptation.Constants.isFullScreen)
        {
            transform.localScale = originScale;
            return;
        }
        var g = Adaptation.growthRatio;
        transform.localScale = originScale * (g * factor + Vector3.One - factor);
    }
}
