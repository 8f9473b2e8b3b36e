/*
 * Adapts C# functions of zero to seven parameters so that a Lua call can run them. In each class,
 * Invoke reads the arguments from consecutive stack slots starting at FirstArg, calls the stored
 * delegate, and pushes its result through ValueMarshal, returning what Push returns. Score rates
 * the same slots against the same parameter types without converting them or calling the delegate.
 * Arity, the reads in Invoke and the scores in Score are written out by hand for each class, so
 * the three must agree on the number and order of parameters.
 */
namespace Rampart.Lua.Binding;

// One thunk per arity, like the Func and Action families they wrap: the JIT specialises each
// instantiation, so reading, calling and pushing involve no reflection and no boxing.

/// <summary>Calls a <c>Func&lt;TR&gt;</c> from Lua.</summary>
internal sealed class FuncThunk<TR>(LuaServer server, string name, int firstArg, bool hasSelf, Func<TR> body)
    : Thunk(server, name, firstArg, hasSelf)
{
    public override int Arity => 0;

    /// <summary>
    /// Fixed by the result type alone, so it is known before any call; a tuple result counts the
    /// values of its parts together.
    /// </summary>
    public override int ResultCount => ValueMarshal<TR>.PushCount;

    /// <summary>
    /// The delegate finishes before anything is pushed, so an exception from it leaves no partial
    /// result on the stack.
    /// </summary>
    public override int Invoke(IntPtr L)
    {
        return ValueMarshal<TR>.Push(Server, L, body());
    }

    /// <summary>
    /// With no parameters there is nothing to rate, and surplus arguments on the stack are not
    /// looked at here.
    /// </summary>
    public override int Score(IntPtr L) => 0;
}

/// <summary>Calls a <c>Func&lt;T1, TR&gt;</c> from Lua.</summary>
internal sealed class FuncThunk<T1, TR>(LuaServer server, string name, int firstArg, bool hasSelf, Func<T1, TR> body)
    : Thunk(server, name, firstArg, hasSelf)
{
    public override int Arity => 1;

    public override int ResultCount => ValueMarshal<TR>.PushCount;

    /// <summary>
    /// The argument is converted before the delegate is entered, so a reader that throws keeps the
    /// body from running at all.
    /// </summary>
    public override int Invoke(IntPtr L)
    {
        var s = Server;
        var i = FirstArg;
        return ValueMarshal<TR>.Push(s, L, body(
            ValueMarshal<T1>.Read(s, L, i)));
    }

    /// <summary>
    /// Looks at the slot Invoke would read but only rates it, so no Lua reference or delegate is
    /// created while candidates are compared.
    /// </summary>
    public override int Score(IntPtr L)
    {
        var s = Server;
        var i = FirstArg;
        return Sum(
            ValueMarshal<T1>.Score(s, L, i));
    }
}

/// <summary>Calls a <c>Func&lt;T1, T2, TR&gt;</c> from Lua.</summary>
internal sealed class FuncThunk<T1, T2, TR>(LuaServer server, string name, int firstArg, bool hasSelf, Func<T1, T2, TR> body)
    : Thunk(server, name, firstArg, hasSelf)
{
    public override int Arity => 2;

    public override int ResultCount => ValueMarshal<TR>.PushCount;

    /// <summary>
    /// C# evaluates arguments left to right, so when several are bad the leftmost one is reported.
    /// With FirstArg 2, T1 comes from slot 2 and T2 from slot 3.
    /// </summary>
    public override int Invoke(IntPtr L)
    {
        var s = Server;
        var i = FirstArg;
        return ValueMarshal<TR>.Push(s, L, body(
            ValueMarshal<T1>.Read(s, L, i),
            ValueMarshal<T2>.Read(s, L, i + 1)));
    }

    /// <summary>
    /// Both scores are computed before Sum combines them; a poor first score does not skip the
    /// second.
    /// </summary>
    public override int Score(IntPtr L)
    {
        var s = Server;
        var i = FirstArg;
        return Sum(
            ValueMarshal<T1>.Score(s, L, i),
            ValueMarshal<T2>.Score(s, L, i + 1));
    }
}

/// <summary>Calls a <c>Func&lt;T1, T2, T3, TR&gt;</c> from Lua.</summary>
internal sealed class FuncThunk<T1, T2, T3, TR>(LuaServer server, string name, int firstArg, bool hasSelf, Func<T1, T2, T3, TR> body)
    : Thunk(server, name, firstArg, hasSelf)
{
    public override int Arity => 3;

    public override int ResultCount => ValueMarshal<TR>.PushCount;

    /// <summary>
    /// A failure at a later argument comes after the earlier ones were converted: if T1 is a
    /// LuaFunction and T2 is bad, the reference for T1 already exists.
    /// </summary>
    public override int Invoke(IntPtr L)
    {
        var s = Server;
        var i = FirstArg;
        return ValueMarshal<TR>.Push(s, L, body(
            ValueMarshal<T1>.Read(s, L, i),
            ValueMarshal<T2>.Read(s, L, i + 1),
            ValueMarshal<T3>.Read(s, L, i + 2)));
    }

    /// <summary>
    /// Offsets repeat those of Invoke; a mismatch would compile, yet rate one argument by the type
    /// of another.
    /// </summary>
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

/// <summary>Calls a <c>Func&lt;T1, T2, T3, T4, TR&gt;</c> from Lua.</summary>
internal sealed class FuncThunk<T1, T2, T3, T4, TR>(LuaServer server, string name, int firstArg, bool hasSelf, Func<T1, T2, T3, T4, TR> body)
    : Thunk(server, name, firstArg, hasSelf)
{
    /// <summary>
    /// Nothing ties this number to the type parameters at compile time; it has to equal the count
    /// of reads below.
    /// </summary>
    public override int Arity => 4;

    public override int ResultCount => ValueMarshal<TR>.PushCount;

    /// <summary>
    /// All reads finish before Push adds to the stack, so the slots from FirstArg to FirstArg + 3
    /// are still as the caller left them.
    /// </summary>
    public override int Invoke(IntPtr L)
    {
        var s = Server;
        var i = FirstArg;
        return ValueMarshal<TR>.Push(s, L, body(
            ValueMarshal<T1>.Read(s, L, i),
            ValueMarshal<T2>.Read(s, L, i + 1),
            ValueMarshal<T3>.Read(s, L, i + 2),
            ValueMarshal<T4>.Read(s, L, i + 3)));
    }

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

/// <summary>Calls a <c>Func&lt;T1, T2, T3, T4, T5, TR&gt;</c> from Lua.</summary>
internal sealed class FuncThunk<T1, T2, T3, T4, T5, TR>(LuaServer server, string name, int firstArg, bool hasSelf, Func<T1, T2, T3, T4, T5, TR> body)
    : Thunk(server, name, firstArg, hasSelf)
{
    public override int Arity => 5;

    public override int ResultCount => ValueMarshal<TR>.PushCount;

    /// <summary>
    /// Parameter n is read at FirstArg + n - 1, so T5 uses offset 4.
    /// </summary>
    public override int Invoke(IntPtr L)
    {
        var s = Server;
        var i = FirstArg;
        return ValueMarshal<TR>.Push(s, L, body(
            ValueMarshal<T1>.Read(s, L, i),
            ValueMarshal<T2>.Read(s, L, i + 1),
            ValueMarshal<T3>.Read(s, L, i + 2),
            ValueMarshal<T4>.Read(s, L, i + 3),
            ValueMarshal<T5>.Read(s, L, i + 4)));
    }

    /// <summary>
    /// Slots are rated even where the script passed fewer arguments; how an absent one counts is up
    /// to the scorer of its type.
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

/// <summary>Calls a <c>Func&lt;T1, T2, T3, T4, T5, T6, TR&gt;</c> from Lua.</summary>
internal sealed class FuncThunk<T1, T2, T3, T4, T5, T6, TR>(LuaServer server, string name, int firstArg, bool hasSelf, Func<T1, T2, T3, T4, T5, T6, TR> body)
    : Thunk(server, name, firstArg, hasSelf)
{
    public override int Arity => 6;

    public override int ResultCount => ValueMarshal<TR>.PushCount;

    public override int Invoke(IntPtr L)
    {
        var s = Server;
        var i = FirstArg;
        return ValueMarshal<TR>.Push(s, L, body(
            ValueMarshal<T1>.Read(s, L, i),
            ValueMarshal<T2>.Read(s, L, i + 1),
            ValueMarshal<T3>.Read(s, L, i + 2),
            ValueMarshal<T4>.Read(s, L, i + 3),
            ValueMarshal<T5>.Read(s, L, i + 4),
            ValueMarshal<T6>.Read(s, L, i + 5)));
    }

    /// <summary>
    /// Has no side effect on the delegate, which makes it usable before a choice of overload is
    /// made.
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
            ValueMarshal<T6>.Score(s, L, i + 5));
    }
}

/// <summary>Calls a <c>Func&lt;T1, T2, T3, T4, T5, T6, T7, TR&gt;</c> from Lua.</summary>
internal sealed class FuncThunk<T1, T2, T3, T4, T5, T6, T7, TR>(LuaServer server, string name, int firstArg, bool hasSelf, Func<T1, T2, T3, T4, T5, T6, T7, TR> body)
    : Thunk(server, name, firstArg, hasSelf)
{
    public override int Arity => 7;

    public override int ResultCount => ValueMarshal<TR>.PushCount;

    /// <summary>
    /// With FirstArg 1 this reads slots 1 to 7. It is the widest form here; a wider one needs its
    /// own Arity, reads and scores.
    /// </summary>
    public override int Invoke(IntPtr L)
    {
        var s = Server;
        var i = FirstArg;
        return ValueMarshal<TR>.Push(s, L, body(
            ValueMarshal<T1>.Read(s, L, i),
            ValueMarshal<T2>.Read(s, L, i + 1),
            ValueMarshal<T3>.Read(s, L, i + 2),
            ValueMarshal<T4>.Read(s, L, i + 3),
            ValueMarshal<T5>.Read(s, L, i + 4),
            ValueMarshal<T6>.Read(s, L, i + 5),
            ValueMarshal<T7>.Read(s, L, i + 6)));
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
            ValueMarshal<T6>.Score(s, L, i + 5),
            ValueMarshal<T7>.Score(s, L, i + 6));
    }
}
