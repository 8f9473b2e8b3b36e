/*
 * Measures what a UI frame costs by building the same scene of sprites and labels for each case
 * and stepping a test engine through it. Run lists the cases; each gives Measure a change to apply
 * before every step, and the typing case also gives a setup that returns its own per-frame action.
 * Each case gets a new engine, so nothing carries over between them. Within a frame the order is
 * the per-frame action, then the change, then the engine step that handles both.
 */
using System.Diagnostics;
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Testing;
using Rampart.UI.Input;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Widgets;

namespace Rampart.Bench.UI;

/// <summary>
/// CPU per frame to rebuild and submit 2000 sprites and 200 labels: nothing changed, 10 % moved, 10 % changed, and
/// one character typed per frame into a focused text field (1100 characters by the end).
/// </summary>
public sealed class UIDrawBenchmark : IBenchmark
{
    private const int Sprites = 2000;
    private const int Labels = 200;
    private const int Warmup = 100;
    private const int Frames = 1000;

    public string Name => "ui";
    public string Description => "UI draw list rebuild and submit, 2000 sprites + 200 labels (goal <= 4 ms CPU per frame)";

    public int Run(string[] args)
    {
        Console.WriteLine("| case | quads | batches | CPU ms/frame | wall ms/frame | bytes allocated/frame |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        Measure("nothing changed", (_, _, _) => { });
        Measure("10 % moved", (frame, sprites, labels) =>
        {
            // The frame number picks every tenth element, starting one further along each time:
            // frame 3 moves sprites 3, 13, 23 and so on, 200 of the 2000, and the next line moves
            // 20 labels.
            for (var i = frame % 10; i < sprites.Length; i += 10) sprites[i].transform.localPosition += new Vector3(frame % 2 == 0 ? 1 : -1, 0, 0);
            for (var i = frame % 10; i < labels.Length; i += 10) labels[i].transform.localPosition += new Vector3(0, frame % 2 == 0 ? 1 : -1, 0);
        });
        Measure("10 % changed", (frame, sprites, labels) =>
        {
            // New colours rebuild the sprites' quads; new texts lay the labels out again.
            for (var i = frame % 10; i < sprites.Length; i += 10) sprites[i].color = frame % 2 == 0 ? Color.yellow : Color.white;
            // A label's turn comes every ten frames, when its number has grown by 70, so its text
            // differs each time.
            for (var i = frame % 10; i < labels.Length; i += 10) labels[i].text = $"Score {frame * 7 + i}";
        });
        Measure("typing 1000 characters", (_, _, _) => { }, TypeIntoField);
        return 0;
    }

    /// <summary>A focused field on top of the scene, typed into through the engine's input, one character a frame.</summary>
    private static Action<int> TypeIntoField(TestEngine engine, SceneObject root)
    {
        var camera = new SceneObject("UI Camera");
        camera.transform.SetParent(root.transform, false);
        camera.transform.localPosition = new Vector3(0, 0, -1000);
        camera.AddComponent<UICamera>();
        var box = new SceneObject("Field");
        box.transform.SetParent(root.transform, false);
        var label = new SceneObject("Field label").AddComponent<UILabel>();
        label.transform.SetParent(box.transform, false);
        label.pivot = Pivot.Left;
        label.SetDimensions(400, 30);
        label.overflowMethod = Overflow.ClampContent;
        label.depth = 20;
        var field = box.AddComponent<UIInput>();
        field.label = label;
        // Lets the new camera and field go through one frame before the field is selected for
        // input.
        engine.Step();
        UICamera.selectedObject = box;
        const string Typed = "the quick brown fox jumps over the lazy dog ";
        return frame =>
        {
            // Runs before this frame's character is sent, so the length must equal the number of
            // earlier frames. A lost character stops the benchmark instead of yielding a figure
            // for typing that did not arrive.
            if (field.value.Length != frame) throw new InvalidOperationException($"field holds {field.value.Length} characters after {frame} typed");
            // The sentence has 44 characters with its closing space, so frame 44 starts again at
            // its first letter.
            engine.input.Type(Typed[frame % Typed.Length].ToString());
        };
    }

    private static void Measure(string name, Action<int, UISprite[], UILabel[]> change, Func<TestEngine, SceneObject, Action<int>>? setUp = null)
    {
        using var engine = new TestEngine();
        var root = new SceneObject("UI Root");
        root.AddComponent<UIRoot>();
        // The two images differ in size and border: "a" has no border and is drawn simple, "b" has
        // 8 pixels on each side for the sliced sprites.
        var atlas = UIAtlas.Pack("bench", [
            ("a", Solid(32, 32), (0, 0, 0, 0)),
            ("b", Solid(48, 48), (8, 8, 8, 8)),
        ]);
        var panel = new SceneObject("panel");
        panel.transform.SetParent(root.transform, false);
        panel.AddComponent<UIPanel>();
        var sprites = new UISprite[Sprites];
        for (var i = 0; i < Sprites; i++)
        {
            var o = new SceneObject($"s{i}");
            o.transform.SetParent(panel.transform, false);
            // Fills 50 columns and 40 rows, from (-620, -340) for the first sprite to (605, 323)
            // for the last.
            o.transform.localPosition = new Vector3(i % 50 * 25 - 620, i / 50 * 17 - 340, 0);
            var s = o.AddComponent<UISprite>();
            s.atlas = atlas;
            s.spriteName = i % 3 == 0 ? "b" : "a";
            s.type = i % 3 == 0 ? SpriteType.Sliced : SpriteType.Simple;
            s.SetDimensions(24, 16);
            // Spreads the sprites over depths 0 to 3; the labels at 10 and the typing field's
            // label at 20 come above them.
            s.depth = i % 4;
            sprites[i] = s;
        }
        var labels = new UILabel[Labels];
        for (var i = 0; i < Labels; i++)
        {
            var o = new SceneObject($"l{i}");
            o.transform.SetParent(panel.transform, false);
            o.transform.localPosition = new Vector3(i % 10 * 120 - 600, i / 10 * 34 - 330, 0);
            var l = o.AddComponent<UILabel>();
            l.text = $"Label number {i}";
            l.fontSize = 16;
            l.depth = 10;
            labels[i] = l;
        }
        // Runs once the whole scene exists, since the setup may step the engine itself.
        var perFrame = setUp?.Invoke(engine, root);
        var frame = 0;
        // The counter is not reset after the warm-up: frames 0 to 99 run here and 100 to 1099 are
        // measured, which the typing check relies on.
        for (var i = 0; i < Warmup; i++) { perFrame?.Invoke(frame); change(frame++, sprites, labels); engine.Step(); }

        var process = Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        var alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < Frames; i++) { perFrame?.Invoke(frame); change(frame++, sprites, labels); engine.Step(); }
        wall.Stop();
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpu0;
        var alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        // Read after the last step, so the quads and batches describe the final frame only.
        var list = engine.host.drawList;
        Console.WriteLine($"| {name} | {list.quadCount} | {list.batches.Count} | {cpu.TotalMilliseconds / Frames:F3} | {wall.Elapsed.TotalMilliseconds / Frames:F3} | {alloc / Frames} |");
    }

    /// <summary>
    /// An opaque white image: four bytes per pixel, all 255.
    /// </summary>
    private static Texture Solid(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        Array.Fill(pixels, (byte)255);
        return new Texture(width, height, pixels);
    }
}
