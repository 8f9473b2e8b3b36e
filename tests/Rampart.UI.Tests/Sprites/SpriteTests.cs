/*
 * Checks sprite atlases and the geometry that sprites produce. Most drawing tests make a sprite
 * through one helper, set its fill or size, step the engine and then read the quads in the
 * fixture's draw list. Vertices come in groups of four per quad, in screen pixels, and the
 * helper's bottom-left pivot puts the sprite's left edge at x 640. Fill shapes are judged by quad
 * count and total area, so the tests don't depend on the order of the corners.
 */
using System.Numerics;
using Rampart.Engine.Bundles;
using Rampart.UI.Sprites;
using Rampart.UI.Widgets;

namespace Rampart.UI.Tests.Sprites;

public sealed class SpriteTests : IDisposable
{
    private readonly UIFixture _ui = new();
    private readonly UIAtlas _atlas = UIFixture.Atlas();

    public void Dispose() => _ui.Dispose();

    private UISprite Sprite(string name, SpriteType type)
    {
        var s = _ui.Add<UISprite>("s");
        s.atlas = _atlas;
        s.spriteName = name;
        s.type = type;
        s.pivot = Pivot.BottomLeft;
        return s;
    }

    [Fact]
    public void An_atlas_asset_of_a_bundle_becomes_an_atlas_with_its_sprites_and_borders()
    {
        var texture = UIFixture.Solid(64, 32, Rampart.Engine.Rendering.Color.white);
        // The four borders all differ, so a mix-up of sides shows: the asset lists left, top,
        // right, bottom, while the expected sprite below names them in another order.
        var asset = new SpriteAtlasData("icons", texture,
            [new AtlasSprite("frame", 2, 3, 30, 20, borderLeft: 1, borderTop: 2, borderRight: 3, borderBottom: 4), new AtlasSprite("dot", 40, 0, 8, 8)]);
        var atlas = new UIAtlas(asset);
        Assert.Same(texture, atlas.texture);
        Assert.Equal(("icons", 2), (atlas.name, atlas.spriteList.Count));
        Assert.Equal(new UISpriteData("frame", 2, 3, 30, 20, borderLeft: 1, borderRight: 3, borderTop: 2, borderBottom: 4), atlas.GetSprite("frame"));
        var sprite = Sprite("dot", SpriteType.Simple);
        sprite.atlas = atlas;
        sprite.MakePixelPerfect();
        Assert.Equal((8, 8), (sprite.width, sprite.height));
    }

    [Fact]
    public void Packed_atlas_keeps_names_borders_and_pixels()
    {
        var frame = _atlas.GetSprite("frame")!;
        Assert.Equal((30, 30, 10), (frame.width, frame.height, frame.borderLeft));
        Assert.Null(_atlas.GetSprite("missing"));
        // Index of the first channel of the pixel 5 right and 5 down from the sprite's origin, at
        // four bytes a pixel. For a sprite at 0, 0 in a texture 64 wide it would be (5 * 64 + 5) *
        // 4 = 1300.
        var i = ((frame.y + 5) * _atlas.texture.width + frame.x + 5) * 4;
        Assert.Equal(128, _atlas.texture.pixels[i]);
        // Sprites are looked up by name, so two of the same name are refused.
        Assert.Throws<ArgumentException>(() => new UIAtlas("dup", _atlas.texture, [new("a", 0, 0, 1, 1), new("a", 1, 1, 1, 1)]));
    }

    [Fact]
    public void Sliced_sprite_keeps_its_corners_and_stretches_the_middle()
    {
        var s = Sprite("frame", SpriteType.Sliced);
        s.SetDimensions(100, 60);
        _ui.engine.Step();
        var v = _ui.drawList.vertices;
        // Three columns by three rows make nine quads of four vertices.
        Assert.Equal(9 * 4, v.Count);
        var xs = v.Select(p => p.position.X - 640).Distinct().Order().ToArray();
        // The borders stay 10 wide at both ends and the middle column takes the remaining 80.
        Assert.Equal([0f, 10f, 90f, 100f], xs);

        s.fillCenter = false;
        _ui.engine.Step();
        Assert.Equal(8, _ui.drawList.quadCount);
    }

    /// <summary>
    /// The quad count is the number of quarters touched. Radial180 at 0.75 is 1.5 quarters of
    /// 50x100: one full (5000) and half of the next (2500), so 2 quads and 7500. Radial360 at 0.6
    /// is 2.4 quarters of 50x50, so 3 quads.
    /// </summary>
    [Theory]
    // Radial fills sweep an angle: a quarter sweep of angle a covers tan(a)/2 of its square below 45 degrees.
    [InlineData(FillDirection.Horizontal, 0.25f, 1, 2500f)]
    [InlineData(FillDirection.Vertical, 0.5f, 1, 5000f)]
    [InlineData(FillDirection.Radial90, 0.3f, 1, 2547.63f)]   // tan(27 deg) / 2 of 100x100
    [InlineData(FillDirection.Radial90, 0.5f, 1, 5000f)]
    [InlineData(FillDirection.Radial180, 0.1f, 1, 812.28f)]   // tan(18 deg) / 4 of 100x100: the quarters are half as wide
    [InlineData(FillDirection.Radial180, 0.75f, 2, 7500f)]
    [InlineData(FillDirection.Radial360, 0.6f, 3, 5908.18f)]  // two quarters and tan(36 deg) / 2 of the third
    [InlineData(FillDirection.Radial360, 0f, 0, 0f)]
    public void Filled_sprite_covers_the_fill_amount(FillDirection direction, float amount, int quads, float area)
    {
        var s = Sprite("square", SpriteType.Filled);
        s.fillDirection = direction;
        s.fillAmount = amount;
        s.SetDimensions(100, 100);
        _ui.engine.Step();
        Assert.Equal(quads, _ui.drawList.quadCount);
        Assert.Equal(area, CoveredArea(), 0.5f);
    }

    [Fact]
    public void Inverted_horizontal_fill_starts_at_the_right_and_pixel_perfect_takes_the_sprite_size()
    {
        var s = Sprite("square", SpriteType.Filled);
        s.fillDirection = FillDirection.Horizontal;
        s.fillAmount = 0.5f;
        s.invert = true;
        s.MakePixelPerfect();
        Assert.Equal((16, 16), (s.width, s.height));
        _ui.engine.Step();
        // Half of 16 is 8, and an inverted fill leaves the left half empty, so the drawn part
        // starts 8 pixels in.
        Assert.Equal(640 + 8, _ui.drawList.vertices.Min(v => v.position.X));
    }

    /// <summary>Area of the drawn quads (each a convex polygon, triangles with a doubled corner).</summary>
    private float CoveredArea()
    {
        var v = _ui.drawList.vertices;
        var area = 0f;
        for (var q = 0; q < v.Count; q += 4)
        {
            var sum = 0f;
            for (var i = 0; i < 4; i++)
            {
                // The shoelace formula: cross products of neighbouring corners, with % 4 joining
                // the last to the first. A doubled corner adds zero, so triangles need no case of
                // their own.
                Vector2 a = v[q + i].position, b = v[q + (i + 1) % 4].position;
                sum += a.X * b.Y - b.X * a.Y;
            }
            // The sign depends on the winding, which may differ between quads, so it is dropped
            // per quad before adding. A 10x10 square sums to 200 either way and gives 100.
            area += MathF.Abs(sum) / 2;
        }
        return area;
    }

    [Fact]
    public void A_fill_amount_that_is_not_a_number_fills_nothing()
    {
        // A progress bar of "done / total" with a total of 0 sets 0 / 0.
        var s = Sprite("square", SpriteType.Filled);
        s.fillDirection = FillDirection.Radial360;
        s.SetDimensions(40, 40);
        // NaN compares false with everything, so a clamp made of < and > would let it through into
        // the fill angles.
        s.fillAmount = 0f / 0f;
        _ui.engine.Step();
        Assert.Equal(0f, s.fillAmount);
        Assert.Equal(0, _ui.drawList.quadCount);
        Assert.All(_ui.drawList.vertices, v => Assert.True(float.IsFinite(v.position.X) && float.IsFinite(v.position.Y)));
    }
}
