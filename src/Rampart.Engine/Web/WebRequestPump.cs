namespace Rampart.Engine.Web;

/// <summary>
/// The hand-over of web request progress and results to the main thread: at every frame end it publishes what
/// the workers stored, so a request's state never changes in the middle of a frame. Aborts what is still
/// running when the engine stops.
/// </summary>
internal sealed class WebRequestPump : IFrameService
{
    private readonly List<WebRequest> _inFlight = [];

    public static WebRequestPump Of(EngineHost host) => host.GetService<WebRequestPump>() ?? host.AddService(new WebRequestPump());

    public void Add(WebRequest request) => _inFlight.Add(request);

    public void OnFrameEnd()
    {
        foreach (var request in _inFlight) request.Publish();
        _inFlight.RemoveAll(r => r.isDone);
    }

    public void Dispose()
    {
        foreach (var request in _inFlight) request.Abort();
        _inFlight.Clear();
    }
}
