using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Engine.Scenes;
using Rampart.Shell.script_host;
using Rampart.UI.Sprites;
using Rampart.UI.Widgets;

namespace Rampart.App.Scenes;

/// <summary>
/// The game scene: a night backdrop and the launcher that boots the game's Lua plugin ("Dusk Rampart",
/// content/bundles/LuaPlugins/game) from the downloaded script bundles. The startup screen stays over it until
/// the scripts report that the game is up; everything else on screen is the plugin's.
/// </summary>
internal static class GameScene
{
    public const string Name = "Game";
    public const string GamePlugin = "game";

    public static void Build(Scene scene)
    {
        var root = new SceneObject("GameRoot");
        // Under everything the game draws (its own screens' roots and skeletons).
        root.AddComponent<UIRoot>().drawOrder = -1000;
        var backdrop = new SceneObject("Backdrop");
        backdrop.transform.SetParent(root.transform, worldPositionStays: false);
        var texture = backdrop.AddComponent<UITexture>();
        texture.texture = Texture.white;
        texture.color = new Color(0.05f, 0.04f, 0.08f);
        texture.SetDimensions(4096, 4096);
        texture.depth = -200;

        var launcher = new SceneObject("LuaLauncher").AddComponent<LuaLauncher>();
        launcher.pluginNames = [GamePlugin];
    }
}
