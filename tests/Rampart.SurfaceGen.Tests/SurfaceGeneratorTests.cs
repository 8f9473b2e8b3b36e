/*
 * Runs SurfaceGenerator in memory on a small game and a text that declares which of its types and
 * members Lua may use. Run compiles the game source, feeds the declarations in as an additional
 * file and returns the generator's diagnostics, the first generated source and the errors of the
 * combined compilation. One test gives declarations that all fit and looks for exact pieces of the
 * generated code. The other gives one misfit at a time and expects a single error at the right
 * line and no code.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;

namespace Rampart.SurfaceGen.Tests;

/// <summary>
/// The generator run on a small game's types: what it writes compiles against the real binding, and every declaration
/// that does not fit the C# types is an error at its own line that says why.
/// </summary>
public sealed class SurfaceGeneratorTests
{
    /// <summary>
    /// The game that the declarations refer to. Many members exist to provoke one case, such as
    /// Shove for a ref parameter, Pair for a tuple, Hidden for an undeclared return type and the
    /// generic Take for an overload to pass over. Names, parameter order and nullability show up in
    /// the expected strings below, so a change here has to be matched there.
    /// </summary>
    private const string Types = """
        namespace Game
        {
            public enum Mood { Calm, Angry = 5 }
            public struct Point
            {
                public Point(float x, float y) { X = x; Y = y; }
                public float X;
                public float Y;
                public static Point operator +(Point a, Point b) => new(a.X + b.X, a.Y + b.Y);
                public static Point operator *(Point a, float k) => new(a.X * k, a.Y * k);
            }
            public class Unit
            {
                public Unit(string name, int hp = 10) { Name = name; }
                public string Name { get; set; }
                public int Id { get; } = 1;
                public Mood mood;
                public System.Action<Unit>? onDeath { get; set; }
                public event System.Action? Hit;
                public static int Count { get; set; }
                public Point Where() => default;
                public bool TryHeal(int amount, out int healed) { healed = amount; return true; }
                public void Move(Point to, float speed = 1f) { }
                public static Unit Spawn(string name) => new(name);
                public System.Type Kind() => GetType();
                public void Shove(ref int force) { }
                public void Pair((int, int) both) { }
                public void Listen(System.Action<int, int, int, int, int, int> six) { }
                public Secret Hidden() => new();
                public System.Collections.Generic.IReadOnlyList<int> Scores() => new int[0];
                public void Wait(System.Collections.IEnumerator routine) { }
            }
            public sealed class Archer : Unit { public Archer() : base("archer") { } public int arrows; }
            public class Secret { }
            public static class Clock { public static float time => 1; public static void Tick() { } public static Point Origin(float at) => new(at, at); }
            public class Shelf { public T Take<T>(string name) => default!; public object Take(string name) => name; }
        }
        """;

    [Fact]
    public void Declarations_that_fit_give_code_that_compiles_with_no_diagnostic()
    {
        // Unit returns Point and Archer derives from Unit, so the types they rely on are declared
        // as well. The order matters to the checks on registration: counted from 0, Unit is entry
        // 2 and Archer entry 3.
        var (diagnostics, generated, compileErrors) = Run("""
            enum Mood = Game.Mood
            class Point = Game.Point
                ctor
                props: x = X r, y = Y r
                operators: add, mul, tostring
                static methods: At = Game.Clock.Origin
            class Unit = Game.Unit
                doc: A unit of the game.
                ctor
                static methods: Spawn
                static props: Count rw
                methods: Where, TryHeal, Move, Wait
                props: name = Name rw, Id r, mood rw, onDeath rw
            class Archer = Game.Archer
                ctor
                props: arrows rw
            class Shelf = Game.Shelf
                methods: Take
            class Clock = Game.Clock
                static props: time r
                static methods: Tick
            hidden List<Unit> = System.Collections.Generic.List<Game.Unit>
                props: Count r
                index: rw
            """);
        Assert.Empty(diagnostics);
        // The output is compiled together with the game and the real binding, so a call that
        // merely looks right as text but does not fit either of them fails here.
        Assert.Empty(compileErrors);
        // Each member is a typed body. An optional parameter gives the shorter overload too; out parameters come
        // back after the result. Nil is refused where a reference parameter (the instance included) is not nullable.
        Assert.Contains(".Ctor(global::Rampart.Lua.LuaCallable.Func((string a0) => new global::Game.Unit(a0), 0x1))", generated);
        // The full constructor; the shorter one above leaves out hp, which has a default. The
        // number at the end has one bit per parameter, lowest first, set where nil is refused: a0
        // is a string and has its bit, a1 is an int and has none.
        Assert.Contains(".Ctor(global::Rampart.Lua.LuaCallable.Func((string a0, int a1) => new global::Game.Unit(a0, a1), 0x1))", generated);
        // Lua passes the unit and the amount only. The out parameter becomes a local, handed back
        // in a tuple after the method's own result.
        Assert.Contains(".Method(\"TryHeal\", global::Rampart.Lua.LuaCallable.Func((global::Game.Unit a0, int a1) => { var r0 = a0.TryHeal(a1, healed: out var o0); return (r0, o0); }, 0x1))", generated);
        // The getter takes just the instance, hence 0x1. The setter also takes a string that may
        // not be null, so bits 0 and 1 are set, which makes 0x3.
        Assert.Contains(".Property(\"name\", global::Rampart.Lua.LuaCallable.Func((global::Game.Unit a0) => a0.Name, 0x1), global::Rampart.Lua.LuaCallable.Action((global::Game.Unit a0, string a1) => a0.Name = a1, 0x3))", generated);
        // onDeath is declared nullable, so Lua may clear it with nil and only the instance keeps
        // its bit.
        Assert.Contains("global::Rampart.Lua.LuaCallable.Action((global::Game.Unit a0, global::System.Action<global::Game.Unit>? a1) => a0.onDeath = a1, 0x1)", generated);
        // In the setter the list is a0 and the new element a2, both references that may not be
        // null; the index a1 between them is an int. Bits 0 and 2 make 0x5.
        Assert.Contains(".Indexer(global::Rampart.Lua.LuaCallable.Func((global::System.Collections.Generic.List<global::Game.Unit> a0, int a1) => a0[a1], 0x1), " +
            "global::Rampart.Lua.LuaCallable.Action((global::System.Collections.Generic.List<global::Game.Unit> a0, int a1, global::Game.Unit a2) => a0[a1] = a2, 0x5))", generated);
        // A struct with constructors of its own does not offer its implicit empty one; a generic overload hides no
        // other; a static method may be another type's.
        Assert.DoesNotContain("new global::Game.Point()", generated);
        // The generic Take of the same name is passed over, and the plain overload is still bound.
        Assert.Contains(".Method(\"Take\", global::Rampart.Lua.LuaCallable.Func((global::Game.Shelf a0, string a1) => a0.Take(a1), 0x3))", generated);
        // Origin belongs to Clock but is offered on Point under the name At. Its one parameter is
        // a float, which cannot be null, so no number follows.
        Assert.Contains(".Static(\"At\", global::Rampart.Lua.LuaCallable.Func((float a0) => global::Game.Clock.Origin(a0)))", generated);
        // C# takes no static class as a type argument: it is registered by its type.
        Assert.Contains("r.StaticClass(\"Clock\", typeof(global::Game.Clock), static c => c", generated);
        // Move without its optional speed. Point is a struct, so only the instance has a bit.
        Assert.Contains(".Method(\"Move\", global::Rampart.Lua.LuaCallable.Action((global::Game.Unit a0, global::Game.Point a1) => a0.Move(a1), 0x1))", generated);
        // A derived class comes after its declared base, and the reference names what it inherits.
        Assert.True(generated.IndexOf("Register3_Archer", StringComparison.Ordinal) > generated.IndexOf("Register2_Unit", StringComparison.Ordinal));
        Assert.Contains("inherits the members of `Unit`", generated);
        // A row of the generated reference, which is part of the same output: C# int appears as
        // integer, and the out parameter as a second, named result.
        Assert.Contains("| `unit:TryHeal(amount)` | method |  | `(amount: integer) → boolean, healed: integer` |", generated);
    }

    /// <summary>
    /// The number is the zero-based line of the expected error: 0 for the class line, 1 for the
    /// member under it or for a second class. Each text is complete in itself, so "mood rw" fails
    /// merely because this surface leaves Mood undeclared, although the same line is accepted in
    /// the test above.
    /// </summary>
    [Theory]
    [InlineData("class Unit = Game.Nope", 0, "no C# type 'Game.Nope'")]
    [InlineData("class Unit = Game.Unit\n    methods: Fly", 1, "'Game.Unit' has no member 'Fly'")]
    [InlineData("class Unit = Game.Unit\n    props: Where r", 1, "is not an accessible field or property (it is a method")]
    [InlineData("class Unit = Game.Unit\n    methods: Name", 1, "is not an accessible method (it is a field or property")]
    [InlineData("class Unit = Game.Unit\n    props: Id rw", 1, "'Game.Unit.Id' cannot be written")]
    [InlineData("class Unit = Game.Unit\n    props: Count rw", 1, "is a static member: declare it under 'static props'")]
    [InlineData("class Unit = Game.Unit\n    methods: Spawn", 1, "is a static method: declare it under 'static methods'")]
    [InlineData("class Unit = Game.Unit\n    props: Hit w", 1, "is an event, which Lua cannot set")]
    [InlineData("class Unit = Game.Unit\n    props: mood rw", 1, "Game.Mood is not declared")]
    [InlineData("class Unit = Game.Unit\n    methods: Hidden", 1, "Game.Secret is not declared")]
    [InlineData("class Unit = Game.Unit\n    methods: Shove", 1, "parameter 'force' is passed by reference")]
    [InlineData("class Unit = Game.Unit\n    methods: Pair", 1, "a tuple cannot come from Lua")]
    [InlineData("class Unit = Game.Unit\n    methods: Listen", 1, "cannot be made of a Lua function")]
    [InlineData("class Unit = Game.Unit\n    methods: Kind", 1, "System.Type is not declared")]
    [InlineData("class Unit = Game.Unit\n    methods: Scores", 1, "is an interface: hand out a declared class instead")]
    [InlineData("class Point = Game.Point\n    props: x = X rw", 1, "a value type, copied into Lua")]
    [InlineData("class Point = Game.Point\n    operators: sub", 1, "defines no C# operator for 'sub'")]
    [InlineData("class Point = Game.Point\n    operators: shift", 1, "unknown operator 'shift'")]
    [InlineData("class Unit = Game.Unit\n    props: Id", 1, "'Id' needs its access: r, w or rw")]
    [InlineData("class Unit = Game.Unit\n    fields: Id r", 1, "unknown member kind 'fields'")]
    [InlineData("hidden Unit = Game.Unit\n    ctor", 1, "has no class table for constructors or static members")]
    [InlineData("enum Unit = Game.Unit", 0, "is not an enumeration")]
    [InlineData("hidden Clock = Game.Clock", 0, "is a static class, with no instances to hold")]
    [InlineData("class Point = Game.Point\n    static methods: At = Game.Nowhere.Origin", 1, "no C# type 'Game.Nowhere'")]
    [InlineData("class Mood = Game.Mood", 0, "is an enumeration; declare it with 'enum'")]
    [InlineData("class A = Game.Unit\nclass B = Game.Unit", 1, "'Game.Unit' is declared twice")]
    [InlineData("    methods: Where", 0, "comes before any class")]
    public void A_declaration_that_does_not_fit_is_an_error_at_its_line(string surface, int line, string message)
    {
        var (diagnostics, generated, _) = Run(surface);
        // Exactly one: a misfit must not bring further errors after it.
        var error = Assert.Single(diagnostics);
        Assert.Equal(DiagnosticSeverity.Error, error.Severity);
        Assert.Contains(message, error.GetMessage(), StringComparison.Ordinal);
        Assert.Equal("game.surface", Path.GetFileName(error.Location.GetLineSpan().Path));
        // Roslyn counts lines from 0, as the test data does.
        Assert.Equal(line, error.Location.GetLineSpan().StartLinePosition.Line);
        // One error holds back the whole output, so no partial binding is compiled.
        Assert.Empty(generated);
    }

    /// <summary>
    /// Parses the game source, runs the generator over it with the given declarations and compiles
    /// the result, all in memory. Generated is empty when the generator adds no source, and
    /// CompileErrors covers the game source and the generated code together.
    /// </summary>
    private static (ImmutableArray<Diagnostic> Diagnostics, string Generated, List<Diagnostic> CompileErrors) Run(string surface)
    {
        // The runtime publishes the paths of its assemblies under this key as one string, joined
        // by the platform's path separator. The assemblies of the Lua binding and of the script
        // host are added by way of a type from each, so that generated code can refer to them.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Concat([typeof(Rampart.Lua.LuaRegistry).Assembly.Location, typeof(Rampart.Shell.script_host.SurfaceMember).Assembly.Location])
            .Select(p => MetadataReference.CreateFromFile(p));
        // Nullable analysis is switched on because the expected output depends on annotations:
        // without it a string and an optional delegate could not be told apart as to nil.
        var compilation = CSharpCompilation.Create("Game",
            [CSharpSyntaxTree.ParseText(Types, new CSharpParseOptions(LanguageVersion.Preview))],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // The language version matches that of the game source; Roslyn rejects a compilation whose
        // trees were parsed with different versions.
        var driver = CSharpGeneratorDriver.Create([new SurfaceGenerator().AsSourceGenerator()],
            additionalTexts: [new Surface("/game/game.surface", surface)],
            parseOptions: new CSharpParseOptions(LanguageVersion.Preview));
        // A compilation is immutable, so the generated trees are found in output and not in the
        // one passed in.
        driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        // The first tree is the game source itself; the one after it is the first that the
        // generator added.
        var generated = output.SyntaxTrees.Skip(1).Select(t => t.ToString()).FirstOrDefault() ?? "";
        // Warnings are left out, so only errors in the generated code or the game can fail a test.
        var compileErrors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        return (diagnostics, generated, compileErrors);
    }

    /// <summary>
    /// An additional file held in memory. The path is not opened; it gives the generator a file
    /// name to go by, and the same name comes back in the location of an error.
    /// </summary>
    private sealed class Surface(string path, string text) : AdditionalText
    {
        public override string Path => path;

        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }
}
