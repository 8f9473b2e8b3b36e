/*
 * Assembles the startup screen as one object tree and wires its parts to each other by field
 * assignment. Create runs the builders in a fixed order, because later ones use what earlier ones
 * return: the dialog goes to the driver, the busy dots and the consent gate alike. Each builder
 * makes its widgets through StartupWidgets, stores those that change later in fields of the
 * driver, the gate or the dialog, and binds clicks to their methods. Positions are design pixels
 * from the centre of the parent, y upwards.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Engine.Scenes;
using Rampart.Shell.platform;
using Rampart.Shell.settings;
using Rampart.Shell.startup.routes;
using Rampart.Shell.startup.updater;
using Rampart.UI.Input;
using Rampart.UI.Scrolling;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Tweens;
using Rampart.UI.Widgets;
using static Rampart.Shell.startup.screens.StartupWidgets;

namespace Rampart.Shell.startup.screens;

/// <summary>
/// Builds the startup scene for the 1280x720 design: the dusk background and title, the status line and the
/// progress bar, the consent panel with its enter row, the policy pages, the message box, the support, route and
/// test-server buttons, and the update driver that runs them. The screen survives the load of the game scene
/// so that the scripts can call <see cref="VersionUpdater.SetFinished"/> on it.
/// </summary>
public static class StartupScreen
{
    public const string SceneName = "Startup";
    public const string RootName = "StartupScreen";

    /// <summary>
    /// The bar is centred on y -352, so it spans -357 to -347, just above the design's bottom edge
    /// at -360.
    /// </summary>
    private const int BarHeight = 10;
    private const float BarY = -352f;
    /// <summary>
    /// Height in pixels of the fade at the top and bottom edge of the message view; BuildDialog
    /// enlarges the clip by the same amount.
    /// </summary>
    private const float MessageSoftness = 8f;

    /// <summary>
    /// The scene argument is not read: Create makes its own root and marks it to outlive scene
    /// changes. The returned driver is dropped here.
    /// </summary>
    public static void Build(Scene scene) => Create();

    /// <summary>Makes the screen and returns its driver; the driver's first frame starts the flow.</summary>
    public static VersionUpdater Create()
    {
        // Built inactive so that every field is wired before the first Awake, and the driver (on the root)
        // loads the base texts before the labels below it first look theirs up.
        var root = new SceneObject(RootName);
        root.SetActive(false);
        SceneObject.KeepAcrossScenes(root);
        root.AddComponent<UIRoot>();
        var camera = Child(root, "UI Camera");
        camera.transform.localPosition = new Vector3(0, 0, -1000);
        camera.AddComponent<UICamera>();
        var atlas = StartupArt.CreateAtlas();
        var updater = root.AddComponent<VersionUpdater>();
        var gate = root.AddComponent<CNLoading>();
        // Adjust starts once, when this component first wakes, with the app token of the settings.
        var adjust = root.AddComponent<AdjustUtil>();
        (adjust.key, adjust.isSandbox) = (PlatformSettings.adjustAppToken, PlatformSettings.adjustSandbox);

        gate.label3 = BuildBackdrop(root, atlas);
        // The dots are built before the message box exists, so their dialog field is filled two
        // lines later, once BuildDialog has returned.
        var busy = BuildStatus(root, atlas, updater);
        updater.dialog = BuildDialog(root, atlas);
        busy.dialog = updater.dialog.sceneObject;
        gate.policyDialog = BuildPolicy(root, atlas);
        gate.updateDialog = updater.dialog;
        BuildConsent(root, atlas, gate);
        BuildCornerButtons(root, atlas, updater);
        updater.testChosenObj = BuildTestChooser(root, atlas, updater);
        updater.natDialog = RouteChooserPanel.Build(root.transform, RouteChooserAtlas.Create());

        // New wiring belongs above this line, since activation lets the components wake. The
        // policy pages, message box, test chooser and support button were switched off by their
        // builders and stay asleep until something activates them.
        root.SetActive(true);
        return updater;
    }

    /// <summary>The background and the title; returns the tagline, a static text of the consent screen.</summary>
    private static UILabel BuildBackdrop(SceneObject root, UIAtlas atlas)
    {
        // The 640x360 picture is stretched to 1280x720, which is BackgroundScale's half texel per
        // pixel. StartupBackground owns the texture from here on and disposes it when it paints
        // another, so it must not be shared with other widgets.
        var background = Child(root, "Background").AddComponent<UITexture>();
        background.texture = StartupArt.CreateBackground();
        background.SetDimensions(1280, 720);
        background.depth = -100;
        background.sceneObject.AddComponent<StartupBackground>().background = background;

        var halo = Sprite(root, atlas, "TitleGlow", StartupArt.Glow, 0, 262, 760, 150, -90, new Color(1f, 0.6f, 0.3f, 0.25f));
        halo.type = SpriteType.Simple;
        // The shadow is the same text 3 px right and 3 px down, one depth below the title. Both
        // strings and sizes must change together.
        Label(root, "TitleShadow", 3, 259, "[b]DUSK RAMPART[/b]", 72, Color.black.WithAlpha(0.6f), depth: -80);
        Label(root, "Title", 0, 262, "[b]DUSK RAMPART[/b]", 72, Gold, depth: -79);
        return Localized(root, "Tagline", 0, 205, "startup_tagline", 22, Parchment.WithAlpha(0.85f), depth: -79);
    }

    /// <summary>The status line, the version, the bar and the busy dots beside the status.</summary>
    private static BusyIndicator BuildStatus(SceneObject root, UIAtlas atlas, VersionUpdater updater)
    {
        updater.infoLabel = Label(root, "Status", 0, -322, "", 20, Parchment);
        updater.versionLabel = Label(root, "Version", 628, -322, "", 16, Muted, Pivot.Right);

        var track = Sprite(root, atlas, "BarTrack", StartupArt.Bar, -641, BarY, 1282, BarHeight, 1, Color.black.WithAlpha(0.55f));
        track.pivot = Pivot.Left;
        // Starts 1 px wide and transparent, so no progress shows at first. The left pivot keeps
        // the left end on the track's while the width grows; the full width is the track's 1282,
        // one pixel past the design on either side.
        var fill = Sprite(root, atlas, "BarFill", StartupArt.Bar, -641, BarY, 1, BarHeight, 2, Gold);
        fill.pivot = Pivot.Left;
        fill.alpha = 0f;
        updater.progressWidget = fill;

        var busy = Child(root, "Busy").AddComponent<BusyIndicator>();
        busy.updater = updater;
        busy.status = updater.infoLabel;
        // The dots sit at x -36, -23 and -10 from the Busy object: 8 px wide with 5 px between
        // them, ending 6 px left of its origin.
        busy.dots = Enumerable.Range(0, 3).Select(i => Sprite(busy.sceneObject, atlas, "Dot" + i, StartupArt.Dot, -36 + i * 13, 0, 8, 8, 3, Gold)).ToArray();
        foreach (var dot in busy.dots) dot.alpha = 0f;
        return busy;
    }

    /// <summary>
    /// Fills the gate's fields and binds its click methods, so the gate must exist first. The
    /// heading, text and three buttons hang under the Consent panel, while the enter button, check
    /// box and notice hang under the root, so hiding the panel leaves that row as it is.
    /// </summary>
    private static void BuildConsent(SceneObject root, UIAtlas atlas, CNLoading gate)
    {
        var panel = Child(root, "Consent");
        Panel(panel, 5);
        Card(panel, atlas, "Card", 0, 10, 800, 330);
        gate.label1 = Localized(panel, "Heading", 0, 145, "startup_terms_title", 30, Gold);
        // The text keeps its 720 px width, 40 px inside the card on each side, and grows downwards
        // from y 112. The buttons' top edge is at -86, which leaves 198 px for it.
        var text = Label(panel, "Context", -360, 112, "", 19, Parchment, Pivot.TopLeft);
        text.overflowMethod = Overflow.ResizeHeight;
        text.width = 720;
        gate.lab_context = text;
        Button(panel, atlas, "Policy", -250, -112, 240, 52, Slate, "startup_policy", onClick: gate.PolicyClick);
        gate.btn_no = Button(panel, atlas, "Decline", 90, -112, 180, 52, Slate, "startup_decline", onClick: gate.noClick);
        gate.btn_ok = Button(panel, atlas, "Accept", 290, -112, 180, 52, Ember, "startup_accept", onClick: gate.okClick);
        gate.obj_offset = panel;

        var enter = Button(root, atlas, "Enter", 0, -222, 280, 60, Ember, "startup_enter", onClick: gate.EnterClick);
        gate.enterBtnObj = enter.sceneObject;
        // Made by hand rather than with Button, so it has no caption and plays no click sound. The
        // tick is a child object of its own, so it can be switched without touching the box that
        // takes the click.
        var box = Sprite(root, atlas, "Check", StartupArt.Box, -330, -275, 30, 30, 5);
        box.AddCollider();
        box.sceneObject.AddComponent<UIButton>().onClick.Add(new EventDelegate(gate.CheckClick));
        gate.checkBtnObj = box.sceneObject;
        gate.checkIconObj = Sprite(box.sceneObject, atlas, "Tick", StartupArt.Tick, 0, 0, 30, 30, 6).sceneObject;
        gate.label2 = Label(root, "Notice", -305, -275, "", 18, Parchment, Pivot.Left);
    }

    /// <summary>
    /// Builds the pages switched off and returns their component. It sits at panel depth 20, above
    /// the consent panel's 5 and below the message box's 30.
    /// </summary>
    private static CNLoadingPolicy BuildPolicy(SceneObject root, UIAtlas atlas)
    {
        var panel = Child(root, "Policy");
        Panel(panel, 20);
        Backdrop(panel, atlas, 0.6f);
        Card(panel, atlas, "Card", 0, 0, 860, 520);
        Localized(panel, "Heading", 0, 225, "startup_policy", 30, Gold);

        var view = Child(panel, "Page", 0, 20);
        // The page has its own panel so that the clip cuts only the text, not the heading or the
        // buttons. The clip spans y -145 to 185 in the card, clear of the button row, whose top is
        // at -176.
        var clip = Panel(view, 21);
        clip.clipping = UIDrawClipping.SoftClip;
        clip.baseClipRegion = new Vector4(0, 0, 760, 330);
        clip.clipSoftness = new Vector2(0, 12);
        var scroll = view.AddComponent<UIScrollView>();
        scroll.movement = ScrollMovement.Vertical;
        scroll.disableDragIfFits = true;
        var text = Label(view, "Text", -370, 160, "", 20, Parchment, Pivot.TopLeft);
        text.overflowMethod = Overflow.ResizeHeight;
        text.width = 740;

        // Added before the buttons because their clicks bind to its methods.
        var policy = panel.AddComponent<CNLoadingPolicy>();
        policy.scrollView = scroll;
        policy.textLabel = text;
        policy.indexLabel = Label(panel, "Index", 0, -200, "", 20, Muted);
        // The arrows get no text id, so their captions are literal signs written below and are the
        // same in every language.
        policy.leftBtnObj = Button(panel, atlas, "Left", -120, -200, 64, 48, Slate, null, onClick: policy.LeftClick).sceneObject;
        policy.rightBtnObj = Button(panel, atlas, "Right", 120, -200, 64, 48, Slate, null, onClick: policy.RightClick).sceneObject;
        Caption(policy.leftBtnObj).text = "[b]<[/b]";
        Caption(policy.rightBtnObj).text = "[b]>[/b]";
        Button(panel, atlas, "Close", 320, -200, 150, 48, Ember, "startup_close", onClick: policy.CloseClick);
        panel.SetActive(false);
        return policy;
    }

    /// <summary>
    /// Builds the box switched off. VersionUpdaterDialog adds its press handlers in Awake, so they
    /// join the buttons when Show first activates the box.
    /// </summary>
    private static VersionUpdaterDialog BuildDialog(SceneObject root, UIAtlas atlas)
    {
        var box = Child(root, "MessageBox");
        Panel(box, 30);
        Backdrop(box, atlas, 0.55f);
        var window = Child(box, "Window");
        Card(window, atlas, "Card", 0, 0, 680, 300);
        // The message has the room above the buttons: a clipped view that scrolls what does not fit.
        var view = Child(window, "MessageView", 0, 45);
        var clip = Panel(view, 31);
        clip.clipping = UIDrawClipping.SoftClip;
        // Added before the clip is sized because its room and font size are read here. The clip is
        // 16 px taller than the room, 8 px at each end, so the soft edges fall outside the room
        // and do not dim the message.
        var layout = view.AddComponent<DialogMessageLayout>();
        clip.baseClipRegion = new Vector4(0, 0, layout.room.X, layout.room.Y + 2 * MessageSoftness);
        clip.clipSoftness = new Vector2(0, MessageSoftness);
        var scroll = view.AddComponent<UIScrollView>();
        scroll.movement = ScrollMovement.Vertical;
        scroll.disableDragIfFits = true;
        var text = Label(view, "Message", 0, 0, "", layout.fontSize, Parchment, Pivot.Top);
        text.alignment = TextAlignment.Center;
        text.sceneObject.AddComponent<UIDragScrollView>();
        layout.label = text;
        layout.scrollView = scroll;
        var dialog = box.AddComponent<VersionUpdaterDialog>();
        dialog.textLabel = text;
        // Confirm has no text id because Show writes its caption each time. Cancel keeps the
        // localised retry text unless Show2 replaces it.
        dialog.btn1 = Button(window, atlas, "Confirm", 150, -105, 220, 56, Ember, null);
        dialog.btn2 = Button(window, atlas, "Cancel", -150, -105, 220, 56, Slate, "base_retry");
        var row = window.AddComponent<DialogButtonRow>();
        row.confirm = dialog.btn1.sceneObject;
        row.cancel = dialog.btn2.sceneObject;

        // The fade is on the whole box, dim layer included, while the growth is on the window
        // alone, so the dim layer keeps its size. Both start disabled because Show sets their
        // ranges before playing them.
        var fade = box.AddComponent<TweenAlpha>();
        fade.duration = 0.2f;
        fade.enabled = false;
        var grow = window.AddComponent<TweenScale>();
        grow.duration = 0.25f;
        grow.method = TweenMethod.EaseOut;
        grow.enabled = false;
        dialog.alphaTweener = fade;
        dialog.scaleTweener = grow;
        box.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// The support button starts hidden and is handed to the driver; the route button is visible
    /// from the start.
    /// </summary>
    private static void BuildCornerButtons(SceneObject root, UIAtlas atlas, VersionUpdater updater)
    {
        var support = Button(root, atlas, "Support", 555, 318, 150, 48, Slate, "startup_support", onClick: updater.FeedbackClick);
        Sprite(support.sceneObject, atlas, "Icon", StartupArt.Help, -50, 0, 26, 26, 7);
        BesideIcon(Caption(support.sceneObject));
        support.sceneObject.SetActive(false);
        updater.feedbackBtnObj = support.sceneObject;

        // NATClick opens the route chooser; the route picked there is stored for the scripts that connect the game.
        var route = Button(root, atlas, "Route", -555, 318, 150, 48, Slate, "startup_route");
        // Bound by name, unlike the other clicks: renaming NATClick means changing this string
        // too, and the compiler will not point it out.
        route.onClick.Add(new EventDelegate(updater, "NATClick"));
        Sprite(route.sceneObject, atlas, "Icon", StartupArt.Signal, -48, 0, 26, 20, 7);
        BesideIcon(Caption(route.sceneObject));
    }

    // A corner button's caption takes the room right of its icon, so a long one shrinks before reaching it.
    private static void BesideIcon(UILabel caption)
    {
        // The caption spans x -33 to 61, just right of the icons, which end at -37 and -35.
        // Button's own 130 px caption would start at -65, underneath them.
        caption.transform.localPosition = new Vector3(14, 0, 0);
        caption.SetDimensions(94, caption.height);
    }

    /// <summary>
    /// Builds the server choice switched off and returns its panel for the driver to show. Clear
    /// cache stands 90 px below the last server instead of the usual 65, apart from the choices.
    /// </summary>
    private static SceneObject BuildTestChooser(SceneObject root, UIAtlas atlas, VersionUpdater updater)
    {
        var panel = Child(root, "TestServers");
        Panel(panel, 15);
        Backdrop(panel, atlas, 0.5f);
        Card(panel, atlas, "Card", 0, 0, 520, 400);
        Localized(panel, "Heading", 0, 160, "startup_test_title", 28, Gold);
        Button(panel, atlas, "Dev", 0, 90, 360, 54, Slate, "startup_test_dev", onClick: updater.ClickDev);
        Button(panel, atlas, "Alpha", 0, 25, 360, 54, Slate, "startup_test_alpha", onClick: updater.ClickAlpha);
        Button(panel, atlas, "Dis", 0, -40, 360, 54, Ember, "startup_test_dis", onClick: updater.ClickDis);
        Button(panel, atlas, "ClearCache", 0, -130, 360, 54, Slate, "startup_test_clear", onClick: updater.ClickClearCache);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Finds the caption by the child name "Text" that Button gives it, and throws when there is no
    /// such child, so it suits only objects made by Button.
    /// </summary>
    private static UILabel Caption(SceneObject button) =>
        button.transform.children.First(c => c.sceneObject.name == "Text").sceneObject.GetComponent<UILabel>()!;
}
