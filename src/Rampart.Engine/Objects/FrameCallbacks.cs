using System.Collections.Concurrent;
using System.Reflection;

namespace Rampart.Engine.Objects;

/// <summary>
/// Which per-frame callbacks a behaviour type overrides, found once per type so that the frame loop only
/// visits behaviours that have something to do.
/// </summary>
internal sealed class FrameCallbacks
{
    private static readonly ConcurrentDictionary<Type, FrameCallbacks> Cache = new();

    public bool hasUpdate { get; private init; }
    public bool hasLateUpdate { get; private init; }

    public static FrameCallbacks Of(Type type) => Cache.GetOrAdd(type, static t => new FrameCallbacks
    {
        hasUpdate = Overrides(t, "Update"),
        hasLateUpdate = Overrides(t, "LateUpdate"),
    });

    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return info is not null && info.GetBaseDefinition().DeclaringType != info.DeclaringType;
    }
}
