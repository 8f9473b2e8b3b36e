using System.Collections.Concurrent;
using System.Net;
using System.Runtime.CompilerServices;
using System.Text;

namespace Rampart.Testing;

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port. Each path answers with a handler of the test (unknown paths
/// get 404); every request that arrives is recorded with its method, body and headers before its handler runs.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, Func<HttpListenerContext, Task>> _routes = new();
    private readonly ConditionalWeakTable<HttpListenerContext, byte[]> _bodies = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LoopbackHttpServer()
    {
        baseUrl = FreePort.StartHttpListener(_listener);
        _loop = Task.Run(AcceptLoop);
    }

    public sealed record Received(string method, string path, string body, string? contentType, IReadOnlyDictionary<string, string?> headers);

    public string baseUrl { get; }

    /// <summary>Cancelled when the server stops, so handlers that hold a response open can end.</summary>
    public CancellationToken stopping => _stop.Token;

    public ConcurrentQueue<Received> received { get; } = new();

    /// <summary>Answers <paramref name="path"/> with <paramref name="handler"/>; returns the full URL.</summary>
    public string Route(string path, Func<HttpListenerContext, Task> handler)
    {
        _routes[path] = handler;
        return baseUrl + path;
    }

    /// <summary>A path that answers with <paramref name="body"/> as UTF-8 text.</summary>
    public string Text(string path, string body, int status = 200) => Route(path, c => Reply(c, status, body));

    /// <summary>A path that never answers while the server runs.</summary>
    public string Silent(string path) => Route(path, _ => Task.Delay(Timeout.Infinite, _stop.Token));

    /// <summary>The request body, already read by the server (the request stream itself is consumed).</summary>
    public byte[] BodyOf(HttpListenerContext context) => _bodies.TryGetValue(context, out var body) ? body : [];

    public static async Task Reply(HttpListenerContext context, int status, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes);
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
        try
        {
            var request = context.Request;
            using var buffer = new MemoryStream();
            await request.InputStream.CopyToAsync(buffer);
            var body = buffer.ToArray();
            _bodies.Add(context, body);
            var headers = request.Headers.AllKeys.Where(k => k is not null).ToDictionary(k => k!, k => request.Headers[k], StringComparer.OrdinalIgnoreCase);
            received.Enqueue(new Received(request.HttpMethod, request.Url!.AbsolutePath, Encoding.UTF8.GetString(body), request.ContentType, headers));

            if (_routes.TryGetValue(request.Url.AbsolutePath, out var handler)) await handler(context);
            else context.Response.StatusCode = 404;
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
