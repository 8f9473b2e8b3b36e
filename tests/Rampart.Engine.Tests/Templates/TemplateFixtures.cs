/*
 * Components and plain data types that template tests fill, store and recreate, covering scalars,
 * enums, vectors, collections, nested data and references to scene objects and components. Panel
 * and TemplateButton can point at each other, and both write to the static Calls list as they wake
 * and are enabled, so a test can check the order and what was already assigned. The small classes
 * at the end are edge cases for creating a component or reading its fields.
 */
using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Engine.Templates;

namespace Rampart.Engine.Tests.Templates;

/// <summary>Components and values with every kind of field a template holds.</summary>
public static class TemplateFixtures
{
    /// <summary>
    /// Shared by the whole test process and not emptied here, so entries from an earlier test stay
    /// until a test clears them.
    /// </summary>
    public static readonly List<string> Calls = [];

    public enum Mood { Calm, Angry, Sleepy }

    /// <summary>
    /// Left | Right is 3, a value with no member name of its own.
    /// </summary>
    [Flags]
    public enum Sides { None = 0, Left = 1, Right = 2 }

    [Serializable]
    public sealed class Waypoint
    {
        public string label = "";
        public Vector2 at;
        public SceneObject? marker;
    }

    [Serializable]
    public struct Span
    {
        public float min;
        public float max;
    }

    [Serializable]
    public sealed class Chain
    {
        /// <summary>
        /// The type contains itself, so walking its fields by type has no natural end, and an
        /// instance can even point back to itself.
        /// </summary>
        public Chain? next;
    }

    public sealed class Looped : Component
    {
        public Chain? chain;
    }

    public sealed class Panel : Behaviour
    {
        public string title = "";
        public int count;
        public long big;
        public double ratio;
        public bool flag;
        public Mood mood;
        public Sides sides;
        public Vector2 v2;
        public Vector3 v3;
        public Vector4 v4;
        /// <summary>
        /// Starts at Identity because a default Quaternion is all zeros, which is no rotation.
        /// </summary>
        public Quaternion turn = Quaternion.Identity;
        public Color tint = Color.white;
        public Rect area;
        public int? optional;
        public int[] numbers = [];
        public List<string> tags = [];
        public Waypoint[] route = [];
        public Span span;
        public SceneObject? target;
        public TemplateButton? button;
        public Transform? anchor;
        public List<TemplateButton?> buttons = [];
        [SerializeField] private float _secret;

        // Not stored: a callback, a library collection, an explicitly excluded field.
        public Action? onClick;
        public Dictionary<string, int> cache = [];
        [NonSerialized] public string? sawInAwake;

        public float secret { get => _secret; set => _secret = value; }

        protected override void Awake()
        {
            // Records which references were set when Awake ran: title "Shop", a button labelled
            // "Buy" and no target give "Shop|Buy|".
            sawInAwake = $"{title}|{button?.label}|{target?.name}";
            Calls.Add($"{title}.Awake");
        }

        protected override void OnEnable() => Calls.Add($"{title}.OnEnable");
    }

    public sealed class TemplateButton : Behaviour
    {
        public string label = "";
        public Panel? owner;

        protected override void Awake() => Calls.Add($"{label}.Awake(owner {owner?.title})");

        protected override void OnEnable() => Calls.Add($"{label}.OnEnable");
    }

    // Registering an assembly skips open generic types, so a closed one is a component no template can name.
    public sealed class Generic<T> : Component;

    // Shares its simple name with ComponentRegistryTests.Twin.
    public sealed class Twin : Component;

    public sealed class ThrowsWhenCreated : Component
    {
        public ThrowsWhenCreated() => throw new InvalidOperationException("no parts left");
    }

    public sealed class BadlyMarked : Component
    {
        /// <summary>
        /// Starts non-null, so a reader can tell an untouched field from one that was overwritten
        /// with null.
        /// </summary>
        [SerializeField] private Action? _callback = () => { };

        public Action? callback => _callback;
    }
}
