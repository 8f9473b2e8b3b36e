/*
 * Checks lookup of built-in assets by path without extension, folder listing, path validation and
 * the naming of package files. The constructor writes a small tree of files into the engine's
 * built-in folder, with names chosen so that several extensions compete. Tests then go through the
 * static BuiltinResources and PackageAssets, which work with the folders of the running engine, so
 * the engine field has to be created before any file is written.
 */
using Rampart.Engine.Logging;
using Rampart.Engine.Resources;
using Rampart.Testing;

namespace Rampart.Engine.Tests.Resources;

public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public BuiltinResourcesTests()
    {
        Write("Text/baselocalize.json", "{\"hello\":\"Hallo\"}");
        Write("Text/credits.txt", "Crédits");
        Write("Text/credits.json", "[]");
        Write("Text/credits.bytes", "b");
        // Not a decodable image: the lookup for Text/logo has to settle on the .bytes file
        // instead.
        Write("Text/logo.png", "\u0089PNG");
        Write("Text/logo.bytes", "bytes");
        // Written before notes.md, so a lookup that followed creation order would give the wrong
        // file.
        Write("Text/notes.zz", "z");
        Write("Text/notes.md", "m");
        Write("Text/Deeper/inner.txt", "inner");
        Write("Build/settings.json", "{\"objects\":[]}");
        // Lies in the built-in folder but outside Text, so Text/../secret would name a real file
        // and only the path rule turns it down.
        Write("secret.txt", "outside Text");
        File.WriteAllText(Path.Combine(_engine.dataPath, "preferences-outside.txt"), "outside the built-in folder");
    }

    public void Dispose() => _engine.Dispose();

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_engine.host.options.builtinPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Theory]
    [InlineData("Text/baselocalize", "{\"hello\":\"Hallo\"}")] // the only file of that name
    [InlineData("Text/credits", "Crédits")] // .txt before .json and .bytes
    [InlineData("Text/logo", "bytes")] // .bytes before other extensions
    [InlineData("Text/notes", "m")] // other extensions in ordinal order
    [InlineData("Text/Deeper/inner", "inner")]
    [InlineData("Build/settings", "{\"objects\":[]}")]
    public void Assets_are_found_without_extension_in_the_defined_order(string path, string expected)
    {
        Assert.Equal(expected, BuiltinResources.LoadText(path));
        // LoadBytes follows the same extension order as LoadText. File.WriteAllText writes UTF-8
        // without a byte order mark, so the raw bytes equal the encoded text.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(expected), BuiltinResources.LoadBytes(path));
    }

    [Fact]
    public void Load_gives_images_as_textures_and_other_files_as_text_assets()
    {
        var image = Path.Combine(_engine.host.options.builtinPath, "Art/flag.png");
        Directory.CreateDirectory(Path.GetDirectoryName(image)!);
        File.WriteAllBytes(image, TestImages.Png(3, 2));

        var texture = Assert.IsType<Rampart.Engine.Rendering.Texture>(BuiltinResources.Load("Art/flag"));
        // The texture takes its name from the asset path, without the extension.
        Assert.Equal((3, 2, "Art/flag"), (texture.width, texture.height, texture.name));
        var text = Assert.IsType<Rampart.Engine.Bundles.TextAsset>(BuiltinResources.Load("Text/baselocalize"));
        Assert.Equal("{\"hello\":\"Hallo\"}", text.text);
        Assert.Null(BuiltinResources.Load("Art/missing"));
    }

    [Fact]
    public void A_name_shared_by_several_files_warns_and_a_missing_asset_is_null()
    {
        using var log = new LogCapture();
        BuiltinResources.LoadText("Text/credits");
        // The warning lists the competing files in the order of precedence, the one used first.
        Assert.Contains(log.Messages(LogType.Warning), m => m.Contains("credits.txt, credits.json, credits.bytes"));
        Assert.Null(BuiltinResources.LoadText("Text/missing"));
        Assert.Null(BuiltinResources.LoadBytes("Nowhere/missing"));
        Assert.Null(BuiltinResources.LoadText("text/credits")); // case-sensitive everywhere
        Assert.Null(BuiltinResources.LoadText("Text/credits.txt")); // the path never carries the extension
    }

    [Fact]
    public void Listing_gives_each_asset_of_the_folder_once_without_extension()
    {
        // Three credits files give one entry, and Text/Deeper/inner is missing because the listing
        // does not go into subfolders.
        Assert.Equal(["Text/baselocalize", "Text/credits", "Text/logo", "Text/notes"], BuiltinResources.List("Text"));
        Assert.Equal(["secret"], BuiltinResources.List(""));
        Assert.Empty(BuiltinResources.List("Missing"));
    }

    /// <summary>
    /// Parent steps, absolute and drive paths, backslashes, doubled or trailing slashes, "./" and a
    /// NUL character throw, even where the path would lead to an existing file, as Text//credits
    /// does. A missing asset gives null instead, so a malformed path cannot be mistaken for one.
    /// </summary>
    [Theory]
    [InlineData("../preferences-outside")]
    [InlineData("Text/../../preferences-outside")]
    [InlineData("Text/../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win")]
    [InlineData("Text\\credits")]
    [InlineData("Text//credits")]
    [InlineData("./secret")]
    [InlineData("Text/")]
    [InlineData("Text/cre\0dits")]
    [InlineData("")]
    public void Paths_that_could_leave_the_folder_are_rejected(string path)
    {
        var error = Assert.Throws<ArgumentException>(() => BuiltinResources.LoadText(path));
        Assert.Contains($"'{path}'", error.Message);
        Assert.Throws<ArgumentException>(() => BuiltinResources.LoadBytes(path));
        // List accepts a path of length zero as the root folder, so that one case is left out
        // here.
        if (path.Length > 0) Assert.Throws<ArgumentException>(() => BuiltinResources.List(path));
        Assert.Throws<ArgumentException>(() => PackageAssets.PathOf(path));
    }

    [Fact]
    public void Package_assets_name_files_inside_the_package_folder()
    {
        // The option may hold a relative path, whereas PackageAssets.path is expected to be a full
        // one.
        var folder = Path.GetFullPath(_engine.host.options.packageAssetsPath);
        Assert.Equal(folder, PackageAssets.path);
        // PathOf joins the parts with the platform's separator and, unlike the built-in lookup,
        // keeps the extension in the name.
        Assert.Equal(Path.Combine(folder, "ui", "main.bundle"), PackageAssets.PathOf("ui/main.bundle"));
    }
}
