/*
 * Plays the Android side for the bridges under test. Each field read or method call is recorded
 * first and then answered from a table keyed by class and member name. On the activity, three
 * methods are handled apart from the table: UI-thread work is stored, and the two listeners are
 * kept for tests to invoke. One lock guards the lists and the table, but answers and runnables are
 * invoked outside it, so they may call back into the host.
 */
using System.Globalization;
using Rampart.Shell.platform;
using Rampart.Shell.platform.host;

namespace Rampart.Shell.Tests.platform;

/// <summary>
/// A host bridge that records every call, as "Class.method(arguments)" with the class's last name segment and each
/// argument by kind (texts quoted, doubles with a "d"), answers what it is told to, and keeps UI-thread runnables
/// until the test runs them.
/// </summary>
public sealed class RecordingHost : HostBridge
{
    private readonly Lock _gate = new();
    private readonly List<string> _calls = [];
    /// <summary>
    /// Keys hold the full class name, although the record shows only its last segment. A later
    /// answer for the same key replaces the earlier one.
    /// </summary>
    private readonly Dictionary<(string, string), Func<object?[], object?>> _answers = [];
    private readonly List<HostRunnable> _uiThreadWork = [];

    public HostObject activity { get; } = new(AndroidSystem.ActivityClassName, "activity");

    /// <summary>
    /// Full class names for which HasClass answers false.
    /// </summary>
    public HashSet<string> missingClasses { get; } = [];

    public HostProxy? activityResultListener { get; private set; }
    public HostProxy? newIntentListener { get; private set; }

    public string[] calls
    {
        // Hands out a copy, so an array already read does not change when further calls arrive.
        get { lock (_gate) return [.. _calls]; }
    }

    public void ClearCalls()
    {
        lock (_gate) _calls.Clear();
    }

    /// <summary>What a static call, a static field or a call on an object of that class answers.</summary>
    public void Answer(string className, string member, object? value) => Answer(className, member, _ => value);

    /// <summary>
    /// The function receives the arguments of the call, an empty array for a static field, and may
    /// throw to play a host failure.
    /// </summary>
    public void Answer(string className, string member, Func<object?[], object?> answer)
    {
        lock (_gate) _answers[(className, member)] = answer;
    }

    /// <summary>A host answer to a kept object, as the host would post it from its own thread.</summary>
    public static void Send(string objectName, string methodName, string text) => HostLayer.PostMessage(objectName, methodName, text);

    public void RunUiThreadWork()
    {
        HostRunnable[] work;
        lock (_gate)
        {
            // Copied and cleared before running, so work posted by a runnable waits for the next
            // call of this method. The runnables run on the caller's thread.
            work = [.. _uiThreadWork];
            _uiThreadWork.Clear();
        }
        foreach (var runnable in work) runnable.Invoke("run", []);
    }

    public bool HasClass(string className) => !missingClasses.Contains(className);

    public object? GetStatic(string className, string fieldName)
    {
        Record($"{Short(className)}.{fieldName}");
        // Comes before the table, so an answer registered for this field has no effect.
        if (className == AndroidSystem.ActivityClassName && fieldName == "currentActivity") return activity;
        return Answered(className, fieldName, []);
    }

    public object? CallStatic(string className, string methodName, object?[] args)
    {
        Record($"{Short(className)}.{methodName}({Format(args)})");
        return Answered(className, methodName, args);
    }

    public object? Call(HostObject target, string methodName, object?[] args)
    {
        Record($"{target.description}.{methodName}({Format(args)})");
        if (target == activity)
        {
            switch (methodName)
            {
                case "runOnUiThread":
                    // Only stored, which lets a test look at the state between posting the work
                    // and running it.
                    lock (_gate) _uiThreadWork.Add((HostRunnable)args[0]!);
                    return null;
                case "setActivityResultListener":
                    activityResultListener = (HostProxy)args[0]!;
                    return null;
                case "setNewIntentListener":
                    newIntentListener = (HostProxy)args[0]!;
                    return null;
            }
        }
        return Answered(target.className, methodName, args);
    }

    private object? Answered(string className, string member, object?[] args)
    {
        Func<object?[], object?>? answer;
        lock (_gate) _answers.TryGetValue((className, member), out answer);
        // A member without a registered answer gives null.
        return answer?.Invoke(args);
    }

    private void Record(string call)
    {
        lock (_gate) _calls.Add(call);
    }

    /// <summary>
    /// "a.b.C" becomes "C". Without a dot LastIndexOf gives -1, so the slice starts at 0 and keeps
    /// the whole name.
    /// </summary>
    private static string Short(string className) => className[(className.LastIndexOf('.') + 1)..];

    /// <summary>
    /// The number 1.5 is written "1.5d" under any system culture. A proxy is shown by the part of
    /// its interface name after '$', or by the whole name if it has none.
    /// </summary>
    private static string Format(object?[] args) => string.Join(", ", args.Select(a => a switch
    {
        null => "null",
        string s => $"\"{s}\"",
        double d => d.ToString(CultureInfo.InvariantCulture) + "d",
        int i => i.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        HostObject o => o.description,
        HostProxy p => p.interfaceName[(p.interfaceName.LastIndexOf('$') + 1)..],
        _ => a.ToString(),
    }));
}
