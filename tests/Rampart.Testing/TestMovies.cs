using Rampart.Engine.Bundles;
using Rampart.Engine.Movies;

namespace Rampart.Testing;

/// <summary>Small movies for tests: frames of solid colours (PNG, which the frame decoder reads as well as JPEG).</summary>
public static class TestMovies
{
    /// <summary>The colour of frame <paramref name="index"/>: red steps up by 10 a frame, so a pixel tells the frame.</summary>
    public static (byte r, byte g, byte b) ColourOf(int index) => ((byte)(10 + 10 * (index % 24)), 40, 200);

    /// <summary>A movie payload of <paramref name="frames"/> frames at <paramref name="fps"/>, with an optional sound track.</summary>
    public static byte[] Payload(int frames, int fps = 10, int width = 32, int height = 18, byte[]? sound = null, Func<int, byte[]>? frame = null)
    {
        var list = new List<MovieFormat.Frame>();
        for (var i = 0; i < frames; i++)
        {
            var (r, g, b) = ColourOf(i);
            list.Add(new MovieFormat.Frame((uint)(i * 1000 / fps), frame?.Invoke(i) ?? TestImages.Png(width, height, r, g, b)));
        }
        using var output = new MemoryStream();
        MovieFormat.Write(output, width, height, (uint)(frames * 1000 / fps), list, sound);
        return output.ToArray();
    }

    /// <summary>Writes a bundle holding one movie at <paramref name="assetPath"/> and opens it.</summary>
    public static Bundle Bundle(string folder, string assetPath, byte[] payload)
    {
        var file = Path.Combine(folder, "movies-" + Guid.NewGuid().ToString("N") + ".bundle");
        File.WriteAllBytes(file, new BundleWriter().Add(assetPath, BundleAssetKind.Movie, payload).ToBytes());
        return Engine.Bundles.Bundle.Open(file, "movies");
    }
}
