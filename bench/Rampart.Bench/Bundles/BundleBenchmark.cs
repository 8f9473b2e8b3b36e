/*
 * Times one set of generated bundles through three clients: curl, a bare HttpClient and the
 * engine's own upgrade. Run builds the content and has a loopback server publish it, takes the
 * unpaced rounds, one paced run and the delayed rounds, then prints a table whose ratios use
 * curl's best time as the base. Every client takes its URLs and file names from the same JSON
 * record, so all of them fetch the same files. The server's latency is shared state that Run sets
 * and clears around the delayed rounds. The goals are only printed; a broken transfer throws
 * instead.
 */
using System.Diagnostics;
using System.Text.Json;
using Rampart.BundleTool;
using Rampart.Engine.Bundles;
using Rampart.Engine.Timing;
using Rampart.Shell.assets;
using Rampart.Testing;

namespace Rampart.Bench.Bundles;

/// <summary>
/// A cold upgrade of about 50 MB in 40 bundles from a loopback content server, against curl fetching the same
/// files in the same run, unpaced, at 60 frames/s, and over a link that adds a latency to every request; and
/// the warm cache test of 200 cached bundles.
/// </summary>
public sealed class BundleBenchmark : IBenchmark
{
    public string Name => "bundles";
    public string Description => "cold upgrade of 50 MB in 40 bundles vs curl (goals: unpaced <= 1.25x, 60 frames/s <= 3x), also with 20 ms per request; warm GetUncachedLoaders over 200 bundles";

    /// <summary>
    /// Odd, like LatencyRuns, so that Median returns a true middle value.
    /// </summary>
    private const int Runs = 9;
    private const int LatencyRuns = 3;
    private static readonly TimeSpan Latency = TimeSpan.FromMilliseconds(20);

    /// <summary>
    /// Returns 0 even when a goal is missed, so the exit code says only that the measurements ran
    /// through. A failed transfer, a timeout or an uncached bundle ends the bench with an
    /// exception.
    /// </summary>
    public int Run(string[] args)
    {
        var root = TempFolder.Create("rampart-bench-bundles");
        try
        {
            // Declared inside the try, so the server is disposed before the finally block deletes
            // the folder its content was built in.
            using var server = new ContentServer();
            // 50 << 20 bytes over 40 bundles is an average of 1,310,720 bytes each. The small set
            // averages 1,024 bytes over 200 bundles, because it is there for the number of bundles
            // and not for throughput.
            var big = BuildContent(Path.Combine(root, "big"), server, bundles: 40, totalBytes: 50 << 20);
            var small = BuildContent(Path.Combine(root, "small"), server, bundles: 200, totalBytes: 200 << 10);

            // Interleaved, so that load from elsewhere on the machine falls on both alike.
            var curl = new double[Runs];
            var plain = new double[Runs];
            var unpaced = new (double seconds, int frames)[Runs];
            for (var i = 0; i < Runs; i++)
            {
                // Each run writes to a folder of its own, so none overwrites the files of an
                // earlier one.
                curl[i] = Curl(server, big, Path.Combine(root, $"curl{i}"));
                plain[i] = PlainHttpClient(big, Path.Combine(root, $"plain{i}"));
                unpaced[i] = Upgrade(server, big, paced: false);
            }
            // Run once only, which is why its table row has a dash for the median.
            var paced = Upgrade(server, big, paced: true);

            // The same files over a link that holds every request back by the latency before it answers.
            server.latency = Latency;
            // The delay is already on at this point, so both clients below meet it. curl fetches
            // its URLs one after another, so 40 requests at 20 ms cost it at least 0.8 s, while
            // the upgrade can overlap its waits.
            var curlSlow = new double[LatencyRuns];
            var pacedSlow = new (double seconds, int frames)[LatencyRuns];
            for (var i = 0; i < LatencyRuns; i++)
            {
                curlSlow[i] = Curl(server, big, Path.Combine(root, $"curl-slow{i}"));
                pacedSlow[i] = Upgrade(server, big, paced: true);
            }
            // Has to be reset before the warm test, whose set-up downloads 200 bundles from the
            // same server and would otherwise wait on each request.
            server.latency = TimeSpan.Zero;
            var (warmCall, warmCount) = WarmCacheTest(server, small);

            // The total of the built bundle files, not of the source data. Every MB/s figure
            // divides this same number by a client's time.
            var bytes = big.bundles.Sum(b => b.length);
            // Ratios compare best with best, since other load on the machine can only make a run
            // slower.
            var curlBest = curl.Min();
            var oursBest = unpaced.Min(r => r.seconds);
            Console.WriteLine($"content: {big.bundles.Count} bundles, {bytes / 1048576.0:F1} MB; {Runs} runs each, best shown");
            Console.WriteLine();
            Console.WriteLine("| client | best s | median s | MB/s | x curl |");
            Console.WriteLine("|---|---:|---:|---:|---:|");
            Console.WriteLine($"| curl (one process, one connection, to files) | {curlBest:F3} | {Median(curl):F3} | {bytes / 1048576.0 / curlBest:F0} | 1.00 |");
            Console.WriteLine($"| HttpClient alone, same files (no cache, no hash, no frames) | {plain.Min():F3} | {Median(plain):F3} | {bytes / 1048576.0 / plain.Min():F0} | {plain.Min() / curlBest:F2} |");
            Console.WriteLine($"| UpgradeRemoteAssetBundles, frames unpaced | {oursBest:F3} | {Median(unpaced.Select(r => r.seconds)):F3} | {bytes / 1048576.0 / oursBest:F0} | {oursBest / curlBest:F2} |");
            Console.WriteLine($"| UpgradeRemoteAssetBundles, 60 frames/s | {paced.seconds:F3} | - | {bytes / 1048576.0 / paced.seconds:F0} | {paced.seconds / curlBest:F2} |");
            var curlSlowBest = curlSlow.Min();
            var pacedSlowBest = pacedSlow.Min(r => r.seconds);
            var ms = Latency.TotalMilliseconds;
            Console.WriteLine($"| curl, {ms:F0} ms added per request | {curlSlowBest:F3} | {Median(curlSlow):F3} | {bytes / 1048576.0 / curlSlowBest:F0} | 1.00 |");
            Console.WriteLine($"| UpgradeRemoteAssetBundles, 60 frames/s, {ms:F0} ms added per request | {pacedSlowBest:F3} | {Median(pacedSlow.Select(r => r.seconds)):F3} | {bytes / 1048576.0 / pacedSlowBest:F0} | {pacedSlowBest / curlSlowBest:F2} x curl with the same delay |");
            Console.WriteLine();
            Console.WriteLine($"bundles fetched at once: {AssetBundleGroup.UpgradeTransfers}");
            // The unpaced frame count comes from the first run, which need not be the run whose
            // time is shown as best.
            Console.WriteLine($"frames per bundle (unpaced run): {unpaced[0].frames / (double)big.bundles.Count:F1}; at 60 frames/s: {paced.frames / (double)big.bundles.Count:F1}");
            Console.WriteLine($"warm GetUncachedLoaders over {warmCount} cached bundles: {warmCall * 1000:F3} ms per call");
            Console.WriteLine($"goal (unpaced <= 1.25x curl): {(oursBest <= 1.25 * curlBest ? "met" : "missed")}");
            Console.WriteLine($"goal (60 frames/s <= 3x curl): {(paced.seconds <= 3 * curlBest ? "met" : "missed")}");
            return 0;
        }
        finally
        {
            TempFolder.Delete(root);
        }
    }

    /// <summary>
    /// The built bundles with the JSON record that describes them. The clients read URLs, names and
    /// lengths from the record; the bundle list supplies the count and the total size.
    /// </summary>
    private sealed record Content(string outDir, IReadOnlyList<BuiltBundle> bundles, JsonElement record);

    /// <summary>
    /// Writes one random file per bundle folder, builds the content and publishes the result under
    /// the folder's name, so "big" is served below "/big". The base URL given to the builder must
    /// carry the same prefix as PutFolder, or the URLs in the record would not lead to the served
    /// files.
    /// </summary>
    private static Content BuildContent(string folder, ContentServer server, int bundles, int totalBytes)
    {
        var content = Path.Combine(folder, "content");
        // The fixed seed gives the same sizes and bytes on each run of the bench, which keeps
        // results comparable.
        var random = new Random(42);
        var average = totalBytes / bundles;
        for (var i = 0; i < bundles; i++)
        {
            var dir = Directory.CreateDirectory(Path.Combine(content, "Bundles", $"b{i:D3}")).FullName;
            // Sizes spread from half the average to just under one and a half times it: for an
            // average of 1,024 that is 512 to 1,535 bytes. Random bytes hardly compress, so the
            // built bundles stay near these sizes.
            var data = new byte[average / 2 + random.Next(average)];
            random.NextBytes(data);
            File.WriteAllBytes(Path.Combine(dir, "data.bytes"), data);
        }
        var outDir = Path.Combine(folder, "out");
        var prefix = "/" + Path.GetFileName(folder);
        // Single holds the build to exactly one group, the "Bundles" folder written above, and
        // throws on any other number.
        var group = ContentBuilder.Build(content, outDir, new BuildOptions { baseUrl = server.baseUrl + prefix }).Single();
        server.PutFolder(outDir, prefix);
        using var record = JsonDocument.Parse(File.ReadAllBytes(group.recordPath));
        // The clone outlives the JsonDocument, which is disposed on return and would leave a plain
        // RootElement unusable.
        return new Content(outDir, group.bundles, record.RootElement.Clone());
    }

    /// <summary>
    /// Fetches all files with one curl process and returns the wall time, process start included. A
    /// non-zero exit code throws with what curl wrote to its error output.
    /// </summary>
    private static double Curl(ContentServer server, Content content, string target)
    {
        Directory.CreateDirectory(target);
        var start = new ProcessStartInfo("curl") { RedirectStandardError = true };
        foreach (var arg in new[] { "-s", "-S", "--fail" }) start.ArgumentList.Add(arg);
        foreach (var r in content.record.GetProperty("resources").EnumerateArray())
        {
            // curl pairs each -o with a URL in order, so URL and target are added together. Only
            // the first URL of a resource is used.
            start.ArgumentList.Add(r.GetProperty("urls")[0].GetString()!);
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(Path.Combine(target, r.GetProperty("name").GetString()!));
        }
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // Read to the end before waiting for the exit, because curl would block if it filled an
        // error pipe that nobody empties.
        var errors = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(120_000) || process.ExitCode != 0) throw new InvalidOperationException($"curl failed: {errors}");
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Fetches the files one after another with a single client, as a floor for what HttpClient
    /// costs without the engine around it.
    /// </summary>
    private static double PlainHttpClient(Content content, string target)
    {
        Directory.CreateDirectory(target);
        using var http = new HttpClient();
        var buffer = new byte[1 << 17];
        var watch = Stopwatch.StartNew();
        foreach (var r in content.record.GetProperty("resources").EnumerateArray())
        {
            // Returning at the headers lets the loop below stream the body to disk in pieces of up
            // to 128 KiB rather than hold a whole file in memory.
            using var response = http.Send(new HttpRequestMessage(HttpMethod.Get, r.GetProperty("urls")[0].GetString()), HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            using var body = response.Content.ReadAsStream();
            using var file = new FileStream(Path.Combine(target, r.GetProperty("name").GetString()!), FileMode.Create, FileAccess.Write, FileShare.None, 0);
            int read;
            while ((read = body.Read(buffer)) > 0) file.Write(buffer, 0, read);
        }
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Runs one cold upgrade on a fresh engine and returns its time and the frames it took. The
    /// manifest is loaded before the watch starts, so only the bundles are timed, as with curl.
    /// </summary>
    private static (double seconds, int frames) Upgrade(ContentServer server, Content content, bool paced)
    {
        using var engine = new TestEngine();
        var group = PreparedGroup(engine, content);
        var frames = Time.frameCount;
        var watch = Stopwatch.StartNew();
        var request = group.UpgradeRemoteAssetBundles();
        while (!request.isDone)
        {
            var frameStart = watch.Elapsed;
            engine.Step();
            if (paced)
            {
                // Sleeps for what is left of a 16.7 ms frame: a step of 4 ms is followed by about
                // 12.7 ms of rest, a step longer than the frame by none.
                var rest = TimeSpan.FromSeconds(1.0 / 60) - (watch.Elapsed - frameStart);
                if (rest > TimeSpan.Zero) Thread.Sleep(rest);
            }
            else Thread.Yield();
            if (watch.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("upgrade did not finish in 2 minutes");
        }
        watch.Stop();
        // A time counts only if every bundle was loaded, as a partial upgrade would look fast.
        if (!request.success || group.loadedBundleNames.Count != content.bundles.Count) throw new InvalidOperationException("upgrade failed");
        return (watch.Elapsed.TotalSeconds, Time.frameCount - frames);
    }

    /// <summary>
    /// Brings a group to the point where its bundles can be upgraded. The manifest gets its version
    /// and URLs first and must finish loading before the bundle loaders are looked up; each loader
    /// then takes its URLs and size from the record.
    /// </summary>
    private static AssetBundleGroup PreparedGroup(TestEngine engine, Content content)
    {
        var group = AssetBundleGroup.CreateManager("Bundles", null);
        group.manifestLoader.UpdateVersion(1);
        group.manifestLoader.UpdateUrl(content.record.GetProperty("urls").EnumerateArray().Select(u => u.GetString()!).ToArray());
        var manifest = group.LoadManifest(null, 1);
        engine.RunUntilReal(() => manifest.isDone, TimeSpan.FromSeconds(30), "manifest");
        if (!manifest.success) throw new InvalidOperationException("manifest did not load");
        foreach (var r in content.record.GetProperty("resources").EnumerateArray())
        {
            var loader = group.GetBundleLoader(r.GetProperty("name").GetString()!)!;
            loader.UpdateUrl(r.GetProperty("urls").EnumerateArray().Select(u => u.GetString()!).ToArray());
            loader.UpdateSize(r.GetProperty("filelength").GetInt32());
        }
        return group;
    }

    /// <summary>
    /// Times the check that finds nothing to download. The upgrade fills the cache first, and the
    /// bench throws if any bundle still counts as uncached, since the figure would then describe
    /// another case.
    /// </summary>
    private static (double secondsPerCall, int count) WarmCacheTest(ContentServer server, Content content)
    {
        using var engine = new TestEngine();
        var group = PreparedGroup(engine, content);
        var upgrade = group.UpgradeAssetBundles();
        engine.RunUntilReal(() => upgrade.isDone, TimeSpan.FromMinutes(2), "upgrade of the small bundles");
        group.UnloadAll();
        if (group.GetUncachedLoaders().Length != 0) throw new InvalidOperationException("bundles are not cached");
        // Averaged over many calls, as a single one may be too short to time well.
        const int calls = 200;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < calls; i++) group.GetUncachedLoaders();
        return (watch.Elapsed.TotalSeconds / calls, group.GetAllBundleLoaders().Length);
    }

    /// <summary>
    /// Takes the element at half the count: index 4 of 9 runs, index 1 of 3. An even count would
    /// give the upper of the two middle values.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
