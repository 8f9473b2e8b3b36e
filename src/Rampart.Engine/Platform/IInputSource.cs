namespace Rampart.Engine.Platform;

/// <summary>Fills the frame's input from the device.</summary>
public interface IInputSource
{
    /// <summary>Called once at the start of every frame, after <see cref="InputState.BeginFrame"/>.</summary>
    void Poll(InputState state);

    string clipboard { get; set; }
}
