namespace Rampart.Shell.ui.tutorial;

/// <summary>A tutorial button that clicks the real control behind it before it ends its step.</summary>
public sealed class TTButtonExecuteFirst : TTButton
{
    protected override bool clickTargetFirst => true;
}
