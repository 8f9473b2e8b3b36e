/*
 * Checks the bundle cache end to end: download, hash check, storage on disk, resume, eviction and
 * refusal. A test puts bytes on a local HTTP server, or in a file, and asks the cache to load
 * their URL by hash or by version number. The helpers then run engine frames in real time until
 * the operation is done, because results are handed over in frames. Afterwards the tests compare
 * the operation's error and bundle with the server's request log and the files in the cache
 * folder. Tests that need other limits, keys or clocks install a new cache first, and the helpers
 * use whichever was installed last.
 */
using System.Security.Cryptography;
using Rampart.Engine.Bundles;
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;
using Rampart.Engine.Timing;
using Rampart.Testing;

namespace Rampart.Engine.Tests.Bundles;

public sealed class BundleCacheTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly ContentServer _server = new();
    private BundleCache _cache;

    public BundleCacheTests() => _cache = Install(new BundleCacheSettings());

    public void Dispose()
    {
        _engine.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Replaces the cache that the Load helpers use. Each cache gets a folder of its own under the
    /// data folder, so files stored by an earlier one cannot satisfy a later load or upset a check
    /// that the folder is empty.
    /// </summary>
    private BundleCache Install(BundleCacheSettings settings) =>
        _cache = _engine.host.AddService(new BundleCache(_engine.dataPath, settings with { cachePath = Path.Combine(_engine.dataPath, "cache" + Guid.NewGuid().ToString("N")[..6]) }));

    /// <summary>
    /// Builds a bundle with one text asset. The padding is random, so two calls with the same text
    /// and a padding give different bytes and hashes: build once and keep the array when the hash
    /// is needed later. A manifest is added only on request, and sign is handed on to the writer.
    /// </summary>
    private static byte[] MakeBundle(string text, int padding = 0, Func<byte[], byte[]>? sign = null, bool manifest = false)
    {
        var writer = new BundleWriter().AddText("a.txt", text);
        if (padding > 0) writer.Add("pad", BundleAssetKind.Bytes, RandomNumberGenerator.GetBytes(padding));
        if (manifest) writer.AddManifest(new BundleManifest([("ui", Hash128.Of("x"u8))]));
        return writer.ToBytes(sign);
    }

    /// <summary>
    /// Returns failed operations as well as good ones, so the caller must look at the error before
    /// using the bundle.
    /// </summary>
    private BundleLoadOperation Load(string url, Hash128 hash)
    {
        var op = _cache.LoadFromCacheOrDownload(url, hash);
        _engine.RunUntilReal(() => op.isDone, what: $"load of {url}");
        return op;
    }

    /// <summary>
    /// The version number alone identifies the content here, so the server's bytes may change under
    /// the same URL without a hash to contradict them.
    /// </summary>
    private BundleLoadOperation Load(string url, int version)
    {
        var op = _cache.LoadFromCacheOrDownload(url, version);
        _engine.RunUntilReal(() => op.isDone, what: $"load of {url}");
        return op;
    }

    private static string Text(BundleLoadOperation op) => op.bundle!.LoadAsset<TextAsset>("a.txt")!.text;

    /// <summary>
    /// Notes the first frame in which its own Update finds the operation done. Zero means not seen
    /// yet, and later frames leave the number alone.
    /// </summary>
    private sealed class Watcher : Behaviour
    {
        public BundleLoadOperation? op;
        public int sawDoneInFrame;

        protected override void Update()
        {
            if (sawDoneInFrame == 0 && op is { isDone: true }) sawDoneInFrame = Time.frameCount;
        }
    }

    [Fact]
    public void Results_show_at_the_start_of_a_frame_so_every_behaviour_of_that_frame_sees_them()
    {
        var bytes = MakeBundle("one");
        var url = _server.Put("/Bundles/ui", bytes);
        // One behaviour made before the cache's first load, one after: both update after the hand-over.
        var before = new SceneObject("before").AddComponent<Watcher>();
        var op = _cache.LoadFromCacheOrDownload(url, Hash128.Of(bytes));
        var after = new SceneObject("after").AddComponent<Watcher>();
        before.op = after.op = op;
        _engine.RunUntilReal(() => after.sawDoneInFrame > 0, what: "the load seen");
        // If the result appeared between the two updates, or in the middle of a frame, one
        // behaviour would see it a frame later than the other and the numbers would differ.
        Assert.Equal(after.sawDoneInFrame, before.sawDoneInFrame);
        Assert.Null(SceneObject.Find("BundleCache"));
    }

    [Fact]
    public void A_hash_mode_miss_downloads_stores_and_is_then_cached()
    {
        var bytes = MakeBundle("one");
        var url = _server.Put("/Bundles/ui", bytes);
        Assert.False(_cache.IsCached(url, Hash128.Of(bytes)));

        var op = Load(url, Hash128.Of(bytes));
        Assert.Equal("", op.error);
        Assert.Equal(1f, op.progress);
        Assert.Equal("one", Text(op));
        Assert.True(_cache.IsCached(url, Hash128.Of(bytes)));
        Assert.False(_cache.IsCached(url, Hash128.Of("other"u8)));

        var again = Load(url, Hash128.Of(bytes));
        Assert.Equal("one", Text(again));
        // The second load came from disk, since the server was asked only once.
        Assert.Equal(1, _server.Count("/Bundles/ui"));
    }

    [Fact]
    public void Storing_a_new_version_evicts_the_older_versions_of_that_url()
    {
        var url = _server.Put("/Bundles/Bundles", MakeBundle("v1"));
        Assert.Equal("v1", Text(Load(url, 1)));
        _server.Put("/Bundles/Bundles", MakeBundle("v2"));
        Assert.Equal("v2", Text(Load(url, 2)));

        Assert.False(_cache.IsCached(url, 1));
        Assert.True(_cache.IsCached(url, 2));
        // Both Single calls matter: the URL has one folder in the cache, and that folder holds one
        // file, so the evicted version's file is really gone and not just forgotten.
        Assert.Single(Directory.GetFiles(Directory.GetDirectories(_cache.cachePath).Single()));
    }

    [Fact]
    public void Retained_versions_survive_a_new_store_until_one_version_is_kept()
    {
        var url = _server.Put("/Bundles/Bundles", MakeBundle("v1"));
        Load(url, 1).bundle!.Unload(true);
        // From here on, storing another version of this URL leaves the ones already there.
        _cache.RetainVersions(url);
        _server.Put("/Bundles/Bundles", MakeBundle("v2"));
        var second = Load(url, 2);
        Assert.True(_cache.IsCached(url, 1) && _cache.IsCached(url, 2));
        // The server now sends v2 for this URL, so the text v1 can only come from the retained
        // file.
        Assert.Equal("v1", Text(Load(url, 1)));

        // Drops the versions other than the given bundle's and ends the retention with it.
        _cache.KeepOnly(second.bundle!);
        Assert.False(_cache.IsCached(url, 1));
        Assert.True(_cache.IsCached(url, 2));
        // Retention ended: the next version evicts again.
        _server.Put("/Bundles/Bundles", MakeBundle("v3"));
        Load(url, 3);
        Assert.Single(Directory.GetFiles(Directory.GetDirectories(_cache.cachePath).Single()));
    }

    [Fact]
    public void A_download_that_does_not_match_its_hash_is_never_kept()
    {
        var url = _server.Put("/Bundles/ui", MakeBundle("tampered"));
        var wanted = Hash128.Of(MakeBundle("genuine"));
        var op = Load(url, wanted);
        Assert.Null(op.bundle);
        Assert.Contains($"does not match its hash: expected {wanted}", op.error);
        Assert.False(_cache.IsCached(url, wanted));
        // The search covers every file type, so a partial download left behind would fail the test
        // too.
        Assert.Empty(Directory.GetFiles(_cache.cachePath, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_flipped_byte_in_a_cached_bundle_is_detected_and_the_bundle_downloaded_again()
    {
        var bytes = MakeBundle("genuine", padding: 1000);
        var url = _server.Put("/Bundles/ui", bytes);
        var hash = Hash128.Of(bytes);
        Load(url, hash).bundle!.Unload(true);
        var stored = Directory.GetFiles(_cache.cachePath, "*.bundle", SearchOption.AllDirectories).Single();
        var damaged = File.ReadAllBytes(stored);
        // One bit is turned 100 bytes before the end. The file keeps its name and length, so only
        // a check of its content can find the damage.
        damaged[^100] ^= 0x01;
        File.WriteAllBytes(stored, damaged);

        using var log = new LogCapture();
        var op = Load(url, hash);
        Assert.Equal("", op.error);
        Assert.Equal("genuine", Text(op));
        Assert.True(log.Contains("was damaged", LogType.Warning));
        // One request for the first load and one for the repair.
        Assert.Equal(2, _server.Count("/Bundles/ui"));
        Assert.Equal(bytes, File.ReadAllBytes(stored));
    }

    [Fact]
    public void A_download_cut_off_half_way_resumes_with_a_range_request()
    {
        var bytes = MakeBundle("big", padding: 2 << 20);
        var url = _server.Put("/Bundles/big", bytes);
        _server.CutNext(1);

        var op = Load(url, Hash128.Of(bytes));
        Assert.Equal("", op.error);
        var ranges = _server.requests.Where(r => r.path == "/Bundles/big").Select(r => r.range).ToArray();
        // The first request asks for the whole body and the second for the rest, from an offset to
        // the end. For "bytes=1048576-" the slice below cuts off the prefix and the final dash and
        // leaves 1048576.
        Assert.Equal(2, ranges.Length);
        Assert.Null(ranges[0]);
        Assert.Matches(@"^bytes=\d+-$", ranges[1]);
        var resumedAt = long.Parse(ranges[1]!["bytes=".Length..^1]);
        // Zero would mean that the download started over, and the full length that nothing was
        // left to fetch.
        Assert.InRange(resumedAt, 1, bytes.Length - 1);
        Assert.Equal(bytes, File.ReadAllBytes(op.bundle!.filePath));
    }

    [Fact]
    public void A_small_download_cut_off_before_a_whole_chunk_arrived_resumes_from_the_bytes_received()
    {
        // Half of this bundle is less than one read chunk: the bytes of an unfinished chunk must reach the file.
        var bytes = MakeBundle("small", padding: 150_000);
        var url = _server.Put("/Bundles/small", bytes);
        _server.CutNext(1);

        var op = Load(url, Hash128.Of(bytes));
        Assert.Equal("", op.error);
        var ranges = _server.requests.Where(r => r.path == "/Bundles/small").Select(r => r.range).ToArray();
        Assert.Equal(2, ranges.Length);
        // The server cuts the body at half its length, rounded down, and the resume must ask from
        // exactly that byte. A lower offset would mean that bytes already received were lost
        // before they reached the file.
        Assert.Equal($"bytes={bytes.Length / 2}-", ranges[1]);
        Assert.Equal(bytes, File.ReadAllBytes(op.bundle!.filePath));
    }

    [Fact]
    public void A_partial_file_left_by_a_failed_load_is_resumed_by_the_next_load()
    {
        var bytes = MakeBundle("big", padding: 1 << 20);
        var url = _server.Put("/Bundles/big", bytes);
        // Three broken responses in a row are enough to make this load give up, which leaves its
        // partial file for the next load.
        _server.CutNext(3);
        var failed = Load(url, Hash128.Of(bytes));
        Assert.Contains("broke off", failed.error);

        var op = Load(url, Hash128.Of(bytes));
        Assert.Equal("", op.error);
        Assert.StartsWith("bytes=", _server.requests.Last().range);
        Assert.Equal(bytes, File.ReadAllBytes(op.bundle!.filePath));
    }

    /// <summary>
    /// Uses a version number because a hash would reject the changed content anyway. The danger
    /// here is a file joined from the start of the old bundle and the end of the new one.
    /// </summary>
    [Fact]
    public void A_partial_file_whose_server_copy_changed_starts_over()
    {
        var url = _server.Put("/Bundles/Bundles", MakeBundle("old", padding: 1 << 20));
        _server.CutNext(3);
        Assert.Contains("broke off", Load(url, 1).error);
        var changed = MakeBundle("new", padding: (1 << 20) + 16);
        _server.Put("/Bundles/Bundles", changed);

        var op = Load(url, 1);
        Assert.Equal("", op.error);
        // The last request still asked for a range, so the cache noticed the change from the reply
        // to that request and took the new body without a further one.
        Assert.StartsWith("bytes=", _server.requests.Last().range);
        Assert.Equal("new", Text(op));
        Assert.Equal(changed, File.ReadAllBytes(op.bundle!.filePath));
        // Only the finished bundle is in its folder; the old partial file is gone.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(op.bundle.filePath)!));
    }

    // The stall limit runs on a clock the test advances between pieces, so the machine's pace plays no part.
    private (ManualTimeProvider time, Action nextPiece, string url, byte[] bytes) SlowLink(string name, int pieces)
    {
        // Gives the cache a 5 s stall limit on a manual clock and a server that sends one piece
        // per call of the returned action. The piece size is rounded up so that the given number
        // of pieces covers the body: 8210 bytes in 20 pieces makes 411 each, while 410 would leave
        // 10 bytes over.
        var time = new ManualTimeProvider();
        Install(new BundleCacheSettings { stallTimeout = TimeSpan.FromSeconds(5), time = time });
        var bytes = MakeBundle(name, padding: 8000);
        var url = _server.Put("/Bundles/" + name, bytes);
        return (time, _server.Trickle(bytes.Length / pieces + 1), url, bytes);
    }

    /// <summary>Starts the load and waits until its request is at the server, so no piece goes before it.</summary>
    private BundleLoadOperation StartLoad(string url, byte[] bytes)
    {
        var op = _cache.LoadFromCacheOrDownload(url, Hash128.Of(bytes));
        _engine.RunUntilReal(() => !_server.requests.IsEmpty, what: "the request at the server");
        return op;
    }

    /// <summary>Lets one more piece go (when given) and waits until the download reads again, or has ended.</summary>
    private void UntilReadingAgain(ManualTimeProvider time, BundleLoadOperation op, Action? nextPiece = null)
    {
        // The count is read before the piece is let go. Read afterwards, it could already include
        // the new wait, and the loop below would wait for one that never comes. After the last
        // piece nothing may be read again, so the end of the operation counts as well.
        var armed = time.armed;
        nextPiece?.Invoke();
        _engine.RunUntilReal(() => time.armed > armed || op.isDone, what: "the download to read again");
    }

    [Fact]
    public void A_slow_link_that_keeps_sending_is_not_taken_for_a_stalled_one()
    {
        // Each piece comes 4 s after the last, under the 5 s limit; the whole body takes 80 s.
        var (time, nextPiece, url, bytes) = SlowLink("slow", pieces: 20);
        var op = StartLoad(url, bytes);
        while (!op.isDone)
        {
            // The clock moves only once the download waits for its next piece. Moved earlier, two
            // steps of 4 s could fall into a single wait, and 8 s would pass the limit.
            UntilReadingAgain(time, op, nextPiece);
            time.Advance(TimeSpan.FromSeconds(4));
        }
        Assert.Equal("", op.error);
        // A single request shows that the download was never broken off and resumed.
        Assert.Equal(1, _server.Count("/Bundles/slow"));
    }

    [Fact]
    public void A_link_that_stops_sending_fails_once_the_stall_limit_has_passed_on_the_resume_too()
    {
        var (time, nextPiece, url, bytes) = SlowLink("stuck", pieces: 4);
        var op = StartLoad(url, bytes);
        UntilReadingAgain(time, op, nextPiece);
        // 4.9 s without data is still under the limit; the frames that follow give a wrong early
        // failure the chance to show.
        time.Advance(TimeSpan.FromSeconds(4.9));
        _engine.Step(3);
        Assert.False(op.isDone);

        // The first piece was progress, so the download resumes at once, and its resume stalls in turn.
        time.Advance(TimeSpan.FromSeconds(5.1));
        _engine.RunUntilReal(() => _server.requests.Count == 2 || op.isDone, what: "the resume at the server");
        Assert.StartsWith("bytes=", _server.requests.Last().range);
        Assert.False(op.isDone);
        // The resume has a stall limit of its own, so the clock must pass another 5 s before it
        // fails too.
        time.Advance(TimeSpan.FromSeconds(5.1));
        _engine.RunUntilReal(() => op.isDone, what: "the stalled resume");
        Assert.Contains("no data came for too long", op.error);
        // The resume brought no new bytes, so no third request follows it.
        Assert.Equal(2, _server.requests.Count);
    }

    [Fact]
    public void A_server_without_ranges_makes_the_download_start_over()
    {
        var bytes = MakeBundle("big", padding: 1 << 20);
        var url = _server.Put("/Bundles/big", bytes);
        _server.supportsRanges = false;
        _server.CutNext(1);
        var op = Load(url, Hash128.Of(bytes));
        Assert.Equal("", op.error);
        // Had the full second reply been appended to the half already stored, the file would be
        // too long and this comparison would fail.
        Assert.Equal(bytes, File.ReadAllBytes(op.bundle!.filePath));
    }

    [Theory]
    [InlineData("http")]
    [InlineData("file")]
    public void Too_little_disk_space_fails_before_writing_with_the_missing_amount(string scheme)
    {
        // About 2.3 × 10^18 bytes, more than any disk has free, yet far enough below the largest
        // long that adding the bundle's size does not overflow.
        Install(new BundleCacheSettings { reservedFreeBytes = long.MaxValue / 4 });
        var bytes = MakeBundle("x");
        var file = Path.Combine(_engine.dataPath, "package", "ui");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        var url = scheme == "http" ? _server.Put("/Bundles/ui", bytes) : new Uri(file).AbsoluteUri;
        var op = Load(url, Hash128.Of(bytes));
        Assert.StartsWith($"not enough free disk space to download '{url}'", op.error);
        Assert.Matches(@"[\d.]+ MB missing$", op.error);
        Assert.Empty(Directory.GetFiles(_cache.cachePath, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_length_beyond_any_disk_is_not_wrapped_into_free_space()
    {
        // A server's length header is the only size known before the download starts.
        var error = DiskSpace.Check(_cache.cachePath, long.MaxValue - 1, new BundleCacheSettings().reservedFreeBytes, "http://host/Bundles/ui");
        Assert.StartsWith("not enough free disk space to download 'http://host/Bundles/ui'", error);
    }

    public static TheoryData<string, string?, string?> Signatures => new()
    {
        // case, key that signs ("build", "other" or none), expected error (null: loads)
        { "signed with the build key", "build", null },
        { "signed with another key", "other", "does not match this build's manifest key" },
        { "unsigned", null, "is not signed" },
    };

    [Theory]
    [MemberData(nameof(Signatures))]
    public void With_a_key_set_only_manifests_signed_with_it_load(string what, string? signer, string? error)
    {
        using var buildKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Install(new BundleCacheSettings { manifestPublicKeyPem = buildKey.ExportSubjectPublicKeyInfoPem() });
        var key = signer switch { "build" => buildKey, "other" => otherKey, _ => null };
        // This format is r and s side by side at fixed width, 64 bytes for P-256, and not the DER
        // form of varying length. The signing side must use the format the cache verifies.
        var bytes = MakeBundle("m", manifest: true, sign: key is null ? null : data => key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        var url = _server.Put("/Bundles/Bundles", bytes);

        var op = Load(url, 3);
        if (error is null)
        {
            Assert.Equal("", op.error);
            Assert.True(_cache.IsCached(url, 3));
        }
        else
        {
            Assert.Contains(error, op.error);
            Assert.Contains(url, op.error);
            Assert.Null(op.bundle);
            // A refused manifest must not stay in the cache, where IsCached would report it as
            // ready for use.
            Assert.False(_cache.IsCached(url, 3), what);
        }
    }

    [Fact]
    public void Without_a_key_unsigned_manifests_load_with_one_warning()
    {
        using var log = new LogCapture();
        var first = Load(_server.Put("/Bundles/Bundles", MakeBundle("m", manifest: true)), 1);
        var second = Load(_server.Put("/LuaPlugins/LuaPlugins", MakeBundle("n", manifest: true)), 1);
        Assert.Equal("", first.error + second.error);
        // Two manifests from different URLs went through the same cache, yet the warning comes
        // once and not once per manifest.
        Assert.Single(log.Messages(LogType.Warning), m => m.Contains("manifest signatures are not checked"));
    }

    /// <summary>
    /// Covers three kinds of bad key: text that is no PEM at all, a valid PEM key of another
    /// algorithm, and an ECDSA key on another curve. Each is refused in the constructor, before any
    /// download could depend on it.
    /// </summary>
    [Fact]
    public void A_bad_public_key_is_refused_with_a_clear_error()
    {
        using var rsa = RSA.Create(2048);
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        Assert.Contains("not a PEM ECDSA key", Assert.Throws<ArgumentException>(() => new BundleCache(_engine.dataPath, new() { manifestPublicKeyPem = "junk" })).Message);
        Assert.Contains("not a PEM ECDSA key", Assert.Throws<ArgumentException>(() => new BundleCache(_engine.dataPath, new() { manifestPublicKeyPem = rsa.ExportSubjectPublicKeyInfoPem() })).Message);
        Assert.Contains("384-bit", Assert.Throws<ArgumentException>(() => new BundleCache(_engine.dataPath, new() { manifestPublicKeyPem = p384.ExportSubjectPublicKeyInfoPem() })).Message);
    }

    /// <summary>
    /// The separators are percent-encoded, so URL parsing leaves them alone and they become "/",
    /// "\" or ":" only when the name is decoded. A check of the raw URL would miss them.
    /// </summary>
    [Theory]
    [InlineData("/Bundles/..%2F..%2Fescape", "would leave the cache folder")]
    [InlineData("/Bundles/%2E%2E", "names no bundle file")] // the URL itself folds ".." away
    [InlineData("/Bundles/a%5C..%5Cb", "would leave the cache folder")]
    [InlineData("/Bundles/", "names no bundle file")]
    [InlineData("/Bundles/c%3Aname", "not usable as a file name")]
    public void A_bundle_name_that_could_leave_the_cache_folder_is_refused(string path, string error)
    {
        var url = _server.baseUrl + path;
        var op = Load(url, 1);
        Assert.Contains(error, op.error);
        Assert.False(_cache.IsCached(url, 1));
        // The name is refused before the server is asked, and the next check shows that not even a
        // folder was made for it.
        Assert.Empty(_server.requests);
        Assert.Empty(Directory.GetFileSystemEntries(_cache.cachePath));
        Assert.False(File.Exists(Path.Combine(_engine.dataPath, "escape")));
    }

    [Theory]
    [InlineData("missing-file", "cannot open file")]
    [InlineData("http-404", "404")]
    [InlineData("no-server", "cannot download")]
    [InlineData("ftp", "scheme 'ftp'")]
    public void Failed_urls_end_with_an_error_text(string what, string error)
    {
        using var refusing = new ClosedPort();
        // The missing file lies inside the package folder, so it passes the location check and
        // fails only when it is opened.
        var url = what switch
        {
            "missing-file" => new Uri(Path.Combine(_engine.dataPath, "package", "ui")).AbsoluteUri,
            "http-404" => _server.baseUrl + "/Bundles/none",
            "no-server" => refusing.url + "Bundles/ui",
            _ => "ftp://127.0.0.1/Bundles/ui",
        };
        var op = Load(url, 1);
        Assert.Null(op.bundle);
        Assert.Contains(error, op.error);
        // The shell tries the next URL silently only after a missing package copy.
        Assert.Equal(what == "missing-file", op.error.Contains("open file"));
    }

    [Fact]
    public void A_package_copy_is_taken_from_a_file_url_into_the_cache()
    {
        var bytes = MakeBundle("packaged");
        var file = Path.Combine(_engine.dataPath, "package", "ui");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        var url = new Uri(file).AbsoluteUri;
        Assert.Equal("packaged", Text(Load(url, Hash128.Of(bytes))));
        // The package copy is stored under its file URL just like a download, and its hash is
        // checked on the same terms.
        Assert.True(_cache.IsCached(url, Hash128.Of(bytes)));
    }

    [Fact]
    public void A_file_url_outside_the_package_folder_is_refused()
    {
        // Only the package copy is a local file; a server's record must not make the app read others.
        var bytes = MakeBundle("local");
        var file = Path.Combine(_engine.dataPath, "elsewhere", "ui");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        var url = new Uri(file).AbsoluteUri;

        // The file exists and the hash is right, so its location is the only reason left for the
        // refusal.
        var op = Load(url, Hash128.Of(bytes));
        Assert.Null(op.bundle);
        Assert.Contains($"file URL '{url}' lies outside the app package's assets folder", op.error);
        // The shell takes "open file" in an error as a missing package copy and moves on quietly
        // to the next URL, so this refusal must not contain those words.
        Assert.DoesNotContain("open file", op.error);
        Assert.False(_cache.IsCached(url, Hash128.Of(bytes)));
        Assert.Empty(Directory.GetFileSystemEntries(_cache.cachePath));

        // A path no file system takes is refused the same way, not thrown at the caller.
        var unusable = new Uri(Path.Combine(_engine.dataPath, "package")).AbsoluteUri + "/a%00b/ui";
        // The path begins with the package folder, but %00 decodes to a NUL character, which .NET
        // refuses in paths. The cache must turn that into a plain "not cached" here and into an
        // error text on the load below.
        Assert.False(_cache.IsCached(unusable, 1));
        Assert.Contains("lies outside the app package's assets folder", Load(unusable, 1).error);
    }

    [Fact]
    public void Clearing_empties_the_cache()
    {
        var bytes = MakeBundle("one");
        var url = _server.Put("/Bundles/ui", bytes);
        Load(url, Hash128.Of(bytes));
        // The loaded bundle has not been unloaded at this point, so clearing must also work while
        // a bundle from the cache is in use.
        _cache.Clear();
        Assert.False(_cache.IsCached(url, Hash128.Of(bytes)));
        // Listing a missing folder throws, so this also shows that the cache folder itself is
        // still there after the clearing.
        Assert.Empty(Directory.GetFileSystemEntries(_cache.cachePath));

        // A path no file system takes is refused the same way, not thrown at the caller.
        var unusable = new Uri(Path.Combine(_engine.dataPath, "package")).AbsoluteUri + "/a%00b/ui";
        Assert.False(_cache.IsCached(unusable, 1));
        Assert.Contains("lies outside the app package's assets folder", Load(unusable, 1).error);
    }

    public static TheoryData<string, long, string> OverlongBodies => new()
    {
        // what the server does, the length the record gives (0: none), what the error says
        { "endless", 4000, "is longer than the 4000 bytes its record gives (the server sent more)" },
        { "announced", 4000, "is longer than the 4000 bytes its record gives (the server announced 1048576 bytes)" },
        { "endless", 0, "is longer than the limit of 65536 bytes for a bundle of unknown length (the server sent more)" },
    };

    [Theory]
    [MemberData(nameof(OverlongBodies))]
    public void A_download_never_takes_more_than_the_record_gives_and_keeps_nothing_past_it(string kind, long length, string error)
    {
        // 64 << 10 is the 65536 in the last row's error. It applies only when the record gives no
        // length; the other rows are held to their 4000 bytes.
        Install(new BundleCacheSettings { unknownLengthLimit = 64 << 10 });
        using var server = new RawHttpServer(async (_, stream, stop) =>
        {
            // With a Content-Length the cache can refuse on the header alone. With only
            // "Connection: close" the size is unknown until the connection ends, so the cache has
            // to count the bytes as they come.
            await RawHttpServer.Head(stream, "200 OK", kind == "announced" ? "Content-Length: 1048576" : "Connection: close");
            await RawHttpServer.Endless(stream, new byte[4096], stop);
        });
        var url = server.baseUrl + "/Bundles/endless";
        var op = _cache.LoadFromCacheOrDownload(url, Hash128.Of("x"u8), length);
        _engine.RunUntilReal(() => op.isDone, what: "the overlong download");

        Assert.Equal($"download of '{url}' {error}; it is not kept", op.error);
        Assert.Empty(Directory.GetFiles(_cache.cachePath, "*", SearchOption.AllDirectories));
        Assert.Equal(1, server.requests); // not retried: the bytes are not the bundle asked for
    }

    [Fact]
    public void The_free_space_check_uses_the_record_length_when_the_server_announces_none()
    {
        // With no reserve, only the record's length, about 4.6 × 10^18 bytes, can make the check
        // fail, since the server's header names none.
        Install(new BundleCacheSettings { reservedFreeBytes = 0 });
        using var server = new RawHttpServer(async (_, stream, stop) =>
        {
            await RawHttpServer.Head(stream, "200 OK", "Connection: close");
            await RawHttpServer.Endless(stream, new byte[4096], stop);
        });
        var op = _cache.LoadFromCacheOrDownload(server.baseUrl + "/Bundles/huge", Hash128.Of("x"u8), long.MaxValue / 2);
        _engine.RunUntilReal(() => op.isDone, what: "the huge download");
        Assert.StartsWith("not enough free disk space to download", op.error);
    }

    [Fact]
    public void Bytes_reach_the_file_and_the_progress_as_they_arrive_within_one_hashing_chunk()
    {
        // A kill now would keep these bytes for the next start's resume.
        var bytes = MakeBundle("arrives", padding: 100_000);
        const int first = 30_000;
        // Without this option, SetResult could run the rest of the server's handler on the test's
        // own thread before returning.
        var rest = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new RawHttpServer(async (_, stream, stop) =>
        {
            await RawHttpServer.Head(stream, "200 OK", $"Content-Length: {bytes.Length}", "ETag: \"v1\"");
            await stream.WriteAsync(bytes.AsMemory(0, first), stop);
            await stream.FlushAsync(stop);
            // Holds back the rest of the body until the test has looked at the partial file, so
            // the state it sees cannot change under it.
            await rest.Task.WaitAsync(stop);
            await stream.WriteAsync(bytes.AsMemory(first), stop);
        });
        var op = _cache.LoadFromCacheOrDownload(server.baseUrl + "/Bundles/arrives", Hash128.Of(bytes), bytes.Length);
        _engine.RunUntilReal(() => op.progress >= (float)first / bytes.Length, what: "progress of the first bytes");
        var part = Assert.Single(Directory.GetFiles(_cache.cachePath, "*.part", SearchOption.AllDirectories));
        // Exactly the bytes sent so far are in the file, so none are waiting in a buffer that a
        // kill would lose.
        Assert.Equal(first, new FileInfo(part).Length);
        // Keeps the test meaningful: if a hashing chunk were 30,000 bytes or less, the bytes could
        // have reached the file simply because a chunk was full.
        Assert.True(first < OverlappedHash.ChunkSize);

        rest.SetResult();
        _engine.RunUntilReal(() => op.isDone, what: "the rest");
        Assert.Equal("", op.error);
        Assert.Equal(bytes, File.ReadAllBytes(op.bundle!.filePath));
    }
}
