using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Shell.startup.texts;
using Rampart.Shell.ui;
using Rampart.UI.Input;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Tweens;
using Rampart.UI.Widgets;

namespace Rampart.Shell.startup.routes;

/// <summary>
/// Builds the route chooser panel from an atlas that holds the quality sprites and the sprites named here. The
/// panel is built hidden; <see cref="LoginNATDialog.Show"/> brings it up.
/// </summary>
public static class RouteChooserPanel
{
    public const string FrameSprite = "spr_nat_frame";
    public const string RowSprite = "spr_nat_row";
    public const string ButtonSprite = "spr_nat_button";
    public const string MarkerSprite = "spr_nat_on";
    public const string BackdropSprite = "spr_nat_backdrop";

    private const string OkTextId = "base_confirm";
    private const int PanelDepth = 10;
    private const float FadeSeconds = 0.3f;
    private const int RowWidth = 520, RowHeight = 52, RowPitch = 58;
    private const int OkHeight = 56, FrameMargin = 24;
    private const float FirstRowY = 262f;

    /// <summary>
    /// Builds the panel under <paramref name="parent"/> (a transform under the UI root) with one row per route. The
    /// panel's depth puts it over the startup screen's own panels.
    /// </summary>
    public static LoginNATDialog Build(Transform parent, UIAtlas atlas)
    {
        var routes = NATUtil.specUrlName.Length;
        var root = Child(parent, "RouteChooser", Vector3.Zero);
        // Inactive while it is built: its components wake on the first Show, with every field set.
        root.SetActive(false);
        var panel = root.AddComponent<UIPanel>();
        panel.depth = PanelDepth;
        var tween = root.AddComponent<TweenAlpha>();
        tween.from = 0f;
        tween.to = 1f;
        tween.duration = FadeSeconds;
        tween.enabled = false;

        // The backdrop takes the clicks meant for what lies behind the chooser.
        Sprite(root.transform, "Backdrop", atlas, BackdropSprite, Vector3.Zero, 4000, 4000, 0).AddCollider();
        var okY = FirstRowY - routes * RowPitch - 12;
        var frameTop = FirstRowY + RowHeight / 2f + FrameMargin;
        var frameBottom = okY - OkHeight / 2f - FrameMargin;
        Sprite(root.transform, "Frame", atlas, FrameSprite, new Vector3(0, (frameTop + frameBottom) / 2, 0), RowWidth + 2 * FrameMargin, (int)(frameTop - frameBottom), 1)
            .type = SpriteType.Sliced;

        var rows = new SceneObject[routes];
        for (var i = 0; i < routes; i++) rows[i] = Row(root.transform, atlas, i, new Vector3(0, FirstRowY - i * RowPitch, 0));

        var ok = Sprite(root.transform, "BtnOK", atlas, ButtonSprite, new Vector3(0, okY, 0), 200, OkHeight, 2);
        ok.type = SpriteType.Sliced;
        ok.AddCollider();
        ok.sceneObject.AddComponent<UIButton>();
        ok.sceneObject.AddComponent<UISimpleButton>();
        // Looked up when the panel is first shown: the startup screen builds it before the base texts are loaded.
        Label(ok.transform, "Label", "", Vector3.Zero, Pivot.Center, 26, 3).sceneObject.AddComponent<LocalizeLabel>().id = OkTextId;

        var dialog = root.AddComponent<LoginNATDialog>();
        dialog.alphaTweener = tween;
        dialog.btnOKObj = ok.sceneObject;
        dialog.routeObjs = rows;
        return dialog;
    }

    private static SceneObject Row(Transform parent, UIAtlas atlas, int index, Vector3 position)
    {
        var row = Sprite(parent, "Route" + index, atlas, RowSprite, position, RowWidth, RowHeight, 2);
        row.type = SpriteType.Sliced;
        row.AddCollider();
        row.sceneObject.AddComponent<UIButton>();
        row.sceneObject.AddComponent<IntButton>();
        Sprite(row.transform, "On", atlas, MarkerSprite, new Vector3(-RowWidth / 2f + 30, 0, 0), 24, 24, 3);
        Label(row.transform, "Name", "", new Vector3(-RowWidth / 2f + 56, 0, 0), Pivot.Left, 24, 3);
        Sprite(row.transform, "Bg", atlas, LoginNATDialog.QualitySpritePrefix + "1", new Vector3(RowWidth / 2f - 50, 0, 0), 54, 36, 3);
        return row.sceneObject;
    }

    private static UISprite Sprite(Transform parent, string name, UIAtlas atlas, string spriteName, Vector3 position, int width, int height, int depth)
    {
        var sprite = Child(parent, name, position).AddComponent<UISprite>();
        sprite.atlas = atlas;
        sprite.spriteName = spriteName;
        sprite.SetDimensions(width, height);
        sprite.depth = depth;
        return sprite;
    }

    private static UILabel Label(Transform parent, string name, string text, Vector3 position, Pivot pivot, int fontSize, int depth)
    {
        var label = Child(parent, name, position).AddComponent<UILabel>();
        label.pivot = pivot;
        label.fontSize = fontSize;
        label.text = text;
        label.depth = depth;
        return label;
    }

    private static SceneObject Child(Transform parent, string name, Vector3 position)
    {
        var child = new SceneObject(name);
        child.transform.SetParent(parent, worldPositionStays: false);
        child.transform.localPosition = position;
        return child;
    }
}
