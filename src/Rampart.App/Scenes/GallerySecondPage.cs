/*
 * Builds a demonstration page out of UI components, once, when Build is called. Build hands the
 * same page object and atlas to five section builders, which place their widgets at fixed page
 * coordinates and share no other state. Small factories (Field, Slider, Bar, ScrollBar, Cell,
 * Adapted) assemble a widget with its component and mostly return it, so the section can finish
 * the settings and wire callbacks. After that, control runs through those callbacks: sliders drive
 * bars and captions, grids refresh scroll bars, and FocusOnStart selects text when it starts.
 */
using System.Globalization;
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Platform;
using Rampart.Engine.Rendering;
using Rampart.Shell.ui.adaptation;
using Rampart.UI.Controls;
using Rampart.UI.Editing;
using Rampart.UI.Input;
using Rampart.UI.Layout;
using Rampart.UI.Scrolling;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Widgets;
using static Rampart.App.Scenes.GalleryScene;
using static Rampart.App.Scenes.SceneParts;

namespace Rampart.App.Scenes;

/// <summary>
/// The gallery's second page: text fields, a slider driving progress bars, a paged scroll view that centres on its
/// pages and a list with scroll bars, a grid and a table, anchors, a downloaded texture, and the screen adaptation
/// components at the edges (rails that move out on wide screens, strips that move out on tall ones).
/// </summary>
internal static class GallerySecondPage
{
    private static readonly Color FieldColor = new(0.09f, 0.1f, 0.15f);
    private static readonly Color Muted = new(0.55f, 0.56f, 0.62f);

    public static void Build(SceneObject page, UIAtlas atlas)
    {
        BuildFields(page, atlas);
        BuildBars(page, atlas);
        BuildScrolling(page, atlas);
        BuildGridAndTable(page, atlas);
        BuildAdaptation(page, atlas);
    }

    /// <summary>
    /// The status label is made before the fields because the submit callback captures it. Each
    /// field comes from Field with common looks, then gets its own input type, value or limits
    /// here.
    /// </summary>
    private static void BuildFields(SceneObject page, UIAtlas atlas)
    {
        Card(page, atlas, "Input card", new Vector3(-440, 125, 0), 380, 330);
        Label(page, "Input heading", new Vector3(-610, 275, 0), "[dddd44]Text input[-] [888899](click, type, Return)[-]", 22, Pivot.TopLeft);
        var status = Label(page, "Input status", new Vector3(-610, 30, 0), "[888899]Nothing submitted yet[-]", 16, Pivot.TopLeft);

        var name = Field(page, atlas, "Name field", new Vector3(-440, 215, 0), "Your name");
        // The selection set at the end of this method counts characters in this text: the surname
        // starts at index 4, after "Ada" and a space, and its eight letters end at 12. Change the
        // text and that pair must change too.
        name.value = "Ada Lovelace";
        // The text is read through UIInput.current when the event fires, not through the captured
        // field. The null-forgiving mark rests on a current input being set for as long as the
        // callback runs.
        EventDelegate.Add(name.onSubmit, () => status.text = $"Submitted [dddd44]{UIInput.current!.value}[-]");
        var password = Field(page, atlas, "Password field", new Vector3(-440, 160, 0), "Password");
        password.inputType = UIInput.InputType.Password;
        password.value = "hunter2";
        var age = Field(page, atlas, "Age field", new Vector3(-440, 105, 0), "Age (digits only)");
        age.validation = InputValidation.Integer;
        age.characterLimit = 3;

        // The three fields form a chain for vertical key navigation: name, password, age. The ends
        // are left open, so name has no upward target and age no downward one, and nothing wraps
        // round. A field added between two others needs both neighbours' links changed.
        var nav = name.sceneObject.AddComponent<UIKeyNavigation>();
        nav.onDown = password.sceneObject;
        var nav2 = password.sceneObject.AddComponent<UIKeyNavigation>();
        (nav2.onUp, nav2.onDown) = (name.sceneObject, age.sceneObject);
        age.sceneObject.AddComponent<UIKeyNavigation>().onUp = password.sceneObject;
        Label(page, "Input hint", new Vector3(-610, 70, 0), "[888899]Tab moves between fields; Shift+arrows select; Ctrl+C/X/V[-]", 14, Pivot.TopLeft);

        // Focused on its surname, so the caret and the highlight show as the page opens.
        name.sceneObject.AddComponent<FocusOnStart>().select = (4, 12);
    }

    /// <summary>
    /// Makes the box, its text label and the input on the box object, in that order, since the
    /// input needs the label. The label is 316 wide and starts 158 left of centre, so it leaves 12
    /// units free at each end of the 340 wide box. The muted colour serves the placeholder;
    /// activeTextColor takes over for real input.
    /// </summary>
    private static UIInput Field(SceneObject page, UIAtlas atlas, string name, Vector3 position, string placeholder)
    {
        var box = Sprite(page, atlas, name, "button", position, 340, 44);
        box.type = SpriteType.Sliced;
        box.color = FieldColor;
        box.AddCollider();
        var label = Label(box.sceneObject, name + " text", new Vector3(-158, 0, 0), placeholder, 20, Pivot.Left);
        label.SetDimensions(316, 28);
        label.color = Muted;
        var input = box.sceneObject.AddComponent<UIInput>();
        input.label = label;
        input.activeTextColor = Color.white;
        input.caretColor = accent;
        return input;
    }

    /// <summary>
    /// Each slider is paired with a bar below it, and the only link between them is the slider's
    /// onChange handler. The bars never write back to the sliders.
    /// </summary>
    private static void BuildBars(SceneObject page, UIAtlas atlas)
    {
        Card(page, atlas, "Bars card", new Vector3(-440, -200, 0), 380, 310);
        Label(page, "Bars heading", new Vector3(-610, -60, 0), "[dddd44]Slider and bars[-] [888899](drag, arrows)[-]", 22, Pivot.TopLeft);

        var volumeText = Label(page, "Volume text", new Vector3(-610, -100, 0), "", 16, Pivot.TopLeft);
        var volume = Slider(page, atlas, "Volume", new Vector3(-440, -140, 0), 0);
        var healthText = Label(page, "Health text", new Vector3(-610, -170, 0), "[888899]Health follows the slider[-]", 16, Pivot.TopLeft);
        healthText.depth = 10;
        var health = Bar(page, atlas, "Health", new Vector3(-440, -205, 0), filled: true, new Color(0.35f, 0.85f, 0.45f));
        var stepsText = Label(page, "Steps text", new Vector3(-610, -235, 0), "", 16, Pivot.TopLeft);
        var steps = Slider(page, atlas, "Steps", new Vector3(-440, -275, 0), 5);
        var stepped = Bar(page, atlas, "Stepped", new Vector3(-440, -315, 0), filled: false, new Color(0.4f, 0.7f, 1f));
        // Must agree with the step count given to the slider above and with the factor 4 in its
        // caption: five steps mean four intervals.
        stepped.numberOfSteps = 5;

        // Captions use the invariant culture so the digits look the same on every machine. A value
        // of 0.7 is shown as 70 %.
        EventDelegate.Add(volume.onChange, () =>
        {
            volumeText.text = $"Volume [dddd44]{MathF.Round(volume.value * 100).ToString(CultureInfo.InvariantCulture)} %[-]";
            health.value = volume.value;
        });
        EventDelegate.Add(steps.onChange, () =>
        {
            // Multiplying by four turns the 0 to 1 value into a step index: 0.75 gives 3 of 4.
            // Rounding absorbs float error in the value.
            stepsText.text = $"Five steps: [dddd44]{MathF.Round(steps.value * 4).ToString(CultureInfo.InvariantCulture)} of 4[-]";
            stepped.value = steps.value;
        });
        // Set only after the handlers are attached, because both captions start empty and only the
        // handlers fill them and move the bars. Set earlier, these starting values would go
        // unreported. The second one, 0.5, is the middle stop and reads 2 of 4.
        volume.value = 0.7f;
        steps.value = 0.5f;
    }

    /// <summary>
    /// A stepCount of 0 gives a slider without tick marks, and above 1 it also gets one tick per
    /// stop. The component sits on the track object, and the track, fill and thumb are handed to it
    /// as separate parts.
    /// </summary>
    private static UISlider Slider(SceneObject page, UIAtlas atlas, string name, Vector3 position, int stepCount)
    {
        var track = Sprite(page, atlas, name, "bar", position, 300, 10);
        track.color = new Color(1, 1, 1, 0.15f);
        // A taller collider than the track, so the thin bar is easy to hit.
        track.AddCollider().size = new Vector3(300, 30, 0);
        // Turned off so that the collider keeps the 30 unit height set above instead of following
        // the 10 unit track.
        track.autoResizeBoxCollider = false;
        var fill = Sprite(track.sceneObject, atlas, name + " fill", "bar", Vector3.Zero, 300, 10);
        fill.type = SpriteType.Filled;
        fill.fillDirection = FillDirection.Horizontal;
        fill.color = accent;
        fill.depth = 6;
        var thumb = Sprite(page, atlas, name + " thumb", "circle", position, 26, 26);
        thumb.depth = 7;
        thumb.AddCollider();
        var slider = track.sceneObject.AddComponent<UISlider>();
        slider.backgroundWidget = track;
        slider.foregroundWidget = fill;
        slider.thumb = thumb.transform;
        slider.numberOfSteps = stepCount;
        // The stepCount > 1 test also keeps the divisor below from being zero. With five steps the
        // ticks stand at -150, -75, 0, 75 and 150 from the track's centre, so the first and last
        // meet the ends of the 300 wide track.
        for (var i = 0; stepCount > 1 && i < stepCount; i++)
        {
            var tick = Sprite(page, atlas, $"{name} tick {i}", "bar", position + new Vector3(-150 + 300f * i / (stepCount - 1), -13, 0), 2, 6);
            tick.color = Muted;
        }
        return slider;
    }

    /// <summary>
    /// The filled flag picks sprite and drawing type together: "bar" with Filled, or "button" with
    /// Sliced. No collider or thumb is added, unlike in Slider, so the value comes from code.
    /// </summary>
    private static UIProgressBar Bar(SceneObject page, UIAtlas atlas, string name, Vector3 position, bool filled, Color color)
    {
        var track = Sprite(page, atlas, name, "button", position, 300, 18);
        track.type = SpriteType.Sliced;
        track.color = new Color(1, 1, 1, 0.12f);
        var fill = Sprite(track.sceneObject, atlas, name + " fill", filled ? "bar" : "button", Vector3.Zero, 300, 18);
        fill.type = filled ? SpriteType.Filled : SpriteType.Sliced;
        fill.fillDirection = FillDirection.Horizontal;
        fill.color = color;
        fill.depth = 6;
        var bar = track.sceneObject.AddComponent<UIProgressBar>();
        bar.backgroundWidget = track;
        bar.foregroundWidget = fill;
        return bar;
    }

    /// <summary>
    /// Both halves follow one pattern: a clipping panel and a scroll view on one object, a grid
    /// below it, and items that carry a collider and a drag component. The scroll bars are children
    /// of the page, not of the panel, so the clip region does not cut them off.
    /// </summary>
    private static void BuildScrolling(SceneObject page, UIAtlas atlas)
    {
        Card(page, atlas, "Scrolling card", new Vector3(0, -32, 0), 400, 645);
        Label(page, "Scrolling heading", new Vector3(-185, 275, 0), "[dddd44]Centre on child, scroll bars[-]", 22, Pivot.TopLeft);
        var centred = Label(page, "Centred", new Vector3(-185, 245, 0), "", 16, Pivot.TopLeft);

        // Pages that the view brings to the middle when a drag ends, with a scroll bar below them.
        var pages = Child(page, "Pages panel", new Vector3(0, 165, 0));
        var panel = pages.AddComponent<UIPanel>();
        panel.depth = 1;
        panel.clipping = UIDrawClipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 360, 110);
        panel.clipSoftness = new Vector2(16, 0);
        var view = pages.AddComponent<UIScrollView>();
        view.movement = ScrollMovement.Horizontal;
        var grid = Child(pages, "Pages", Vector3.Zero).AddComponent<UIGrid>();
        // Cards are 110 wide, so 130 leaves gaps of 20. Six of them span 5 × 130 + 110 = 760
        // units, more than the 360 wide clip region, which is what makes the view scroll.
        grid.cellWidth = 130;
        for (var i = 0; i < 6; i++)
        {
            var card = Sprite(grid.sceneObject, atlas, $"Page {i + 1}", "button", Vector3.Zero, 110, 90);
            card.type = SpriteType.Sliced;
            // The divisor is the card count less one, so the blend runs from exactly 0 to exactly
            // 1. It has to be a float, or integer division would give 0 for all but the last card.
            card.color = Color.Lerp(new Color(0.3f, 0.45f, 0.85f), new Color(0.75f, 0.4f, 0.6f), i / 5f);
            card.depth = 1;
            card.AddCollider();
            // Passes drags that begin on the card to the scroll view; it relies on the collider
            // added just before.
            card.sceneObject.AddComponent<UIDragScrollView>();
            Label(card.sceneObject, $"Page {i + 1} caption", Vector3.Zero, $"[b]{i + 1}[/b]", 30).depth = 3;
        }
        var centre = grid.sceneObject.AddComponent<UICenterOnChild>();
        centre.nextPageThreshold = 30;
        // The caption shows the object's name, such as "Page 3", so renaming the cards changes
        // what the user reads.
        centre.onCenter = o => centred.text = $"[888899]Centred on[-] {o.name}";
        view.horizontalScrollBar = ScrollBar(page, atlas, "Pages bar", new Vector3(0, 97, 0), horizontal: true);
        // The bar depends on the extent of the content, which changes when the grid lays out its
        // cells, so it is recalculated after each layout.
        grid.onReposition = view.UpdateScrollbars;

        // A list with a vertical bar at its side.
        var list = Child(page, "List panel", new Vector3(-12, -150, 0));
        var listPanel = list.AddComponent<UIPanel>();
        listPanel.depth = 1;
        listPanel.clipping = UIDrawClipping.SoftClip;
        listPanel.baseClipRegion = new Vector4(0, 0, 336, 380);
        listPanel.clipSoftness = new Vector2(0, 12);
        var listView = list.AddComponent<UIScrollView>();
        // A 40 high row at this origin has its top at 185, just inside the clip region's upper
        // edge at 190.
        var rows = Child(list, "Rows", new Vector3(0, 165, 0)).AddComponent<UIGrid>();
        rows.arrangement = UIGrid.Arrangement.Vertical;
        rows.cellHeight = 46;
        for (var i = 0; i < 20; i++)
        {
            var row = Sprite(rows.sceneObject, atlas, $"Row {i + 1:00}", "button", Vector3.Zero, 320, 40);
            row.type = SpriteType.Sliced;
            row.color = i % 2 == 0 ? new Color(0.22f, 0.24f, 0.34f) : new Color(0.26f, 0.29f, 0.4f);
            row.depth = 1;
            row.AddCollider();
            row.sceneObject.AddComponent<UIDragScrollView>();
            // The level is (i × 3) mod 17, plus 1, so it stays within 1 to 17: row index 6 gives
            // 18 mod 17 + 1 = 2.
            Label(row.sceneObject, $"Row {i + 1} text", new Vector3(-145, 0, 0), $"Unit {i + 1}  [888899]— level {i * 3 % 17 + 1}[-]", 17, Pivot.Left).depth = 3;
        }
        listView.verticalScrollBar = ScrollBar(page, atlas, "List bar", new Vector3(172, -150, 0), horizontal: false);
        rows.onReposition = listView.UpdateScrollbars;
    }

    /// <summary>
    /// Orientation decides both the size and the fill direction. The 380 length of a vertical bar
    /// equals the list's clip height, so the two line up. The handle starts as large as the track,
    /// and the component is given both to work with.
    /// </summary>
    private static UIScrollBar ScrollBar(SceneObject page, UIAtlas atlas, string name, Vector3 position, bool horizontal)
    {
        var (width, height) = horizontal ? (340, 10) : (10, 380);
        var track = Sprite(page, atlas, name, "button", position, width, height);
        track.type = SpriteType.Sliced;
        track.color = new Color(1, 1, 1, 0.1f);
        track.AddCollider();
        var handle = Sprite(track.sceneObject, atlas, name + " handle", "button", Vector3.Zero, width, height);
        handle.type = SpriteType.Sliced;
        handle.color = new Color(0.6f, 0.62f, 0.75f);
        handle.depth = 6;
        handle.AddCollider();
        var bar = track.sceneObject.AddComponent<UIScrollBar>();
        bar.fillDirection = horizontal ? UIProgressBar.FillDirection.LeftToRight : UIProgressBar.FillDirection.TopToBottom;
        bar.backgroundWidget = track;
        bar.foregroundWidget = handle;
        return bar;
    }

    private static void BuildGridAndTable(SceneObject page, UIAtlas atlas)
    {
        Card(page, atlas, "Layout card", new Vector3(420, 125, 0), 420, 330);
        Label(page, "Layout heading", new Vector3(225, 275, 0), "[dddd44]Grid and table[-]", 22, Pivot.TopLeft);

        var grid = Child(page, "Swatches", new Vector3(252, 225, 0)).AddComponent<UIGrid>();
        grid.maxPerLine = 7;
        grid.cellWidth = 54;
        grid.cellHeight = 46;
        grid.sorting = UILayoutGroup.Sorting.Alphabetic;
        // Made in reverse, placed by name.
        for (var i = 13; i >= 0; i--)
        {
            // The two-digit number matters because sorting is by text: without the zero, "Swatch
            // 10" would come before "Swatch 2". Fourteen swatches at seven per line fill two
            // lines.
            var swatch = Sprite(grid.sceneObject, atlas, $"Swatch {i:00}", "circle", Vector3.Zero, 38, 38);
            swatch.color = Color.Lerp(new Color(0.4f, 0.8f, 1f), accent, i / 13f);
        }

        var table = Child(page, "Scores", new Vector3(235, 120, 0)).AddComponent<UITable>();
        table.columns = 3;
        table.padding = new Vector2(10, 3);
        (string rank, string name, string score)[] rows =
            [("#", "[888899]Player[-]", "[888899]Score[-]"), ("1", "Ada", "12 480"), ("2", "Grace Hopper", "9 915"), ("3", "Alan", "7 002"), ("4", "Margaret H.", "880")];
        // The table takes three columns, so cells must be added row by row, left to right, with
        // three per row. The first tuple is the header and is treated like any other row.
        foreach (var (rank, name, score) in rows)
        {
            Cell(table, rank, accent);
            Cell(table, name, Color.white);
            Cell(table, score, Color.white);
        }
    }

    /// <summary>
    /// The name is built before the label is added, so it uses the number of children so far: the
    /// first cell is "Cell 00" and the fifteenth "Cell 14". The padding keeps name order equal to
    /// creation order.
    /// </summary>
    private static void Cell(UITable table, string text, Color color)
    {
        var label = Label(table.sceneObject, $"Cell {table.transform.childCount:00}", Vector3.Zero, text, 18, Pivot.TopLeft);
        label.color = color;
    }

    private static void BuildAdaptation(SceneObject page, UIAtlas atlas)
    {
        var card = Card(page, atlas, "Adaptation card", new Vector3(420, -200, 0), 420, 310);
        Label(page, "Adaptation heading", new Vector3(225, -60, 0), "[dddd44]Anchors and screen adaptation[-]", 22, Pivot.TopLeft);

        var a = Adaptation.aspect;
        // The figures are formatted once, while the page is being built; nothing here rewrites the
        // label if the screen size changes later.
        var figures = Label(page, "Figures", new Vector3(225, -95, 0),
            $"Screen {Screen.width}×{Screen.height}: A = {a.ToString("0.000", CultureInfo.InvariantCulture)}\n" +
            $"extra width E = {Adaptation.extraWidth}, extra height H = {Adaptation.ExtraHeight(1.7777778f)}\n" +
            $"R = {Adaptation.shrinkRatio.ToString("0.000", CultureInfo.InvariantCulture)}; the accent rails and strips at the\n" +
            "screen's edges move out by E/2 and H/2", 16, Pivot.TopLeft);
        figures.spacingY = 2;

        // A badge tied to the card's top-right corner, and a frame that spans the avatar with a margin.
        var avatar = Child(page, "Avatar", new Vector3(285, -245, 0)).AddComponent<UIDownloadTexture>();
        avatar.placeholder = PlaceholderFace();
        avatar.SetDimensions(72, 72);
        avatar.depth = 6;
        // No image server runs beside the gallery: the placeholder stays (and the log says why, once).
        avatar.url = "http://127.0.0.1:9/avatar.png";
        // Position and size are only starting values, since the anchor below sets the edges. Four
        // units beyond each side of the 72 unit avatar make the frame 80 by 80.
        var frame = Sprite(page, atlas, "Avatar frame", "button", Vector3.Zero, 1, 1);
        frame.type = SpriteType.Sliced;
        frame.color = accent;
        frame.depth = 5;
        frame.SetAnchor(avatar, -4, -4, 4, 4);
        Label(page, "Avatar caption", new Vector3(335, -225, 0), "Downloaded texture:\n[888899]placeholder until its image arrives[-]", 16, Pivot.TopLeft);
        var badge = Label(page, "Anchored badge", Vector3.Zero, "[b]anchored[/b]", 14, Pivot.TopRight);
        badge.color = background;
        var badgeBack = Sprite(page, atlas, "Badge", "button", Vector3.Zero, 1, 1);
        badgeBack.type = SpriteType.Sliced;
        badgeBack.color = accent;
        badgeBack.depth = 6;
        badge.depth = 11;
        // The background follows the label and the label follows the card's corner through the
        // UIAnchor below, so moving the badge means changing only that anchor. Margins are 8 at
        // the sides and 3 above and below.
        badgeBack.SetAnchor(badge, -8, -3, 8, 3);
        var badgeAnchor = badge.sceneObject.AddComponent<UIAnchor>();
        badgeAnchor.container = card;
        badgeAnchor.side = UIAnchor.Side.TopRight;
        // Negative on both axes, which pulls the badge inwards from the top-right corner.
        badgeAnchor.pixelOffset = new Vector2(-16, -14);

        // At the screen's edges: rails that go out on wide screens and grow on tall ones, strips that go out on tall
        // screens and widen on wide ones.
        foreach (var (side, x) in new[] { (AdaptPositionByRatio.Side.Left, -637f), (AdaptPositionByRatio.Side.Right, 637f) })
        {
            var rail = Adapted<AdaptPositionByRatio>(page, atlas, $"Rail {side}", new Vector3(x, 0, 0), 4, 700, c => { c.side = side; c.percent = 0.5f; });
            rail.sceneObject.AddComponent<ScaleUISpriteHeightByRatio>();
        }
        // The sign of the rate carries the direction: positive for the upper strip, negative for
        // the lower, so both go outwards. The rails above name a side instead and share one
        // percent.
        foreach (var (rate, y) in new[] { (0.5f, 357f), (-0.5f, -357f) })
        {
            var strip = Adapted<PositionUIHeightByRatio>(page, atlas, $"Strip {y}", new Vector3(0, y, 0), 1260, 4, c => c.rate = rate);
            strip.sceneObject.AddComponent<AdaptUISpriteByWidth>();
        }
    }

    /// <summary>A bar whose adaptation component comes to life with the settings given, as a screen design's would.</summary>
    private static UISprite Adapted<T>(SceneObject page, UIAtlas atlas, string name, Vector3 position, int width, int height, Action<T> settings)
        where T : Component, new()
    {
        var bar = Sprite(page, atlas, name, "bar", position, width, height);
        bar.color = accent.WithAlpha(0.7f);
        bar.depth = 8;
        var o = bar.sceneObject;
        var wasActive = o.activeSelf;
        // Adding a component to an active object would wake it at once with default settings. With
        // the object inactive, the settings are applied first and the component wakes when the
        // state is restored. The earlier state is put back rather than forced to active.
        o.SetActive(false);
        settings(o.AddComponent<T>());
        o.SetActive(wasActive);
        return bar;
    }

    /// <summary>
    /// Paints a head and shoulders from two circles on a 64 by 64 image. The head has radius 13
    /// around (32, 26); the body has radius 30 around (32, 70), a centre outside the image, so only
    /// its upper arc from about y = 40 shows. The added 0.5 measures from pixel centres.
    /// </summary>
    private static Texture PlaceholderFace() => Texture.Paint(64, 64, (x, y) =>
    {
        var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32, 26));
        var body = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32, 70));
        var on = d < 13 || body < 30;
        return on ? new Color(0.55f, 0.58f, 0.7f) : new Color(0.2f, 0.22f, 0.3f);
    });

    /// <summary>Gives its field the focus on the first frame, with a selection, so a screenshot shows caret and highlight.</summary>
    private sealed class FocusOnStart : Behaviour
    {
        /// <summary>
        /// Start index and exclusive end index into the field's text. It is assigned after the
        /// component is added, which works because Start reads it later.
        /// </summary>
        public (int start, int end) select;

        protected override void Start()
        {
            // Needs a UIInput on the same object. Focus is given before the range is written, so
            // that gaining focus cannot replace the selection asked for.
            var field = GetComponent<UIInput>()!;
            field.isSelected = true;
            field.selectionStart = select.start;
            field.selectionEnd = select.end;
        }
    }
}
