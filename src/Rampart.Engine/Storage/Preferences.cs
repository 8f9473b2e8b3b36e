namespace Rampart.Engine.Storage;

/// <summary>
/// The running engine's preferences (see <see cref="PreferenceStore"/>): string, integer and float values by
/// key, persistent across runs. Main thread only. The store is opened in the data folder on first use.
/// A typed getter returns its default for a missing key and for a key that holds another kind
/// (<c>GetInt</c> of a string is the default, not a parse).
/// </summary>
public static class Preferences
{
    private static PreferenceStore Store
    {
        get
        {
            var host = EngineHost.RequireCurrent();
            host.AssertMainThread("preferences");
            return host.GetService<PreferenceStore>()
                   ?? host.AddService(PreferenceStore.Open(Path.Combine(host.dataPath, PreferenceStore.FileName)));
        }
    }

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Commits this frame's writes now; otherwise they are committed at the end of the frame.</summary>
    public static void Save() => Store.Save();
}
