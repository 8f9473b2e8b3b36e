/*
 * Checks the quad a SpriteRenderer puts into the host's draw list, and which rectangles a Sprite
 * accepts. After a Step, the list's vertices are compared in window pixels, where y runs down
 * while world y runs up.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Testing;

namespace Rampart.Engine.Tests.Rendering;

public sealed class SpriteRendererTests : IDisposable
{
    // A 200x100 window: world (0, 0) is pixel (100, 50).
    private readonly TestEngine _engine = new(width: 200, height: 100);

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_sprite_is_drawn_at_its_object_by_its_pivot_with_its_rectangle_and_tints()
    {
        var texture = new Texture(40, 20, name: "sheet");
        var o = new SceneObject("ship");
        o.transform.localPosition = new Vector3(10, 5, 0);
        var renderer = o.AddComponent<SpriteRenderer>();
        renderer.sprite = new Sprite(texture, new Rect(20, 0, 20, 10), new Vector2(0, 0));
        renderer.color = new Color(1, 0.5f, 1);
        renderer.material.color = new Color(1, 1, 0.5f);

        _engine.Step();

        // The list is filled anew by later steps, so v also shows the second frame below.
        var v = _engine.host.drawList.vertices;
        Assert.Equal(4, v.Count);
        Assert.Same(texture, _engine.host.drawList.batches[0].texture);
        // Pivot at the bottom-left corner: the picture reaches 20 right and 10 up from (110, 45).
        Assert.Equal([new(110, 35), new(130, 35), new(130, 45), new(110, 45)], v.Select(x => x.position));
        // The rectangle covers x 20 to 40 of 40 and y 0 to 10 of 20, hence u 0.5 to 1 and v 0 to
        // 0.5.
        Assert.Equal([new(0.5f, 0), new(1, 0), new(1, 0.5f), new(0.5f, 0.5f)], v.Select(x => x.uv));
        // Renderer and material colours multiply: 1 x 0.5 x 255 is 127.5, rounded to 128.
        Assert.Equal(new Color32(255, 128, 128, 255), v[0].color);

        renderer.flipX = true;
        o.transform.localScale = new Vector3(2, 1, 1);
        _engine.Step();
        Assert.Equal([new(110, 35), new(150, 35), new(150, 45), new(110, 45)], v.Select(x => x.position));
        // Flipping swaps the texture coordinates, not the corners: the first vertex stays at the
        // left but now reads the right edge.
        Assert.Equal(new Vector2(1, 0), v[0].uv);

        renderer.enabled = false;
        _engine.Step();
        Assert.Empty(_engine.host.drawList.vertices);
    }

    [Fact]
    public void A_sprite_rectangle_outside_its_texture_is_refused()
    {
        var texture = new Texture(8, 8, name: "small");
        // Starting at x 4 with width 8, the rectangle ends at 12 in a texture 8 wide.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(texture, new Rect(4, 0, 8, 8), Vector2.Zero));
        Assert.Contains("'small'", error.Message);
        Assert.Equal(new Vector2(0.5f), new Sprite(texture).pivot);
    }
}
