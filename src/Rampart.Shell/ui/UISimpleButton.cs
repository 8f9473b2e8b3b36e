using Rampart.Engine.Objects;

namespace Rampart.Shell.ui;

/// <summary>A button that runs one callback, without arguments, when the input camera clicks its object.</summary>
public sealed class UISimpleButton : Behaviour
{
    public Action? onClick;

    public void SetOnClick(Action? callback) => onClick = callback;

    private void OnClick()
    {
        if (enabled) onClick?.Invoke();
    }
}
