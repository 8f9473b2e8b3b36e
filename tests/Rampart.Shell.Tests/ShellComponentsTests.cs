/*
 * Checks that an object template in JSON can name the shell's components by type and set their
 * fields, by parsing a template, instantiating it and reading the values back. A TestEngine lives
 * for the length of the test.
 */
using System.Numerics;
using Rampart.Engine.Templates;
using Rampart.Shell.ui;
using Rampart.Shell.ui.behaviours;
using Rampart.Shell.ui.chat;

namespace Rampart.Shell.Tests;

public sealed class ShellComponentsTests : IDisposable
{
    private readonly Rampart.Testing.TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Templates_name_the_shells_components_with_their_settings()
    {
        // The components are registered before the template is parsed, since it refers to them by
        // short type names.
        Assert.True(ShellComponents.Register() > 20);
        var made = ObjectTemplate.Parse("""
            {"name": "Defender slot", "components": [
              {"type": "IntDragDropItem", "fields": {"number": 3, "scale": 0.5}},
              {"type": "DampTransform", "fields": {"springForce": 40}},
              {"type": "IntButton", "fields": {"number": 7}},
              {"type": "UIChatInput", "fields": {"characterLimit": 80, "savedAs": "chat.draft"}}
            ]}
            """).Instantiate();

        Assert.Equal((3, 0.5f), (made.GetComponent<IntDragDropItem>()!.number, made.GetComponent<IntDragDropItem>()!.scale));
        Assert.Equal(40f, made.GetComponent<DampTransform>()!.springForce);
        Assert.Equal(7, made.GetComponent<IntButton>()!.number);
        Assert.Equal(("chat.draft", 80), (made.GetComponent<UIChatInput>()!.savedAs, made.GetComponent<UIChatInput>()!.characterLimit));
        // The template gives no position, so the transform keeps its zero default.
        Assert.Equal(Vector3.Zero, made.transform.localPosition);
    }
}
