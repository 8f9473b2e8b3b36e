using System.Numerics;
using Rampart.Engine.Objects;

namespace Rampart.Shell.ui.behaviours;

/// <summary>A path the scripts walk an NPC along: points in the object's local space and the events named on the way.</summary>
public sealed class NPCMovePath : Behaviour
{
    public Vector3[] points = [];
    public string[] eventNames = [];
}
