/*
 * Builds a chat screen: a clipped, scrolling list of lines above an input field, with emoticons
 * painted in code and packed into an atlas. Build registers the atlas first, then stacks the
 * opening lines, then wires the field so that a submitted text becomes a new line. The stacking
 * has no layout component: Line works out a position from the heights of the lines already in the
 * list that Build and the submit handler share. Draft then plays the player's part for the first
 * few frames and switches itself off.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Engine.Scenes;
using Rampart.Shell.ui.chat;
using Rampart.UI.Input;
using Rampart.UI.Scrolling;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Widgets;
using static Rampart.App.Scenes.SceneParts;

namespace Rampart.App.Scenes;

/// <summary>
/// The chat components together: a list of chat lines with emoticons in a scroll view, and a chat field under it
/// whose submitted text joins the list. The field starts with a draft, part of it selected, so that the caret and
/// the highlight show at once.
/// </summary>
internal static class ChatScene
{
    public const string Name = "Chat";
    private const int Width = 560;
    private const int ListHeight = 380;
    /// <summary>
    /// Height of one row of text: the sampler label is this tall, and the field's box is made from
    /// two of them plus 8 units of margin.
    /// </summary>
    private const int LineHeight = 26;

    /// <summary>
    /// Square brackets hold colour markup; the words in parentheses are sprite names from the
    /// Emoticons atlas and must match them.
    /// </summary>
    private static readonly string[] Opening =
    [
        "[ffcc66]Aldric:[-] the gate held (smile) but the east wall is cracking",
        "[88ccff]Mira:[-] sending two archers (sword)(sword) to the east slot",
        "[ffcc66]Aldric:[-] (heart) thank you. (laugh) they run from the torches",
        "[99dd88]Tomas:[-] dawn in three waves. hold on!",
    ];

    public static void Build(Scene scene)
    {
        var root = new SceneObject("UI Root");
        root.AddComponent<UIRoot>();
        Child(root, "UI Camera", new Vector3(0, 0, -1000)).AddComponent<UICamera>();
        var backdrop = Child(root, "Backdrop", Vector3.Zero).AddComponent<UITexture>();
        backdrop.texture = Texture.white;
        backdrop.color = new Color(0.07f, 0.07f, 0.11f);
        backdrop.SetDimensions(4096, 4096);
        backdrop.depth = -100;
        Label(root, "Title", new Vector3(-Width / 2f, 300, 0), "[b]Lobby chat[/b]  emoticons from an atlas, a chat field that sends", 24, Pivot.TopLeft);

        // The registered atlases belong to the UIChatLabel type, not to this scene, so they are
        // cleared before adding; otherwise building the scene again would add to what an earlier
        // build registered. This comes before the first line is made because the pictures affect
        // line heights, and those heights place the lines below.
        UIChatLabel.UnloadAll();
        UIChatLabel.AddAtlas(Emoticons());

        var card = Child(root, "Card", new Vector3(0, 40, 0)).AddComponent<UITexture>();
        card.texture = Texture.white;
        card.color = new Color(0.12f, 0.13f, 0.19f);
        card.SetDimensions(Width + 40, ListHeight + 30);
        card.depth = -10;

        var listObject = Child(root, "Chat list", new Vector3(0, 40, 0));
        var panel = listObject.AddComponent<UIPanel>();
        panel.clipping = UIDrawClipping.SoftClip;
        // Centre and size of the visible area, relative to the list object. The region is centred,
        // so its top edge is at ListHeight / 2 = 190, which is where Line starts counting down.
        panel.baseClipRegion = new Vector4(0, 0, Width, ListHeight);
        panel.clipSoftness = new Vector2(0, 8);
        var scroll = listObject.AddComponent<UIScrollView>();
        scroll.movement = ScrollMovement.Vertical;
        var lines = new List<UIChatLabel>();
        // Line runs before Add does, so the list it measures holds just the lines above the new
        // one.
        foreach (var text in Opening) lines.Add(Line(listObject, text, lines));

        var field = Child(root, "Chat field", new Vector3(-Width / 2f, -180, 0));
        var box = field.AddComponent<UITexture>();
        box.texture = Texture.white;
        box.color = new Color(0.18f, 0.19f, 0.27f);
        box.pivot = Pivot.TopLeft;
        // 2 * 26 + 8 = 60 units high: room for two rows with the label's 4 unit offset at the top
        // and as much at the bottom.
        box.SetDimensions(Width, 2 * LineHeight + 8);
        box.depth = 1;
        box.AddCollider();
        var fieldLabel = ChatLabel(field, new Vector3(6, -4, 0), "Say something to the wall…");
        fieldLabel.color = new Color(0.55f, 0.56f, 0.65f);
        var input = field.AddComponent<UIChatInput>();
        input.label = fieldLabel;
        input.characterLimit = 120;
        input.activeTextColor = new Color(0.95f, 0.93f, 0.88f);
        input.selectionColor = new Color(0.45f, 0.6f, 1f, 0.45f);
        input.onSubmit.Add(new EventDelegate(() =>
        {
            // An empty submit adds no line and leaves the scroll position alone.
            if (input.value.Length == 0) return;
            // Only the typed text is escaped, so the markup of the prefix still colours the name
            // while brackets typed by the player are not read as markup. The value must be read
            // here, before the next step clears it.
            lines.Add(Line(listObject, "[ffcc66]you:[-] " + TextMarkup.Escape(input.value), lines));
            input.value = "";
            scroll.ResetPosition();
        }));
        field.AddComponent<Draft>().input = input;
    }

    // The next chat line under the ones before it, as tall as its pictures make it.
    private static UIChatLabel Line(SceneObject list, string text, List<UIChatLabel> before)
    {
        // Starts 6 units under the top edge and goes down by the height of each earlier line plus
        // a gap of 6. The first line is at 190 - 6 = 184; if it is 26 high, the second is at 184 -
        // 32 = 152. Nothing moves the lines afterwards, so a line that changed its height later
        // would overlap or leave a gap.
        var top = ListHeight / 2f - 6 - before.Sum(l => l.totalHeight + 6);
        var label = ChatLabel(list, new Vector3(-Width / 2f + 8, top, 0), "");
        label.text = text;
        return label;
    }

    /// <summary>
    /// Serves both the list's lines and the field's text. The font size, width and depth are set on
    /// a child UILabel, which is complete before the UIChatLabel joins its parent; no reference
    /// between the two is set here.
    /// </summary>
    private static UIChatLabel ChatLabel(SceneObject parent, Vector3 position, string text)
    {
        var o = Child(parent, "Chat line", position);
        var sampler = Child(o, "Sampler", Vector3.Zero).AddComponent<UILabel>();
        sampler.pivot = Pivot.TopLeft;
        sampler.fontSize = 19;
        sampler.overflowMethod = Overflow.ClampContent;
        sampler.SetDimensions(Width - 16, LineHeight);
        sampler.depth = 5;
        sampler.text = "";
        var chat = o.AddComponent<UIChatLabel>();
        chat.text = text;
        return chat;
    }

    private static UIAtlas Emoticons() => UIAtlas.Pack("emoticons", [
        ("smile", Face(new Color(1f, 0.82f, 0.3f), mouthUp: true), (0, 0, 0, 0)),
        ("laugh", Face(new Color(1f, 0.7f, 0.25f), mouthUp: true, open: true), (0, 0, 0, 0)),
        ("heart", Texture.Paint(24, 24, (x, y) =>
        {
            // Maps the pixels to about -1.05 to 1.05 around the centre, with v turned over because
            // y runs down the picture. The heart is where the curve below is negative: at the
            // centre it gives about -0.6 cubed, so inside, and at a corner about 2.7, so clear.
            float u = (x - 11.5f) / 11f, v = (11.5f - y) / 11f;
            var inside = MathF.Pow(u * u + v * v - 0.6f, 3) - u * u * v * v * v < 0;
            return inside ? new Color(0.9f, 0.25f, 0.35f) : Color.clear;
        }), (0, 0, 0, 0)),
        ("sword", Texture.Paint(24, 24, (x, y) =>
        {
            // The blade is the diagonal where x + y is 22 to 24, running from the top right corner
            // down to row 17.
            var onBlade = Math.Abs(x - (23 - y)) <= 1 && y < 18;
            var onGuard = Math.Abs(x + y - 36) <= 1 && x > 2 && x < 12 && y > 14;
            return onBlade ? new Color(0.85f, 0.88f, 0.95f) : onGuard ? new Color(0.7f, 0.5f, 0.25f) : Color.clear;
        }), (0, 0, 0, 0)),
    ], padding: 2);

    private static Texture Face(Color skin, bool mouthUp, bool open = false) => Texture.Paint(24, 24, (x, y) =>
    {
        var c = new Vector2(x + 0.5f, y + 0.5f) - new Vector2(12, 12);
        if (c.Length() > 11) return Color.clear;
        // Taking the absolute x mirrors the face, so one test at (4, -3) draws both eyes.
        var eye = Vector2.Distance(new Vector2(Math.Abs(c.X), c.Y), new Vector2(4, -3)) < 1.8f;
        // Distance below the mouth's curve, with y running down. With mouthUp the curve is at 3 in
        // the middle and at 3 - 0.12 * 25 = 0 five pixels out, so the ends are higher and the face
        // smiles.
        var mouthCurve = c.Y - 3 - (mouthUp ? -0.12f : 0.12f) * c.X * c.X;
        var mouth = Math.Abs(c.X) < 6 && (open ? mouthCurve is > -1.5f and < 2f : Math.Abs(mouthCurve) < 1f);
        return eye || mouth ? new Color(0.25f, 0.15f, 0.1f) : skin;
    });

    /// <summary>Puts a draft in the field and selects part of it a few frames in, as a player would.</summary>
    private sealed class Draft : Behaviour
    {
        public UIChatInput? input;
        private int _frames;

        protected override void Update()
        {
            // The null test comes first, so frames are counted only once Build has set the input;
            // the draft goes in on the third.
            if (input is null || ++_frames != 3) return;
            input.value = "dawn comes soon (smile) keep the torches lit";
            input.isSelected = true;
        }

        protected override void LateUpdate()
        {
            // Update has already counted this frame, so this runs two frames after the draft was
            // set, when there is text to select.
            if (input is null || _frames != 5) return;
            // Position 5 is just after "dawn "; the range runs on past the emoticon, so the
            // highlight crosses a picture as well as letters.
            input.selectionStart = 5;
            input.selectionEnd = 27;
            enabled = false;
        }
    }
}
