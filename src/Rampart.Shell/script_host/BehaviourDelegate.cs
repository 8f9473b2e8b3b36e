using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Physics;
using Rampart.Engine.Platform;
using Rampart.Lua;
using Rampart.Shell.ui;
using Physics = Rampart.Engine.Physics.Physics;

namespace Rampart.Shell.script_host;

/// <summary>
/// The one persistent component that calls script callbacks every frame, on the back key and on app pause and
/// resume. Callbacks are kept by key; a key whose callback is none stays in place and is skipped.
/// </summary>
public sealed class BehaviourDelegate : DontDestroyObject
{
    /// <summary>The layer of the tutorial overlay, under which the back key is ignored.</summary>
    public const int TutorialLayer = 8;

    private static BehaviourDelegate? _instance;

    public readonly OrderedDictionary<string, Action?> updateActionDict = new(StringComparer.Ordinal);
    public Action? backClickAction;
    public string backClickActionKey = "";
    public readonly OrderedDictionary<string, Action<bool>?> onPauseActionDict = new(StringComparer.Ordinal);

    /// <summary>The delegate; a fresh object "BehaviourDelegate" when there is none or its object was destroyed.</summary>
    public static BehaviourDelegate INSTANCE
    {
        get
        {
            if (_instance is { isAlive: true }) return _instance;
            _instance = new SceneObject(nameof(BehaviourDelegate)).AddComponent<BehaviourDelegate>();
            return _instance;
        }
    }

    public static void SetUpdate(string key, Action? updateAction) => INSTANCE.updateActionDict[key] = updateAction;

    public static void SetBackClickAction(string key, Action? backClickAction)
    {
        var instance = INSTANCE;
        instance.backClickAction = backClickAction;
        instance.backClickActionKey = key;
    }

    /// <summary>Clears the back-key callback, but only for the key that set it.</summary>
    public static void RemoveBackClickAction(string key)
    {
        var instance = INSTANCE;
        if (!string.Equals(key, instance.backClickActionKey, StringComparison.Ordinal)) return;
        instance.backClickAction = null;
        instance.backClickActionKey = "";
    }

    public static void SetOnPause(string key, Action<bool>? onPause) => INSTANCE.onPauseActionDict[key] = onPause;

    /// <summary>Whether the main camera sees a collider on the tutorial layer at the bottom-left corner of the screen.</summary>
    public static bool isLayerTutorial()
    {
        if (Camera.main is not { } camera) return false;
        // Screen points have their origin at the top-left, so the bottom-left corner is (0, height).
        var ray = camera.ScreenPointToRay(new Vector2(0, Screen.height));
        return Physics.Raycast(ray, out var hit) && hit.collider.sceneObject.layer == TutorialLayer;
    }

    protected override void Update()
    {
        // Callbacks set during the pass take effect from the next frame.
        foreach (var (key, action) in updateActionDict.ToArray())
        {
            if (action is null) continue;
            var ok = Call(action, "per-frame callback '" + key + "'", out var gone);
            if (gone) Forget(updateActionDict, key, action);
            if (!ok) return;
        }
        if (Input.GetKeyDown(KeyCode.Escape) && !isLayerTutorial() && backClickAction is { } back)
        {
            Call(back, "back-key callback '" + backClickActionKey + "'", out var gone);
            if (gone && backClickAction == back)
            {
                backClickAction = null;
                backClickActionKey = "";
            }
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        foreach (var (key, action) in onPauseActionDict.ToArray())
        {
            if (action is null) continue;
            var ok = Call(() => action(paused), "pause callback '" + key + "'", out var gone);
            if (gone) Forget(onPauseActionDict, key, action);
            if (!ok) return;
        }
    }

    /// <summary>
    /// Runs one callback; a failure is logged and ends the pass it belongs to. A script callback whose Lua state
    /// was closed (replaced by a later setup) can never run again: it is <paramref name="gone"/>, not a failure.
    /// </summary>
    private static bool Call(Action action, string what, out bool gone)
    {
        gone = false;
        try
        {
            action();
            return true;
        }
        catch (ObjectDisposedException ex) when (ex.ObjectName == typeof(LuaServer).FullName)
        {
            gone = true;
            return true;
        }
        catch (Exception ex)
        {
            LuaErrorLog.Report(ex, what);
            return false;
        }
    }

    /// <summary>Removes the entry of a gone callback, unless a callback set since has taken its key.</summary>
    private static void Forget<T>(OrderedDictionary<string, T?> map, string key, T callback) where T : Delegate
    {
        if (map.TryGetValue(key, out var current) && current == callback) map.Remove(key);
    }
}
