namespace Rampart.Engine;

/// <summary>
/// An engine service: the engine's one way to hand work done on other threads back to the main thread, and to act
/// once per frame (to make writes durable, say). The frame-start hook runs before the frame's pending starts and
/// update pass, so that everything of that frame sees what it published; the frame-end hook runs after the frame.
/// It is disposed with the engine.
/// </summary>
public interface IFrameService : IDisposable
{
    /// <summary>Called at the start of every frame, after input, before any behaviour runs.</summary>
    void OnFrameStart() { }

    /// <summary>Called at the end of every frame, after drawing, destroys and scene loads.</summary>
    void OnFrameEnd();
}
