using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Rampart.Engine.Bundles;

/// <summary>
/// Fetches one URL into a partial file, resuming what an earlier attempt left there with a range request
/// (guarded by the server's validator, so a changed file starts over). Runs on the thread pool.
/// </summary>
/// <remarks>
/// A partial file is named after its cache entry and the validator (ETag or date) the server gave for its bytes,
/// in hexadecimal: "STEM.VALIDATOR.part", or "STEM.part" when the server gave none. A resume after a crash thus
/// knows what to send as If-Range, and no second file has to be written and removed on every download.
/// </remarks>
internal sealed class BundleDownloader(HttpClient client, BundleCacheSettings settings, string cacheRoot)
{
    // A broken-off transfer that made progress is resumed at once a few times before the load gives up.
    private const int MaxAttempts = 3;

    // Longer validators are not kept (the file name would grow too long); such a part resumes without If-Range.
    private const int MaxValidatorBytes = 64;

    private const string PartExtension = ".part";

    /// <summary>
    /// Downloads into a partial file of the entry whose files start with <paramref name="partStem"/>, resuming
    /// one left there when <paramref name="mayHavePart"/>; returns the file and the hash of all its bytes,
    /// hashed as they arrive, or the error text. The file never grows past <paramref name="knownLength"/> (the
    /// length the server's record gives; 0 when there is none, and then the settings' limit for unknown lengths).
    /// </summary>
    public async Task<(string? error, string partPath, Hash128 hash)> Download(string url, string partStem, bool mayHavePart, long knownLength, Action<double> progress, CancellationToken cancel)
    {
        for (var attempt = 1; ; attempt++)
        {
            var (error, madeProgress, partPath, hash) = await Attempt(url, partStem, mayHavePart || attempt > 1, knownLength, progress, cancel);
            if (error is null) return (null, partPath, hash);
            if (!madeProgress || attempt >= MaxAttempts) return (error, partPath, default);
        }
    }

    private async Task<(string? error, bool madeProgress, string partPath, Hash128 hash)> Attempt(string url, string partStem, bool mayHavePart, long knownLength, Action<double> progress, CancellationToken cancel)
    {
        var limit = knownLength > 0 ? knownLength : settings.unknownLengthLimit;
        var (kept, tag) = mayHavePart ? FindPart(partStem) : (null, null);
        var have = kept is null ? 0 : new FileInfo(kept).Length;
        if (have > limit)
        {
            File.Delete(kept!);
            (kept, tag, have) = (null, null, 0);
        }
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (have > 0)
        {
            request.Headers.Range = new RangeHeaderValue(have, null);
            if (tag is not null) request.Headers.TryAddWithoutValidation("If-Range", tag);
        }

        // The stall limit runs on the settings' clock (CancelAfter below too); the caller's cancel ends it as well.
        using var stall = new CancellationTokenSource(settings.stallTimeout, settings.time);
        using var cancelled = cancel.Register(stall.Cancel);
        HttpResponseMessage response;
        try
        {
            response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token);
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException && !cancel.IsCancellationRequested)
        {
            return ($"cannot download '{url}': {Describe(ex)}", false, "", default);
        }

        using (response)
        {
            long start;
            if (response.StatusCode == HttpStatusCode.PartialContent && have > 0 && response.Content.Headers.ContentRange is { From: { } from } && from == have)
                start = have;
            else if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && have > 0)
            {
                // What was kept cannot be continued: start over on the next attempt.
                File.Delete(kept!);
                return ($"cannot resume '{url}': the server refused the range", true, "", default);
            }
            else if (response.IsSuccessStatusCode && response.StatusCode != HttpStatusCode.PartialContent)
                start = 0;
            else if (!response.IsSuccessStatusCode)
                return ($"cannot download '{url}': HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}", false, "", default);
            else
            {
                if (kept is not null) File.Delete(kept);
                return ($"cannot resume '{url}': the server answered a range that does not follow the kept bytes", true, "", default);
            }

            var total = response.Content.Headers.ContentRange?.Length ?? (response.Content.Headers.ContentLength is { } n ? start + n : -1);
            if (total > limit)
            {
                if (kept is not null) File.Delete(kept);
                return (TooLong(url, knownLength, limit, $"the server announced {total} bytes"), false, "", default);
            }
            // The smaller of the two when both are known: a body may end early (and then fails below), never run long.
            var length = total >= 0 ? total : knownLength > 0 ? knownLength : -1;
            if (DiskSpace.Check(cacheRoot, length < 0 ? 0 : length - start, settings.reservedFreeBytes, url) is { } spaceError) return (spaceError, false, "", default);
            var partPath = start > 0 ? kept! : PartPath(partStem, response.Headers.ETag?.ToString() ?? response.Content.Headers.LastModified?.ToString("R", CultureInfo.InvariantCulture));
            if (kept is not null && kept != partPath) File.Delete(kept);

            await using var hash = new OverlappedHash();
            if (start > 0) await HashPrefix(partPath, start, hash, cancel);
            var received = start;
            var overran = false;
            // Unbuffered: every read reaches the file as it arrives, so a kill loses nothing already received.
            await using var file = new FileStream(partPath, start == 0 ? FileMode.Create : FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
            try
            {
                await using var body = await response.Content.ReadAsStreamAsync(stall.Token);
                var ended = false;
                while (!ended && !overran)
                {
                    // The hash still runs on whole chunks (fewer hand-overs to its thread); the file and the
                    // progress follow every read.
                    var buffer = await hash.TakeBufferAsync(cancel);
                    var got = 0;
                    try
                    {
                        while (got < buffer.Length)
                        {
                            // Per read, not per chunk: a slow link that keeps sending is not a stalled one.
                            stall.CancelAfter(settings.stallTimeout);
                            var more = await body.ReadAsync(buffer.AsMemory(got), stall.Token);
                            if (more == 0)
                            {
                                ended = true;
                                break;
                            }
                            if (received + more > limit)
                            {
                                overran = true;
                                break;
                            }
                            file.Write(buffer, got, more);
                            got += more;
                            received += more;
                            if (length > 0) progress((double)received / length);
                        }
                    }
                    finally
                    {
                        hash.Add(buffer, got);
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or HttpRequestException or OperationCanceledException && !cancel.IsCancellationRequested)
            {
                // What reached the file is kept for a resume, which starts from the file's length.
                var of = total >= 0 ? $" of {total}" : "";
                return ($"download of '{url}' broke off after {received}{of} bytes: {Describe(ex)}", received > start, partPath, default);
            }
            if (overran)
            {
                // As a hash mismatch: the bytes are not the bundle that was asked for, and nothing is kept.
                await file.DisposeAsync();
                File.Delete(partPath);
                return (TooLong(url, knownLength, limit, "the server sent more"), false, "", default);
            }
            if (total >= 0 && received != total)
                return ($"download of '{url}' ended after {received} of {total} bytes", received > start, partPath, default);
            return (null, true, partPath, await hash.FinishAsync());
        }
    }

    private static string TooLong(string url, long knownLength, long limit, string what) =>
        knownLength > 0
            ? $"download of '{url}' is longer than the {limit} bytes its record gives ({what}); it is not kept"
            : $"download of '{url}' is longer than the limit of {limit} bytes for a bundle of unknown length ({what}); it is not kept";

    private static async Task HashPrefix(string path, long length, OverlappedHash hash, CancellationToken cancel)
    {
        await using var kept = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
        for (long left = length; left > 0;)
        {
            var buffer = await hash.TakeBufferAsync(cancel);
            var read = 0;
            try
            {
                read = await kept.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), cancel);
            }
            finally
            {
                hash.Add(buffer, read);
            }
            if (read == 0) throw new IOException($"partial file '{path}' shrank while resuming");
            left -= read;
        }
    }

    /// <summary>The partial file an earlier attempt left for the entry, and the validator its name carries.</summary>
    private static (string? path, string? validator) FindPart(string partStem)
    {
        var folder = Path.GetDirectoryName(partStem)!;
        var stem = Path.GetFileName(partStem);
        foreach (var path in Directory.EnumerateFiles(folder, stem + ".*"))
        {
            var name = Path.GetFileName(path);
            if (!name.EndsWith(PartExtension, StringComparison.Ordinal)) continue;
            var middle = name[stem.Length..^PartExtension.Length];
            if (middle.Length == 0) return (path, null);
            try { return (path, Encoding.UTF8.GetString(Convert.FromHexString(middle[1..]))); }
            catch (FormatException) { File.Delete(path); }
        }
        return (null, null);
    }

    private static string PartPath(string partStem, string? validator) =>
        validator is null || Encoding.UTF8.GetByteCount(validator) > MaxValidatorBytes
            ? partStem + PartExtension
            : partStem + "." + Convert.ToHexStringLower(Encoding.UTF8.GetBytes(validator)) + PartExtension;

    private static string Describe(Exception ex) => ex is OperationCanceledException ? "no data came for too long" : ex.Message;
}
