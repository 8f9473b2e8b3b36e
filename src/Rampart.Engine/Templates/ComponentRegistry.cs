using System.Reflection;
using Rampart.Engine.Objects;

namespace Rampart.Engine.Templates;

/// <summary>
/// The component types templates may name. A type is found by its simple name ("UIButton") while that is unique
/// among the registered types, and always by its full name ("Rampart.UI.UIButton"). The engine's own components
/// are registered from the start.
/// </summary>
public static class ComponentRegistry
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> BySimpleName = new(StringComparer.Ordinal);

    static ComponentRegistry() => RegisterAssembly(typeof(ComponentRegistry).Assembly);

    /// <summary>Registers a concrete component type with a public parameterless constructor.</summary>
    public static void Register(Type type)
    {
        if (!IsInstantiableComponent(type))
            throw new ArgumentException($"{type.FullName} is not a concrete, non-generic component type with a public parameterless constructor", nameof(type));
        lock (Gate) Add(type);
    }

    /// <inheritdoc cref="Register(Type)"/>
    public static void Register<T>() where T : Component, new() => Register(typeof(T));

    /// <summary>Registers every concrete component type of <paramref name="assembly"/>; returns how many it found.</summary>
    public static int RegisterAssembly(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types.OfType<Type>().ToArray(); }
        var found = types.Where(IsInstantiableComponent).ToArray();
        lock (Gate)
            foreach (var type in found) Add(type);
        return found.Length;
    }

    /// <summary>The registered type of that simple or full name; null when none is registered by it.</summary>
    /// <exception cref="InvalidOperationException">The simple name belongs to several registered types.</exception>
    public static Type? Find(string typeName)
    {
        lock (Gate)
        {
            if (ByFullName.TryGetValue(typeName, out var exact)) return exact;
            if (!BySimpleName.TryGetValue(typeName, out var candidates)) return null;
            if (candidates.Count == 1) return candidates[0];
            throw new InvalidOperationException(
                $"component type name '{typeName}' is ambiguous: use one of {string.Join(", ", candidates.Select(c => c.FullName))}");
        }
    }

    /// <summary>The name templates store for a registered type: its simple name when unique, else its full name.</summary>
    /// <exception cref="InvalidOperationException">The type is not registered.</exception>
    public static string NameOf(Type type)
    {
        lock (Gate)
        {
            if (!ByFullName.TryGetValue(type.FullName ?? "", out var registered) || registered != type)
                throw new InvalidOperationException($"component type {type.FullName} is not registered with ComponentRegistry");
            return BySimpleName[type.Name].Count == 1 ? type.Name : type.FullName!;
        }
    }

    private static void Add(Type type)
    {
        var fullName = type.FullName!;
        if (ByFullName.TryGetValue(fullName, out var existing))
        {
            if (existing == type) return;
            throw new ArgumentException($"another component type named {fullName} is registered already (from {existing.Assembly.GetName().Name})");
        }
        ByFullName[fullName] = type;
        if (!BySimpleName.TryGetValue(type.Name, out var list)) BySimpleName[type.Name] = list = [];
        list.Add(type);
    }

    private static bool IsInstantiableComponent(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters &&
        type.FullName is not null && type.GetConstructor(Type.EmptyTypes) is not null;
}
