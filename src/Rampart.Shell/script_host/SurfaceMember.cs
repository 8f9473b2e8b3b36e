namespace Rampart.Shell.script_host;

/// <summary>How a declared class of the scripting surface is reached.</summary>
public enum SurfaceClassKind
{
    /// <summary>By its path, with a class table for its constructors and static members.</summary>
    Class,

    /// <summary>Only through values that members hand out.</summary>
    Hidden,

    /// <summary>A table of the enumeration's names and numbers.</summary>
    Enum,
}

/// <summary>The kinds of members a declared class offers to scripts.</summary>
public enum SurfaceMemberKind
{
    Constructor,
    StaticMethod,
    StaticProperty,
    Method,
    Property,
    Operator,
    Index,
}

/// <summary>A class of the scripting surface as declared: its Lua path, its C# type and its declared base.</summary>
public sealed record SurfaceClass(string path, SurfaceClassKind kind, Type type, string? basePath);

/// <summary>A member of the scripting surface as declared, with the access scripts have to a field or property.</summary>
public sealed record SurfaceMember(string owner, string name, SurfaceMemberKind kind, bool readable, bool writable);
