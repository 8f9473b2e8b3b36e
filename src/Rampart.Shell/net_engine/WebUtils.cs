using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace NetEngine;

/// <summary>
/// One HTTP request's plumbing (address list, POST to the next address, its <see cref="result"/>), plus
/// little-endian byte helpers and whole-stream reading.
/// </summary>
public sealed class WebUtils
{
    private static readonly ILogger logger = LogUtils.getLogger(typeof(WebUtils));

    // One client for the process: it pools connections; time-outs are set per request.
    private static readonly HttpClient client = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The platform's default when a request sets no time-out of its own.</summary>
    private static readonly TimeSpan defaultTimeout = TimeSpan.FromSeconds(100);

    public readonly string url;
    public readonly int port;
    public List<IPAddress> ipAddresses = [];
    public int idx;
    public int timeoutMsec = 15000;
    public Result result = new(0, null);

    /// <summary>The clock the time-outs run on; tests give one they advance themselves.</summary>
    internal TimeProvider time = TimeProvider.System;

    public WebUtils(string url, int port)
    {
        this.url = url;
        this.port = port;
    }

    /// <summary>The host's addresses in random order; empty (and logged) when it does not resolve.</summary>
    public List<IPAddress> getRandomList(string hostName)
    {
        try
        {
            var addresses = Dns.GetHostAddresses(hostName);
            var shuffled = new List<IPAddress>(addresses.Length);
            var taken = new bool[addresses.Length];
            while (shuffled.Count < addresses.Length)
            {
                var pick = Random.Shared.Next(addresses.Length);
                if (taken[pick]) continue;
                taken[pick] = true;
                shuffled.Add(addresses[pick]);
            }
            return shuffled;
        }
        catch (Exception ex)
        {
            logger.error("exception while lookup dns:{0}, exception:{1}", hostName, ex);
            return [];
        }
    }

    /// <summary>"http://" + the next address + ":" + port, or null without addresses. IPv6 addresses are bracketed.</summary>
    public string? getURL()
    {
        if (ipAddresses.Count == 0) return null;
        var address = ipAddresses[idx];
        idx = idx + 1 < ipAddresses.Count ? idx + 1 : 0;
        var host = address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        return $"http://{host}:{port}";
    }

    /// <summary>
    /// One POST to the next address; the response (an HTTP error's too, with its body still to read) or null. Sets
    /// <see cref="result"/>. The time-out covers getting the response; its body is read by <see cref="postRequestData"/>.
    /// </summary>
    public HttpResponseMessage? postRequest(string uri, byte[]? data)
    {
        var baseUrl = getURL();
        if (baseUrl is null) return null;
        HttpResponseMessage? response = null;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/" + uri) { Content = new ByteArrayContent(data ?? []) };
            using var deadline = new CancellationTokenSource(responseTimeout(data), time);
            try { response = client.Send(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token); }
            catch (OperationCanceledException) when (deadline.IsCancellationRequested)
            {
                throw new HttpRequestException("The operation has timed out.");
            }
            if ((int)response.StatusCode >= 400)
            {
                // An error status is a web error, whose page is still handed on.
                throw new HttpRequestException($"The remote server returned an error: ({(int)response.StatusCode}) {response.ReasonPhrase}.", null, response.StatusCode);
            }
            if (data is not null && response.StatusCode != HttpStatusCode.OK)
            {
                result = new Result(-3, "HttpStatusCode:" + response.StatusCode);
                response.Dispose();
                return null;
            }
            if (data is null) logger.debug("get response:{0}", response);
            result = new Result(0, null);
            return response;
        }
        catch (HttpRequestException ex)
        {
            result = new Result(-1, ex.Message);
            logger.error("postRequest() exception:{0}", ex);
            return response;
        }
        catch (Exception ex)
        {
            result = new Result(-2, ex.Message);
            logger.error("exception:{0}", ex);
            response?.Dispose();
            return null;
        }
    }

    /// <summary>
    /// The body of <see cref="postRequest(string, byte[])"/>'s response, read to its end, or null. A body that
    /// breaks off (or sends nothing for as long as the response's time-out) sets <see cref="result"/> to
    /// <see cref="BodyBrokeOff"/>; one past <see cref="replyLimit"/> bytes to <see cref="ReplyTooLarge"/>.
    /// </summary>
    public byte[]? postRequestData(string uri, byte[]? data)
    {
        try
        {
            using var response = postRequest(uri, data);
            if (response is null)
            {
                logger.error("postRequestData get null response");
                return null;
            }
            logger.debug("get web response");
            using var body = response.Content.ReadAsStream();
            var (bytes, problem) = ReadBody(body, response.Content.Headers.ContentLength, replyLimit, responseTimeout(data), time);
            if (problem is not null)
            {
                result = problem;
                logger.error("response body of {0} refused: {1}", uri, problem.message);
            }
            return bytes;
        }
        catch (Exception ex)
        {
            logger.error("exception:{0}", ex);
            return null;
        }
    }

    /// <summary>Result code of a response whose body broke off before its end.</summary>
    public const int BodyBrokeOff = -4;

    /// <summary>Result code of a response whose body is larger than <see cref="replyLimit"/>.</summary>
    public const int ReplyTooLarge = -5;

    /// <summary>The most body bytes a script's request takes; a larger reply fails with <see cref="ReplyTooLarge"/>.</summary>
    public static long replyLimit = 4L << 20;

    private TimeSpan responseTimeout(byte[]? data) => data is null ? defaultTimeout : TimeSpan.FromMilliseconds(timeoutMsec);

    /// <summary>The whole body, or null with the failure: broken off, silent for <paramref name="idle"/>, or past <paramref name="limit"/>.</summary>
    private static (byte[]? body, Result? problem) ReadBody(Stream input, long? announced, long limit, TimeSpan idle, TimeProvider time)
    {
        if (announced > limit)
            return (null, new Result(ReplyTooLarge, $"the response announces {announced} bytes, more than the limit of {limit} bytes"));
        var chunk = new byte[4096];
        using var store = new MemoryStream();
        // A silent server is cut off by closing the stream under the blocked read.
        using var silence = new CancellationTokenSource(Timeout.InfiniteTimeSpan, time);
        using var cutOff = silence.Token.Register(input.Dispose);
        try
        {
            while (true)
            {
                silence.CancelAfter(idle);
                var read = input.Read(chunk, 0, chunk.Length);
                if (read == 0) break;
                if (store.Length + read > limit)
                    return (null, new Result(ReplyTooLarge, $"the response is larger than the limit of {limit} bytes"));
                store.Write(chunk, 0, read);
            }
        }
        catch (Exception ex) when (ex is IOException or HttpRequestException or ObjectDisposedException)
        {
            var why = silence.IsCancellationRequested ? $"no data came for {idle.TotalMilliseconds:0} ms" : ex.Message;
            return (null, new Result(BodyBrokeOff, $"the response body broke off after {store.Length} bytes: {why}"));
        }
        // A body shorter than announced surfaces as an IOException on most platforms; this catches the rest.
        if (announced is { } length && store.Length != length)
            return (null, new Result(BodyBrokeOff, $"the response body broke off after {store.Length} of {length} bytes"));
        return (store.ToArray(), null);
    }

    /// <summary>A bodiless POST; the response when its status is 200, else null.</summary>
    public HttpResponseMessage? postRequest(string uri)
    {
        var baseUrl = getURL();
        if (baseUrl is null) return null;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/" + uri) { Content = new ByteArrayContent([]) };
            using var deadline = new CancellationTokenSource(TimeSpan.FromMilliseconds(timeoutMsec), time);
            var response = client.Send(request, HttpCompletionOption.ResponseContentRead, deadline.Token);
            if (response.StatusCode == HttpStatusCode.OK) return response;
            response.Dispose();
            return null;
        }
        catch (Exception ex)
        {
            logger.error("exception:{0}", ex);
            return null;
        }
    }

    public static ushort ReverseBytes(ushort value) => BinaryPrimitives.ReverseEndianness(value);
    public static uint ReverseBytes(uint value) => BinaryPrimitives.ReverseEndianness(value);
    public static ulong ReverseBytes(ulong value) => BinaryPrimitives.ReverseEndianness(value);

    /// <summary>Writes the lowest min(<paramref name="iArrayLen"/>, 4) bytes, least significant first.</summary>
    public static byte[] toByteArray(byte[] bLocalArr, int offset, int iSource, int iArrayLen)
    {
        for (var i = 0; i < Math.Min(iArrayLen, 4); i++) bLocalArr[offset + i] = (byte)(iSource >> (8 * i));
        return bLocalArr;
    }

    /// <summary>Writes the lowest min(<paramref name="iArrayLen"/>, 8) bytes, least significant first.</summary>
    public static byte[] toByteArray(byte[] bLocalArr, int offset, long iSource, int iArrayLen)
    {
        for (var i = 0; i < Math.Min(iArrayLen, 8); i++) bLocalArr[offset + i] = (byte)(iSource >> (8 * i));
        return bLocalArr;
    }

    public static short toShort(byte[] bRefArr, int offset) => BinaryPrimitives.ReadInt16LittleEndian(bRefArr.AsSpan(offset, 2));
    public static int toInt(byte[] bRefArr, int offset) => BinaryPrimitives.ReadInt32LittleEndian(bRefArr.AsSpan(offset, 4));
    public static long toLong(byte[] bRefArr, int offset) => BinaryPrimitives.ReadInt64LittleEndian(bRefArr.AsSpan(offset, 8));

    /// <summary>Everything the stream delivers until its end, read in chunks of 4096 bytes.</summary>
    public static byte[] ReadFully(Stream input)
    {
        var chunk = new byte[4096];
        using var store = new MemoryStream();
        int read;
        while ((read = input.Read(chunk, 0, chunk.Length)) > 0) store.Write(chunk, 0, read);
        return store.ToArray();
    }

    /// <summary>One read of 2 bytes, little-endian; −1 when that read did not bring both.</summary>
    public static short ReadShort(Stream input)
    {
        var bytes = new byte[2];
        return input.Read(bytes, 0, 2) == 2 ? toShort(bytes, 0) : (short)-1;
    }

    public static int ReadInt(Stream input)
    {
        var bytes = new byte[4];
        return input.Read(bytes, 0, 4) == 4 ? toInt(bytes, 0) : -1;
    }

    public static long ReadLong(Stream input)
    {
        var bytes = new byte[8];
        return input.Read(bytes, 0, 8) == 8 ? toLong(bytes, 0) : -1;
    }
}
