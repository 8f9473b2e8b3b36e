using Rampart.Engine.Headless;
using Rampart.Engine.Rendering;
using Rampart.Testing;

namespace Rampart.Engine.Tests.Rendering;

public sealed class TextureTests
{
    [Theory]
    [InlineData(32768, 32769)]
    [InlineData(65536, 65536)]
    [InlineData(46341, 46341)]
    public void A_size_whose_byte_count_overflows_is_refused_instead_of_getting_a_short_pixel_array(int width, int height)
    {
        // A window backend uploads width x height x 4 bytes from the pixel array: a shorter one would be read past its end.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(width, height, name: "huge"));
        Assert.Contains($"{width}x{height}", ex.Message);
    }

    private static readonly byte[] Teal = [0, 128, 128, 255];

    private static byte[] Repeated(byte[] pixel, int count) => Enumerable.Repeat(pixel, count).SelectMany(p => p).ToArray();

    [Fact]
    public void A_decoded_image_lets_its_pixels_go_once_presented_and_decodes_the_same_pixels_when_read_again()
    {
        var texture = Texture.FromImageBytes(TestImages.Png(3, 2, 0, 128, 128), "teal");
        Assert.Equal((3, 2), (texture.width, texture.height));
        using (var read = texture.ReadPixels()) Assert.Equal(Repeated(Teal, 6), read.rgba.ToArray());

        var list = new DrawList();
        list.AddRect(texture, new Rect(0, 0, 3, 2), Color.white);
        new HeadlessRenderer().Present(list);
        Assert.False(texture.holdsDecodedPixels);

        // A backend's read after the release decodes for that read only; a caller's read gets an array to keep.
        using (var read = texture.ReadPixels()) Assert.Equal(Repeated(Teal, 6), read.rgba.ToArray());
        Assert.False(texture.holdsDecodedPixels);
        Assert.Equal(Repeated(Teal, 6), texture.pixels);
    }

    [Fact]
    public void Pixels_a_caller_took_and_changed_are_kept_through_a_release()
    {
        var texture = Texture.FromImageBytes(TestImages.Png(2, 2, 0, 128, 128), "teal");
        var pixels = texture.pixels;
        pixels[0] = 255;
        texture.MarkChanged();
        texture.ReleaseDecodedPixels();

        Assert.Same(pixels, texture.pixels);
        using var read = texture.ReadPixels();
        Assert.Equal(255, read.rgba[0]);
    }

    [Fact]
    public void A_damaged_image_is_refused_where_it_is_loaded_not_later_when_first_drawn()
    {
        var png = TestImages.Png(64, 64, 10, 20, 30);
        // Cut inside the compressed pixels: the header still reads, the pixels do not.
        var cut = png[..(png.Length - 40)];
        foreach (var bytes in new[] { cut, "<html>"u8.ToArray() })
        {
            var ex = Assert.Throws<InvalidDataException>(() => Texture.FromImageBytes(bytes, "broken.png"));
            Assert.Contains("texture 'broken.png' could not be decoded", ex.Message);
        }
    }
}
