using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using Rampart.Engine.Bundles;
using Rampart.Engine.Rendering;
using Rampart.Testing;

namespace Rampart.BundleTool.Tests;

public sealed class BuildTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly string _root;
    private readonly string _content;

    public BuildTests()
    {
        _root = _engine.dataPath;
        _content = Path.Combine(_root, "content");
        Put("Bundles/ui.hd/icons/ok.png", TestImages.Png(4, 4));
        Put("Bundles/ui.hd/panel.atlas.json", """{"texture": "panel.png", "sprites": [{"name": "frame", "x": 0, "y": 0, "width": 8, "height": 8, "border": {"left": 2, "top": 2, "right": 2, "bottom": 2}}]}""");
        Put("Bundles/ui.hd/panel.png", TestImages.Png(8, 8));
        Put("Bundles/ui.hd/Panel.template.json", """{"name": "Panel"}""");
        Put("Bundles/ui.hd/.DS_Store", [1, 2, 3]);
        Put("Bundles/data_csv/items.csv", "id,name\n1,sword\n"u8.ToArray());
        Put("Bundles/data_csv/raw.bytes", [0xFF, 0xFE, 0]);
        Put("Bundles/data_csv/bundle.json", """{"ship": true}"""u8.ToArray());
        Put("Bundles/sfx/click.wav", Wav());
        Put("LuaPlugins/game/main.lua.txt", "return {}"u8.ToArray());
        Put("LuaPlugins/game/bundle.json", """{"prefix": "Assets/LuaPlugins/game/"}"""u8.ToArray());
    }

    public void Dispose() => _engine.Dispose();

    private void Put(string relative, string text) => Put(relative, System.Text.Encoding.UTF8.GetBytes(text));

    private void Put(string relative, byte[] bytes)
    {
        var path = Path.Combine(_content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static byte[] Wav()
    {
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write("RIFF"u8); w.Write(36 + 4); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(4); w.Write((short)0); w.Write((short)1000);
        return s.ToArray();
    }

    private string Out(string name = "out") => Path.Combine(_root, name);

    private const string Skeleton = """{"version": "5.5", "armature": [{"name": "hero", "bone": [{"name": "r"}]}]}""";

    private void PutSkeleton(string skeleton)
    {
        Put("Bundles/units/hero_ske.json", skeleton);
        Put("Bundles/units/hero_tex.json", """{"imagePath": "hero_tex.png", "SubTexture": [{"name": "a", "width": 4, "height": 4}]}""");
        Put("Bundles/units/hero_tex.png", TestImages.Png(4, 4));
    }

    [Fact]
    public void A_skeleton_its_atlas_and_its_image_become_one_asset()
    {
        PutSkeleton(Skeleton);
        ContentBuilder.Build(_content, Out(), new BuildOptions());
        var units = Bundle.Open(Path.Combine(Out(), "Bundles", "units"));
        Assert.Equal(["hero"], units.GetAllAssetNames());
        Assert.Equal(BundleAssetKind.Skeleton, units.entries[0].kind);
        var data = units.LoadAsset<Rampart.Engine.Skeletal.SkeletonData>("hero")!;
        Assert.Equal(("hero", 4), (data.defaultArmature.name, data.atlas.texture.width));
    }

    /// <summary>A two-frame movie folder at 12 frames a second in bundle 'film'.</summary>
    private void Movie()
    {
        Put("Bundles/film/intro.movie/movie.json", """{"fps": 12}""");
        Put("Bundles/film/intro.movie/frames/0001.jpg", TestImages.Jpeg16());
        Put("Bundles/film/intro.movie/frames/0002.jpg", TestImages.Jpeg16());
    }

    [Fact]
    public void A_movie_folder_becomes_one_movie_asset_named_without_its_suffix()
    {
        Movie();
        Put("Bundles/film/intro.movie/.notes.txt", "skipped like any dot file");
        ContentBuilder.Build(_content, Out(), new BuildOptions());

        var film = Bundle.Open(Path.Combine(Out(), "Bundles", "film"));
        Assert.Equal(["intro"], film.GetAllAssetNames());
        Assert.Equal(BundleAssetKind.Movie, film.entries[0].kind);
        var clip = film.LoadAsset<Rampart.Engine.Movies.MovieClip>("intro")!;
        Assert.Equal((16, 16, 2), (clip.width, clip.height, clip.frameCount));
        Assert.Equal(2 / 12.0, clip.duration, 3);
        Assert.Equal(0.083, clip.FrameTime(1), 3);
    }

    [Fact]
    public void A_movie_file_is_converted_with_ffmpeg_and_without_it_the_build_says_what_is_missing()
    {
        var file = Path.Combine(_root, "intro.mp4");
        var missing = Assert.Throws<ArgumentException>(() => MovieSource.Convert(file, ffmpeg: null));
        Assert.Contains("needs the ffmpeg program, which is not installed on this machine", missing.Message);

        var ffmpeg = MovieSource.FindFfmpeg(Environment.GetEnvironmentVariable("PATH"));
        if (ffmpeg is null)
        {
            Console.WriteLine("skipped the conversion: no ffmpeg on this machine");
            return;
        }
        var make = Process.Start(new ProcessStartInfo(ffmpeg) { ArgumentList = { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=64x36:rate=10:duration=0.5",
            "-f", "lavfi", "-i", "sine=frequency=440:duration=0.5", "-pix_fmt", "yuv420p", "-shortest", file }, RedirectStandardError = true })!;
        make.WaitForExit();
        Assert.Equal(0, make.ExitCode);
        Put("Bundles/film/intro.mp4", File.ReadAllBytes(file));
        ContentBuilder.Build(_content, Out(), new BuildOptions());

        var clip = Bundle.Open(Path.Combine(Out(), "Bundles", "film")).LoadAsset<Rampart.Engine.Movies.MovieClip>("intro")!;
        Assert.Equal((64, 36), (clip.width, clip.height));
        Assert.InRange(clip.frameCount, 14, 16); // half a second at the converted 30 frames a second
        Assert.NotNull(clip.audio);
    }

    [Fact]
    public void Builds_bundles_manifests_records_and_the_package_list()
    {
        var groups = ContentBuilder.Build(_content, Out(), new BuildOptions { version = 7, baseUrl = "http://cdn.test/content/" });
        Assert.Equal(["Bundles", "LuaPlugins"], groups.Select(g => g.name));
        Assert.Equal(["data_csv", "sfx", "ui.hd"], groups[0].bundles.Select(b => b.name));

        var ui = Bundle.Open(Path.Combine(Out(), "Bundles", "ui.hd"));
        Assert.Equal(["Panel", "icons/ok.png", "panel"], ui.GetAllAssetNames());
        Assert.Equal(BundleAssetKind.Template, ui.entries[0].kind);
        Assert.Equal(4, ui.LoadAsset<Texture>("icons/ok.png")!.width);
        Assert.Equal(new AtlasSprite("frame", 0, 0, 8, 8, 2, 2, 2, 2), ui.LoadAsset<SpriteAtlasData>("panel")!.Find("frame"));
        var lua = Bundle.Open(Path.Combine(Out(), "LuaPlugins", "game"));
        Assert.Equal(["Assets/LuaPlugins/game/main.lua.txt"], lua.GetAllAssetNames());
        var data = Bundle.Open(Path.Combine(Out(), "Bundles", "data_csv"));
        Assert.Equal(BundleAssetKind.Bytes, data.entries.Single(e => e.path == "raw.bytes").kind);

        var manifest = Bundle.Open(groups[0].manifestPath).LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        Assert.Equal(["data_csv", "sfx", "ui.hd"], manifest.GetAllAssetBundles());
        foreach (var b in groups[0].bundles)
            Assert.Equal(Hash128.OfFile(Path.Combine(Out(), "Bundles", b.name)), manifest.GetAssetBundleHash(b.name));

        using var record = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Out(), "Bundles.json")));
        var r = record.RootElement;
        Assert.Equal("Bundles", r.GetProperty("name").GetString());
        Assert.Equal(7, r.GetProperty("version").GetInt32());
        Assert.Equal("http://cdn.test/content/Bundles/Bundles", r.GetProperty("urls")[0].GetString());
        var sfx = r.GetProperty("resources")[1];
        Assert.Equal("sfx", sfx.GetProperty("name").GetString());
        Assert.Equal("http://cdn.test/content/Bundles/sfx", sfx.GetProperty("urls")[0].GetString());
        Assert.Equal(new FileInfo(Path.Combine(Out(), "Bundles", "sfx")).Length, sfx.GetProperty("filelength").GetInt64());

        var dataHash = groups[0].bundles[0].hash;
        Assert.Equal($"data_csv\t{dataHash}\n", File.ReadAllText(Path.Combine(Out(), ContentBuilder.HashListPath)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Out(), "Bundles", "data_csv")), File.ReadAllBytes(Path.Combine(Out(), "package", "data_csv")));
        Assert.Single(Directory.GetFiles(Path.Combine(Out(), "package")));
    }

    [Fact]
    public void Text_files_saved_with_a_byte_order_mark_are_read_and_stored_without_it()
    {
        byte[] Bom(string text) => [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(text)];
        Put("LuaPlugins/game/bundle.json", Bom("""{"prefix": "Assets/LuaPlugins/game/", "ship": true}"""));
        Put("LuaPlugins/game/main.lua.txt", Bom("return {}"));
        Put("Bundles/ui.hd/panel.atlas.json", Bom("""{"texture": "panel.png", "sprites": [{"name": "frame", "x": 0, "y": 0, "width": 8, "height": 8}]}"""));
        Put("Bundles/ui.hd/Panel.template.json", Bom("""{"name": "Panel"}"""));

        var groups = ContentBuilder.Build(_content, Out(), new BuildOptions());

        var script = Bundle.Open(Path.Combine(Out(), "LuaPlugins", "game"));
        Assert.Equal(["Assets/LuaPlugins/game/main.lua.txt"], script.GetAllAssetNames());
        Assert.Equal("return {}"u8.ToArray(), script.ReadBytes("Assets/LuaPlugins/game/main.lua.txt"));
        Assert.True(groups[1].bundles.Single().shipped);
        var ui = Bundle.Open(Path.Combine(Out(), "Bundles", "ui.hd"));
        Assert.Equal("""{"name": "Panel"}"""u8.ToArray(), ui.ReadBytes("Panel"));
    }

    [Fact]
    public void The_same_input_gives_the_same_bytes_signed_or_not()
    {
        var key = Path.Combine(_root, "dev.key");
        SigningKey.Generate(key, Path.Combine(_root, "dev.pub"));
        foreach (var name in new[] { "a", "b" })
        {
            ContentBuilder.Build(_content, Out(name), new BuildOptions { signKeyPath = key });
            ContentBuilder.Build(_content, Out(name + "-plain"), new BuildOptions());
        }
        foreach (var pair in new[] { ("a", "b"), ("a-plain", "b-plain") })
        {
            var files = Directory.GetFiles(Out(pair.Item1), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Out(pair.Item1), f)).Order().ToArray();
            Assert.Equal(files, Directory.GetFiles(Out(pair.Item2), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Out(pair.Item2), f)).Order());
            foreach (var f in files) Assert.True(File.ReadAllBytes(Path.Combine(Out(pair.Item1), f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Out(pair.Item2), f))), f);
        }
    }

    [Fact]
    public void The_manifest_signature_verifies_with_the_public_key_and_not_with_another()
    {
        var key = Path.Combine(_root, "dev.key");
        var pub = Path.Combine(_root, "dev.pub");
        SigningKey.Generate(key, pub);
        var groups = ContentBuilder.Build(_content, Out(), new BuildOptions { signKeyPath = key });
        var bytes = File.ReadAllBytes(groups[1].manifestPath);
        var signed = bytes[..^66];
        var signature = bytes[^64..];
        using var right = ECDsa.Create();
        right.ImportFromPem(File.ReadAllText(pub));
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Assert.True(right.VerifyData(signed, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        Assert.False(other.VerifyData(signed, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        // Ordinary bundles are not signed: the manifest's hashes vouch for them.
        Assert.Equal(0, File.ReadAllBytes(Path.Combine(Out(), "Bundles", "sfx"))[6]);
    }

    [Fact]
    public void A_bundle_removed_from_the_content_disappears_from_the_output()
    {
        ContentBuilder.Build(_content, Out(), new BuildOptions());
        Directory.Delete(Path.Combine(_content, "Bundles", "sfx"), recursive: true);
        ContentBuilder.Build(_content, Out(), new BuildOptions());
        Assert.False(File.Exists(Path.Combine(Out(), "Bundles", "sfx")));
    }

    // A trailing separator, as shell completion adds it, still names the same folder.
    [Theory]
    [InlineData("", "")]
    [InlineData("/", "")]
    [InlineData("", "/")]
    [InlineData("", "/out")]
    public void An_output_folder_inside_the_content_is_refused_and_the_content_kept(string contentEnd, string outputEnd)
    {
        var error = Assert.Throws<BundleToolException>(() => ContentBuilder.Build(_content + contentEnd, _content + outputEnd, new BuildOptions()));
        Assert.Contains("lies inside the content folder", error.Message);
        Assert.True(File.Exists(Path.Combine(_content, "Bundles", "sfx", "click.wav")));
    }

    [Fact]
    public void A_content_folder_inside_a_folder_the_build_replaces_is_refused_and_kept()
    {
        var inside = Path.Combine(Out(), ContentBuilder.PackageFolder);
        Directory.CreateDirectory(Out());
        Directory.Move(_content, inside);
        var error = Assert.Throws<BundleToolException>(() => ContentBuilder.Build(inside, Out(), new BuildOptions()));
        Assert.Contains("which the build replaces", error.Message);
        Assert.True(File.Exists(Path.Combine(inside, "Bundles", "sfx", "click.wav")));
    }

    public static TheoryData<string, Action<BuildTests>, string> Faults => new()
    {
        { "duplicate across groups", t => t.Put("LuaPlugins/sfx/main.lua.txt", "x"), "duplicate bundle name 'sfx' in group 'LuaPlugins': it clashes with bundle 'Bundles/sfx'" },
        { "duplicate in letter case", t => t.Put("LuaPlugins/UI.hd/main.lua.txt", "x"), "duplicate bundle name 'UI.hd'" },
        { "script plugin with capitals", t => t.Put("LuaPlugins/Mixed/main.lua.txt", "x"), "bundle folder 'LuaPlugins/Mixed': script plugin names must be lower case" },
        { "bundle named like a manifest", t => t.Put("Bundles/LuaPlugins/a.txt", "x"), "clashes with the manifest of group 'LuaPlugins'" },
        { "bad png", t => t.Put("Bundles/ui.hd/broken.png", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0]), "asset 'broken.png' of bundle 'ui.hd' cannot be read" },
        { "text that is not UTF-8", t => t.Put("Bundles/data_csv/latin1.csv", [0x41, 0xE9, 0x42]), "asset 'latin1.csv' of bundle 'data_csv' cannot be read: not UTF-8" },
        { "sprite outside its texture", t => t.Put("Bundles/ui.hd/panel.atlas.json", """{"texture": "panel.png", "sprites": [{"name": "a", "x": 4, "y": 4, "width": 8, "height": 8}]}"""), "does not lie inside its 8x8 texture" },
        { "sprite whose end wraps past the integer range", t => t.Put("Bundles/ui.hd/panel.atlas.json", """{"texture": "panel.png", "sprites": [{"name": "a", "x": 4, "y": 0, "width": 2147483647, "height": 8}]}"""), "does not lie inside its 8x8 texture" },
        { "atlas without its texture", t => t.Put("Bundles/ui.hd/other.atlas.json", """{"texture": "none.png", "sprites": []}"""), "its texture 'none.png' is not in the bundle folder" },
        { "template that is not JSON", t => t.Put("Bundles/ui.hd/Bad.template.json", "{"), "asset 'Bad.template.json' of bundle 'ui.hd' cannot be read: not valid JSON" },
        { "template and atlas of one name", t => t.Put("Bundles/ui.hd/panel.template.json", """{"name": "panel"}"""), "bundle 'ui.hd' has two assets at the path 'panel'" },
        { "asset path with a control character", t => t.Put("Bundles/sfx/bundle.json", """{"prefix": "a\tb/"}"""), "asset 'click.wav' of bundle 'sfx' cannot be read: asset path 'a\tb/click.wav' is empty or holds a control character" },
        { "sound that is not WAV", t => t.Put("Bundles/sfx/bad.wav", "not a sound at all"), "not a WAV file" },
        { "bad bundle settings", t => t.Put("Bundles/sfx/bundle.json", """{"shipp": true}"""), "unknown or mistyped member 'shipp'" },
        { "bad bundle name", t => t.Put("Bundles/my bundle/a.txt", "x"), "bundle folder 'Bundles/my bundle'" },
        { "group named like the package folder", t => t.Put("Package/extra/a.txt", "x"), "group folder 'Package': the name is taken by the output's package/ or builtin/ folder" },
        { "group named like the built-in folder", t => t.Put("builtin/extra/a.txt", "x"), "group folder 'builtin': the name is taken" },
        { "skeleton without its atlas", t => t.Put("Bundles/units/hero_ske.json", Skeleton), "asset 'hero_ske.json' of bundle 'units' cannot be read: its atlas 'hero_tex.json' is not in the bundle folder" },
        { "skeleton atlas without its image", t => { t.Put("Bundles/units/hero_ske.json", Skeleton); t.Put("Bundles/units/hero_tex.json", """{"imagePath": "gone.png", "SubTexture": []}"""); }, "asset 'hero_tex.json' of bundle 'units' cannot be read: its image 'gone.png' is not in the bundle folder" },
        { "skeleton atlas image outside its folder", t => { t.Put("Bundles/units/hero_ske.json", Skeleton); t.Put("Bundles/units/hero_tex.json", """{"imagePath": "../ui.hd/panel.png", "SubTexture": []}"""); }, "imagePath '../ui.hd/panel.png' must name a file beside the atlas" },
        { "skeleton the runtime cannot use", t => t.PutSkeleton(Skeleton.Replace("\"r\"}]", "\"r\",\"parent\":\"x\"}]")), "asset 'hero_ske.json' of bundle 'units' cannot be read: skeleton 'hero_ske.json': armature[0].bone[0]: parent names no bone 'x'" },
        { "movie folder without its frame rate", t => t.Put("Bundles/film/intro.movie/frames/0001.jpg", TestImages.Jpeg16()), "asset 'intro.movie' of bundle 'film' cannot be read: a movie folder needs a movie.json" },
        { "movie folder without frames", t => t.Put("Bundles/film/intro.movie/movie.json", """{"fps": 24}"""), "needs its JPEG frames in frames/" },
        { "movie frame that is not a JPEG", t => { t.Movie(); t.Put("Bundles/film/intro.movie/frames/0003.jpg", TestImages.Png(16, 16)); }, "frames/0003.jpg is not a JPEG file" },
        { "movie sound that is not Ogg", t => { t.Movie(); t.Put("Bundles/film/intro.movie/sound.ogg", Wav()); }, "sound.ogg is not Ogg Vorbis" },
        { "empty bundle", t => Directory.CreateDirectory(Path.Combine(t._content, "Bundles", "empty")), "bundle 'empty' of group 'Bundles'" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Content_faults_fail_the_build_naming_the_thing_and_cause(string what, Action<BuildTests> spoil, string message)
    {
        ContentBuilder.Build(_content, Out(), new BuildOptions());
        var before = OutputFiles();
        spoil(this);
        var error = Assert.Throws<BundleToolException>(() => ContentBuilder.Build(_content, Out(), new BuildOptions()));
        Assert.Contains(message, error.Message);
        // The last good output stays whole: a server reading it keeps serving bundles its records name.
        Assert.Equal(before, OutputFiles());
        Assert.NotNull(what);
    }

    private Dictionary<string, string> OutputFiles() => Directory.GetFiles(Out(), "*", SearchOption.AllDirectories)
        .ToDictionary(f => Path.GetRelativePath(Out(), f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    [Fact]
    public void A_missing_content_folder_is_named()
    {
        var error = Assert.Throws<BundleToolException>(() => ContentBuilder.Build(Path.Combine(_root, "nothing"), Out(), new BuildOptions()));
        Assert.Contains("content folder", error.Message);
        Assert.Contains("nothing' does not exist", error.Message);
    }

    public static TheoryData<string, string> BadKeys => new()
    {
        { "missing", "cannot be read" },
        { "garbage", "is not a PEM ECDSA private key" },
        { "public", "holds no private key" },
        { "p384", "is not a P-256 key" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_bad_signing_key_fails_the_build_before_anything_is_written(string kind, string message)
    {
        var path = Path.Combine(_root, "key.pem");
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        switch (kind)
        {
            case "garbage": File.WriteAllText(path, "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n"); break;
            case "public": File.WriteAllText(path, p256.ExportSubjectPublicKeyInfoPem()); break;
            case "p384": File.WriteAllText(path, p384.ExportPkcs8PrivateKeyPem()); break;
        }
        var error = Assert.Throws<BundleToolException>(() => ContentBuilder.Build(_content, Out(), new BuildOptions { signKeyPath = path }));
        Assert.Contains($"signing key '{path}'", error.Message);
        Assert.Contains(message, error.Message);
        Assert.False(Directory.Exists(Out()));
    }

    [Fact]
    public void Signatures_follow_rfc_6979()
    {
        // RFC 6979 A.2.5, P-256 with SHA-256, message "sample".
        var signer = new DeterministicSigner(Convert.FromHexString("C9AFA9D845BA75166B5C215767B1D6934E50C3DB36E89B127B8A622B120F6721"));
        Assert.Equal(
            "EFD48B2AACB6A8FD1140DD9CD45E81D69D2C877B56AAF991C34D0EA84EAF3716" + "F7CB1C942D657C41D436C7A1B6E29F65F3E900DBB9AFF4064DC4AB2F843ACDA8",
            Convert.ToHexString(signer.Sign("sample"u8.ToArray())));
    }

    [Fact]
    public void The_command_line_builds_with_a_generated_key_and_reports_errors_with_exit_codes()
    {
        var key = Path.Combine(_root, "k.pem");
        var pub = Path.Combine(_root, "k.pub");
        Assert.Equal(0, Run(out _, "keygen", key, pub));
        Assert.Contains("BEGIN PUBLIC KEY", File.ReadAllText(pub));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        Assert.Equal(1, Run(out var again, "keygen", key, pub));
        Assert.Contains("exists already", again);

        Assert.Equal(0, Run(out var built, "build", _content, Out(), "--sign", key, "--version", "3", "--base-url", "http://127.0.0.1:1/c"));
        Assert.Contains("Bundles: 3 bundles", built);
        Assert.Equal(1, Run(out var missing, "build", Path.Combine(_root, "none"), Out()));
        Assert.Contains("error: content folder", missing);
        var notAFolder = Path.Combine(_root, "a-file");
        File.WriteAllText(notAFolder, "");
        Assert.Equal(1, Run(out var unwritable, "build", _content, notAFolder));
        Assert.Contains("error: ", unwritable);
        Assert.Contains(notAFolder, unwritable);
        Assert.DoesNotContain("Unhandled exception", unwritable);
        Assert.Equal(2, Run(out var usage, "build", _content, Out(), "--version", "x"));
        Assert.Contains("bad option '--version' 'x'", usage);
        foreach (var args in new[] { new[] { "build", "", Out() }, ["build", _content, Out(), "--sign", ""], ["keygen", "", pub] })
        {
            Assert.Equal(2, Run(out var empty, args));
            Assert.Contains("an argument is empty", empty);
            Assert.DoesNotContain("Unhandled exception", empty);
        }
    }

    [Fact]
    public void The_readme_examples_run_as_written_on_the_repository_content()
    {
        var repository = new DirectoryInfo(RepositoryFolder.path);
        const string prefix = "dotnet run --project tools/Rampart.BundleTool -- ";
        var commands = File.ReadAllLines(Path.Combine(repository.FullName, "README.md"))
            .Where(l => l.StartsWith(prefix, StringComparison.Ordinal))
            .Select(l => l[prefix.Length..].Split('#')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .ToArray();
        Assert.Equal(["keygen", "build"], commands.Select(c => c[0]));
        // The repository's content, copied so that the examples' outputs land in this test's folder.
        var work = Path.Combine(_root, "readme");
        CopyTree(Path.Combine(repository.FullName, "content"), Path.Combine(work, "content"));
        foreach (var command in commands)
            Assert.True(RunIn(work, out var output, command) == 0, $"'{string.Join(' ', command)}' failed: {output}");
        Assert.True(File.Exists(Path.Combine(work, "out", "Bundles.json")));
        Assert.True(File.Exists(Path.Combine(work, "out", "LuaPlugins.json")));
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static int Run(out string output, params string[] args) => RunIn(null, out output, args);

    private static int RunIn(string? workingDirectory, out string output, params string[] args)
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "Rampart.BundleTool.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDirectory ?? "" };
        start.ArgumentList.Add(tool);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the tool did not finish");
        output = stdout.Result + stderr.Result;
        return process.ExitCode;
    }
}
