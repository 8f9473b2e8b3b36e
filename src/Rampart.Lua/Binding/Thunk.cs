namespace Rampart.Lua.Binding;

/// <summary>
/// A C# member made callable from Lua: reads its arguments from the Lua stack, calls, pushes its results. Built
/// once at registration; <see cref="Invoke"/> is the whole per-call cost. A thunk made from a typed body
/// (<see cref="LuaCallable"/>) is bound to its state, name and stack layout when it is registered.
/// </summary>
internal abstract class Thunk : LuaCallable
{
    // Arity and result come in as data, not as overrides, so that registering a member runs no code of its
    // thunk's instantiation but the constructor.
    protected Thunk(int arity, Type? result)
    {
        Arity = arity;
        ResultType = result;
        ResultCount = result is null ? 0 : MarshalFactory.PushCount(result);
    }

    protected Thunk(LuaServer server, string name, int firstArg, bool hasSelf, int resultCount)
    {
        Arity = -1;
        ResultCount = resultCount;
        Bind(server, name, firstArg, hasSelf);
    }

    public LuaServer Server { get; private set; } = null!;

    /// <summary>The name scripts know the member by, "Class.Member", used in every error message.</summary>
    public string Name { get; private set; } = "";

    /// <summary>Stack index of the first parameter: 2 for constructors, which are called through the class table.</summary>
    public int FirstArg { get; private set; }

    /// <summary>Whether the first parameter is the instance, so that errors count the arguments as scripts see them.</summary>
    public bool HasSelf { get; private set; }

    /// <summary>Number of parameters (self included), or -1 for a thunk that reads the stack itself.</summary>
    public int Arity { get; }

    /// <summary>Most results one call pushes; decides which Lua-side wrapper raises its errors.</summary>
    public int ResultCount { get; }

    /// <summary>The type of the result, or null for a member that returns nothing (or reads the stack itself).</summary>
    public Type? ResultType { get; }

    /// <summary>Gives the thunk its state and place, once: a body registered twice would be shared by two members.</summary>
    public Thunk Bind(LuaServer server, string name, int firstArg, bool hasSelf)
    {
        if (Server is not null)
        {
            throw new InvalidOperationException($"this body is registered already, as '{Name}': make one per member");
        }
        Server = server;
        Name = name;
        FirstArg = firstArg;
        HasSelf = hasSelf;
        return this;
    }

    /// <summary>
    /// The type of the parameter at <paramref name="position"/> (from 0, the instance included): the thunks' type
    /// arguments are the parameter types, then the result's.
    /// </summary>
    public Type ParameterType(int position) =>
        position < Arity ? GetType().GetGenericArguments()[position] : throw new ArgumentOutOfRangeException(nameof(position));

    /// <summary>Pushes the results and returns their count, or throws; never raises a Lua error.</summary>
    public abstract int Invoke(IntPtr L);

    /// <summary>How well the arguments on the stack fit the parameters: -1 when one does not fit at all.</summary>
    public abstract int Score(IntPtr L);

    private uint nilRejected;

    /// <summary>Whether some reference parameter is declared non-nullable, so that nil must be refused for it.</summary>
    public bool RejectsNil => nilRejected != 0;

    /// <summary>Refuses nil for the parameters whose bits (bit 0: the first parameter) are set in <paramref name="positions"/>.</summary>
    public void RejectNil(uint positions) => nilRejected |= positions;

    public bool AcceptsNils(IntPtr L) => FirstNil(L) < 0;

    public void CheckNils(IntPtr L)
    {
        var position = FirstNil(L);
        if (position >= 0)
        {
            var index = FirstArg + position;
            throw LuaArgumentException.Expected(Server, L, index, Values.ExpectedName(Server, ParameterType(position)));
        }
    }

    private int FirstNil(IntPtr L)
    {
        for (var bits = nilRejected; bits != 0; bits &= bits - 1)
        {
            var position = System.Numerics.BitOperations.TrailingZeroCount(bits);
            if (Native.LuaNative.lua_type(L, FirstArg + position) is KeraLua.LuaType.Nil or KeraLua.LuaType.None)
            {
                return position;
            }
        }
        return -1;
    }

    protected static int Sum(params ReadOnlySpan<int> scores)
    {
        var total = 0;
        foreach (var score in scores)
        {
            if (score < 0)
            {
                return -1;
            }
            total += score;
        }
        return total;
    }
}
