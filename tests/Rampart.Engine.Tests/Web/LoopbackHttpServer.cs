using System.Net;
using Rampart.Testing;

namespace Rampart.Engine.Tests.Web;

/// <summary>A real HTTP server on 127.0.0.1 and a free port, answering each path with a handler of the test.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, Func<HttpListenerContext, Task>> _routes = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LoopbackHttpServer()
    {
        var port = FreePort.Next();
        baseUrl = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(baseUrl + "/");
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public string baseUrl { get; }

    /// <summary>Cancelled when the server stops, so handlers that hold a response open can end.</summary>
    public CancellationToken stopping => _stop.Token;

    public string Route(string path, Func<HttpListenerContext, Task> handler)
    {
        lock (_routes) _routes[path] = handler;
        return baseUrl + path;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        Func<HttpListenerContext, Task>? handler;
        lock (_routes) _routes.TryGetValue(context.Request.Url!.AbsolutePath, out handler);
        try
        {
            if (handler is null) context.Response.StatusCode = 500;
            else await handler(context);
            context.Response.Close();
        }
        catch (Exception)
        {
            // The client went away (abort, time-out) or the server is stopping.
            context.Response.Abort();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
