/*
 * Checks the content server over HTTP: whole and partial downloads, signed manifests, refused
 * paths, and the switches that make a bundle fail or slow down. The tests share the fixture's
 * running server and its built content, and compare replies with the bundle files on disk.
 * Switches are state on that shared server, so Dispose resets them after each test. The signing
 * test starts servers of its own, because the fixture's has no data folder. The speed test moves
 * the fixture's manual clock itself, so no real time has to pass.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Rampart.DevServer.Tests;

public sealed class ContentServerTests(DevServerFixture fixture) : IClassFixture<DevServerFixture>, IDisposable
{
    private DevServer server => fixture.server;
    private byte[] DataBundle => File.ReadAllBytes(Path.Combine(fixture.outDir, "Bundles", "data"));

    /// <summary>
    /// Runs after each test; a failing bundle or speed limit left set would spoil the next test on
    /// the shared server.
    /// </summary>
    public void Dispose() => server.switches.Reset();

    [Fact]
    public async Task Serves_bundles_whole_and_by_range()
    {
        Assert.Equal(DataBundle, await fixture.http.GetByteArrayAsync(server.contentUrl + "Bundles/data"));

        using var request = new HttpRequestMessage(HttpMethod.Get, server.contentUrl + "Bundles/data");
        // Both ends of an HTTP range are inclusive, so 100 to 199 is 100 bytes, the same as the
        // slice [100..200], whose end is exclusive.
        request.Headers.Range = new RangeHeaderValue(100, 199);
        using var reply = await fixture.http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, reply.StatusCode);
        Assert.Equal(DataBundle[100..200], await reply.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task With_a_data_folder_the_manifests_are_served_signed_with_a_key_kept_there()
    {
        var data = Rampart.Testing.TempFolder.Create("rampart-devserver-data");
        try
        {
            string? firstKey = null;
            // The first start finds an empty folder and has to make a key; the second must come up
            // with that same key.
            for (var start = 0; start < 2; start++)
            {
                await using var signing = await DevServer.StartAsync(new DevServerOptions { contentDir = fixture.outDir, dataDir = data });
                var served = await fixture.http.GetByteArrayAsync(signing.contentUrl + "Bundles/Bundles");
                var unsigned = File.ReadAllBytes(Path.Combine(fixture.outDir, "Bundles", "Bundles"));
                // The served manifest is the unsigned file, two more bytes, then a 64-byte
                // signature: two 32-byte numbers in the fixed-length P1363 form. The signature
                // covers the file's own bytes only, not the two after them.
                Assert.Equal(unsigned.Length + 2 + 64, served.Length);
                using var key = System.Security.Cryptography.ECDsa.Create();
                key.ImportFromPem(signing.manifestPublicKeyPem);
                Assert.True(key.VerifyData(served.AsSpan(0, unsigned.Length), served.AsSpan(^64),
                    System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
                // Bundles other than manifests are served as the tool made them; the key pair outlives the server.
                Assert.Equal(DataBundle, await fixture.http.GetByteArrayAsync(signing.contentUrl + "Bundles/data"));
                firstKey ??= signing.manifestPublicKeyPem;
                Assert.Equal(firstKey, signing.manifestPublicKeyPem);
            }
            // The private key file must be readable and writable by its owner alone. Windows has
            // no Unix file modes, and asking for one there throws.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data, "manifest-key.pem")));
            Assert.Null(server.manifestPublicKeyPem);
        }
        finally
        {
            Rampart.Testing.TempFolder.Delete(data);
        }
    }

    [Theory]
    [InlineData("Bundles/nothing")]
    [InlineData("..%2F..%2Fetc%2Fpasswd")]
    [InlineData("Bundles/..%2F..%2F..%2Fetc%2Fpasswd")]
    public async Task Unknown_and_escaping_paths_are_not_found(string path)
    {
        // The slashes are escaped as %2F so that the client does not fold the ".." segments away
        // before sending; the server itself has to answer 404.
        using var reply = await fixture.http.GetAsync(server.contentUrl + path);
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
    }

    [Fact]
    public async Task A_failing_bundle_fails_until_the_switch_is_cleared()
    {
        server.switches.failingBundle = "data";
        using (var failed = await fixture.http.GetAsync(server.contentUrl + "Bundles/data"))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, failed.StatusCode);
        using (var other = await fixture.http.GetAsync(server.contentUrl + "Bundles/art"))
            Assert.Equal(HttpStatusCode.OK, other.StatusCode);

        server.switches.failingBundle = "";
        Assert.Equal(DataBundle, await fixture.http.GetByteArrayAsync(server.contentUrl + "Bundles/data"));
    }

    [Fact]
    public async Task A_speed_limit_delivers_the_same_bytes_in_pieces()
    {
        server.switches.contentBytesPerSecond = 20_000;
        var time = fixture.contentTime;
        // Returns as soon as the headers are in. The default would buffer the whole body first and
        // hang, since the clock that releases it is not moving yet.
        using var reply = await fixture.http.GetAsync(server.contentUrl + "Bundles/data", HttpCompletionOption.ResponseHeadersRead);
        await using var body = await reply.Content.ReadAsStreamAsync();
        var first = new byte[DataBundle.Length];
        // The next piece waits for the limit's clock, which stands still here.
        var read = await body.ReadAsync(first);
        Assert.InRange(read, 1, 4096);

        using var rest = new MemoryStream();
        var copy = body.CopyToAsync(rest);
        // Each step of the clock lets one waiting piece go, after which the server waits again (or is done).
        while (!copy.IsCompleted)
        {
            // Read before the clock moves: a wait the server arms right after the advance would
            // otherwise already be counted, and the spin below would miss it.
            var armed = time.armed;
            time.Advance(TimeSpan.FromSeconds(1));
            Assert.True(SpinWait.SpinUntil(() => copy.IsCompleted || time.armed > armed, TimeSpan.FromSeconds(10)), "the next piece");
        }
        await copy;
        Assert.Equal(DataBundle, first[..read].Concat(rest.ToArray()).ToArray());
    }
}
