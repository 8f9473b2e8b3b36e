using System.Globalization;
using Rampart.Lua.Native;

namespace Rampart.Lua;

/// <summary>
/// Stops a script call that runs past the limit. The main thread only counts its calls into Lua (in the state's
/// <see cref="LuaMemory.Budget"/>, no clock read per call); a timer samples the count, and when the same call has
/// been running for longer than the limit it switches on the Lua-side count hook of every thread taking part in
/// the call. The hook, a Lua function that the binding script installed, asks <see cref="Overdue"/> and raises the
/// error in Lua, so the call unwinds as from any script error. A thread whose hook fires after its call ended
/// switches its hook off again.
/// </summary>
internal sealed unsafe class Watchdog : IDisposable
{
    private readonly object gate = new();
    // The threads running the current call: the main thread, then each coroutine being resumed, innermost last.
    // A coroutine here is pinned by a registry reference, so the timer never touches a collected thread.
    private readonly List<(IntPtr Thread, int Pin)> threads = [];
    private LuaMemory.Budget* budget;
    private TimeSpan limit;
    private TimeProvider time = TimeProvider.System;
    private ITimer? timer;
    private IntPtr hook;
    private long sampledCall;
    private long sampledAt; // a timestamp of the clock
    private long expiredCall = -1;
    private bool closed;

    /// <summary>The message the hook raises, naming the limit.</summary>
    public string Message => string.Create(CultureInfo.InvariantCulture, $"the script ran for more than {limit.TotalSeconds:0.###} s and was stopped");

    /// <summary>Whether the running call has been found past the limit (asked by the hook, on the main thread).</summary>
    public bool Overdue => budget->Depth > 0 && Volatile.Read(ref expiredCall) == budget->Calls;

    /// <summary>
    /// Starts watching the calls counted in <paramref name="counts"/>, timing them on <paramref name="clock"/>; a zero
    /// limit watches nothing.
    /// </summary>
    public void Attach(LuaMemory.Budget* counts, TimeSpan callLimit, TimeProvider clock)
    {
        budget = counts;
        limit = callLimit;
        time = clock;
        if (callLimit > TimeSpan.Zero)
        {
            var period = TimeSpan.FromTicks(Math.Clamp(callLimit.Ticks / 10, TimeSpan.TicksPerMillisecond * 10, TimeSpan.TicksPerMillisecond * 250));
            timer = clock.CreateTimer(_ => Sample(), null, period, period);
        }
    }

    /// <summary>Takes the Lua hook the binding script installed on the main thread, and switches it off there.</summary>
    public void TakeHook(IntPtr main)
    {
        lock (gate)
        {
            hook = LuaNative.lua_gethook(main);
            LuaNative.lua_sethook(main, IntPtr.Zero, 0, 0);
            threads.Clear();
            threads.Add((main, 0));
        }
    }

    /// <summary>A coroutine is resumed within the call: the hook must reach it too.</summary>
    public void Resuming(IntPtr thread, int pin)
    {
        lock (gate)
        {
            threads.Add((thread, pin));
            budget->Resumed = 1;
        }
    }

    /// <summary>The resume of the innermost listed coroutine returned; gives back its pin (0 when none is listed).</summary>
    public int Resumed()
    {
        lock (gate)
        {
            if (threads.Count <= 1)
            {
                return 0;
            }
            var pin = threads[^1].Pin;
            threads.RemoveAt(threads.Count - 1);
            return pin;
        }
    }

    /// <summary>The outermost call ended: coroutines still listed (a resume cut short by an error) are let go.</summary>
    public void ReleaseCoroutines(LuaServer server)
    {
        lock (gate)
        {
            for (var i = threads.Count - 1; i >= 1; i--)
            {
                server.ReleaseRef(threads[i].Pin);
            }
            if (threads.Count > 1)
            {
                threads.RemoveRange(1, threads.Count - 1);
            }
            budget->Resumed = 0;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            closed = true;
            threads.Clear();
        }
        timer?.Dispose();
    }

    private void Sample()
    {
        lock (gate)
        {
            if (closed || hook == IntPtr.Zero)
            {
                return;
            }
            var running = Volatile.Read(ref budget->Calls);
            var now = time.GetTimestamp();
            if (Volatile.Read(ref budget->Depth) == 0 || running != sampledCall)
            {
                sampledCall = running;
                sampledAt = now;
                return;
            }
            if (time.GetElapsedTime(sampledAt, now) < limit)
            {
                return;
            }
            Volatile.Write(ref expiredCall, running);
            // Armed again on every sample while the call runs on: a script that catches the error with pcall and
            // goes on looping meets it again.
            foreach (var (thread, _) in threads)
            {
                LuaNative.lua_sethook(thread, hook, LuaNative.HookCountMask, 1);
            }
        }
    }
}
