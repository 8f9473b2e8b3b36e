/*
 * Adapts C# delegates that return nothing, with zero to seven parameters, so that Lua can call
 * them. Each class hands the server, name, first argument index and receiver flag to the Thunk
 * base and keeps only its typed delegate. Score rates the arguments on the Lua stack without
 * running the delegate; Invoke converts the same slots and runs it. Parameter n sits in slot
 * FirstArg + n - 1 in both methods, so their offsets must stay in step. The thunks hold no
 * changing state of their own.
 */
namespace Rampart.Lua.Binding;

// One thunk per arity, like the Func and Action families they wrap: the JIT specialises each
// instantiation, so reading, calling and pushing involve no reflection and no boxing.

/// <summary>Calls a <c>Action</c> from Lua.</summary>
internal sealed class ActionThunk(LuaServer server, string name, int firstArg, bool hasSelf, Action body)
    : Thunk(server, name, firstArg, hasSelf)
{
    /// <summary>
    /// Fixed by the class, not computed: it must equal the number of slots that Invoke and Score
    /// read.
    /// </summary>
    public override int Arity => 0;

    /// <summary>
    /// An Action yields no value, so this is 0 and must agree with what Invoke returns. For a
    /// result count of 0, kit.wrap in the binding script generates a wrapper without a return
    /// statement.
    /// </summary>
    public override int ResultCount => 0;

    /// <summary>
    /// Reads nothing from the stack, so surplus arguments go unnoticed here. An exception from the
    /// delegate is not caught in this method and reaches the caller.
    /// </summary>
    public override int Invoke(IntPtr L)
    {
        body();
        // This is the number of values left on the stack for Lua, not a status code.
        return 0;
    }

    /// <summary>
    /// With no argument to rate the score is a neutral 0, whatever the stack holds; it is not the
    /// -1 that marks a misfit.
    /// </summary>
    public override int Score(IntPtr L) => 0;
}

/// <summary>Calls a <c>Action&lt;T1&gt;</c> from Lua.</summary>
internal sealed class ActionThunk<T1>(LuaServer server, string name, int firstArg, bool hasSelf, Action<T1> body)
    : Thunk(server, name, firstArg, hasSelf)
{
    public override int Arity => 1;

    public override int ResultCount => 0;

    /// <summary>
    /// The argument is converted before the delegate is entered, so a Read that throws leaves the
    /// delegate without any side effect.
    /// </summary>
    public override int Invoke(IntPtr L)
    {
        var s = Server;
        var i = FirstArg;
        body(
            ValueMarshal<T1>.Read(s, L, i));
        return 0;
    }

    /// <summary>
    /// Looks at the slot that Invoke would read, but only rates it; the value is not passed on.
    /// </summary>
    public override int Score(IntPtr L)
    {
        var s = Server;
        var i = FirstArg;
        return Sum(
            ValueMarshal<T1>.Score(s, L, i));
    }
}

/// <summary>Calls a <c>Action&lt;T1, T2&gt;</c> from Lua.</summary>
internal sealed class ActionThunk<T1, T2>(LuaServer server, string name, int firstArg, bool hasSelf, Action<T1, T2> body)
    : Thunk(server, name, firstArg, hasSelf)
{
    public override int Arity => 2;

    public override int ResultCount => 0;

    public override int Invoke(IntPtr L)
    {
        var s = Server;
        var i = FirstArg;
        // C# evaluates arguments from left to right, so when several are wrong the leftmost one
        // that throws is reported, and the delegate runs only after both conversions have
        // succeeded.
        body(
            ValueMarshal<T1>.Read(s, L, i),
            ValueMarshal<T2>.Read(s, L, i + 1));
        return 0;
    }

    public override int Score(IntPtr L)
    {
        var s = Server;
        var i = FirstArg;
        // Both scores are computed before Sum is entered, so a misfit in the first argument does
        // not skip the second.
        return Sum(
            ValueMarshal<T1>.Score(s, L, i),
            ValueMarshal<T2>.Score(s, L, i + 1));
    }
}

/// <summary>Calls a <c>Action&lt;T1, T2, T3&gt;</c> from Lua.</summary>
internal sealed class ActionThunk<T1, T2, T3>(LuaServer server, string name, int firstArg, bool hasSelf, Action<T1, T2, T3> body)
    : Thunk(server, name, firstArg, hasSelf)
{
    public override int Arity => 3;

    public override int ResultCount => 0;

    public override int Invoke(IntPtr L)
    {
        var s = Server;
        var i = FirstArg;
        // With FirstArg 2, for example, the three values come from slots 2, 3 and 4.
        body(
            ValueMarshal<T1>.Read(s, L, i),
            ValueMarshal<T2>.Read(s, L, i + 1),
            ValueMarshal<T3>.Read(s, L, i + 2));
        return 0;
    }

    public override int Score(IntPtr L)
    {
        var s = Server;
        var i = FirstArg;
        return Sum(
            ValueMarshal<T1>.Score(s, L, i),
            ValueMarshal<T2>.Score(s, L, i + 1),
            ValueMarshal<T3>.Score(s, L, i + 2));
    }
}

/// <summary>Calls a <c>Action&lt;T1, T2, T3, T4&gt;</c> from Lua.</summary>
internal sealed class ActionThunk<T1, T2, T3, T4>(LuaServer server, string name, int firstArg, bool hasSelf, Action<T1, T2, T3, T4> body)
    : Thunk(server, name, firstArg, hasSelf)
{
    public override int Arity => 4;

    public override int ResultCount => 0;

    /// <summary>
    /// The order of the type parameters is tied to the offsets. If two of them are the same type,
    /// swapped offsets would still compile and pass the arguments in the wrong order.
    /// </summary>
    public override int Invoke(IntPtr L)
    {
        var s = Server;
        var i = FirstArg;
        body(
            ValueMarshal<T1>.Read(s, L, i),
            ValueMarshal<T2>.Read(s, L, i + 1),
            ValueMarshal<T3>.Read(s, L, i + 2),
            ValueMarshal<T4>.Read(s, L, i + 3));
        return 0;
    }

    /// <summary>
    /// Has to rate each slot with the type that Invoke reads it as; otherwise an overload could be
    /// rated on one reading of the arguments and called with another.
    /// </summary>
    public override int Score(IntPtr L)
    {
        var s = Server;
        var i = FirstArg;
        return Sum(
            ValueMarshal<T1>.Score(s, L, i),
            ValueMarshal<T2>.Score(s, L, i + 1),
            ValueMarshal<T3>.Score(s, L, i + 2),
            ValueMarshal<T4>.Score(s, L, i + 3));
    }
}

/// <summary>Calls a <c>Action&lt;T1, T2, T3, T4, T5&gt;</c> from Lua.</summary>
internal sealed class ActionThunk<T1, T2, T3, T4, T5>(LuaServer server, string name, int firstArg, bool hasSelf, Action<T1, T2, T3, T4, T5> body)
    : Thunk(server, name, firstArg, hasSelf)
{
    /// <summary>
    /// The last offset below is always one less than this number, here i + 4.
    /// </summary>
    public override int Arity => 5;

    public override int ResultCount => 0;

    public override int Invoke(IntPtr L)
    {
        var s = Server;
        var i = FirstArg;
        body(
            ValueMarshal<T1>.Read(s, L, i),
            ValueMarshal<T2>.Read(s, L, i + 1),
            ValueMarshal<T3>.Read(s, L, i + 2),
            ValueMarshal<T4>.Read(s, L, i + 3),
            ValueMarshal<T5>.Read(s, L, i + 4));
        return 0;
    }

    /// <summary>
    /// Runs no conversion through Read, so rating a candidate cannot call its delegate.
    /// </summary>
    public override int Score(IntPtr L)
    {
        var s = Server;
        var i = FirstArg;
        return Sum(
            ValueMarshal<T1>.Score(s, L, i),
            ValueMarshal<T2>.Score(s, L, i + 1),
            ValueMarshal<T3>.Score(s, L, i + 2),
            ValueMarshal<T4>.Score(s, L, i + 3),
            ValueMarshal<T5>.Score(s, L, i + 4));
    }
}

/// <summary>Calls a <c>Action&lt;T1, T2, T3, T4, T5, T6&gt;</c> from Lua.</summary>
internal sealed class ActionThunk<T1, T2, T3, T4, T5, T6>(LuaServer server, string name, int firstArg, bool hasSelf, Action<T1, T2, T3, T4, T5, T6> body)
    : Thunk(server, name, firstArg, hasSelf)
{
    public override int Arity => 6;

    public override int ResultCount => 0;

    /// <summary>
    /// Conversions that already succeeded are simply dropped when a later one throws; the delegate
    /// sees either all six values or none.
    /// </summary>
    public override int Invoke(IntPtr L)
    {
        var s = Server;
        var i = FirstArg;
        body(
            ValueMarshal<T1>.Read(s, L, i),
            ValueMarshal<T2>.Read(s, L, i + 1),
            ValueMarshal<T3>.Read(s, L, i + 2),
            ValueMarshal<T4>.Read(s, L, i + 3),
            ValueMarshal<T5>.Read(s, L, i + 4),
            ValueMarshal<T6>.Read(s, L, i + 5));
        return 0;
    }

    public override int Score(IntPtr L)
    {
        var s = Server;
        var i = FirstArg;
        return Sum(
            ValueMarshal<T1>.Score(s, L, i),
            ValueMarshal<T2>.Score(s, L, i + 1),
            ValueMarshal<T3>.Score(s, L, i + 2),
            ValueMarshal<T4>.Score(s, L, i + 3),
            ValueMarshal<T5>.Score(s, L, i + 4),
            ValueMarshal<T6>.Score(s, L, i + 5));
    }
}

/// <summary>Calls a <c>Action&lt;T1, T2, T3, T4, T5, T6, T7&gt;</c> from Lua.</summary>
internal sealed class ActionThunk<T1, T2, T3, T4, T5, T6, T7>(LuaServer server, string name, int firstArg, bool hasSelf, Action<T1, T2, T3, T4, T5, T6, T7> body)
    : Thunk(server, name, firstArg, hasSelf)
{
    /// <summary>
    /// The largest arity declared here; a delegate with more parameters needs a further class with
    /// the same pattern.
    /// </summary>
    public override int Arity => 7;

    public override int ResultCount => 0;

    public override int Invoke(IntPtr L)
    {
        var s = Server;
        var i = FirstArg;
        // FirstArg 1 covers slots 1 to 7, and FirstArg 2 covers slots 2 to 8.
        body(
            ValueMarshal<T1>.Read(s, L, i),
            ValueMarshal<T2>.Read(s, L, i + 1),
            ValueMarshal<T3>.Read(s, L, i + 2),
            ValueMarshal<T4>.Read(s, L, i + 3),
            ValueMarshal<T5>.Read(s, L, i + 4),
            ValueMarshal<T6>.Read(s, L, i + 5),
            ValueMarshal<T7>.Read(s, L, i + 6));
        return 0;
    }

    /// <summary>
    /// One rating per parameter goes to Sum, so a new parameter needs a line here as well as in
    /// Invoke, and a higher Arity.
    /// </summary>
    public override int Score(IntPtr L)
    {
        var s = Server;
        var i = FirstArg;
        return Sum(
            ValueMarshal<T1>.Score(s, L, i),
            ValueMarshal<T2>.Score(s, L, i + 1),
            ValueMarshal<T3>.Score(s, L, i + 2),
            ValueMarshal<T4>.Score(s, L, i + 3),
            ValueMarshal<T5>.Score(s, L, i + 4),
            ValueMarshal<T6>.Score(s, L, i + 5),
            ValueMarshal<T7>.Score(s, L, i + 6));
    }
}
