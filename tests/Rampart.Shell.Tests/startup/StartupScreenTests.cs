/*
 * Drives the real startup screen and measures where its message box, busy dots and texts land. The
 * constructor builds a screen through Build, and the language test calls Build again for each
 * language, so the tests reach the current screen through _updater and _root. A test changes the
 * screen, advances the engine so layout and fades finish, and then reads positions as Box values
 * in the root's space, where y grows upward. Overflows collects layout problems as text instead of
 * failing at the first, so one run reports them for all languages. Text dictionary, URL opener and
 * version info are static and have to be put back.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Storage;
using Rampart.Shell.settings;
using Rampart.Shell.startup.records;
using Rampart.Shell.startup.routes;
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
    /// <summary>
    /// Field initializers run before the constructor body, so the engine already exists when the
    /// constructor calls Build.
    /// </summary>
    private readonly TestEngine _engine = new(o => o with { builtinPath = Path.Combine(AppContext.BaseDirectory, "builtin") });
    private VersionUpdater _updater = null!;
    private SceneObject _root = null!;

    public StartupScreenTests() => Build("1");

    /// <summary>The screen as a player of <paramref name="language"/> first sees it.</summary>
    private void Build(string language)
    {
        // On the first call _root is still null and the pattern fails; on later calls the previous
        // screen is destroyed so that two never stand side by side.
        if (_root is { isAlive: true }) SceneObject.Destroy(_root);
        _engine.Step();
        LocalizeLabel.SetTextDictBase(new Dictionary<string, string>());
        // The language must be stored before Create runs, because the new screen takes its texts
        // from it.
        Preferences.SetString(TextLanguage.PreferenceKey, language);
        _updater = StartupScreen.Create();
        _root = _updater.sceneObject;
        // The screen gets two frames before anything is measured, since widget corners depend on
        // the layout having run.
        _engine.Step(2);
    }

    /// <summary>
    /// Empties the static text dictionary, which would otherwise carry the last language into other
    /// tests, then shuts the engine down.
    /// </summary>
    public void Dispose()
    {
        LocalizeLabel.SetTextDictBase(new Dictionary<string, string>());
        _engine.Dispose();
    }

    /// <summary>
    /// Read through _updater on each use, not cached in a field, because Build replaces the updater
    /// and its dialog.
    /// </summary>
    private VersionUpdaterDialog dialog => _updater.dialog!;
    private UILabel message => dialog.textLabel!;

    [Fact]
    public void A_long_message_stays_inside_the_card_above_the_buttons_and_scrolls_while_a_short_one_sits_in_the_middle()
    {
        var window = dialog.transform.children.Single(c => c.sceneObject.name == "Window").sceneObject;
        var card = Box.Of(window.transform.children.Single(c => c.sceneObject.name == "Card").sceneObject.GetComponent<UISprite>()!, _root);
        // The label's parent carries both the clipping panel and the scroll view, so the visible
        // area and the scroll state are read from the same object.
        var view = message.transform.parent!.sceneObject;

        // One sentence has 77 characters, so 13 of them with 12 spaces between make 1013, inside
        // the range checked next.
        var longText = string.Join(" ", Enumerable.Repeat("The servers are down for maintenance while we move the realm to new hardware.", 13));
        Assert.InRange(longText.Length, 1000, 1100);
        ShowAndSettle(longText, withCancel: true);
        // The higher of the two button tops is the limit, so the message has to clear both buttons
        // even if their heights differ.
        var buttonsTop = MathF.Max(Box.Of(dialog.btn1!.GetComponent<UISprite>()!, _root).y1, Box.Of(dialog.btn2!.GetComponent<UISprite>()!, _root).y1);
        // The label's box covers the whole text, including what the view clips away; its
        // intersection with the view is the part the player sees.
        var shown = Box.Of(message, _root).Intersect(Box.Of(view.GetComponent<UIPanel>()!.worldCorners, _root));
        Assert.True(shown.Inside(card), $"message shows at {shown}, the card is {card}");
        Assert.True(shown.y0 >= buttonsTop, $"message reaches down to {shown.y0}, the buttons start at {buttonsTop}");
        // Proves that the text really runs on below the view. Without this the checks above would
        // also pass for a text that simply fits.
        Assert.True(Box.Of(message, _root).y0 < shown.y0, "the long message is not cut off at the view");
        var scroll = view.GetComponent<UIScrollView>()!;
        Assert.True(scroll.shouldMoveVertically, "the long message cannot be scrolled");

        // Scrolled away, then a short text: back at the start, in the middle of the room, and still.
        scroll.MoveRelative(new Vector3(0, 120, 0));
        // The scroll offset left by the long text must not carry over: the same label and view are
        // reused, so a kept offset would push the short text off centre.
        ShowAndSettle("Could not reach the account server.", withCancel: false);
        var small = Box.Of(message, _root);
        var room = Box.Of(view.GetComponent<UIPanel>()!.worldCorners, _root);
        Assert.True(small.Inside(room));
        // The middle of the text may differ from the middle of the view by at most one pixel.
        Assert.InRange((small.y0 + small.y1) / 2, (room.y0 + room.y1) / 2 - 1, (room.y0 + room.y1) / 2 + 1);
        Assert.False(scroll.shouldMoveVertically);
        // The label is shared between messages, so a font size changed for the long text would
        // show up here.
        Assert.Equal(22, message.fontSize);
    }

    [Fact]
    public void The_busy_dots_pulse_beside_the_status_only_while_the_flow_works_without_a_bar()
    {
        var busy = _root.GetComponentInChildren<BusyIndicator>()!;
        Assert.False(busy.isShowing, "the consent screen has nothing to wait for");

        // The second argument says whether the progress bar shows. With false the player has no
        // other sign of work, so the dots must appear.
        _updater.SetUpdateInfo("base_check_account_server", false, 0, "");
        _engine.Step();
        Assert.True(busy.isShowing);
        var first = busy.dots.Select(d => d.alpha).ToArray();
        // The alphas were copied into an array before this, so the comparison sees old values
        // against new ones and not the same dots twice.
        _engine.Advance(0.4);
        Assert.NotEqual(first, busy.dots.Select(d => d.alpha).ToArray());
        Assert.All(busy.dots, d => Assert.InRange(d.alpha, 0.3f, 1f));
        // Just left of the status text, on its line.
        var status = Box.Of(_updater.infoLabel!, _root);
        var dots = busy.dots.Select(d => Box.Of(d, _root)).ToArray();
        // The right edge of each dot lies at most 50 pixels left of the status text and never
        // inside it.
        Assert.All(dots, d => Assert.InRange(d.x1, status.x0 - 50, status.x0));
        Assert.All(dots, d => Assert.InRange((d.y0 + d.y1) / 2, status.y0, status.y1));

        // An open box hides the dots even though the status is still the one that showed them: the
        // flow now waits for an answer.
        dialog.Show("Could not reach the account server.", "Retry", () => { }, null);
        _engine.Step();
        Assert.False(busy.isShowing, "the box waits for the player");
        Assert.All(busy.dots, d => Assert.Equal(0f, d.alpha));
        dialog.Btn1Click();
        // The box has to fade out first. If it were still open, it alone would keep the dots
        // hidden and the bar's effect would go untested.
        _engine.Advance(0.5);
        _updater.SetUpdateInfo("base_download_asset", true, 0.3f, "");
        _engine.Step();
        Assert.False(busy.isShowing, "the bar shows the progress");
    }

    [Fact]
    public void A_url_the_machine_cannot_open_is_shown_in_the_box_and_the_flow_waits_for_its_OK()
    {
        var opened = GameSettings.openURL;
        // Stands in for a machine that cannot open links: returning false reports failure, and no
        // browser starts during the test. The delegate is static, hence the restore in the finally
        // block.
        GameSettings.openURL = _ => false;
        try
        {
            VersionUpdater.versionInfo = VersionInfoData.FromJson("""{"rstInfo": {"forceUpdate": true, "urls": ["https://example.org/get?v=2"]}}""");
            // Raises the forced-update box, whose button tries the URL set above. The half second
            // lets the box finish opening before its caption is read.
            _updater.ErrorBreak("UpdatePackage", null);
            _engine.Advance(0.5);
            Assert.Equal(LocalizeLabel.GetText("base_update"), Caption(dialog.btn1!));
            dialog.Btn1Click();
            _engine.Advance(0.5);
            // The press starts closing the box, but the failed opening shows a new message during
            // that press, which must win over the fade-out.
            Assert.True(dialog.sceneObject.activeSelf, "the box went away without showing the URL");
            Assert.Equal(LocalizeLabel.GetText("startup_url_not_opened") + "\nhttps://example.org/get?v=2", message.text);
            Assert.Equal(LocalizeLabel.GetText("base_confirm"), Caption(dialog.btn1!));

            // The support button's page, opened outside any box, comes up the same way.
            dialog.Btn1Click();
            _engine.Advance(0.5);
            Assert.False(dialog.sceneObject.activeSelf);
            // No box is open at this point, so the failure has to bring one up by itself.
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

    /// <summary>
    /// Finds the caption by the child name \"Text\", because a button here may have other children
    /// such as icons. First throws if there is no such child.
    /// </summary>
    private static string Caption(UIButton button) =>
        button.transform.children.First(c => c.sceneObject.name == "Text").sceneObject.GetComponent<UILabel>()!.text;

    // The texts the message box shows, each with the captions it is shown with, and a detail as long as the engine's.
    private static readonly (string text, string[] captions)[] DialogTexts =
    [
        ("base_check_account_server_error", ["base_retry"]), ("base_server_maintenance", ["base_retry"]),
        ("base_check_asset_error", ["base_retry"]), ("base_download_asset_error", ["base_retry"]), ("base_upack_asset_error", ["base_retry"]),
        ("base_load_asset_error", ["base_retry"]), ("base_check_script_error", ["base_retry"]), ("base_download_script_error", ["base_retry"]),
        ("base_load_script_error", ["base_retry"]), ("base_new_version", ["base_update"]), ("refund_warning_text", ["refund_warning_button1", "base_retry"]),
        ("delete_warning_3", ["base_confirm"]), ("fbi_warning_02", ["fbi_warning_icon1", "fbi_warning_icon3"]),
        ("base_enter_reminder", ["base_confirm"]), ("startup_url_not_opened", ["base_confirm"]),
    ];

    /// <summary>
    /// Statuses shown together with the bar; the account check runs without one and is measured
    /// separately in the test.
    /// </summary>
    private static readonly string[] StatusTexts = ["base_download_asset", "base_upack_asset", "base_load_asset", "base_download_script"];

    /// <summary>
    /// Takes each shipped language through a fresh screen and measures it in four states: all
    /// panels open, each status with a bar, a status without a bar, and each box text. Problems are
    /// gathered with language and state in front, and the single assert at the end prints them all.
    /// </summary>
    [Fact]
    public void Every_text_of_every_language_fits_its_widget_and_covers_no_button()
    {
        var problems = new List<string>();
        foreach (var language in ShippedBaseTextTests.LanguageCodes)
        {
            Build(language);
            // Every panel up at once: each is checked against its own buttons only.
            var gate = _root.GetComponent<CNLoading>()!;
            gate.PolicyClick();
            _updater.testChosenObj!.SetActive(true);
            _updater.feedbackBtnObj!.SetActive(true);
            var chooser = _updater.natDialog!;
            chooser.sceneObject.SetActive(true);
            // Route rows and specUrlName are matched by index, so the name list must be at least
            // as long as the row list.
            for (var i = 0; i < chooser.routeObjs!.Length; i++)
                chooser.routeObjs[i].transform.Find("Name")!.sceneObject.GetComponent<UILabel>()!.text = LocalizeLabel.GetText(NATUtil.specUrlName[i]);
            _engine.Advance(0.5);
            problems.AddRange(Overflows().Select(p => $"[{language}] {p}"));

            foreach (var id in StatusTexts)
            {
                // A long detail text: 1023K is the largest kibibyte remainder that can follow a
                // mebibyte count.
                _updater.SetUpdateInfo(id, true, 0.5f, " 999M1023K/999M");
                _engine.Step();
                problems.AddRange(Overflows().Select(p => $"[{language}] status {id}: {p}"));
            }
            _updater.SetUpdateInfo("base_check_account_server", false, 0, "");
            _engine.Step();
            problems.AddRange(Overflows().Select(p => $"[{language}] status: {p}"));

            foreach (var (text, captions) in DialogTexts)
            {
                // A single caption means a box with one button. The cancel action is then null
                // too, which hides the second button, so its empty caption is never seen.
                var cancel = captions.Length > 1 ? LocalizeLabel.GetText(captions[1]) : null;
                // The appended words lengthen the text the way an error detail does, so the fit is
                // tested with more than the bare translation.
                dialog.Show2(LocalizeLabel.GetText(text) + "Request Time Out", LocalizeLabel.GetText(captions[0]), cancel ?? "", () => { }, cancel is null ? null : () => { });
                _engine.Advance(0.5);
                problems.AddRange(Overflows().Select(p => $"[{language}] box {text}: {p}"));
                // A text can be made to fit by shrinking the font, so the size is held to the
                // layout's own minimum as well.
                if (message.fontSize < _root.GetComponentInChildren<DialogMessageLayout>()!.minFontSize)
                    problems.Add($"[{language}] box {text}: the message shrank to {message.fontSize}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Every label on screen: its printed text inside its container (the button or row it sits on, else its
    /// panel's card, else the design area), clear of the other buttons of its panel and of the icons beside it,
    /// and a caption that had to shrink still readable. Text in a clipped view is held to the view's width only,
    /// since the view scrolls.
    /// </summary>
    private List<string> Overflows()
    {
        var problems = new List<string>();
        // The design area of 1280 by 720 with its origin in the centre, used as the limit for
        // labels that have neither a container nor a card.
        var design = new Box(-640, -360, 640, 360);
        // Inactive buttons are left out, since a text may lie where a hidden button would be.
        var buttons = _root.GetComponentsInChildren<UIButton>().Where(b => b.sceneObject.activeInHierarchy).ToArray();
        foreach (var label in _root.GetComponentsInChildren<UILabel>().Where(l => l.sceneObject.activeInHierarchy && l.text.Length > 0))
        {
            var name = $"{PathOf(label.sceneObject)} '{Short(label.text)}'";
            var printed = Printed(label);
            var panel = PanelOf(label.transform);
            // A clipping panel cuts its text and can scroll it, so height, container and button
            // checks make no sense here; only width is checked, with one pixel of tolerance.
            if (panel.clipping != UIDrawClipping.None)
            {
                var view = Box.Of(panel.worldCorners, _root);
                if (printed.width > view.width + 1) problems.Add($"{name} is {printed.width:F0} wide in a view of {view.width:F0}");
                continue;
            }
            var container = Container(label);
            // The nearest limit wins: the sprite the label sits on, then the panel's card, then
            // the design area.
            var outer = container is null ? CardOf(panel) ?? design : Box.Of(container, _root);
            if (!printed.Inside(outer)) problems.Add($"{name} at {printed} leaves {(container?.name ?? "its card or the screen")} at {outer}");
            // Shrinking lets almost any caption fit its box, so below 70 percent of the font size
            // it counts as a problem even when it fits.
            if (label.overflowMethod == Overflow.ShrinkContent && label.fontScale < 0.7f) problems.Add($"{name} shrank to {label.fontScale:P0}");
            foreach (var button in buttons)
            {
                // Panels lie over each other in this test, so buttons of other panels are skipped,
                // and so is the button whose own caption this is.
                if (PanelOf(button.transform) != panel || IsUnder(label.transform, button.transform)) continue;
                if (button.GetComponent<UIWidget>() is { } widget && printed.Overlaps(Box.Of(widget, _root)))
                    problems.Add($"{name} covers the button {button.name}");
            }
            // Looks only at the container's direct children, which is where the icon beside a
            // caption sits.
            if (container is not null)
                foreach (var icon in container.transform.children.Select(c => c.sceneObject.GetComponent<UISprite>()).OfType<UISprite>())
                    if (icon.sceneObject.activeInHierarchy && printed.Overlaps(Box.Of(icon, _root))) problems.Add($"{name} runs into {icon.name}");
        }
        // Status and version are compared explicitly because neither is a button or an icon, so
        // the loop would not notice one running into the other.
        var status = Box.Of(_updater.infoLabel!, _root);
        if (status.Overlaps(Printed(_updater.versionLabel!))) problems.Add($"the status line '{Short(_updater.infoLabel!.text)}' runs into the version");
        return problems;
    }

    // The box the text takes: a shrinking caption prints smaller than its widget, centred in it.
    private Box Printed(UILabel label)
    {
        // With ShrinkContent the widget box stays as laid out while the glyphs get smaller. A box
        // from 0 to 100 with text 60 wide gives 50 - 30 = 20 to 50 + 30 = 80.
        var box = Box.Of(label, _root);
        if (label.overflowMethod != Overflow.ShrinkContent) return box;
        var size = label.printedSize;
        float cx = (box.x0 + box.x1) / 2, cy = (box.y0 + box.y1) / 2;
        return new Box(cx - size.X / 2, cy - size.Y / 2, cx + size.X / 2, cy + size.Y / 2);
    }

    /// <summary>
    /// Walks up from t, starting with t itself, so a transform counts as being under itself.
    /// </summary>
    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    private static UIPanel PanelOf(Transform t) => UIPanel.Find(t)!;

    /// <summary>
    /// Climbs from the label's parent to the first sprite and gives up at the first panel. The
    /// panel test comes first, so a sprite on the panel's own object is not taken as a container.
    /// </summary>
    private static UISprite? Container(UILabel label)
    {
        for (var t = label.transform.parent; t is not null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<UIPanel>() is not null) return null;
            if (t.sceneObject.GetComponent<UISprite>() is { } sprite) return sprite;
        }
        return null;
    }

    // The card drawn by the panel itself (directly or in a child without a panel of its own); none on the root.
    private Box? CardOf(UIPanel panel)
    {
        if (panel.GetComponent<UIRoot>() is not null) return null;
        // Yields each child without a panel followed by its children, two levels in all. Children
        // with a panel are skipped with everything below them, since their card belongs to that
        // panel.
        foreach (var t in panel.transform.children.SelectMany(c => c.sceneObject.GetComponent<UIPanel>() is null ? c.children.Prepend(c) : []))
            if (t.sceneObject.name == "Card" && t.sceneObject.GetComponent<UISprite>() is { } card) return Box.Of(card, _root);
        return null;
    }

    /// <summary>
    /// Leaves out the root's name: a Card in a Window under the root reads \"Window/Card\".
    /// </summary>
    private static string PathOf(SceneObject o) => o.transform.parent is { } p && p.parent is not null ? PathOf(p.sceneObject) + "/" + o.name : o.name;

    private static string Short(string text) => text.Length <= 40 ? text : text[..40] + "…";

    /// <summary>
    /// Shows the box and waits half a second, so that the opening animation no longer scales the
    /// corners being measured.
    /// </summary>
    private void ShowAndSettle(string text, bool withCancel)
    {
        dialog.Show(text, "Retry", () => { }, withCancel ? () => { } : null);
        _engine.Advance(0.5);
    }
}

/// <summary>An axis-aligned box in the root's design pixels.</summary>
internal readonly record struct Box(float x0, float y0, float x1, float y1)
{
    /// <summary>
    /// Tolerance for rounding in the layout: Inside forgives this much overhang, and Overlaps
    /// ignores an overlap this small.
    /// </summary>
    private const float Slack = 0.5f;

    public static Box Of(UIWidget widget, SceneObject root) => Of(widget.worldCorners, root);

    /// <summary>
    /// Brings the corners into the root's local space and takes the smallest and largest
    /// coordinates, so corner order does not matter and a rotated shape gets its enclosing box.
    /// </summary>
    public static Box Of(Vector3[] worldCorners, SceneObject root)
    {
        var toRoot = root.transform.worldToLocalMatrix;
        var points = worldCorners.Select(c => Vector3.Transform(c, toRoot)).ToArray();
        return new Box(points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y));
    }

    public float width => x1 - x0;
    public float height => y1 - y0;

    public bool Inside(Box outer) => x0 >= outer.x0 - Slack && y0 >= outer.y0 - Slack && x1 <= outer.x1 + Slack && y1 <= outer.y1 + Slack;

    /// <summary>
    /// Boxes must share more than half a pixel on both axes. Spans 0 to 10 and 9.6 to 20 do not
    /// overlap, since 9.6 is not below 9.5; with 9.4 they do.
    /// </summary>
    public bool Overlaps(Box other) => x0 < other.x1 - Slack && other.x0 < x1 - Slack && y0 < other.y1 - Slack && other.y0 < y1 - Slack;

    /// <summary>
    /// For boxes that do not meet, the result is inverted, with x0 above x1 or y0 above y1, instead
    /// of empty.
    /// </summary>
    public Box Intersect(Box other) => new(MathF.Max(x0, other.x0), MathF.Max(y0, other.y0), MathF.Min(x1, other.x1), MathF.Min(y1, other.y1));

    public override string ToString() => $"({x0:F0},{y0:F0})-({x1:F0},{y1:F0})";
}
