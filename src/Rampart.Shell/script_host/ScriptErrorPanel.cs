using System.Numerics;
using System.Text;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.UI.Input;
using Rampart.UI.Sprites;
using Rampart.UI.Text;
using Rampart.UI.Widgets;

namespace Rampart.Shell.script_host;

/// <summary>
/// The small panel of development builds that shows the script errors of the run over everything else: the
/// latest error with the top of its traceback, the earlier ones a line each, how many there were and which scripts
/// ran. Close hides it until an error not seen before; it survives scene changes.
/// </summary>
public sealed class ScriptErrorPanel : Behaviour
{
    public const string ObjectName = "ScriptErrorPanel";

    private const int Width = 720;
    private const int Height = 260;
    // Top right of the 1280x720 design, clear of the centre where a game's dialogs sit.
    private static readonly Vector3 Centre = new(255, 205, 0);
    private const int TracebackLines = 6;
    private const int EarlierShown = 3;
    // The latest error wraps over a few lines; the earlier ones and the traceback keep to one line each.
    private const int LineCharacters = 110;
    private const int LatestCharacters = 320;

    private static readonly Color Background = new(0.10f, 0.04f, 0.05f, 0.94f);
    private static readonly Color Accent = new(0.86f, 0.30f, 0.22f);

    private static ScriptErrorPanel? _instance;

    private UILabel _title = null!;
    private UILabel _body = null!;

    /// <summary>The close button, which dismisses the panel.</summary>
    internal UIButton closeButton { get; private set; } = null!;

    /// <summary>The panel while it exists (shown or dismissed), or none before the first error.</summary>
    public static ScriptErrorPanel? current => _instance is { isDestroyed: false } ? _instance : null;

    /// <summary>Whether the panel is on screen.</summary>
    public bool isShown => sceneObject.activeSelf;

    /// <summary>The heading: how many errors, and the scripts they came from.</summary>
    public string title => _title.text;

    /// <summary>The panel's text: the latest error and its traceback, then the earlier errors.</summary>
    public string body => _body.text;

    /// <summary>
    /// Brings the errors so far up to date on the panel, making it on first use; a dismissed panel comes back
    /// only when <paramref name="reappear"/> (an error not seen before).
    /// </summary>
    internal static void Show(bool reappear)
    {
        var panel = current ?? Create();
        panel.Refresh();
        if (reappear) panel.sceneObject.SetActive(true);
    }

    /// <summary>Hides the panel until an error not seen before comes.</summary>
    public void Dismiss() => sceneObject.SetActive(false);

    private static ScriptErrorPanel Create()
    {
        var root = new SceneObject(ObjectName);
        root.SetActive(false);
        SceneObject.KeepAcrossScenes(root);
        // Drawn after, and hit before, every screen of the game.
        root.AddComponent<UIRoot>().drawOrder = 10_000;
        root.AddComponent<UIPanel>().depth = 10_000;
        var camera = Child(root, "UI Camera", new Vector3(0, 0, -1000));
        camera.AddComponent<UICamera>();

        var box = Child(root, "Box", Centre);
        var background = Quad(box, "Background", Vector3.Zero, Width, Height, Background, 0);
        // Clicks on the panel stay on it.
        background.AddCollider();
        Quad(box, "Accent", new Vector3(-Width / 2f + 3, 0, 0), 6, Height, Accent, 1);

        var panel = root.AddComponent<ScriptErrorPanel>();
        panel._title = Text(box, "Title", new Vector3(-Width / 2f + 18, Height / 2f - 12, 0), Width - 130, 26, 18);
        panel._body = Text(box, "Body", new Vector3(-Width / 2f + 18, Height / 2f - 46, 0), Width - 36, Height - 58, 15);

        var close = Quad(box, "Close", new Vector3(Width / 2f - 52, Height / 2f - 24, 0), 84, 32, new Color(0.32f, 0.16f, 0.16f), 2);
        close.AddCollider();
        var button = close.sceneObject.AddComponent<UIButton>();
        button.hover = new Color(0.48f, 0.24f, 0.22f);
        button.pressed = new Color(0.22f, 0.10f, 0.10f);
        button.onClick.Add(new EventDelegate(panel.Dismiss));
        panel.closeButton = button;
        var caption = Text(close.sceneObject, "Text", Vector3.Zero, 80, 28, 16);
        caption.pivot = Pivot.Center;
        caption.text = "Close";
        _instance = panel;
        return panel;
    }

    private void Refresh()
    {
        var entries = ScriptErrors.entries;
        if (entries.Count == 0) return;
        var latest = entries[0];
        var total = ScriptErrors.total;
        _title.text = $"[ff8a6a][b]Script error[/b][-]  [c8b8b0]{(total == 1 ? "1 error" : $"{total} errors")} · {TextMarkup.Escape(latest.scripts)}[-]";

        var text = new StringBuilder();
        text.Append("[ffffff]").Append(TextMarkup.Escape(Cut(Shown(latest.summary), LatestCharacters))).Append("[-]");
        if (latest.count > 1) text.Append($"  [ff8a6a]×{latest.count}[-]");
        foreach (var line in latest.traceback.Split('\n').Where(l => l.Length > 0).Take(TracebackLines))
            text.Append("\n[a89890]").Append(TextMarkup.Escape(Cut(line.Replace('\t', ' ').TrimEnd()))).Append("[-]");
        var earlier = entries.Skip(1).Take(EarlierShown).ToArray();
        if (earlier.Length > 0) text.Append("\n[c8b8b0]Earlier:[-]");
        foreach (var entry in earlier)
        {
            text.Append("\n[d8c8c0]").Append(TextMarkup.Escape(Cut(Shown(entry.summary)))).Append("[-]");
            if (entry.count > 1) text.Append($" [ff8a6a]×{entry.count}[-]");
        }
        if (entries.Count > 1 + EarlierShown) text.Append($"\n[a89890]and {entries.Count - 1 - EarlierShown} more in the log[-]");
        _body.text = text.ToString();
    }

    // The heading says these are script errors; the lines start with what failed.
    private static string Shown(string summary) =>
        summary.StartsWith(LuaErrorLog.Prefix, StringComparison.Ordinal) ? summary[LuaErrorLog.Prefix.Length..] : summary;

    private static string Cut(string line, int longest = LineCharacters)
    {
        var first = line.Split('\n')[0];
        return first.Length <= longest ? first : first[..(longest - 1)] + "…";
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, worldPositionStays: false);
        o.transform.localPosition = position;
        return o;
    }

    private static UITexture Quad(SceneObject parent, string name, Vector3 position, int width, int height, Color color, int depth)
    {
        var quad = Child(parent, name, position).AddComponent<UITexture>();
        quad.texture = Texture.white;
        quad.color = color;
        quad.SetDimensions(width, height);
        quad.depth = depth;
        return quad;
    }

    private static UILabel Text(SceneObject parent, string name, Vector3 position, int width, int height, int size)
    {
        var label = Child(parent, name, position).AddComponent<UILabel>();
        label.pivot = Pivot.TopLeft;
        label.fontSize = size;
        label.overflowMethod = Overflow.ClampContent;
        label.SetDimensions(width, height);
        label.depth = 3;
        return label;
    }

    /// <summary>Lets go of the panel of an engine that has ended.</summary>
    internal static void Forget() => _instance = null;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
