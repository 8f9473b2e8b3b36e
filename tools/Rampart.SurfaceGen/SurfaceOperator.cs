using System.Collections.Generic;
using System.Linq;

namespace Rampart.SurfaceGen;

/// <summary>
/// An operator a declaration may give a class: its name in the declarations, the binding's <c>LuaOperator</c>, the
/// C# operator method behind it (none for those made of <c>ToString</c>, a <c>Count</c> or string concatenation)
/// and its token, the same in C# and in Lua.
/// </summary>
internal sealed record SurfaceOperator(string Name, string LuaOperator, string? CsMethod, string Token)
{
    public static readonly IReadOnlyList<SurfaceOperator> All = new[]
    {
        new SurfaceOperator("add", "Add", "op_Addition", "+"),
        new SurfaceOperator("sub", "Subtract", "op_Subtraction", "-"),
        new SurfaceOperator("mul", "Multiply", "op_Multiply", "*"),
        new SurfaceOperator("div", "Divide", "op_Division", "/"),
        new SurfaceOperator("mod", "Modulo", "op_Modulus", "%"),
        new SurfaceOperator("unm", "Negate", "op_UnaryNegation", "-"),
        new SurfaceOperator("eq", "Equal", "op_Equality", "=="),
        new SurfaceOperator("lt", "LessThan", "op_LessThan", "<"),
        new SurfaceOperator("le", "LessOrEqual", "op_LessThanOrEqual", "<="),
        new SurfaceOperator("concat", "Concat", null, ".."),
        new SurfaceOperator("len", "Length", null, "#"),
        new SurfaceOperator("tostring", "ToString", null, ""),
    };

    public static SurfaceOperator? Named(string name) => All.FirstOrDefault(o => o.Name == name);
}
