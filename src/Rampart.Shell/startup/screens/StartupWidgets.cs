/*
 * Creates the startup screen's widgets with their common settings, so that StartupScreen states
 * only places, sizes, texts and colours. Child makes the object under its parent; Label and Sprite
 * add a widget to it, and Localized, Card, Button and Backdrop build on those two. Nothing is kept
 * here: the caller holds what is returned. Default depths stack a panel's content as dim layer -1,
 * card 0, button 5, button caption 6, label 10.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Shell.assets;
using Rampart.Shell.startup.texts;
using Rampart.UI.Input;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Widgets;

namespace Rampart.Shell.startup.screens;

/// <summary>The few widget recipes the startup screen is made of: objects, labels, sprites, buttons and cards.</summary>
internal static class StartupWidgets
{
    public const string ClickSound = "ui_click";

    public static readonly Color Parchment = new(0.96f, 0.9f, 0.78f);
    public static readonly Color Muted = new(0.72f, 0.66f, 0.6f);
    /// <summary>
    /// The same values as the gold in StartupArt, so headings match the card borders; change both
    /// together.
    /// </summary>
    public static readonly Color Gold = new(0.93f, 0.74f, 0.38f);
    /// <summary>
    /// Ember marks the main choice of a group, such as Accept, Enter or Confirm; Slate is for the
    /// other buttons.
    /// </summary>
    public static readonly Color Ember = new(0.78f, 0.36f, 0.16f);
    public static readonly Color Slate = new(0.24f, 0.2f, 0.3f);

    /// <summary>
    /// The parent is set before the position, so x and y count from the parent and not from the
    /// scene's origin.
    /// </summary>
    public static SceneObject Child(SceneObject parent, string name, float x = 0, float y = 0)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, worldPositionStays: false);
        o.transform.localPosition = new Vector3(x, y, 0);
        return o;
    }

    public static UILabel Label(SceneObject parent, string name, float x, float y, string text, int size, Color color, Pivot pivot = Pivot.Center, int depth = 10)
    {
        var label = Child(parent, name, x, y).AddComponent<UILabel>();
        label.pivot = pivot;
        label.fontSize = size;
        label.color = color;
        label.text = text;
        label.depth = depth;
        return label;
    }

    /// <summary>A label that shows the localised text of <paramref name="textId"/> once it is first shown.</summary>
    public static UILabel Localized(SceneObject parent, string name, float x, float y, string textId, int size, Color color, Pivot pivot = Pivot.Center, int depth = 10)
    {
        var label = Label(parent, name, x, y, "", size, color, pivot, depth);
        // The text comes from the table that BaseLocalizeTextLoader fills, so the loader has to
        // run before this component looks its id up.
        label.sceneObject.AddComponent<LocalizeLabel>().id = textId;
        return label;
    }

    /// <summary>
    /// The name is the object's, while sprite is the picture's key in the atlas, one of
    /// StartupArt's constants. Without a colour the widget keeps its default tint.
    /// </summary>
    public static UISprite Sprite(SceneObject parent, UIAtlas atlas, string name, string sprite, float x, float y, int width, int height, int depth, Color? color = null)
    {
        var s = Child(parent, name, x, y).AddComponent<UISprite>();
        s.atlas = atlas;
        s.spriteName = sprite;
        s.SetDimensions(width, height);
        s.depth = depth;
        if (color is { } c) s.color = c;
        return s;
    }

    /// <summary>
    /// Slicing keeps the picture's 18 px borders unstretched: a card of 800x330 stretches only the
    /// 764x294 in the middle.
    /// </summary>
    public static UISprite Card(SceneObject parent, UIAtlas atlas, string name, float x, float y, int width, int height, int depth = 0)
    {
        var card = Sprite(parent, atlas, name, StartupArt.Card, x, y, width, height, depth);
        card.type = SpriteType.Sliced;
        return card;
    }

    /// <summary>A sliced button with its caption on the child "Text"; <paramref name="textId"/> null leaves the caption to code.</summary>
    public static UIButton Button(SceneObject parent, UIAtlas atlas, string name, float x, float y, int width, int height, Color color, string? textId, int depth = 5, Action? onClick = null)
    {
        var sprite = Sprite(parent, atlas, name, StartupArt.Button, x, y, width, height, depth, color);
        sprite.type = SpriteType.Sliced;
        sprite.AddCollider();
        var button = sprite.sceneObject.AddComponent<UIButton>();
        // Both shades derive from the button's colour: Ember's red of 0.78 becomes 0.835 under the
        // pointer and 0.546 when pressed.
        button.hover = Color.Lerp(color, Color.white, 0.25f);
        button.pressed = Color.Lerp(color, Color.black, 0.3f);
        // The child must be called "Text": StartupScreen and VersionUpdaterDialog look captions up
        // by that name.
        var caption = textId is null
            ? Label(sprite.sceneObject, "Text", 0, 0, "", 22, Color.white, depth: depth + 1)
            : Localized(sprite.sceneObject, "Text", 0, 0, textId, 22, Color.white, depth: depth + 1);
        caption.overflowMethod = Overflow.ShrinkContent;
        // Leaves 10 px at each side and 4 px above and below, so a 240x52 button has 220x44 for
        // its caption, and longer texts shrink to fit.
        caption.SetDimensions(width - 20, height - 8);
        // The sound is added first, ahead of the caller's action and of handlers added later.
        button.onClick.Add(new EventDelegate(() => AudioManager.Play(ClickSound)));
        if (onClick is not null) button.onClick.Add(new EventDelegate(onClick));
        return button;
    }

    /// <summary>A full-screen dim layer that also takes the clicks meant for what lies behind a panel.</summary>
    public static void Backdrop(SceneObject parent, UIAtlas atlas, float alpha)
    {
        var dim = Sprite(parent, atlas, "Backdrop", StartupArt.Bar, 0, 0, 4000, 4000, -1, Color.black.WithAlpha(alpha));
        dim.AddCollider();
    }

    /// <summary>
    /// A view nested in a panel takes its owner's depth plus one, as 21 over 20 and 31 over 30.
    /// </summary>
    public static UIPanel Panel(SceneObject o, int depth)
    {
        var panel = o.AddComponent<UIPanel>();
        panel.depth = depth;
        return panel;
    }
}
