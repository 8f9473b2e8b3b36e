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

        var height = places.Select((p, i) => p.y + order[i].img.image.height).DefaultIfEmpty(1).Max();
        var texture = new Texture(size, Math.Max(1, height), name: name);
        var sprites = new UISpriteData[images.Count];
        for (var i = 0; i < order.Length; i++)
        {
            var (img, index) = order[i];
            var (x, y) = places[i];
            for (var row = 0; row < img.image.height; row++)
                Array.Copy(img.image.pixels, row * img.image.width * 4, texture.pixels, ((y + row) * size + x) * 4, img.image.width * 4);
            sprites[index] = new UISpriteData(img.name, x, y, img.image.width, img.image.height, img.border.left, img.border.right, img.border.top, img.border.bottom);
        }
        return new UIAtlas(name, texture, sprites);
    }

    private static bool TryLayout(Texture[] images, int size, int padding, out (int x, int y)[] places)
    {
        places = new (int, int)[images.Length];
        int x = 0, y = 0, shelf = 0;
        for (var i = 0; i < images.Length; i++)
        {
            var img = images[i];
            if (img.width > size) return false;
            if (x + img.width > size)
            {
                x = 0;
                y += shelf + padding;
                shelf = 0;
            }
            places[i] = (x, y);
            x += img.width + padding;
            shelf = Math.Max(shelf, img.height);
            if (y + img.height > size) return false;
        }
        return true;
    }
}
