using Rampart.Engine.Objects;
using Rampart.Lua;
using Rampart.Shell.script_host;
using Rampart.UI.Text;

namespace Rampart.Shell.startup.texts;

/// <summary>
/// The process-wide table of localised texts, and a component that keeps the label on its object showing the
/// text of its <see cref="id"/>.
/// </summary>
public sealed class LocalizeLabel : Behaviour
{
    private const string MissingPrefix = "text_";

    private static Dictionary<string, string> mDict = new(StringComparer.Ordinal);
    private static readonly List<LocalizeLabel> mLabelList = [];

    /// <summary>Text id shown by this label.</summary>
    public string id = "";

    /// <summary>When set, the label refreshes its text the next time it is enabled.</summary>
    public bool needUpdate = true;

    private UILabel? mLabel;

    // A label is live from its creation, whatever its object's activity: one on an object that never became
    // active gets no Awake or OnDestroy, so destroyed labels are also dropped whenever the list is read.
    public LocalizeLabel() => mLabelList.Add(this);

    // ---- the table --------------------------------------------------------------------------------

    /// <summary>The text of <paramref name="key"/>, or "text_" followed by the id when the table has none.</summary>
    public static string GetText(string key) => mDict.TryGetValue(key ?? "", out var text) ? text : MissingPrefix + key;

    /// <summary>Stores one text, replacing any text under that id.</summary>
    public static void SetText(string key, string value) => mDict[key] = value;

    /// <summary>Stores every pair; texts under ids not among them stay.</summary>
    public static void SetTextDict(IEnumerable<KeyValuePair<string, string>> table)
    {
        foreach (var (key, value) in table) mDict[key] = value;
    }

    /// <summary>Stores every pair of a script's table, key and value in their string forms; texts under other ids stay.</summary>
    public static void SetTextDict(LuaTable table) => SetTextDict(ScriptTables.StringPairs(table));

    /// <summary>Makes <paramref name="dict"/> the table itself; the previous texts are dropped.</summary>
    public static void SetTextDictBase(Dictionary<string, string> dict) => mDict = dict ?? throw new ArgumentNullException(nameof(dict));

    /// <summary>Makes a script's table the texts (keys and values in their string forms); the previous texts are dropped.</summary>
    public static void SetTextDictBase(LuaTable table)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        // Keys 1 and "1" read the same: the later one wins, as in SetTextDict.
        foreach (var (key, value) in ScriptTables.StringPairs(table)) texts[key] = value;
        mDict = texts;
    }

    /// <summary>Drops the table, as a fresh process has none.</summary>
    internal static void Reset() => mDict = new(StringComparer.Ordinal);

    // ---- the live labels --------------------------------------------------------------------------

    /// <summary>The live labels, in the order they were created.</summary>
    public static LocalizeLabel[] FindAll() => LiveLabels().ToArray();

    /// <summary>Shows the current text on every live label now.</summary>
    public static void LocalizeAll() => Localize(LiveLabels().ToArray());

    /// <summary>Makes every live label refresh when it is next enabled.</summary>
    public static void SetUpdateAll() => SetUpdate(LiveLabels());

    /// <summary>The labels on <paramref name="root"/> and everything under it, inactive ones included.</summary>
    public static LocalizeLabel[] FindFromRoot(SceneObject root) => root.GetComponentsInChildren<LocalizeLabel>(includeInactive: true);

    public static void LocalizeFromRoot(SceneObject root) => Localize(FindFromRoot(root));

    public static void SetUpdateFromRoot(SceneObject root) => SetUpdate(FindFromRoot(root));

    private static List<LocalizeLabel> LiveLabels()
    {
        mLabelList.RemoveAll(label => label.isDestroyed);
        return mLabelList;
    }

    private static void Localize(IEnumerable<LocalizeLabel> labels)
    {
        foreach (var label in labels) label.ResetText();
    }

    private static void SetUpdate(IEnumerable<LocalizeLabel> labels)
    {
        foreach (var label in labels) label.needUpdate = true;
    }

    // ---- one label --------------------------------------------------------------------------------

    /// <summary>The label on the same object, looked up until one is found.</summary>
    public UILabel? label => mLabel ??= GetComponent<UILabel>();

    /// <summary>The label's text; empty, and not settable, when the object has no label.</summary>
    public string text
    {
        get => label?.text ?? "";
        set
        {
            if (label is { } l) l.text = value;
        }
    }

    /// <summary>Shows the table's text for <see cref="id"/>, or the bare id when the table has none.</summary>
    public void ResetText() => text = mDict.TryGetValue(id ?? "", out var localized) ? localized : id ?? "";

    protected override void OnEnable()
    {
        if (!needUpdate) return;
        needUpdate = false;
        ResetText();
    }

    protected override void OnDestroy() => mLabelList.Remove(this);
}
