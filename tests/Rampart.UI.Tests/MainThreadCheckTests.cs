#if DEBUG
using Rampart.Engine.Objects;
using Rampart.Testing;
using Rampart.UI.Input;
using Rampart.UI.Text;
using Rampart.UI.Widgets;

namespace Rampart.UI.Tests;

// The checks are compiled into Debug builds only; CI runs these in its Debug leg.
public sealed class MainThreadCheckTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Widgets_and_the_toolkits_input_state_refuse_other_threads()
    {
        var label = _ui.Add<UILabel>("label");
        var panelObject = new SceneObject("panel");
        SceneObject? selected = null;
        Action[] uses =
        [
            () => label.text = "from a worker",
            () => label.color = Rampart.Engine.Rendering.Color.red,
            () => selected = UICamera.selectedObject,
            () => panelObject.AddComponent<UIPanel>(),
        ];
        foreach (var use in uses)
        {
            var error = Assert.IsType<InvalidOperationException>(OffThread.Run(use));
            Assert.EndsWith("may only be used on the main thread", error.Message);
        }
        Assert.Null(panelObject.GetComponent<UIPanel>());
        foreach (var use in uses) use();
        Assert.Equal("from a worker", label.text);
    }
}
#endif
