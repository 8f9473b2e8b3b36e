/*
 * Builds the startup screen at wide, narrow and tall window sizes and checks that the background
 * reaches past the window on all sides. It then checks that the design picture still sits
 * unchanged in the middle of the larger texture. Each case steps the engine after creating the
 * screen, then compares boxes in root units and raw pixel rows.
 */
using Rampart.Engine.Objects;
using Rampart.Shell.startup.screens;
using Rampart.Shell.startup.texts;
using Rampart.Testing;
using Rampart.UI.Sprites;
using Rampart.UI.Widgets;

namespace Rampart.Shell.Tests.startup;

public sealed class StartupBackgroundTests : IDisposable
{
    /// <summary>
    /// The text dictionary is static and outlives the test, so it is emptied to keep these texts
    /// out of later tests.
    /// </summary>
    public void Dispose() => LocalizeLabel.SetTextDictBase(new Dictionary<string, string>());

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    public void The_art_covers_the_whole_window_and_keeps_the_design_picture_in_the_middle(int width, int height)
    {
        using var engine = new TestEngine(o => o with { builtinPath = Path.Combine(AppContext.BaseDirectory, "builtin") }, width, height);
        var root = StartupScreen.Create().sceneObject;
        engine.Step(2);

        var ui = root.GetComponent<UIRoot>()!;
        var background = root.transform.Find("Background")!.sceneObject.GetComponent<UITexture>()!;
        var window = new Box(-ui.activeWidth / 2, -ui.activeHeight / 2, ui.activeWidth / 2, ui.activeHeight / 2);
        var covered = Box.Of(background, root);
        Assert.True(window.Inside(covered), $"the window {window} shows past the background {covered}");

        // The design's own picture, texel for texel, in the middle of the larger one.
        var design = StartupArt.CreateBackground();
        var painted = background.texture!;
        int left = (painted.width - design.width) / 2, top = (painted.height - design.height) / 2;
        Assert.Equal((painted.width / 2f) / StartupArt.BackgroundScale, covered.width / 2, 1f);
        // Pixels take four bytes, so design row y starts at y * width * 4 and its match lies top
        // rows down and left pixels in. Every seventh row is compared.
        for (var y = 0; y < design.height; y += 7)
            Assert.True(design.pixels.AsSpan(y * design.width * 4, design.width * 4)
                .SequenceEqual(painted.pixels.AsSpan(((y + top) * painted.width + left) * 4, design.width * 4)), $"row {y} differs");
    }
}
