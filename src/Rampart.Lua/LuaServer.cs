using System.Collections.Concurrent;
using System.Diagnostics;
using KeraLua;
using Rampart.Lua.Binding;
using Rampart.Lua.Native;

namespace Rampart.Lua;

/// <summary>
/// Owns one Lua 5.4 state: its asynchronous initialisation (libraries, sandbox, modules and class registrations,
/// spread over frames by <see cref="Step"/>), running scripts through the file-loader hook, and access to globals.
/// Main thread only, like the state itself; calls from C# into Lua are always protected calls.
/// </summary>
public sealed unsafe class LuaServer : IDisposable
{
    private readonly int ownerThread = Environment.CurrentManagedThreadId;
    private readonly ConcurrentQueue<int> releasedRefs = new();
    private readonly List<long> handles = [];
    private readonly Queue<Action> initWork = new();
    private LuaMemory.Budget* memory;
    private readonly Watchdog watchdog = new();
    private IntPtr main;
    private LuaInitOptions options = new();
    private Action<float>? onProgress;
    private Action? onComplete;
    private int initTotal;
    private int sentinelRef;
    private int kitRef;
    private int handlerRef;
    // Slot 1: the main that the latest start called, so that an enclosing start can tell it from its own.
    private int startsRef;
    private HostObjects? objects;
    private LuaRegistry? registry;
    private LuaTable? globals;

    /// <summary>The hook through which every chunk is read: <see cref="Start"/>, <c>require</c>, <c>loadfile</c>, <c>dofile</c>.</summary>
    public static LuaFileLoader? FileLoader { get; set; }

    /// <summary>True once initialisation has completed (reported by <see cref="Step"/>, never synchronously).</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>True after <see cref="Dispose"/>: every later use of the state or of its references fails.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>The native handle of the main Lua thread.</summary>
    public IntPtr Handle => main;

    /// <summary>Registers classes, enumerations and modules; usable from the first initialisation step on.</summary>
    public LuaRegistry Registry => registry ?? throw new InvalidOperationException("the Lua state is not set up yet");

    /// <summary>The global table.</summary>
    public LuaTable Globals
    {
        get
        {
            var L = Enter();
            if (globals is null)
            {
                LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, 2);
                globals = (LuaTable)NewReference(L, -1, pop: true);
            }
            return globals;
        }
    }

    internal IntPtr RunningThread { get; set; }

    internal LuaMemory.Budget* Memory => memory;

    internal HostObjects Objects => objects!;

    internal ClassTable Classes { get; } = new();

    /// <summary>The Lua function behind each callback the binding made of one, so that reading the callback gives it back.</summary>
    internal System.Runtime.CompilerServices.ConditionalWeakTable<Delegate, LuaFunction> Callbacks { get; } = new();

    /// <summary>Number of host objects Lua currently holds (for leak checks).</summary>
    internal int LiveObjectCount => objects?.LiveCount ?? 0;

    /// <summary>
    /// Starts initialisation: the state, the standard library less the unsafe parts, the native modules and
    /// the registrations of <paramref name="initOptions"/>. The work happens in later <see cref="Step"/> calls;
    /// <paramref name="progress"/> hears the fraction done and <paramref name="complete"/> is called once, from
    /// the step that finishes.
    /// </summary>
    public void BeginInit(LuaInitOptions? initOptions = null, Action<float>? progress = null, Action? complete = null)
    {
        CheckThread();
        ObjectDisposedException.ThrowIf(IsClosed, this);
        if (main != IntPtr.Zero || initWork.Count > 0)
        {
            throw new InvalidOperationException("the Lua state is already initialising");
        }
        options = initOptions ?? new LuaInitOptions();
        onProgress = progress;
        onComplete = complete;
        initWork.Enqueue(CreateState);
        foreach (var module in options.NativeModules)
        {
            initWork.Enqueue(() => Registry.Module(module.Name, module.Open));
        }
        foreach (var registration in options.Registrations)
        {
            initWork.Enqueue(() => registration(Registry));
        }
        initTotal = initWork.Count;
    }

    /// <summary>
    /// The per-frame pump: does initialisation work within the frame budget and reports completion, and releases
    /// the Lua references that C# no longer holds.
    /// </summary>
    public void Step()
    {
        CheckThread();
        if (IsClosed)
        {
            return;
        }
        if (!IsInitialized && initWork.Count > 0)
        {
            var clock = Stopwatch.StartNew();
            do
            {
                var work = initWork.Dequeue();
                try
                {
                    work();
                }
                catch (Exception e)
                {
                    // A half-registered surface must not be reported as ready.
                    var step = initTotal - initWork.Count;
                    initWork.Clear();
                    throw new InvalidOperationException($"Lua initialisation failed at step {step} of {initTotal}: {e.Message}", e);
                }
                onProgress?.Invoke((float)(initTotal - initWork.Count) / initTotal);
            }
            while (initWork.Count > 0 && clock.Elapsed < options.FrameBudget);
            if (initWork.Count == 0)
            {
                IsInitialized = true;
                onComplete?.Invoke();
            }
        }
        ReleasePendingRefs();
    }

    /// <summary>
    /// Loads <paramref name="fileName"/> through the file-loader hook and runs it; when the file defines a global
    /// function <c>main</c>, calls it and returns its first result, otherwise returns null.
    /// </summary>
    public object? Start(string fileName) => Start(fileName, static (server, L) => Values.Read(server, L, -1));

    /// <summary>
    /// <see cref="Start"/> for a result that goes back to Lua: it stays a Lua value (a string keeps its bytes),
    /// null for nil.
    /// </summary>
    public LuaReference? StartForLua(string fileName) =>
        Start(fileName, static (server, L) => LuaNative.lua_type(L, -1) == LuaType.Nil ? null : server.NewReference(L, -1));

    private T? Start<T>(string fileName, Func<LuaServer, IntPtr, T> result)
    {
        var L = Enter();
        var top = LuaNative.lua_gettop(L);
        try
        {
            var source = FileLoader?.Invoke(fileName)
                ?? throw new LuaException($"cannot load '{fileName}': not found by the file loader");
            Load(L, source, "@" + fileName);
            // Only a main that this file defines is called; another file's main stays as it was, and so does one
            // that a start run by this file (a plugin launching another) left behind. The global is read and
            // written raw, so that metamethods on the globals (strict mode) take no part.
            LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, 2);
            var globalsIndex = LuaNative.lua_gettop(L);
            LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, startsRef);
            var startsIndex = LuaNative.lua_gettop(L);
            RawMain(L, globalsIndex);
            var earlierMain = LuaNative.lua_gettop(L);
            LuaNative.lua_pushnil(L);
            SetRawMain(L, globalsIndex);
            LuaNative.lua_pushnil(L);
            LuaNative.lua_rawseti(L, startsIndex, 1);
            LuaNative.lua_pushvalue(L, globalsIndex - 1);
            try
            {
                Call(L, 0, 0);
            }
            finally
            {
                if (RawMain(L, globalsIndex) == LuaType.Nil)
                {
                    LuaNative.lua_pushvalue(L, earlierMain);
                    SetRawMain(L, globalsIndex);
                }
            }
            LuaNative.lua_rawgeti(L, startsIndex, 1);
            var leftByInnerStart = LuaNative.lua_rawequal(L, -1, -2) != 0;
            LuaNative.lua_pop(L, 1);
            if (LuaNative.lua_type(L, -1) != LuaType.Function || leftByInnerStart)
            {
                return default;
            }
            LuaNative.lua_pushvalue(L, -1);
            LuaNative.lua_rawseti(L, startsIndex, 1);
            Call(L, 0, 1);
            return result(this, L);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>Pushes the global <c>main</c>, read raw from the globals at <paramref name="globalsIndex"/>.</summary>
    private static LuaType RawMain(IntPtr L, int globalsIndex)
    {
        LuaNative.PushString(L, "main");
        return LuaNative.lua_rawget(L, globalsIndex);
    }

    /// <summary>Sets the global <c>main</c> raw to the value on top, popping it.</summary>
    private static void SetRawMain(IntPtr L, int globalsIndex)
    {
        LuaNative.PushString(L, "main");
        LuaNative.lua_insert(L, -2);
        LuaNative.lua_rawset(L, globalsIndex);
    }

    /// <summary>Compiles and runs Lua source text, returning all its results.</summary>
    public object?[] DoString(string source, string chunkName = "=chunk")
    {
        var L = Enter();
        var top = LuaNative.lua_gettop(L);
        try
        {
            Load(L, System.Text.Encoding.UTF8.GetBytes(source), chunkName);
            Call(L, 0, LuaNative.MultipleResults);
            return ReadResults(L, top);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>The global named <paramref name="name"/>, converted as described in <see cref="LuaTable"/>.</summary>
    public object? GetGlobal(string name) => Globals[name];

    /// <summary>Sets a global; null clears it.</summary>
    public void SetGlobal(string name, object? value) => Globals[name] = value;

    /// <summary>A new empty Lua table.</summary>
    public LuaTable NewTable()
    {
        var L = Enter();
        LuaNative.lua_createtable(L, 0, 0);
        return (LuaTable)NewReference(L, -1, pop: true);
    }

    /// <summary>A full garbage-collection cycle of the state, after releasing references C# dropped.</summary>
    public void FullGC()
    {
        Enter();
        ReleasePendingRefs();
        LuaNative.lua_gc(main, LuaGC.Collect, 0);
    }

    /// <summary>Closes the state; its references and functions fail from now on instead of touching freed memory.</summary>
    public void Dispose()
    {
        CheckThread();
        if (IsClosed)
        {
            return;
        }
        IsClosed = true;
        // The watchdog's timer stops first: it must not reach a thread of a closed state.
        watchdog.Dispose();
        if (main != IntPtr.Zero)
        {
            LuaNative.lua_close(main);
            main = IntPtr.Zero;
        }
        if (memory != null)
        {
            LuaMemory.FreeBudget(memory);
            memory = null;
        }
        foreach (var handle in handles)
        {
            HandleTable.Remove(handle);
        }
        handles.Clear();
        initWork.Clear();
    }

    internal IntPtr Enter()
    {
        CheckThread();
        ObjectDisposedException.ThrowIf(IsClosed, this);
        if (main == IntPtr.Zero)
        {
            throw new InvalidOperationException("the Lua state is not set up yet");
        }
        return RunningThread;
    }

    internal string DescribeType(IntPtr L, int index) => Values.Describe(this, L, index);

    /// <summary>A registry reference to the value at <paramref name="index"/>, wrapped by its kind.</summary>
    internal LuaReference NewReference(IntPtr L, int index, bool pop = false)
    {
        var type = LuaNative.lua_type(L, index);
        LuaNative.lua_pushvalue(L, index);
        var reference = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        if (pop)
        {
            LuaNative.lua_pop(L, 1);
        }
        return type switch
        {
            LuaType.Table => new LuaTable(this, reference),
            LuaType.Function => new LuaFunction(this, reference),
            _ => new LuaReference(this, reference),
        };
    }

    internal void ReleaseRef(int reference)
    {
        if (Environment.CurrentManagedThreadId == ownerThread && !IsClosed)
        {
            LuaNative.luaL_unref(main, LuaNative.RegistryIndex, reference);
        }
        else
        {
            releasedRefs.Enqueue(reference);
        }
    }

    /// <summary>Called from finalizers: the unref waits for the Lua thread.</summary>
    internal void EnqueueReleasedRef(int reference)
    {
        if (!IsClosed)
        {
            releasedRefs.Enqueue(reference);
        }
    }

    /// <summary>Calls the function below <paramref name="nargs"/> arguments in protected mode with a traceback.</summary>
    internal void Call(IntPtr L, int nargs, int nresults)
    {
        ReleasePendingRefs();
        var function = LuaNative.lua_gettop(L) - nargs;
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, handlerRef);
        LuaNative.lua_insert(L, function);
        // Inside the protected call Lua code is on top: memory may be refused there, and only there. The depth
        // says so on its own (LuaMemory.Budget.HostDepth), and each outermost call is counted for the watchdog:
        // plain stores, no branch, made visible by the native call and only sampled by the timer.
        var m = memory;
        var depth = m->Depth;
        m->Depth = depth + 1;
        m->Calls += depth == 0 ? 1 : 0;
        var status = LuaNative.lua_pcall(L, nargs, nresults, function);
        m->Depth = depth;
        if (depth == 0 && m->Resumed != 0)
        {
            watchdog.ReleaseCoroutines(this);
        }
        LuaNative.lua_remove(L, function);
        if (status != LuaStatus.OK)
        {
            var error = ErrorFrom(L, -1);
            LuaNative.lua_pop(L, 1);
            throw error;
        }
    }

    internal object?[] ReadResults(IntPtr L, int top)
    {
        var count = LuaNative.lua_gettop(L) - top;
        var results = new object?[count];
        for (var i = 0; i < count; i++)
        {
            results[i] = Values.Read(this, L, top + 1 + i);
        }
        return results;
    }

    /// <summary>Pushes a C# member as a C closure, unwrapped: its errors come back as the sentinel and a message.</summary>
    internal void PushThunk(IntPtr L, Thunk thunk)
    {
        LuaNative.lua_pushinteger(L, AddHandle(thunk));
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, sentinelRef);
        LuaNative.lua_pushcclosure(L, ThunkEntry.CallPointer, 2);
    }

    /// <summary>Pushes a C# member wrapped in the Lua function that raises its errors in Lua.</summary>
    internal void PushWrappedThunk(IntPtr L, Thunk thunk)
    {
        if (thunk.ResultCount > 1)
        {
            PushKitFunction(L, "wrapn");
            PushThunk(L, thunk);
            Call(L, 1, 1);
            return;
        }
        PushKitFunction(L, "wrap");
        PushThunk(L, thunk);
        LuaNative.lua_pushinteger(L, thunk.Arity < 0 ? -1 : thunk.FirstArg - 1 + thunk.Arity);
        LuaNative.lua_pushinteger(L, thunk.ResultCount);
        Call(L, 3, 1);
    }

    /// <summary>Enters <paramref name="target"/> in the handle table for as long as this state lives.</summary>
    internal long AddHandle(object target)
    {
        var key = HandleTable.Add(target);
        handles.Add(key);
        return key;
    }

    internal void PushKitFunction(IntPtr L, string name)
    {
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, kitRef);
        LuaNative.PushString(L, name);
        LuaNative.lua_rawget(L, -2);
        LuaNative.lua_remove(L, -2);
    }

    private void CreateState()
    {
        memory = LuaMemory.NewBudget(options.MemoryLimit);
        main = LuaNative.lua_newstate(LuaMemory.AllocPointer, (IntPtr)memory);
        if (main == IntPtr.Zero)
        {
            throw new InvalidOperationException("no memory for a new Lua state");
        }
        LuaNative.luaL_openlibs(main);
        RunningThread = main;
        var L = main;
        LuaNative.lua_createtable(L, 0, 0);
        sentinelRef = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        Load(L, System.Text.Encoding.UTF8.GetBytes(BindingScript.Source), BindingScript.ChunkName);
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, sentinelRef);
        // No message handler exists yet; the binding script cannot fail short of running out of memory.
        if (LuaNative.lua_pcall(L, 1, 1, 0) != LuaStatus.OK)
        {
            throw new LuaException(LuaNative.ToStringValue(L, -1));
        }
        kitRef = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        LuaNative.lua_createtable(L, 1, 0);
        startsRef = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        PushKitFunction(L, "handler");
        handlerRef = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);

        PushKitFunction(L, "weak");
        Call(L, 0, 1);
        objects = new HostObjects(LuaNative.luaL_ref(L, LuaNative.RegistryIndex));
        registry = new LuaRegistry(this, AddHandle(objects));

        watchdog.Attach(memory, options.CallTimeLimit, options.Time);
        if (options.ScriptFilesFolder is { } folder)
        {
            Directory.CreateDirectory(folder);
        }
        var files = new ScriptFolder(options.ScriptFilesFolder);
        var quit = options.Quit;
        PushKitFunction(L, "sandbox");
        LuaNative.lua_createtable(L, 0, 7);
        SetHostFunction(L, "read", new StackThunk(this, "file loader", 1, ReadThroughLoader));
        SetHostFunction(L, "textload", new StackThunk(this, "load", 2, LoadText));
        SetHostFunction(L, "path", new StackThunk(this, "file path", 2, L => ResolvePath(L, files)));
        SetHostFunction(L, "quit", new StackThunk(this, "os.exit", 1, L =>
        {
            if (quit is null)
            {
                LuaNative.PushString(L, "os.exit: the app cannot be quit from scripts here");
                return 1;
            }
            quit();
            return 0;
        }));
        SetHostFunction(L, "overdue", new StackThunk(this, "watchdog", 1, L =>
        {
            if (!watchdog.Overdue)
            {
                return 0;
            }
            LuaNative.PushString(L, watchdog.Message);
            return 1;
        }));
        SetHostFunction(L, "resuming", new StackThunk(this, "coroutine.resume", 0, L =>
        {
            if (LuaNative.lua_tothread(L, 1) == IntPtr.Zero)
            {
                return 0;
            }
            LuaNative.lua_pushvalue(L, 1);
            watchdog.Resuming(LuaNative.lua_tothread(L, 1), LuaNative.luaL_ref(L, LuaNative.RegistryIndex));
            return 0;
        }));
        SetHostFunction(L, "resumed", new StackThunk(this, "coroutine.resume", 0, L =>
        {
            if (watchdog.Resumed() is var pin and not 0)
            {
                LuaNative.luaL_unref(L, LuaNative.RegistryIndex, pin);
            }
            return 0;
        }));
        Call(L, 1, 0);
        watchdog.TakeHook(main);
    }

    private void SetHostFunction(IntPtr L, string name, Thunk thunk)
    {
        LuaNative.PushString(L, name);
        PushWrappedThunk(L, thunk);
        LuaNative.lua_rawset(L, -3);
    }

    /// <summary>The scripts-folder path for the name at 1: the full path, or nil and why it is refused.</summary>
    private static int ResolvePath(IntPtr L, ScriptFolder files)
    {
        var name = LuaNative.lua_type(L, 1) == LuaType.String ? LuaNative.ToStringValue(L, 1) : "";
        var (full, error) = files.Resolve(name);
        if (full is not null)
        {
            LuaNative.PushString(L, full);
            return 1;
        }
        LuaNative.lua_pushnil(L);
        LuaNative.PushString(L, error!);
        return 2;
    }

    /// <summary>
    /// Compiles the text chunk at 1 under the name at 2 (both strings): the function, or nil and the message.
    /// Binary chunks are refused like any other compile error.
    /// </summary>
    private static int LoadText(IntPtr L)
    {
        var source = LuaNative.lua_tolstring(L, 1, out var length);
        var name = LuaNative.lua_tolstring(L, 2, out _);
        if (source == IntPtr.Zero || name == IntPtr.Zero)
        {
            throw new ArgumentException("the chunk and its name must be strings");
        }
        if (CompileText(L, (byte*)source, length, (byte*)name) == LuaStatus.OK)
        {
            return 1;
        }
        LuaNative.lua_pushnil(L);
        LuaNative.lua_insert(L, -2);
        return 2;
    }

    /// <summary>The file loader as scripts' loaders see it: the file's bytes as a string, or nil.</summary>
    private int ReadThroughLoader(IntPtr L)
    {
        var name = Args.String(this, L, 1) ?? throw LuaArgumentException.Expected(this, L, 1, "string");
        var bytes = FileLoader?.Invoke(name);
        if (bytes is null)
        {
            LuaNative.lua_pushnil(L);
        }
        else
        {
            LuaNative.PushBytes(L, bytes);
        }
        return 1;
    }

    private static void Load(IntPtr L, byte[] source, string chunkName)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        LuaStatus status;
        fixed (byte* s = source, n = name)
        {
            status = CompileText(L, s, (nuint)source.Length, n);
        }
        if (status != LuaStatus.OK)
        {
            var message = LuaNative.ToStringValue(L, -1);
            LuaNative.lua_pop(L, 1);
            throw new LuaException(message);
        }
    }

    /// <summary>Pushes the compiled chunk, or the message; text only: Lua does not verify binary chunks.</summary>
    private static LuaStatus CompileText(IntPtr L, byte* source, nuint length, byte* name)
    {
        var mode = "t\0"u8;
        fixed (byte* m = mode)
        {
            return LuaNative.luaL_loadbufferx(L, source, length, name, m);
        }
    }

    private static LuaException ErrorFrom(IntPtr L, int index)
    {
        if (LuaNative.lua_type(L, index) != LuaType.Table)
        {
            return new LuaException(LuaNative.lua_type(L, index) == LuaType.String ? ErrorText(L, index) : "unknown Lua error");
        }
        var table = LuaNative.lua_absindex(L, index);
        LuaNative.lua_rawgeti(L, table, 1);
        var message = ErrorText(L, -1);
        LuaNative.lua_rawgeti(L, table, 2);
        var traceback = ErrorText(L, -1);
        LuaNative.lua_pop(L, 2);
        return new LuaException(message, traceback);
    }

    /// <summary>An error text, cut short when a script raised something huge: a log line, not a copy of the data.</summary>
    private static string ErrorText(IntPtr L, int index)
    {
        const int Longest = 16 * 1024;
        var bytes = LuaNative.ToBytes(L, index);
        return bytes.Length <= Longest
            ? System.Text.Encoding.UTF8.GetString(bytes)
            : System.Text.Encoding.UTF8.GetString(bytes[..Longest]) + $"... ({bytes.Length} bytes in all)";
    }

    private void ReleasePendingRefs()
    {
        while (!IsClosed && releasedRefs.TryDequeue(out var reference))
        {
            LuaNative.luaL_unref(main, LuaNative.RegistryIndex, reference);
        }
    }

    // A failed Debug.Assert ends the process; an exception names the fault where the caller can see it.
    [Conditional("DEBUG")]
    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("the Lua state is used off its thread");
    }
}
