/*
 * Holds the Lua state to the declarations in ScriptSurface. The constructor sets up the state and
 * loads a Lua chunk that defines two global functions, probe_class and probe_member; the first
 * test calls them for the declared classes and members and takes a returned string as a failure,
 * nil as success. Enums go another way: their values are read in Lua and compared with the C#
 * numbers. Instance supplies the object whose members are probed. The second test lists the
 * globals and accepts the declared roots, Lua's own names and the two probe functions.
 */
using System.Runtime.CompilerServices;
using Rampart.Lua;
using Rampart.Shell.script_host;
using Rampart.Testing;

namespace Rampart.Shell.Tests.script_host;

/// <summary>
/// The whole declared surface, probed from Lua: every class by its path (or not, when hidden), every member with its
/// kind, reads and writes allowed exactly as declared, and no global beyond the declared classes and Lua's own.
/// </summary>
public sealed class ScriptingSurfaceTests : IDisposable
{
    // Asks the binding about one member without calling into what it binds where it can: a constructor and an
    // operator are given a value no member takes, so they fail in the binding's own argument check.
    private const string Probe = """
        local junk = setmetatable({}, {})
        local function resolve(path)
          local t = _G
          for part in string.gmatch(path, "[^.]+") do
            if type(t) ~= "table" then return nil end
            t = rawget(t, part)
          end
          return t
        end
        local function fails(f)
          local ok, e = pcall(f)
          if ok then return nil end
          return tostring(e)
        end
        local function says(message, text) return message ~= nil and string.find(message, text, 1, true) ~= nil end
        local arithmetic = {add = true, sub = true, mul = true, div = true, mod = true}

        function probe_class(path, hidden, enum)
          local class = resolve(path)
          if hidden then return class ~= nil and "a hidden class is reachable by name" or nil end
          if type(class) ~= "table" then return "not reachable by its path" end
          if not enum and not says(fails(function() return class.undeclared_member_name end), "has no static member") then
            return "an undeclared static name does not fail"
          end
        end

        function probe_member(path, obj, name, kind, readable, writable)
          local class = resolve(path)
          if kind == "Constructor" then
            -- A constructor without parameters ignores the extra values and builds an object.
            local m = fails(function() return class(junk, junk, junk, junk, junk, junk, junk, junk) end)
            if says(m, "has no constructor") then return "no constructor" end
          elseif kind == "StaticMethod" then
            if type(rawget(class, name)) ~= "function" then return "not a static method" end
          elseif kind == "Method" then
            local m = fails(function() assert(type(obj[name]) == "function", "not a function") end)
            if m ~= nil then return "not a method: " .. m end
          elseif kind == "Property" or kind == "StaticProperty" then
            local target = kind == "Property" and obj or class
            local read = fails(function() return target[name] end)
            if readable and (says(read, "has no") or says(read, "is write-only")) then return "not readable: " .. read end
            if not readable and not says(read, "is write-only") then return "readable, declared write-only" end
            local write = fails(function() target[name] = junk end)
            if writable and (says(write, "has no") or says(write, "is read-only")) then return "not writable: " .. write end
            if not writable and not says(write, "is read-only") then return "writable, declared read-only" end
          elseif kind == "Index" then
            local read = fails(function() return obj[0] end)
            if says(read, "has no member") then return "not indexable" end
            local write = fails(function() obj[0] = junk end)
            if writable and says(write, "has no member") then return "index not writable" end
            if not writable and write == nil then return "index writable, declared read-only" end
          elseif kind == "Operator" then
            local m
            if arithmetic[name] then m = fails(function() return obj + junk end)
              if name == "sub" then m = fails(function() return obj - junk end) end
              if name == "mul" then m = fails(function() return obj * junk end) end
              if name == "div" then m = fails(function() return obj / junk end) end
              if name == "mod" then m = fails(function() return obj % junk end) end
              if says(m, "attempt to perform arithmetic") then return "no operator" end
            elseif name == "unm" then
              if says(fails(function() return -obj end), "attempt to perform arithmetic") then return "no operator" end
            elseif name == "lt" or name == "le" then
              m = name == "lt" and fails(function() return obj < junk end) or fails(function() return obj <= junk end)
              if says(m, "attempt to compare") then return "no operator" end
            elseif name == "len" then
              if says(fails(function() return #obj end), "attempt to get length") then return "no operator" end
            elseif name == "concat" then
              if says(fails(function() return obj .. "" end), "attempt to concatenate") then return "no operator" end
            end
          end
          if obj ~= nil and kind ~= "StaticMethod" and kind ~= "StaticProperty" and kind ~= "Constructor"
              and not says(fails(function() return obj.undeclared_member_name end), "has no member") then
            return "an undeclared name does not fail"
          end
        end
        """;

    private readonly TestEngine _engine = new();
    private readonly LuaServer _lua;

    public ScriptingSurfaceTests()
    {
        _lua = ScriptState.SetUp(_engine);
        // Needs the state from the line above: running the chunk is what defines probe_class and
        // probe_member as globals there, for the tests to fetch by name.
        _lua.DoString(Probe, "=probe");
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Every_declared_member_is_reachable_from_Lua_with_its_kind_and_access()
    {
        var probeClass = (LuaFunction)_lua.GetGlobal("probe_class")!;
        var probeMember = (LuaFunction)_lua.GetGlobal("probe_member")!;
        var failures = new List<string>();
        foreach (var surfaceClass in ScriptSurface.classes)
        {
            var hidden = surfaceClass.kind == SurfaceClassKind.Hidden;
            // The probe returns a message on failure and nil or nothing otherwise. Both of the
            // latter come out of FirstOrDefault as null, which is not a string, so a match here
            // means a failure.
            if (probeClass.Call(surfaceClass.path, hidden, surfaceClass.kind == SurfaceClassKind.Enum).FirstOrDefault() is string classFailure)
            {
                failures.Add($"{surfaceClass.path}: {classFailure}");
            }
            // An enum has values rather than members to probe, so its numbers are compared instead
            // and the member loop is skipped.
            if (surfaceClass.kind == SurfaceClassKind.Enum)
            {
                failures.AddRange(EnumFailures(surfaceClass));
                continue;
            }
            var members = ScriptSurface.members.Where(m => m.owner == surfaceClass.path).ToList();
            // Constructors, static methods and static properties are probed on the class table and
            // need no object. With one other kind among the members an instance is made; without
            // one, null reaches Lua as nil and the probe leaves out its check of an undeclared
            // instance name.
            var instance = members.Any(m => m.kind is not (SurfaceMemberKind.Constructor or SurfaceMemberKind.StaticMethod or SurfaceMemberKind.StaticProperty))
                ? Instance(surfaceClass.type)
                : null;
            foreach (var member in members)
            {
                // The kind travels as its enum name, since the probe compares strings. The probe
                // tells access from the text of the Lua error: "has no" means that the binding
                // does not know the name, "is read-only" or "is write-only" that it knows it and
                // refuses the access. Another error, such as a refused junk value, still counts as
                // reachable.
                var failure = probeMember.Call(surfaceClass.path, instance, member.name, member.kind.ToString(), member.readable, member.writable)
                    .FirstOrDefault();
                if (failure is string text)
                {
                    failures.Add($"{surfaceClass.path}.{member.name} ({member.kind}): {text}");
                }
            }
        }
        // Failures are gathered over the whole surface and reported together, one to a line, so
        // that a single run shows the full list.
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Scripts_see_no_global_beyond_Lua_and_the_declared_classes()
    {
        // Only the first part of a path is a global: a class at "A.B" is found in the table "A",
        // so "A" is the name to expect in _G.
        var declaredRoots = ScriptSurface.classes.Where(c => c.kind != SurfaceClassKind.Hidden)
            .Select(c => c.path.Split('.')[0]).ToHashSet();
        // The chunk copies the keys of _G into a list, so the names are the values of the returned
        // table's pairs. The cast relies on the keys of _G being strings.
        var globals = ((LuaTable)_lua.DoString("local names = {} for k in pairs(_G) do names[#names + 1] = k end return names")[0]!)
            .Pairs().Select(p => (string)p.Value!).ToList();
        var unexpected = globals.Where(g => !declaredRoots.Contains(g) && !LuaOwnGlobals.Contains(g) && !TestGlobals.Contains(g)).ToList();
        Assert.True(unexpected.Count == 0, "undeclared globals: " + string.Join(", ", unexpected));
    }

    // What the sandbox keeps of Lua's own globals, and what the shell adds for every script.
    private static readonly HashSet<string> LuaOwnGlobals =
    [
        "_G", "_VERSION", "assert", "error", "getmetatable", "ipairs", "next", "pairs", "pcall", "print", "rawequal",
        "rawget", "rawlen", "rawset", "select", "setmetatable", "tonumber", "tostring", "type", "xpcall", "require",
        "collectgarbage", "coroutine", "math", "string", "table", "utf8", "os", "io", "debug", "package", "load",
        "loadfile", "dofile", "warn",
    ];

    /// <summary>
    /// The globals that the constructor's own probe chunk leaves in the state; its helper functions
    /// are local and do not show up.
    /// </summary>
    private static readonly HashSet<string> TestGlobals = ["probe_class", "probe_member"];

    /// <summary>
    /// Runs lazily, one Lua chunk for each value, while AddRange in the caller enumerates it. An
    /// enum that agrees with Lua yields nothing.
    /// </summary>
    private IEnumerable<string> EnumFailures(SurfaceClass surfaceClass)
    {
        foreach (var value in Enum.GetValues(surfaceClass.type))
        {
            var name = value.ToString()!;
            var seen = _lua.DoString($"return {surfaceClass.path}.{name}", "=enum").FirstOrDefault();
            // A Lua integer arrives as a long, so a missing name (nil) or a value of another type
            // fails the pattern before the numbers are compared. Convert.ToInt64 brings an enum of
            // whatever underlying type to the same width.
            if (seen is not long number || number != Convert.ToInt64(value))
            {
                yield return $"{surfaceClass.path}.{name}: {seen ?? "nil"}, expected {Convert.ToInt64(value)}";
            }
        }
    }

    /// <summary>An object of the type to ask its members of: never started, only there for the binding to find.</summary>
    private static object? Instance(Type type)
    {
        // One element, because the index probe reads and writes obj[0], which would be out of
        // range in an empty array.
        if (type.IsArray)
        {
            return Array.CreateInstance(type.GetElementType()!, 1);
        }
        if (type.IsValueType)
        {
            return Activator.CreateInstance(type);
        }
        if (type.IsAbstract)
        {
            // An abstract type cannot be instantiated, so the first concrete subclass stands in,
            // looked for in the type's own assembly and then in the shell's. Open generic types
            // are passed over, since no object of them can exist. Without a match the result is
            // null, and a declared instance method of the type is then reported as a failure,
            // because indexing nil raises an error in the probe.
            var concrete = type.Assembly.GetTypes().Concat(typeof(ScriptSurface).Assembly.GetTypes())
                .FirstOrDefault(t => !t.IsAbstract && t.IsSubclassOf(type) && !t.ContainsGenericParameters);
            return concrete is null ? null : RuntimeHelpers.GetUninitializedObject(concrete);
        }
        // No constructor runs, so the fields hold their defaults and nothing is started or
        // registered. A property getter may well fail on such an object; the probe accepts that
        // unless the message speaks of a missing or write-only member.
        return RuntimeHelpers.GetUninitializedObject(type);
    }
}
