using System.Collections.Concurrent;
using System.Globalization;
using System.Net;

namespace Rampart.Testing;

/// <summary>
/// A real HTTP content server on 127.0.0.1 and a free port serving files by path, with range requests
/// (guarded by an ETag), a switch that cuts responses off half-way, a slow link the test paces piece by piece,
/// an added latency per request, and a log of the requests it saw.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _holds = new(StringComparer.Ordinal);
    private int _cutsLeft;
    private int _pieceBytes;
    private readonly SemaphoreSlim _pieces = new(0);

    public ContentServer()
    {
        baseUrl = FreePort.StartHttpListener(_listener);
        _loop = Task.Run(AcceptLoop);
    }

    public string baseUrl { get; }

    /// <summary>Every request seen: its path and its Range header (or null).</summary>
    public ConcurrentQueue<(string path, string? range)> requests { get; } = new();

    /// <summary>Whether range requests are answered with 206 (true) or ignored with a full 200 (false).</summary>
    public bool supportsRanges { get; set; } = true;

    /// <summary>A delay before every answer, as a link with that much round-trip latency per request adds.</summary>
    public TimeSpan latency { get; set; }

    /// <summary>Serves <paramref name="bytes"/> at <paramref name="path"/> (starting with '/'); returns its URL.</summary>
    public string Put(string path, byte[] bytes)
    {
        _files[path] = bytes;
        return baseUrl + path;
    }

    /// <summary>Serves every file under <paramref name="folder"/> at "/" + its relative path.</summary>
    public void PutFolder(string folder, string prefix = "")
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            Put(prefix + "/" + Path.GetRelativePath(folder, file).Replace('\\', '/'), File.ReadAllBytes(file));
    }

    /// <summary>
    /// Makes every response a slow link: bodies (and the headers, with the first piece) go out in pieces of
    /// <paramref name="pieceBytes"/>, each once the returned action lets one more piece go, whoever's it is.
    /// </summary>
    public Action Trickle(int pieceBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pieceBytes, 1);
        _pieceBytes = pieceBytes;
        return () => _pieces.Release();
    }

    /// <summary>The next <paramref name="responses"/> responses send half of their body and then drop the connection.</summary>
    public void CutNext(int responses = 1) => Volatile.Write(ref _cutsLeft, responses);

    /// <summary>Requests for <paramref name="path"/> wait before answering until the returned action is called.</summary>
    public Action Hold(string path)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _holds[path] = gate;
        return () =>
        {
            _holds.TryRemove(path, out _);
            gate.TrySetResult();
        };
    }

    public int Count(string path) => requests.Count(r => r.path == path);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (HttpListenerException) { continue; }
            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        var path = Uri.UnescapeDataString(context.Request.Url!.AbsolutePath);
        var rangeHeader = context.Request.Headers["Range"];
        requests.Enqueue((path, rangeHeader));
        var response = context.Response;
        try
        {
            if (_holds.TryGetValue(path, out var gate)) await gate.Task.WaitAsync(_stop.Token);
            if (latency > TimeSpan.Zero) await Task.Delay(latency, _stop.Token);
            if (!_files.TryGetValue(path, out var bytes))
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }
            var etag = "\"" + bytes.Length.ToString(CultureInfo.InvariantCulture) + "-" + (bytes.Length > 0 ? bytes[^1] : 0) + "\"";
            long start = 0;
            if (supportsRanges && rangeHeader is { } range && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
                && long.TryParse(range[6..^1], NumberStyles.None, CultureInfo.InvariantCulture, out var from)
                && (context.Request.Headers["If-Range"] is not { } ifRange || ifRange == etag))
            {
                if (from >= bytes.Length)
                {
                    response.StatusCode = 416;
                    response.Close();
                    return;
                }
                start = from;
                response.StatusCode = 206;
                response.AddHeader("Content-Range", $"bytes {start}-{bytes.Length - 1}/{bytes.Length}");
            }
            if (supportsRanges) response.AddHeader("Accept-Ranges", "bytes");
            response.AddHeader("ETag", etag);
            var length = bytes.Length - start;
            response.ContentLength64 = length;
            var cut = Interlocked.Decrement(ref _cutsLeft) >= 0;
            var send = cut ? length / 2 : length;
            var stream = response.OutputStream;
            var pieceBytes = _pieceBytes;
            var piece = pieceBytes > 0 ? pieceBytes : 1 << 16;
            for (long at = 0; at < send; at += piece)
            {
                if (pieceBytes > 0) await _pieces.WaitAsync(_stop.Token);
                await stream.WriteAsync(bytes.AsMemory((int)(start + at), (int)Math.Min(piece, send - at)), _stop.Token);
                if (pieceBytes > 0) await stream.FlushAsync(_stop.Token);
            }
            if (cut)
            {
                await stream.FlushAsync();
                response.Abort();
                return;
            }
            response.Close();
        }
        catch (Exception)
        {
            // The client went away or the server is stopping.
            try { response.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
