using Rampart.Lua.Binding;

namespace Rampart.Lua;

/// <summary>
/// A member body typed for the binding, made by <c>Func</c> or <c>Action</c> from a delegate whose parameter and
/// result types the compiler knows (<c>LuaCallable.Func((Point p, double k) =&gt; p.Scale(k))</c>): registering it
/// with a <see cref="ClassBuilder{T}"/> costs no reflection, unlike a registration that takes a plain
/// <see cref="Delegate"/>. Nil is refused only for the parameters its <c>rejectNil</c> bits name (bit 0: the first
/// parameter, the instance of a method), as the caller knows which of them are declared non-nullable. One body
/// serves one member of one state.
/// </summary>
public abstract partial class LuaCallable
{
    private protected LuaCallable()
    {
    }

    private static LuaCallable Typed(Thunk thunk, uint rejectNil)
    {
        if (rejectNil >> thunk.Arity != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(rejectNil), $"a body of {thunk.Arity} parameters has no parameter for bits {rejectNil >> thunk.Arity << thunk.Arity:x}");
        }
        thunk.RejectNil(rejectNil);
        return thunk;
    }
}
