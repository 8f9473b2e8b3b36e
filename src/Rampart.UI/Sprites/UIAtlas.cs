using Rampart.Engine.Bundles;
using Rampart.Engine.Rendering;

namespace Rampart.UI.Sprites;

/// <summary>A texture holding many sprites, found by name. Sprites of one atlas draw in one batch.</summary>
public sealed class UIAtlas
{
    private readonly Dictionary<string, UISpriteData> _byName = new(StringComparer.Ordinal);
    private readonly List<UISpriteData> _sprites;

    public UIAtlas(string name, Texture texture, IEnumerable<UISpriteData> sprites)
    {
        this.name = name;
        this.texture = texture;
        _sprites = sprites.ToList();
        foreach (var s in _sprites)
        {
            if (s.x < 0 || s.y < 0 || s.width <= 0 || s.height <= 0 || s.x + s.width > texture.width || s.y + s.height > texture.height)
                throw new ArgumentException($"sprite '{s.name}' of atlas '{name}' ({s.x},{s.y} {s.width}x{s.height}) is outside its {texture.width}x{texture.height} texture", nameof(sprites));
            if (!_byName.TryAdd(s.name, s))
                throw new ArgumentException($"atlas '{name}' has two sprites named '{s.name}'", nameof(sprites));
        }
    }

    /// <summary>The atlas of a bundle's sprite atlas asset (what a loaded bundle hands out for one).</summary>
    public UIAtlas(SpriteAtlasData asset)
        : this(asset.name, asset.texture, asset.sprites.Select(s => new UISpriteData(s.name, s.x, s.y, s.width, s.height,
            borderLeft: s.borderLeft, borderRight: s.borderRight, borderTop: s.borderTop, borderBottom: s.borderBottom)))
    {
    }

    public string name { get; }
    public Texture texture { get; }
    public IReadOnlyList<UISpriteData> spriteList => _sprites;

    /// <summary>The sprite of that name, or null.</summary>
    public UISpriteData? GetSprite(string spriteName) => _byName.GetValueOrDefault(spriteName);

    public IEnumerable<string> GetListOfSprites() => _sprites.Select(s => s.name);

    /// <summary>
    /// Packs images into one new atlas texture, tallest first in shelves, with <paramref name="padding"/> pixels
    /// between them; the borders are (left, right, top, bottom).
    /// </summary>
    public static UIAtlas Pack(string name, IReadOnlyList<(string name, Texture image, (int left, int right, int top, int bottom) border)> images, int padding = 1)
    {
        var order = images.Select((img, i) => (img, i)).OrderByDescending(p => p.img.image.height).ThenBy(p => p.i).ToArray();
        var size = 64;
        while (!TryLayout(order.Select(p => p.img.image).ToArray(), size, padding, out _)) size *= 2;
        TryLayout(order.Select(p => p.img.image).ToArray(), size, padding, out var places);

        var height = places.Select((p, i) => p.y + order[i].img.image.height + padding / 2).DefaultIfEmpty(1).Max();
        var texture = new Texture(size, Math.Max(1, height), name: name);
        var sprites = new UISpriteData[images.Count];
        for (var i = 0; i < order.Length; i++)
        {
            var (img, index) = order[i];
            var (x, y) = places[i];
            for (var row = 0; row < img.image.height; row++)
                Array.Copy(img.image.pixels, row * img.image.width * 4, texture.pixels, ((y + row) * size + x) * 4, img.image.width * 4);
            Extrude(texture, x, y, img.image.width, img.image.height, padding / 2);
            sprites[index] = new UISpriteData(img.name, x, y, img.image.width, img.image.height, img.border.left, img.border.right, img.border.top, img.border.bottom);
        }
        return new UIAtlas(name, texture, sprites);
    }

    /// <summary>
    /// Repeats a sprite's edge pixels into the padding around it, so that smooth sampling at its edge does not
    /// blend in the transparent gap (stretched sprites would fade at their ends).
    /// </summary>
    private static void Extrude(Texture texture, int x, int y, int width, int height, int amount)
    {
        var p = texture.pixels;
        var stride = texture.width;
        for (var k = 1; k <= amount; k++)
        {
            for (var row = y; row < y + height; row++)
            {
                if (x - k >= 0) Array.Copy(p, (row * stride + x) * 4, p, (row * stride + x - k) * 4, 4);
                if (x + width - 1 + k < stride) Array.Copy(p, (row * stride + x + width - 1) * 4, p, (row * stride + x + width - 1 + k) * 4, 4);
            }
            for (var col = x - amount; col < x + width + amount; col++)
            {
                if (col < 0 || col >= stride) continue;
                if (y - k >= 0) Array.Copy(p, (y * stride + col) * 4, p, ((y - k) * stride + col) * 4, 4);
                if (y + height - 1 + k < texture.height) Array.Copy(p, ((y + height - 1) * stride + col) * 4, p, ((y + height - 1 + k) * stride + col) * 4, 4);
            }
        }
    }

    private static bool TryLayout(Texture[] images, int size, int padding, out (int x, int y)[] places)
    {
        places = new (int, int)[images.Length];
        // A margin of half the padding leaves room to extrude the edge sprites too.
        var margin = padding / 2;
        int x = margin, y = margin, shelf = 0;
        for (var i = 0; i < images.Length; i++)
        {
            var img = images[i];
            if (img.width + 2 * margin > size) return false;
            if (x + img.width + margin > size)
            {
                x = margin;
                y += shelf + padding;
                shelf = 0;
            }
            places[i] = (x, y);
            x += img.width + padding;
            shelf = Math.Max(shelf, img.height);
            if (y + img.height + margin > size) return false;
        }
        return true;
    }
}
