/*
 * Sets up what the UI tests share: a headless engine, a UI root in its scene, and helpers for
 * widgets, textures and an atlas. A test creates a fixture, adds widgets under the root, steps the
 * engine and reads the quads from drawList. Disposing the fixture disposes the engine.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Engine.Text;
using Rampart.Testing;
using Rampart.UI.Sprites;
using Rampart.UI.Widgets;

namespace Rampart.UI.Tests;

/// <summary>A headless engine with a UI root, and helpers to add widgets and look at the drawn frame.</summary>
public sealed class UIFixture : IDisposable
{
    public UIFixture(int width = 1280, int height = 720)
    {
        // SceneObject is given no engine, so the engine is created before the first object.
        engine = new TestEngine(width: width, height: height);
        rootObject = new SceneObject("UI Root");
        root = rootObject.AddComponent<UIRoot>();
    }

    public TestEngine engine { get; }
    public SceneObject rootObject { get; }
    public UIRoot root { get; }
    public Rampart.Engine.Headless.HeadlessInput input => engine.input;

    /// <summary>
    /// Loads on each read. Tests compare glyph atlases by reference, so repeated loads must share
    /// their faces; the font file must be installed on the machine.
    /// </summary>
    public static Font font => Fonts.Load("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");

    /// <summary>The quads of the last drawn frame.</summary>
    public DrawList drawList => engine.host.drawList;

    public T Add<T>(string name, Transform? parent = null, Vector3 position = default) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent ?? rootObject.transform, worldPositionStays: false);
        o.transform.localPosition = position;
        // Added last, so the component starts out already parented and in place.
        return o.AddComponent<T>();
    }

    public static Texture Solid(int width, int height, Color color, string name = "solid")
    {
        var t = new Texture(width, height, name: name);
        var c = color.ToColor32();
        // Four bytes a pixel, in the order red, green, blue, alpha.
        for (var i = 0; i < t.pixels.Length; i += 4) (t.pixels[i], t.pixels[i + 1], t.pixels[i + 2], t.pixels[i + 3]) = (c.r, c.g, c.b, c.a);
        return t;
    }

    public static UIAtlas Atlas(string name = "atlas") => UIAtlas.Pack(name,
    [
        ("square", Solid(16, 16, Color.white), (0, 0, 0, 0)),
        ("frame", Solid(30, 30, Color.gray), (10, 10, 10, 10)),
    ]);

    public void Dispose() => engine.Dispose();
}
