using System.Numerics;
using Rampart.Engine.Objects;

namespace Rampart.Shell.startup.screens;

/// <summary>Keeps the message box's buttons balanced: the confirm button alone sits in the middle, with a partner on the right.</summary>
public sealed class DialogButtonRow : Behaviour
{
    public SceneObject? confirm;
    public SceneObject? cancel;
    public float spacing = 300f;

    protected override void LateUpdate()
    {
        if (confirm is null) return;
        var paired = cancel is { activeSelf: true };
        var position = confirm.transform.localPosition;
        confirm.transform.localPosition = new Vector3(paired ? spacing / 2 : 0, position.Y, position.Z);
        if (paired) cancel!.transform.localPosition = new Vector3(-spacing / 2, cancel.transform.localPosition.Y, cancel.transform.localPosition.Z);
    }
}
