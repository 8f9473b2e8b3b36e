using System.Collections.Concurrent;
using System.Reflection;
using Rampart.Engine.Objects;

namespace Rampart.Engine.Templates;

/// <summary>
/// The fields of a component or plain class that templates store: public instance fields of a kind templates can
/// hold, and non-public ones marked <see cref="SerializeFieldAttribute"/>; base class fields first, each class's in
/// declaration order. Found once per type.
/// </summary>
internal sealed class SerializedFields
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<Type, SerializedFields> Cache = new();

    private readonly Dictionary<string, FieldInfo> _byName;

    private SerializedFields(List<FieldInfo> fields)
    {
        ordered = fields;
        _byName = fields.ToDictionary(f => f.Name, StringComparer.Ordinal);
    }

    public IReadOnlyList<FieldInfo> ordered { get; }

    public FieldInfo? Find(string name) => _byName.GetValueOrDefault(name);

    public static SerializedFields Of(Type type) => Cache.GetOrAdd(type, Discover);

    private static SerializedFields Discover(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType) && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            chain.Insert(0, t);

        var fields = new List<FieldInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var declaring in chain)
        {
            foreach (var field in declaring.GetFields(Declared).OrderBy(f => f.MetadataToken))
            {
                if (!IsStored(field)) continue;
                if (!names.Add(field.Name))
                    throw new TemplateException($"{type.FullName} stores two fields named '{field.Name}' (one hides a base class field)");
                fields.Add(field);
            }
        }
        return new SerializedFields(fields);
    }

    private static bool IsStored(FieldInfo field)
    {
        if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(NonSerializedAttribute))) return false;
        var marked = field.IsDefined(typeof(SerializeFieldAttribute));
        if (!field.IsPublic && !marked) return false;
        if (TemplateValues.CanStore(field.FieldType)) return true;
        // Public fields of other kinds (callbacks, caches) are simply not part of a template; a marked one is a mistake.
        if (marked)
            throw new TemplateException($"field {field.DeclaringType!.Name}.{field.Name} is marked [SerializeField] but a template cannot hold its type {field.FieldType.Name}");
        return false;
    }
}
