/*
 * Picks an overload on each call by argument count, nil rules and score, then lets it read the
 * stack and push the results; the first overload supplies the shared name and stack layout.
 */
using Rampart.Lua.Native;

namespace Rampart.Lua.Binding;

/// <summary>The overloads registered under one name; the best fit for the Lua argument types is called.</summary>
internal sealed class OverloadThunk(Thunk[] overloads)
    : Thunk(overloads[0].Server, overloads[0].Name, overloads[0].FirstArg, overloads[0].HasSelf, overloads.Max(o => o.ResultCount))
{
    public override int Invoke(IntPtr L)
    {
        // Counts self, as Arity does: with FirstArg 2 and a stack top of 3, two were given.
        var given = LuaNative.lua_gettop(L) - FirstArg + 1;
        Thunk? best = null;
        var bestScore = -1;
        // Indexed, not enumerated: a call must not allocate.
        for (var i = 0; i < overloads.Length; i++)
        {
            var overload = overloads[i];
            // ThunkEntry checks nils only on the thunk it looked up, so each candidate's are
            // checked here.
            if (overload.Arity != given || (overload.RejectsNil && !overload.AcceptsNils(L)))
            {
                continue;
            }
            var score = overload.Score(L);
            // Strictly greater, so -1 never wins and a tie keeps the earlier overload.
            if (score > bestScore)
            {
                best = overload;
                bestScore = score;
            }
        }
        if (best is null)
        {
            throw new NoOverloadException(DescribeArguments(L));
        }
        return best.Invoke(L);
    }

    public override int Score(IntPtr L) => 0;

    private string DescribeArguments(IntPtr L)
    {
        // Skips self, which is not listed in the message.
        var first = FirstArg + (HasSelf ? 1 : 0);
        var top = LuaNative.lua_gettop(L);
        var names = new List<string>();
        for (var i = first; i <= top; i++)
        {
            names.Add(Server.DescribeType(L, i));
        }
        return "(" + string.Join(", ", names) + ")";
    }
}
