using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Engine.Scenes;
using Rampart.Shell.script_host;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Widgets;

namespace Rampart.App.Scenes;

/// <summary>
/// The game scene: a quiet backdrop and the launcher that boots the demo game's Lua plugin from the downloaded
/// script bundles. The startup screen stays over it until the scripts report that the game is up.
/// </summary>
internal static class GameScene
{
    public const string Name = "Game";
    public const string DemoPlugin = "demo";

    public static void Build(Scene scene)
    {
        var root = new SceneObject("GameRoot");
        root.AddComponent<UIRoot>();
        var backdrop = new SceneObject("Backdrop");
        backdrop.transform.SetParent(root.transform, worldPositionStays: false);
        var texture = backdrop.AddComponent<UITexture>();
        texture.texture = Texture.white;
        texture.color = new Color(0.05f, 0.04f, 0.08f);
        texture.SetDimensions(1280, 720);
        texture.depth = -200;
        var note = new SceneObject("Note");
        note.transform.SetParent(root.transform, worldPositionStays: false);
        note.transform.localPosition = new Vector3(0, 0, 0);
        var label = note.AddComponent<UILabel>();
        label.fontSize = 24;
        label.text = LuaManager.readsPluginFolder
            ? "The game is up: the demo plugin runs from the scripts folder."
            : "The game is up: the demo plugin runs from the downloaded script bundles.";
        label.depth = -199;

        var launcher = new SceneObject("LuaLauncher").AddComponent<LuaLauncher>();
        launcher.pluginNames = [DemoPlugin];
    }
}
