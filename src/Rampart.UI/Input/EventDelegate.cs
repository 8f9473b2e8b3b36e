using System.Reflection;
using Rampart.Engine.Logging;
using Rampart.Engine.Objects;

namespace Rampart.UI.Input;

/// <summary>
/// One entry of an event list: a callback, or a method of a component found by name (so that scene templates
/// can name it). Lists run every valid entry in order; one-shot entries remove themselves after running.
/// </summary>
public sealed class EventDelegate
{
    private readonly Action? _callback;
    private readonly Component? _target;
    private readonly MethodInfo? _method;

    public EventDelegate(Action callback) => _callback = callback ?? throw new ArgumentNullException(nameof(callback));

    /// <summary>An entry calling a method without parameters on <paramref name="target"/>; the method is looked up once.</summary>
    public EventDelegate(Component target, string methodName)
    {
        _target = target ?? throw new ArgumentNullException(nameof(target));
        this.methodName = methodName;
        _method = target.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
    }

    public string? methodName { get; }

    public Component? target => _target;

    /// <summary>Removed from its list after it ran once.</summary>
    public bool oneShot { get; set; }

    /// <summary>True while there is something to call: a callback, or a live component with the named method.</summary>
    public bool isValid => _callback is not null || (_method is not null && _target is { isDestroyed: false });

    /// <summary>Runs the entry; false when it is not valid.</summary>
    public bool Execute()
    {
        if (!isValid) return false;
        if (_callback is not null) _callback();
        else _method!.Invoke(_target, null);
        return true;
    }

    /// <summary>
    /// Runs every valid entry of the list in order. An entry that throws is logged and the rest still run; an
    /// entry that a handler took out of the list before its turn does not run, one added runs next time.
    /// </summary>
    public static void Execute(List<EventDelegate>? list)
    {
        if (list is null) return;
        foreach (var entry in list.ToArray())
        {
            if (!list.Contains(entry)) continue;
            try
            {
                entry.Execute();
            }
            catch (Exception ex)
            {
                ConsoleLog.Exception(ex is TargetInvocationException { InnerException: { } inner } ? inner : ex, "event handler");
            }
            if (entry.oneShot) list.Remove(entry);
        }
    }

    /// <summary>True when the list holds at least one valid entry.</summary>
    public static bool IsValid(List<EventDelegate>? list) => list is not null && list.Any(e => e.isValid);

    /// <summary>Adds a callback unless the list already holds it; returns its entry.</summary>
    public static EventDelegate Add(List<EventDelegate> list, Action callback, bool oneShot = false)
    {
        var existing = list.FirstOrDefault(e => e._callback == callback);
        if (existing is not null) return existing;
        var entry = new EventDelegate(callback) { oneShot = oneShot };
        list.Add(entry);
        return entry;
    }

    /// <summary>Makes the callback the list's only entry.</summary>
    public static EventDelegate Set(List<EventDelegate> list, Action callback)
    {
        list.Clear();
        return Add(list, callback);
    }

    /// <summary>Removes the callback's entry; false when the list did not hold it.</summary>
    public static bool Remove(List<EventDelegate> list, Action callback) => list.RemoveAll(e => e._callback == callback) > 0;

    /// <summary>
    /// Removes an entry that <see cref="Add"/> or <see cref="Set"/> returned; false when the list did not hold it.
    /// Scripts remove their callbacks this way: each time a script function is handed over it is a new callback.
    /// </summary>
    public static bool Remove(List<EventDelegate> list, EventDelegate entry) => list.Remove(entry);
}
