namespace Rampart.Shell.ui.adaptation;

/// <summary>Moves an object sideways by (a part of) the special inset of long phone screens, towards its side.</summary>
public sealed class AdaptSpecialPosition : SidewaysAdaptation
{
    protected override float Length() => AdaptSpecialScreen.GetSpecialLenght();
}
