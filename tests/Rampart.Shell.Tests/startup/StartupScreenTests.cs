using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Storage;
using Rampart.Shell.settings;
using Rampart.Shell.startup.records;
using Rampart.Shell.startup.screens;
using Rampart.Shell.startup.texts;
using Rampart.Shell.startup.updater;
using Rampart.Testing;
using Rampart.UI.Input;
using Rampart.UI.Scrolling;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Widgets;

namespace Rampart.Shell.Tests.startup;

/// <summary>
/// The real startup screen on a first start (the flow waits at the consent gate, so nothing leaves the
/// machine), measured in design pixels of the screen's root.
/// </summary>
public sealed class StartupScreenTests : IDisposable
{
    private readonly TestEngine _engine = new(o => o with { builtinPath = Path.Combine(AppContext.BaseDirectory, "builtin") });
    private readonly VersionUpdater _updater;
    private readonly SceneObject _root;

    public StartupScreenTests()
    {
        LocalizeLabel.SetTextDictBase(new Dictionary<string, string>());
        Preferences.SetString(TextLanguage.PreferenceKey, "1");
        _updater = StartupScreen.Create();
        _root = _updater.sceneObject;
        _engine.Step(2);
    }

    public void Dispose()
    {
        LocalizeLabel.SetTextDictBase(new Dictionary<string, string>());
        _engine.Dispose();
    }

    private VersionUpdaterDialog dialog => _updater.dialog!;
    private UILabel message => dialog.textLabel!;

    [Fact]
    public void A_long_message_stays_inside_the_card_above_the_buttons_and_scrolls_while_a_short_one_sits_in_the_middle()
    {
        var window = dialog.transform.children.Single(c => c.sceneObject.name == "Window").sceneObject;
        var card = Box.Of(window.transform.children.Single(c => c.sceneObject.name == "Card").sceneObject.GetComponent<UISprite>()!, _root);
        var view = message.transform.parent!.sceneObject;

        var longText = string.Join(" ", Enumerable.Repeat("The servers are down for maintenance while we move the realm to new hardware.", 13));
        Assert.InRange(longText.Length, 1000, 1100);
        ShowAndSettle(longText, withCancel: true);
        var buttonsTop = MathF.Max(Box.Of(dialog.btn1!.GetComponent<UISprite>()!, _root).y1, Box.Of(dialog.btn2!.GetComponent<UISprite>()!, _root).y1);
        var shown = Box.Of(message, _root).Intersect(Box.Of(view.GetComponent<UIPanel>()!.worldCorners, _root));
        Assert.True(shown.Inside(card), $"message shows at {shown}, the card is {card}");
        Assert.True(shown.y0 >= buttonsTop, $"message reaches down to {shown.y0}, the buttons start at {buttonsTop}");
        Assert.True(Box.Of(message, _root).y0 < shown.y0, "the long message is not cut off at the view");
        var scroll = view.GetComponent<UIScrollView>()!;
        Assert.True(scroll.shouldMoveVertically, "the long message cannot be scrolled");

        // Scrolled away, then a short text: back at the start, in the middle of the room, and still.
        scroll.MoveRelative(new Vector3(0, 120, 0));
        ShowAndSettle("Could not reach the account server.", withCancel: false);
        var small = Box.Of(message, _root);
        var room = Box.Of(view.GetComponent<UIPanel>()!.worldCorners, _root);
        Assert.True(small.Inside(room));
        Assert.InRange((small.y0 + small.y1) / 2, (room.y0 + room.y1) / 2 - 1, (room.y0 + room.y1) / 2 + 1);
        Assert.False(scroll.shouldMoveVertically);
        Assert.Equal(22, message.fontSize);
    }

    [Fact]
    public void A_url_the_machine_cannot_open_is_shown_in_the_box_and_the_flow_waits_for_its_OK()
    {
        var opened = GameSettings.openURL;
        GameSettings.openURL = _ => false;
        try
        {
            VersionUpdater.versionInfo = VersionInfoData.FromJson("""{"rstInfo": {"forceUpdate": true, "urls": ["https://example.org/get?v=2"]}}""");
            _updater.ErrorBreak("UpdatePackage", null);
            _engine.Advance(0.5);
            Assert.Equal(LocalizeLabel.GetText("base_update"), Caption(dialog.btn1!));
            dialog.Btn1Click();
            _engine.Advance(0.5);
            Assert.True(dialog.sceneObject.activeSelf, "the box went away without showing the URL");
            Assert.Equal(LocalizeLabel.GetText("startup_url_not_opened") + "\nhttps://example.org/get?v=2", message.text);
            Assert.Equal(LocalizeLabel.GetText("base_confirm"), Caption(dialog.btn1!));

            // The support button's page, opened outside any box, comes up the same way.
            dialog.Btn1Click();
            _engine.Advance(0.5);
            Assert.False(dialog.sceneObject.activeSelf);
            GameSettings.OpenURL("https://example.org/help");
            _engine.Advance(0.5);
            Assert.EndsWith("\nhttps://example.org/help", message.text);
        }
        finally
        {
            GameSettings.openURL = opened;
            VersionUpdater.versionInfo = null;
        }
    }

    private static string Caption(UIButton button) =>
        button.transform.children.First(c => c.sceneObject.name == "Text").sceneObject.GetComponent<UILabel>()!.text;

    private void ShowAndSettle(string text, bool withCancel)
    {
        dialog.Show(text, "Retry", () => { }, withCancel ? () => { } : null);
        _engine.Advance(0.5);
    }
}

/// <summary>An axis-aligned box in the root's design pixels.</summary>
internal readonly record struct Box(float x0, float y0, float x1, float y1)
{
    private const float Slack = 0.5f;

    public static Box Of(UIWidget widget, SceneObject root) => Of(widget.worldCorners, root);

    public static Box Of(Vector3[] worldCorners, SceneObject root)
    {
        var toRoot = root.transform.worldToLocalMatrix;
        var points = worldCorners.Select(c => Vector3.Transform(c, toRoot)).ToArray();
        return new Box(points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y));
    }

    public float width => x1 - x0;
    public float height => y1 - y0;

    public bool Inside(Box outer) => x0 >= outer.x0 - Slack && y0 >= outer.y0 - Slack && x1 <= outer.x1 + Slack && y1 <= outer.y1 + Slack;

    public bool Overlaps(Box other) => x0 < other.x1 - Slack && other.x0 < x1 - Slack && y0 < other.y1 - Slack && other.y0 < y1 - Slack;

    public Box Intersect(Box other) => new(MathF.Max(x0, other.x0), MathF.Max(y0, other.y0), MathF.Min(x1, other.x1), MathF.Min(y1, other.y1));

    public override string ToString() => $"({x0:F0},{y0:F0})-({x1:F0},{y1:F0})";
}
