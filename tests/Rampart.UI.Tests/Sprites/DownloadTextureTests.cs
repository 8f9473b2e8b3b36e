/*
 * Checks a widget that shows an image fetched by URL, together with the disk cache behind it. A
 * loopback HTTP server plays the remote side and records its requests, so a test can tell a fetch
 * from a cache hit by counting them. The tests set up a route or a file in the cache folder,
 * create widgets through one helper, then run the engine until the widget reports a result. The
 * widget and the test reach the same cache through the engine's host.
 */
using System.Net;
using Rampart.Engine.Logging;
using Rampart.Engine.Rendering;
using Rampart.Testing;
using Rampart.UI.Sprites;

namespace Rampart.UI.Tests.Sprites;

public sealed class DownloadTextureTests : IDisposable
{
    private readonly UIFixture _ui = new();
    private readonly LoopbackHttpServer _server = new();
    private readonly Texture _placeholder = UIFixture.Solid(2, 2, Color.gray, "placeholder");

    /// <summary>
    /// The fixture goes before the server, so the server is still there while the widgets are torn
    /// down.
    /// </summary>
    public void Dispose()
    {
        _ui.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Returns the URL that the route answers on. The handler runs once per request, and the length
    /// is set before the body because headers can't change once the body has begun.
    /// </summary>
    private string Image(string path, int size) => _server.Route(path, async c =>
    {
        var png = TestImages.Png(size, size);
        c.Response.ContentType = "image/png";
        c.Response.ContentLength64 = png.Length;
        await c.Response.OutputStream.WriteAsync(png);
    });

    private int Requests(string path) => _server.received.Count(r => r.path == path);

    private UIDownloadTexture Widget(string url)
    {
        var w = _ui.Add<UIDownloadTexture>("avatar");
        // The placeholder is set before the URL, since setting the URL may show a kept image at
        // once.
        w.placeholder = _placeholder;
        w.pixelPerfect = true;
        w.url = url;
        return w;
    }

    private DownloadedTextureCache cache => DownloadedTextureCache.Of(_ui.engine.host);

    [Fact]
    public void Widgets_asking_for_one_url_share_one_fetch_and_show_the_image_when_it_is_there()
    {
        var url = Image("/a.png", 8);
        var first = Widget(url);
        var second = Widget(url);
        Assert.Same(_placeholder, first.texture);
        // The reply comes over a real socket, so the wait is on a condition and not on a fixed
        // number of frames.
        _ui.engine.RunUntilReal(() => first.isLoaded && second.isLoaded);
        Assert.Equal(1, Requests("/a.png"));
        Assert.Same(first.texture, second.texture);
        Assert.Equal((8, 8), (first.width, first.height));
        Assert.True(File.Exists(cache.FileOf(url)));

        // Asked again later, it comes from what is kept.
        var third = Widget(url);
        // No step lies between creating the widget and this check, so the image must be there as
        // soon as the URL is set.
        Assert.True(third.isLoaded);
        Assert.Equal(1, Requests("/a.png"));
    }

    [Fact]
    public void An_image_kept_on_disk_is_shown_without_a_request()
    {
        var url = _server.baseUrl + "/kept.png";
        // The file is written before the cache has stored anything, and WriteAllBytes fails if the
        // folder is missing.
        Directory.CreateDirectory(cache.folder);
        File.WriteAllBytes(cache.FileOf(url), TestImages.Png(4, 4));
        var w = Widget(url);
        Assert.True(w.isLoaded);
        Assert.Equal(4, w.texture!.width);
        // Gives a stray request a frame to go out before the count is read.
        _ui.engine.Step();
        Assert.Equal(0, Requests("/kept.png"));
    }

    [Fact]
    public void A_damaged_copy_on_disk_is_fetched_again_and_replaced()
    {
        var url = Image("/torn.png", 6);
        Directory.CreateDirectory(cache.folder);
        // The first 40 bytes hold the 8-byte PNG signature and the 25-byte header chunk but no
        // pixel data, so the file starts like a valid image and fails only further in.
        File.WriteAllBytes(cache.FileOf(url), TestImages.Png(6, 6)[..40]);
        var w = Widget(url);
        Assert.False(w.isLoaded);
        _ui.engine.RunUntilReal(() => w.isLoaded);
        Assert.Equal(1, Requests("/torn.png"));
        Assert.Equal(TestImages.Png(6, 6), File.ReadAllBytes(cache.FileOf(url)));
    }

    [Fact]
    public void The_oldest_images_leave_the_disk_past_the_limit()
    {
        cache.maxDiskBytes = TestImages.Png(16, 16).Length * 2;
        string[] urls = [Image("/1.png", 16), Image("/2.png", 16), Image("/3.png", 16)];
        // Each image is loaded before the next is asked for, which fixes their age: the third
        // brings the total to three sizes against a limit of two, and the first has to go.
        foreach (var url in urls)
        {
            var w = Widget(url);
            _ui.engine.RunUntilReal(() => w.isLoaded);
        }
        Assert.Equal([false, true, true], urls.Select(u => File.Exists(cache.FileOf(u))));
    }

    [Theory]
    [InlineData("/missing.png", "HTTP/1.1 404")]
    [InlineData("/page.html", "is not an image")]
    public void A_failed_or_non_image_reply_keeps_the_placeholder_and_logs_one_line(string path, string reason)
    {
        _server.Text("/page.html", "<html>not a picture</html>");
        using var log = new LogCapture();
        var url = _server.baseUrl + path;
        var first = Widget(url);
        var second = Widget(url);
        // Only the first widget is waited for; the extra steps then leave room for the second to
        // settle and for a repeated warning or request to show.
        _ui.engine.RunUntilReal(() => first.error is not null);
        _ui.engine.Step(3);
        Assert.False(first.isLoaded || second.isLoaded);
        Assert.Same(_placeholder, first.texture);
        Assert.Same(_placeholder, second.texture);
        // Filtering by URL keeps unrelated warnings out of the count, which must be one for both
        // widgets together.
        var lines = log.Messages(LogType.Warning).Where(m => m.Contains(url, StringComparison.Ordinal)).ToArray();
        Assert.Single(lines);
        Assert.Contains(reason, lines[0]);
        Assert.False(File.Exists(cache.FileOf(url)));
        Assert.Equal(1, Requests(path));
    }
}
