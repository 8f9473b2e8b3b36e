/*
 * Builds a two-page showcase of the UI widgets, with its sprites painted in code and packed into
 * one atlas. The private Build makes the root, camera and backdrop, fills both pages whichever is
 * asked for, and ends with the tabs that switch between them. Five methods fill the first page,
 * one card at a time, and GallerySecondPage fills the second. Sprite, Card and Button are the
 * shared makers: they set the default depths that the callers rely on for layering. What happens
 * after building is driven by click handlers and tweens, whose lambdas hold on to the widgets they
 * change.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Engine.Scenes;
using Rampart.UI.Effects;
using Rampart.UI.Input;
using Rampart.UI.Scrolling;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Tweens;
using Rampart.UI.Widgets;
using static Rampart.App.Scenes.SceneParts;

namespace Rampart.App.Scenes;

/// <summary>
/// A screen with every kind of UI widget: labels with markup and overflow, sprites simple, sliced and filled,
/// a texture, a clipped scroll view, buttons that react, running tweens and a typewriter text.
/// </summary>
internal static class GalleryScene
{
    internal static readonly Color background = new(0.07f, 0.07f, 0.11f);
    internal static readonly Color accent = new(0.87f, 0.87f, 0.27f);

    /// <summary>The gallery on its first page (display widgets).</summary>
    public static void Build(Scene scene) => Build(secondPage: false);

    /// <summary>The gallery on its second page (input, bars, layout, screen adaptation).</summary>
    public static void BuildSecondPage(Scene scene) => Build(secondPage: true);

    private static void Build(bool secondPage)
    {
        var root = new SceneObject("UI Root");
        root.AddComponent<UIRoot>();
        var camera = Child(root, "UI Camera", new Vector3(0, 0, -1000));
        camera.AddComponent<UICamera>();
        // One atlas serves both pages, and sprites are looked up in it by name: "frame", "button",
        // "circle" and "bar". All but the frame are white or nearly so, because a sprite's colour
        // tints them.
        var atlas = MakeAtlas();

        var backdrop = Child(root, "Backdrop", Vector3.Zero).AddComponent<UITexture>();
        backdrop.texture = Texture.white;
        backdrop.color = background;
        // Larger than the design, so that windows of another aspect show no bare edges beside it.
        backdrop.SetDimensions(4096, 4096);
        backdrop.depth = -100;

        Label(root, "Title", new Vector3(-610, 340, 0), "[b]Rampart[/b] UI gallery", 34, Pivot.TopLeft);
        Label(root, "Subtitle", new Vector3(610, 332, 0), "[888899]every widget kind, drawn through the engine's draw list[-]", 16, Pivot.TopRight);

        var first = Child(root, "Page 1", Vector3.Zero);
        var second = Child(root, "Page 2", Vector3.Zero);
        // Built while inactive, so that the second page's parts come to life on the screen they are shown on.
        first.SetActive(!secondPage);
        second.SetActive(false);
        BuildLabels(first, atlas);
        BuildSprites(first, atlas);
        BuildScrollView(first, atlas);
        BuildButtons(first, atlas);
        BuildTweens(first, atlas);
        GallerySecondPage.Build(second, atlas);
        // Only now, with its widgets complete, may the second page become active; moving this
        // above the building would undo the reason for hiding it.
        second.SetActive(secondPage);
        // The order of the array gives the pages their indices, and the last argument must name
        // the page made active above, because BuildTabs sets the active states again from it.
        BuildTabs(root, atlas, [first, second], secondPage ? 1 : 0);
    }

    /// <summary>Buttons at the top that show one page and hide the other.</summary>
    private static void BuildTabs(SceneObject root, UIAtlas atlas, SceneObject[] pages, int shown)
    {
        // One caption for each page, in the same order; a further page without a caption would
        // fail on the index below.
        string[] captions = ["Display", "Input and layout"];
        var tabs = new UISprite[pages.Length];
        for (var i = 0; i < pages.Length; i++)
        {
            // The click handler needs a copy of its own. The loop variable is shared by the
            // lambdas and ends at 2, so with it either tab would call Show(2), which matches no
            // page and hides both.
            var index = i;
            // Steps of 190 for tabs 180 wide leave a gap of 10: the centres are at -95 and 95.
            var tab = Sprite(root, atlas, $"Tab {i + 1}", "button", new Vector3(-95 + 190 * i, 322, 0), 180, 38);
            tab.type = SpriteType.Sliced;
            tab.AddCollider();
            tabs[i] = tab;
            // Depth 11 lifts the caption over its button, which Sprite puts at depth 5.
            Label(tab.sceneObject, $"Tab {i + 1} caption", Vector3.Zero, captions[i], 18).depth = 11;
            EventDelegate.Add(tab.sceneObject.AddComponent<UIButton>().onClick, () => Show(index));
        }
        // Must follow the loop, since Show touches both entries of tabs and the UIButton that the
        // loop gives them.
        Show(shown);

        void Show(int page)
        {
            // Goes through the whole array so that showing one page also hides the other and gives
            // its tab the resting tint back.
            for (var i = 0; i < pages.Length; i++)
            {
                pages[i].SetActive(i == page);
                // The tab's button tints from its rest colour, so that is what marks the page shown.
                tabs[i].GetComponent<UIButton>()!.defaultColor = i == page ? new Color(0.3f, 0.55f, 0.9f) : new Color(0.22f, 0.24f, 0.34f);
            }
        }
    }

    private static void BuildLabels(SceneObject root, UIAtlas atlas)
    {
        // The card reaches from x = -630 to -250. The texts start at -610 and are 340 wide, which
        // leaves a margin of 20 on both sides; a wider text would need a wider card.
        Card(root, atlas, "Labels card", new Vector3(-440, 125, 0), 380, 330);
        Label(root, "Labels heading", new Vector3(-610, 275, 0), "[dddd44]Labels[-]", 22, Pivot.TopLeft);
        var markup = Label(root, "Markup", new Vector3(-610, 245, 0),
            "Colours [ff7755]red[-], [66ccff]blue[-] and [88dd66]green[-]; [b]bold[/b], [i]italic[/i], [u]underlined[/u] and [s]struck[/s]; " +
            "H[sub]2[/sub]O and E = mc[sup]2[/sup]. Long lines wrap at the widget's width.", 18, Pivot.TopLeft);
        // The width is fixed and the height follows the wrapped text, so only the width is set.
        markup.overflowMethod = Overflow.ResizeHeight;
        markup.width = 340;

        var shrink = Label(root, "Shrink", new Vector3(-610, 145, 0), "This sentence shrinks to fit a small box.", 20, Pivot.TopLeft);
        // Here both sides of the box are fixed and the text gives way, in contrast to the label
        // above.
        shrink.overflowMethod = Overflow.ShrinkContent;
        shrink.SetDimensions(340, 24);
        var clamp = Label(root, "Clamp", new Vector3(-610, 105, 0), "Clamped: only the lines that fit the box are shown, the rest is left out of the text.", 18, Pivot.TopLeft);
        clamp.overflowMethod = Overflow.ClampContent;
        clamp.SetDimensions(340, 44);
        clamp.color = new Color(0.75f, 0.75f, 0.8f);

        var typed = Label(root, "Typewriter", new Vector3(-610, 45, 0),
            "A typewriter reveals this text one character at a time, then waits and starts over.", 18, Pivot.TopLeft);
        typed.overflowMethod = Overflow.ResizeHeight;
        typed.width = 340;
        typed.color = accent;
        var typewriter = typed.sceneObject.AddComponent<TypewriterEffect>();
        typewriter.charsPerSecond = 24;
        // Keeps the effect going round: typing ends, the text rests for 2 seconds, fades for half
        // a second, and the inner handler starts the typing again, which leads back here. This
        // handler is therefore not one-shot, while the inner one is, since each round adds it
        // afresh.
        EventDelegate.Add(typewriter.onFinished, () =>
        {
            // Read, fade out, start over.
            var fade = TweenAlpha.Begin(typed.sceneObject, 0.5f, 0f);
            fade.delay = 2f;
            EventDelegate.Add(fade.onFinished, () =>
            {
                // The fade has left the label at alpha 0, so without this the next round would be
                // typed invisibly.
                typed.alpha = 1f;
                typewriter.ResetToBeginning();
            }, oneShot: true);
        });
    }

    private static void BuildSprites(SceneObject root, UIAtlas atlas)
    {
        Card(root, atlas, "Sprites card", new Vector3(-440, -200, 0), 380, 310);
        Label(root, "Sprites heading", new Vector3(-610, -60, 0), "[dddd44]Sprites and textures[-]", 22, Pivot.TopLeft);

        var simple = Sprite(root, atlas, "Simple", "circle", new Vector3(-570, -135, 0), 64, 64);
        simple.color = new Color(0.4f, 0.8f, 1f);
        var sliced = Sprite(root, atlas, "Sliced", "button", new Vector3(-455, -135, 0), 120, 64);
        sliced.type = SpriteType.Sliced;
        sliced.color = new Color(0.55f, 0.45f, 0.85f);

        var texture = Child(root, "Texture", new Vector3(-330, -135, 0)).AddComponent<UITexture>();
        texture.texture = Checker();
        texture.SetDimensions(80, 80);

        var bar = Sprite(root, atlas, "Filled horizontal", "bar", new Vector3(-440, -210, 0), 330, 18);
        bar.type = SpriteType.Filled;
        bar.fillDirection = FillDirection.Horizontal;
        // Shows 0.7 * 330 = 231 units of the bar; the rest of its length shows the track.
        bar.fillAmount = 0.7f;
        bar.color = new Color(0.35f, 0.85f, 0.45f);
        // Same place and size as the bar. It is made after the bar, so it needs the lower depth of
        // 4 against the bar's 5 to lie beneath it.
        var track = Sprite(root, atlas, "Track", "bar", new Vector3(-440, -210, 0), 330, 18);
        track.color = new Color(1, 1, 1, 0.12f);
        track.depth = 4;

        // Places and fills are paired by index. The direction is also part of the object's name,
        // so distinct directions give distinct names.
        Vector3[] places = [new(-565, -295, 0), new(-440, -295, 0), new(-315, -295, 0)];
        (FillDirection direction, float amount)[] fills = [(FillDirection.Radial360, 0.72f), (FillDirection.Radial90, 0.6f), (FillDirection.Vertical, 0.45f)];
        for (var i = 0; i < 3; i++)
        {
            var radial = Sprite(root, atlas, $"Filled {fills[i].direction}", "circle", places[i], 70, 70);
            radial.type = SpriteType.Filled;
            radial.fillDirection = fills[i].direction;
            radial.fillAmount = fills[i].amount;
            radial.color = accent;
        }
    }

    private static void BuildScrollView(SceneObject root, UIAtlas atlas)
    {
        Card(root, atlas, "Scroll card", new Vector3(0, -32, 0), 400, 645);
        Label(root, "Scroll heading", new Vector3(-185, 275, 0), "[dddd44]Scroll view[-] [888899](drag or wheel)[-]", 22, Pivot.TopLeft);

        var list = Child(root, "Scroll panel", new Vector3(0, -55, 0));
        var panel = list.AddComponent<UIPanel>();
        panel.depth = 1;
        panel.clipping = UIDrawClipping.SoftClip;
        // The visible window is 580 high around the list's own origin, from y = 290 down to -290,
        // and the rows are placed in those same coordinates.
        panel.baseClipRegion = new Vector4(0, 0, 360, 580);
        // Softens the top and bottom edges only, as the list moves vertically.
        panel.clipSoftness = new Vector2(0, 16);
        var view = list.AddComponent<UIScrollView>();
        view.movement = ScrollMovement.Vertical;

        for (var i = 0; i < 24; i++)
        {
            // Rows 48 high at steps of 56 leave gaps of 8. The first has its top at 284, just
            // inside the window; the tenth, at y = -244, is the last that fits whole, and the last
            // of the 24 is at -1028, so there is plenty to scroll.
            var y = 260 - i * 56;
            var item = Sprite(list, atlas, $"Item {i + 1}", "button", new Vector3(0, y, 0), 340, 48);
            item.type = SpriteType.Sliced;
            item.depth = 1;
            item.color = i % 2 == 0 ? new Color(0.22f, 0.24f, 0.34f) : new Color(0.26f, 0.29f, 0.4f);
            item.AddCollider();
            // The row's collider takes the pointer, so a drag that begins on a row has to be
            // passed on to the scroll view.
            item.sceneObject.AddComponent<UIDragScrollView>();
            var itemButton = item.sceneObject.AddComponent<UIButton>();
            itemButton.hover = new Color(0.35f, 0.4f, 0.6f);
            itemButton.pressed = new Color(0.5f, 0.45f, 0.3f);

            // Icon and text are children of the list, not of the row, so they repeat its y and
            // need depths 2 and 3 to lie over the row's 1.
            var icon = Sprite(list, atlas, $"Icon {i + 1}", "circle", new Vector3(-145, y, 0), 28, 28);
            // Dividing by 23f runs the blend from 0 on the first row to 1 on the last; an integer
            // division would give 0 for all rows but the last.
            icon.color = Color.Lerp(new Color(0.4f, 0.8f, 1f), accent, i / 23f);
            icon.depth = 2;
            var text = Label(list, $"Text {i + 1}", new Vector3(-120, y, 0), $"List item {i + 1}  [888899]— row {i + 1} of 24[-]", 18, Pivot.Left);
            text.depth = 3;
        }
    }

    private static void BuildButtons(SceneObject root, UIAtlas atlas)
    {
        Card(root, atlas, "Buttons card", new Vector3(420, 125, 0), 420, 330);
        Label(root, "Buttons heading", new Vector3(225, 275, 0), "[dddd44]Buttons[-]", 22, Pivot.TopLeft);
        // Made before the buttons because the handlers of two of them write to it.
        var status = Label(root, "Status", new Vector3(420, 10, 0), "Not clicked yet", 18, Pivot.Center);

        // The click handler captures this variable itself, so the count lives on after the method
        // returns and starts at zero with each build.
        var clicks = 0;
        var click = Button(root, atlas, "Click me", new Vector3(320, 190, 0), new Color(0.3f, 0.55f, 0.9f));
        // The parts of the string are evaluated from left to right, so the plural test sees the
        // count already raised: the first click gives "1 time", the second "2 times".
        EventDelegate.Add(click.onClick, () => status.text = $"Clicked [dddd44]{++clicks}[-] time{(clicks == 1 ? "" : "s")}");

        var wobble = Button(root, atlas, "Wobble", new Vector3(520, 190, 0), new Color(0.35f, 0.7f, 0.45f));
        EventDelegate.Add(wobble.onClick, () =>
        {
            // Out and back in one go: the curve rises to the larger scale and falls again.
            var tween = TweenScale.Begin(wobble.sceneObject, 0.4f, new Vector3(1.15f, 1.15f, 1));
            // The curve ends at 0, which means at this value, so the button comes back to its
            // normal size even when it is clicked again in the middle of a wobble. Over 0.4
            // seconds it reaches 1.15 at 0.2 and is back at 1 at the end.
            tween.from = Vector3.One;
            tween.animationCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
        });

        var off = Button(root, atlas, "Disabled", new Vector3(320, 100, 0), new Color(0.8f, 0.4f, 0.35f));
        // Starts disabled and has no click handler; only the button beside it changes its state.
        off.isEnabled = false;

        var toggle = Button(root, atlas, "Enable it", new Vector3(520, 100, 0), new Color(0.6f, 0.45f, 0.8f));
        EventDelegate.Add(toggle.onClick, () =>
        {
            // Flipped first, so the message below describes the new state.
            off.isEnabled = !off.isEnabled;
            status.text = off.isEnabled ? "The red button works now" : "The red button is off again";
        });
    }

    private static void BuildTweens(SceneObject root, UIAtlas atlas)
    {
        Card(root, atlas, "Tweens card", new Vector3(420, -200, 0), 420, 310);
        Label(root, "Tweens heading", new Vector3(225, -60, 0), "[dddd44]Tweens[-]", 22, Pivot.TopLeft);

        var spinner = Sprite(root, atlas, "Spinner", "circle", new Vector3(290, -140, 0), 70, 70);
        spinner.type = SpriteType.Filled;
        spinner.fillDirection = FillDirection.Radial360;
        // A part of the disc, because a full one would look the same at any angle and hide the
        // rotation.
        spinner.fillAmount = 0.3f;
        spinner.color = new Color(0.4f, 0.8f, 1f);
        var spin = spinner.sceneObject.AddComponent<TweenRotation>();
        spin.from = Vector3.Zero;
        // A whole turn ends in the orientation it began with, so the loop restarts without a
        // visible jump; the negative sign makes it clockwise.
        spin.to = new Vector3(0, 0, -360);
        spin.duration = 1.5f;
        spin.style = TweenStyle.Loop;

        var pulse = Sprite(root, atlas, "Pulse", "circle", new Vector3(420, -140, 0), 60, 60);
        pulse.color = accent;
        var grow = pulse.sceneObject.AddComponent<TweenScale>();
        grow.from = new Vector3(0.7f, 0.7f, 1);
        grow.to = new Vector3(1.2f, 1.2f, 1);
        grow.duration = 0.8f;
        // Runs forwards and then back, 0.8 seconds each way, between 42 and 72 units across for
        // this 60 unit disc.
        grow.style = TweenStyle.PingPong;
        grow.method = TweenMethod.EaseInOut;

        var shade = Sprite(root, atlas, "Colour", "button", new Vector3(550, -140, 0), 90, 60);
        shade.type = SpriteType.Sliced;
        var tint = shade.sceneObject.AddComponent<TweenColor>();
        tint.from = new Color(0.9f, 0.35f, 0.35f);
        tint.to = new Color(0.35f, 0.5f, 0.95f);
        tint.duration = 1.2f;
        tint.style = TweenStyle.PingPong;

        var slider = Sprite(root, atlas, "Slider", "button", new Vector3(300, -230, 0), 70, 36);
        slider.type = SpriteType.Sliced;
        slider.color = new Color(0.35f, 0.8f, 0.5f);
        var slide = slider.sceneObject.AddComponent<TweenPosition>();
        // Repeats the slider's own starting place, so it does not jump when the tween begins. At
        // 70 wide it covers x from 265 to 575, inside a card that reaches from 210 to 630.
        slide.from = new Vector3(300, -230, 0);
        slide.to = new Vector3(540, -230, 0);
        slide.duration = 1.6f;
        slide.style = TweenStyle.PingPong;
        slide.animationCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);

        var fading = Label(root, "Fading", new Vector3(420, -305, 0), "[b]This text fades in and out[/b]", 20, Pivot.Center);
        var fade = fading.sceneObject.AddComponent<TweenAlpha>();
        fade.from = 1f;
        // Stops short of 0, so the text stays faintly visible at its weakest.
        fade.to = 0.15f;
        fade.duration = 1.4f;
        fade.style = TweenStyle.PingPong;
    }

    /// <summary>
    /// Gives sprites depth 5, between the cards at 0 and the button captions at 11. Callers that
    /// need another layer, such as the scroll rows, set the depth afterwards.
    /// </summary>
    internal static UISprite Sprite(SceneObject parent, UIAtlas atlas, string name, string sprite, Vector3 position, int width, int height)
    {
        var s = Child(parent, name, position).AddComponent<UISprite>();
        s.atlas = atlas;
        s.spriteName = sprite;
        s.SetDimensions(width, height);
        s.depth = 5;
        return s;
    }

    /// <summary>
    /// A sliced "frame" at depth 0: the slicing keeps the painted corners their size however large
    /// the card is, and the depth keeps it under what is placed on it.
    /// </summary>
    internal static UISprite Card(SceneObject root, UIAtlas atlas, string name, Vector3 centre, int width, int height)
    {
        var card = Sprite(root, atlas, name, "frame", centre, width, height);
        card.type = SpriteType.Sliced;
        card.depth = 0;
        return card;
    }

    private static UIButton Button(SceneObject root, UIAtlas atlas, string caption, Vector3 position, Color color)
    {
        var sprite = Sprite(root, atlas, caption, "button", position, 180, 56);
        sprite.type = SpriteType.Sliced;
        sprite.color = color;
        sprite.AddCollider();
        var button = sprite.sceneObject.AddComponent<UIButton>();
        // Both reactions are derived from the resting colour, so a caller picks just one. For the
        // blue (0.3, 0.55, 0.9), hovering gives about (0.55, 0.71, 0.94) and pressing (0.21, 0.39,
        // 0.63).
        button.hover = Color.Lerp(color, Color.white, 0.35f);
        button.pressed = Color.Lerp(color, Color.black, 0.3f);
        button.disabledColor = new Color(0.35f, 0.35f, 0.38f);
        // A child of the sprite at its origin, so the caption moves and scales with the button, as
        // the wobble needs.
        var label = Label(sprite.sceneObject, caption + " caption", Vector3.Zero, $"[b]{caption}[/b]", 20, Pivot.Center);
        label.depth = 11;
        return button;
    }

    /// <summary>The gallery's sprites, drawn in code: a card frame, a button, a disc and a plain bar.</summary>
    private static UIAtlas MakeAtlas() => UIAtlas.Pack("gallery", [
        ("frame", PaintedShapes.RoundedRect(48, 48, 12, new Color(0.13f, 0.14f, 0.2f), new Color(0.3f, 0.32f, 0.45f), 2, 0.12f), (14, 14, 14, 14)),
        ("button", PaintedShapes.RoundedRect(48, 48, 14, Color.white, new Color(0.85f, 0.85f, 0.85f), 3, 0.12f), (16, 16, 16, 16)),
        ("circle", Disc(96), (0, 0, 0, 0)),
        ("bar", Texture.Paint(8, 8, (_, _) => Color.white), (0, 0, 0, 0)),
    ], padding: 2);

    /// <summary>
    /// Smooths the rim by fading alpha over the last pixel. At size 96 the radius is 48: a pixel
    /// centre 47 or less from the middle is opaque, one at 47.5 has alpha 0.5, and one at 48 or
    /// more is clear.
    /// </summary>
    private static Texture Disc(int size) => Texture.Paint(size, size, (x, y) =>
    {
        var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f));
        return Color.white.WithAlpha(Math.Clamp(size / 2f - d, 0f, 1f));
    });

    private static Texture Checker() => Texture.Paint(64, 64, (x, y) =>
    {
        // Integer division groups the pixels into squares of 8, and the parity of column plus row
        // alternates them. Pixel (0, 0) keeps full brightness; (8, 0) has the odd sum 1 and is
        // dimmed to 0.75.
        var check = (x / 8 + y / 8) % 2 == 0 ? 1f : 0.75f;
        // Red grows to the right and green falls with y. Dividing by 63, the last index, lets both
        // reach exactly 0 and 1 at the edges before the dimming.
        return new Color(x / 63f * check, (1 - y / 63f) * check, 0.6f * check);
    });
}
