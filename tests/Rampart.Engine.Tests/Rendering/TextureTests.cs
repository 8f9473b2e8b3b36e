using Rampart.Engine.Rendering;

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
}
