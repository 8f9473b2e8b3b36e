using Rampart.Engine.Objects;

namespace Rampart.Shell.ui;

/// <summary>A button that reports its <see cref="number"/> when the input camera clicks its object.</summary>
public sealed class IntButton : Behaviour
{
    public Action<int>? onClick;
    public int number = 1;

    public void SetOnClick(Action<int>? callback) => onClick = callback;

    /// <summary>Adds one more callback; the same callback added twice runs twice per click.</summary>
    public void AddOnClick(Action<int>? callback) => onClick += callback;

    /// <summary>Removes one addition of the callback (the latest).</summary>
    public void RemoveOnClick(Action<int>? callback) => onClick -= callback;

    private void OnClick()
    {
        if (enabled) onClick?.Invoke(number);
    }
}
