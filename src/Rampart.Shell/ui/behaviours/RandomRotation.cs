using System.Numerics;
using Rampart.Engine.Objects;

namespace Rampart.Shell.ui.behaviours;

/// <summary>Gives its object a random rotation between two sets of Euler angles when created.</summary>
public sealed class RandomRotation : Behaviour
{
    /// <summary>One random step for all three axes (a point on the line between the two), else one per axis.</summary>
    public bool lockBetween = true;
    public Vector3 rangeFrom;
    public Vector3 rangeTo;

    protected override void Awake()
    {
        var t = lockBetween ? new Vector3(Next()) : new Vector3(Next(), Next(), Next());
        transform.localEulerAngles = rangeFrom + t * (rangeTo - rangeFrom);
    }

    private static float Next() => Random.Shared.NextSingle();
}
