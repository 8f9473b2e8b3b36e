/*
 * Checks the bundle file format from writing to loading. Sample builds one bundle in memory with
 * an entry of each kind the tests read back, Write puts the bytes into a folder of the test
 * engine, and Bundle.Open reads them from there. The damage cases alter single parts of the same
 * sample, so its first entry and the header layout are tied to the byte offsets they use. Faults
 * in the file structure show when it is opened, faults in an asset only when that asset is loaded.
 */
using System.Buffers.Binary;
using Rampart.Engine.Audio;
using Rampart.Engine.Bundles;
using Rampart.Engine.Templates;
using Rampart.Engine.Tests.Audio;
using Rampart.Engine.Rendering;
using Rampart.Testing;

namespace Rampart.Engine.Tests.Bundles;

public sealed class BundleFileTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly string _folder;

    public BundleFileTests() => _folder = Path.Combine(_engine.dataPath, "files");

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Overwrites a file of the same name, so a test that needs two bundles at once has to pass
    /// different names.
    /// </summary>
    private string Write(byte[] bytes, string name = "b.bundle")
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The order of entries matters: the names are expected back in this order, and one damage case
    /// counts on the length of the first path. The audio entry has four data bytes, which make two
    /// 16-bit mono frames. The manifest is given no path here and appears as "assetbundlemanifest".
    /// </summary>
    private static byte[] Sample() => new BundleWriter()
        .AddText("Assets/LuaPlugins/game/main.lua.txt", "print('hi')")
        .Add("data/blob", BundleAssetKind.Bytes, [0, 1, 2, 255])
        .Add("ui/icon.png", BundleAssetKind.Texture, TestImages.Png(4, 2, 0, 255, 0))
        .AddAtlas("ui/atlas", TestImages.Png(8, 8), [new AtlasSprite("button", 0, 0, 4, 4, 1, 1, 1, 1), new AtlasSprite("dot", 4, 4, 2, 2)])
        .AddManifest(new BundleManifest([("ui.hd", Hash128.Of("a"u8)), ("map", Hash128.Of("b"u8))]))
        .Add("sfx/click.wav", BundleAssetKind.Audio, WavBuilder.Build([0, 0, 0x10, 0]))
        .Add("Panel", BundleAssetKind.Template, """{"name": "Panel", "children": [{"name": "Title"}]}"""u8.ToArray())
        .ToBytes();

    [Fact]
    public void Every_kind_round_trips_and_paths_compare_exactly()
    {
        var bundle = Bundle.Open(Write(Sample()), "sample");
        Assert.Equal(["Assets/LuaPlugins/game/main.lua.txt", "data/blob", "ui/icon.png", "ui/atlas", "assetbundlemanifest", "sfx/click.wav", "Panel"], bundle.GetAllAssetNames());
        Assert.Equal("print('hi')", bundle.LoadAsset<TextAsset>("Assets/LuaPlugins/game/main.lua.txt")!.text);
        // A path that differs only in case finds nothing and gives null, not an exception. Asking
        // for an existing asset as the wrong type, as further down, gives null too.
        Assert.Null(bundle.LoadAsset<TextAsset>("assets/luaplugins/game/main.lua.txt"));
        Assert.False(bundle.Contains("UI/icon.png"));
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, bundle.LoadAsset<TextAsset>("data/blob")!.bytes);

        var texture = bundle.LoadAsset<Texture>("ui/icon.png")!;
        Assert.Equal((4, 2), (texture.width, texture.height));
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, texture.pixels[..4]);
        // Loading again returns the same object, so disposing the texture affects all who loaded
        // it from this bundle.
        Assert.Same(texture, bundle.LoadAsset<Texture>("ui/icon.png"));
        Assert.Null(bundle.LoadAsset<TextAsset>("ui/icon.png"));

        var atlas = bundle.LoadAsset<SpriteAtlasData>("ui/atlas")!;
        Assert.Equal(8, atlas.texture.width);
        Assert.Equal(new AtlasSprite("button", 0, 0, 4, 4, 1, 1, 1, 1), atlas.Find("button"));
        Assert.Equal(2, atlas.sprites.Count);

        var manifest = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        Assert.Equal(["ui.hd", "map"], manifest.GetAllAssetBundles());
        Assert.Equal(Hash128.Of("b"u8), manifest.GetAssetBundleHash("map"));
        Assert.True(bundle.isManifestBundle);

        var clip = bundle.LoadAsset<AudioClip>("sfx/click.wav")!;
        Assert.Equal((2, 1, 8000), (clip.frameCount, clip.channels, clip.frequency));
        var template = bundle.LoadAsset<ObjectTemplate>("Panel")!;
        Assert.Equal("Title", template.Instantiate().transform.GetChild(0).sceneObject.name);
        Assert.Equal(7, bundle.LoadAllAssets().Length);
    }

    /// <summary>
    /// Unload(false) closes only the bundle: the texture stays usable and belongs to the caller
    /// from then on, while further loads throw. Unload(true) disposes the loaded textures too, so
    /// nothing may still be drawing with them.
    /// </summary>
    [Fact]
    public void Unloading_all_disposes_loaded_textures_and_unloading_the_file_only_keeps_them()
    {
        var path = Write(Sample());
        var first = Bundle.Open(path);
        var kept = first.LoadAsset<Texture>("ui/icon.png")!;
        first.Unload(false);
        Assert.False(kept.isDisposed);
        Assert.Throws<InvalidOperationException>(() => first.LoadAsset<Texture>("ui/icon.png"));

        var second = Bundle.Open(path);
        var dropped = second.LoadAsset<Texture>("ui/icon.png")!;
        second.Unload(true);
        Assert.True(dropped.isDisposed);
    }

    [Fact]
    public void The_file_stays_readable_after_the_cache_replaces_it()
    {
        var path = Write(Sample());
        var bundle = Bundle.Open(path);
        // Nothing has been loaded yet, so the text cannot come from an earlier load, and the path
        // can no longer be opened again. The cache relies on this when it evicts a version whose
        // bundle is still open.
        File.Delete(path);
        Assert.Equal("print('hi')", bundle.LoadAsset<TextAsset>("Assets/LuaPlugins/game/main.lua.txt")!.text);
    }

    [Fact]
    public void Asynchronous_loads_decode_off_the_main_thread_and_show_at_a_frame_end()
    {
        var bundle = Bundle.Open(Write(Sample()));
        var one = bundle.LoadAssetAsync("ui/icon.png", typeof(Texture));
        var all = bundle.LoadAllAssetsAsync(typeof(TextAsset));
        var missing = bundle.LoadAssetAsync("nope", typeof(object));
        // No frame has run since the request, so the result must not show yet, however fast the
        // decoding was.
        Assert.False(one.isDone);
        _engine.RunUntilReal(() => one.isDone && all.isDone && missing.isDone);
        Assert.Same(bundle.LoadAsset<Texture>("ui/icon.png"), one.asset);
        // The two are the text entry and the bytes entry, as both kinds load as TextAsset. An
        // unknown path completes with null instead of failing.
        Assert.Equal(2, all.allAssets.Length);
        Assert.Null(missing.asset);
    }

    /// <summary>
    /// Byte 4 holds the format version, byte 6 the signed mark, and the data length starts at
    /// offset 16. A length of long.MaxValue - 8 would overflow once the header size is added, and
    /// must still be reported as cut short. The index case steps over the 24-byte header, 2 bytes,
    /// the first path of 35 characters, 1 byte and an 8-byte field, then sets the top byte of the
    /// next field, at offset 77. 0x7F keeps that number positive but huge. Changing the first entry
    /// of Sample moves this offset.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "empty file", _ => [], "no bundle header" },
        { "other magic", b => [.. "PK\x03\x04"u8, .. b[4..]], "no bundle header" },
        { "newer format", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; }, "format version 9" },
        { "cut short", b => b[..^10], "cut short" },
        { "bytes after the data", b => [.. b, 0], "after its data" },
        { "signed, with a data length past any file", b => { var c = (byte[])b.Clone(); c[6] = 1; BinaryPrimitives.WriteInt64LittleEndian(c.AsSpan(16), long.MaxValue - 8); return c; }, "cut short" },
        { "index points past the data", b => { var c = (byte[])b.Clone(); c[24 + 2 + 35 + 1 + 8 + 7] = 0x7F; return c; }, "damaged index" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_with_its_name_and_fault(string what, Func<byte[], byte[]> damage, string fault)
    {
        var path = Write(damage(Sample()), "damaged");
        // The file is called "damaged" but opened as "ui", so the message must use the name given
        // by the caller and not the file name.
        var error = Assert.Throws<InvalidDataException>(() => Bundle.Open(path, "ui"));
        Assert.Contains("bundle 'ui'", error.Message);
        Assert.Contains(fault, error.Message);
        Assert.NotNull(what);
    }

    /// <summary>
    /// The three bytes are no image, but the bundle around them is well formed. The asset path in
    /// the message shows that the fault was found while loading the asset.
    /// </summary>
    [Fact]
    public void A_damaged_asset_fails_its_load_with_the_asset_path()
    {
        var path = Write(new BundleWriter().Add("bad.png", BundleAssetKind.Texture, [1, 2, 3]).ToBytes());
        var error = Assert.Throws<InvalidDataException>(() => Bundle.Open(path).LoadAsset<Texture>("bad.png"));
        Assert.Contains("bad.png", error.Message);
    }

    [Fact]
    public void Hash_is_the_first_128_bits_of_sha256_in_lower_case_hex()
    {
        var hash = Hash128.Of("abc"u8);
        // "abc" is the usual SHA-256 test input; of its 64 hex digits the first 32 are kept.
        // Parsing accepts upper case, but refuses 31 digits or a letter that is not hex.
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223", hash.ToString());
        Assert.Equal(hash, Hash128.Parse("BA7816BF8F01CFEA414140DE5DAE2223"));
        Assert.False(Hash128.TryParse("ba7816bf8f01cfea414140de5dae222", out _));
        Assert.False(Hash128.TryParse("xa7816bf8f01cfea414140de5dae2223", out _));
    }
}
