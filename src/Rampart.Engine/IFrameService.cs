namespace Rampart.Engine;

/// <summary>An engine service that needs to act at the end of every frame (for example, to make writes durable).</summary>
public interface IFrameService : IDisposable
{
    void OnFrameEnd();
}
