using Rampart.Engine;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;

namespace NetEngine;

/// <summary>
/// Shows one text on screen with a "Clear" button that removes the logger. The text and layout live here; the
/// drawing is done by the UI toolkit's immediate-mode pass, which calls <see cref="clearButtonRect"/>,
/// <see cref="labelRect"/> and <see cref="Clear"/>.
/// </summary>
public sealed class GUILogger : Behaviour
{
    public static GUILogger? INSTANCE;

    public const string ClearLabel = "Clear";

    public string text = "";

    /// <summary>Shows <paramref name="text"/> (replacing the previous one), creating the logger when none lives.</summary>
    public static void Log(string text)
    {
        if (INSTANCE is not { isAlive: true }) INSTANCE = new SceneObject(nameof(GUILogger)).AddComponent<GUILogger>();
        INSTANCE.text = text + "\n";
    }

    /// <summary>What pressing "Clear" does: the logger's object goes.</summary>
    public void Clear() => SceneObject.Destroy(sceneObject);

    public static Rect clearButtonRect(int screenWidth, int screenHeight) => new(10, 10, screenWidth / 15, screenHeight / 15);

    public static Rect labelRect(int screenWidth, int screenHeight) => new(10, screenHeight / 15 + 20, screenWidth - 20, screenHeight);

    /// <summary>The button and label rectangles for the engine's current window.</summary>
    public (Rect button, Rect label) layout()
    {
        var window = EngineHost.RequireCurrent().backend.window;
        return (clearButtonRect(window.width, window.height), labelRect(window.width, window.height));
    }

    protected override void OnDestroy()
    {
        if (INSTANCE == this) INSTANCE = null;
    }
}
