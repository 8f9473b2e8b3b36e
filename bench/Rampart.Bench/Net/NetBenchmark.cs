using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using NetEngine;
using NetEngine.io;
using NetEngine.session;
using Rampart.DevServer.GameServer;
using Rampart.Testing;

namespace Rampart.Bench.Net;

/// <summary>
/// Session round trips on loopback: a plain blocking socket, the channel driven from its response callback,
/// the script-facing wrapper through the main-thread runner, and 100 sessions at once.
/// </summary>
public sealed class NetBenchmark : IBenchmark
{
    private static readonly byte[] EchoOpCode = "echo"u8.ToArray();

    public string Name => "net";

    public string Description => "session round trips/s, CPU and allocation per round trip (plain socket vs channel vs wrapper); [--seconds N] [--only a,b]";

    private sealed record Row(string name, long roundTrips, double seconds, TimeSpan cpu, long allocated)
    {
        public double perSecond => roundTrips / seconds;
        public double cpuMicros => cpu.TotalMicroseconds / roundTrips;
        public double bytesPerTrip => (double)allocated / roundTrips;
    }

    private const int Rounds = 5;

    public int Run(string[] args)
    {
        var seconds = Option(args, "--seconds") is { } given ? double.Parse(given, System.Globalization.CultureInfo.InvariantCulture) : 3.0;
        var only = Option(args, "--only")?.Split(',');
        // The release setting: the engine's per-message debug logs are off.
        LogUtils.setLoggerEmpty();

        using var server = new GameSessionServer { recordFrames = false };
        var scenarios = new (string name, Action<TimeSpan, Counter> run)[]
        {
            ("(a) plain socket, 17-byte frames", PlainEcho),
            ("(a2) plain socket vs game server", (d, c) => PlainAgainstServer(server.port, d, c)),
            ("(b) TcpChannelImpl.send, worker side", (d, c) => Channels(server.port, 1, d, c)),
            ("(c) NetEngineWrapper + runner frames", (d, c) => Wrapper(server.port, d, c)),
            ("(d) 100 sessions at once", (d, c) => Channels(server.port, 100, d, c)),
        };
        // Interleaved rounds and the median of each: this machine's loopback speed drifts between runs.
        if (only is not null) scenarios = scenarios.Where(x => only.Any(o => x.name.StartsWith("(" + o + ")", StringComparison.Ordinal))).ToArray();
        var rounds = scenarios.Select(_ => new List<Row>()).ToArray();
        for (var round = 0; round < Rounds; round++)
            for (var i = 0; i < scenarios.Length; i++)
            {
                var row = Measure(scenarios[i].name, seconds, scenarios[i].run);
                rounds[i].Add(row);
                Console.Error.WriteLine($"round {round + 1}: {row.name,-40} {row.perSecond,10:N0}/s {row.cpuMicros,8:N1} µs");
            }
        // The median run of each scenario (by round trips/s).
        var rows = rounds.Select(r => r.OrderBy(x => x.perSecond).ElementAt(r.Count / 2)).ToList();

        // The process's allocation per round trip (the game server in this process allocates nothing per
        // reply), and what is left of it without the two messages themselves (the request and its response).
        var messageBytes = MessageBytes();
        Console.WriteLine($"{"scenario",-40} {"round trips/s",14} {"CPU µs/trip",12} {"alloc B/trip",13} {"beyond msgs",12}");
        foreach (var row in rows)
        {
            var beyond = row.name.StartsWith("(a", StringComparison.Ordinal) ? "" : $"{row.bytesPerTrip - messageBytes,12:N1}";
            Console.WriteLine($"{row.name,-40} {row.perSecond,14:N0} {row.cpuMicros,12:N1} {row.bytesPerTrip,13:N1} {beyond}");
        }
        Console.WriteLine($"(the request and its response: {messageBytes} B)");
        if (rows.Count < 5) return 0;
        // Of the medians above, and of each round's own pair (runs next to each other in time).
        var speed = rows[2].perSecond / rows[0].perSecond;
        var cpu = rows[2].cpuMicros / rows[0].cpuMicros;
        var roundSpeed = Median(Enumerable.Range(0, Rounds).Select(r => rounds[2][r].perSecond / rounds[0][r].perSecond));
        var roundCpu = Median(Enumerable.Range(0, Rounds).Select(r => rounds[2][r].cpuMicros / rounds[0][r].cpuMicros));
        Console.WriteLine();
        Console.WriteLine($"(b)/(a) round trips/s: {speed:N2} of the medians, {roundSpeed:N2} median of the rounds (goal >= 0.9)");
        Console.WriteLine($"(b)/(a) CPU per trip:  {cpu:N2}x of the medians, {roundCpu:N2}x median of the rounds (goal <= 1.5x)");
        return 0;
    }

    /// <summary>What one round trip's own messages take: the request as the channel builds it and the decoded response.</summary>
    private static long MessageBytes()
    {
        var responseFrame = new Response { msgIdx = 1 }.toBytes();
        var least = long.MaxValue;
        // The least of a few tries: the first one also pays for loading the types.
        for (var i = 0; i < 3; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var request = new Request { opCode = EchoOpCode, message = [] };
            var response = MessageFactory.fromBytes(responseFrame);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            GC.KeepAlive(request);
            GC.KeepAlive(response);
        }
        return least;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static string? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>Runs a scenario briefly to warm up, then for <paramref name="seconds"/>, counting with the process's CPU and allocation counters.</summary>
    private static Row Measure(string name, double seconds, Action<TimeSpan, Counter> scenario)
    {
        scenario(TimeSpan.FromSeconds(0.5), new Counter());
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var counter = new Counter();
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        var alloc0 = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        scenario(TimeSpan.FromSeconds(seconds), counter);
        var elapsed = clock.Elapsed.TotalSeconds;
        var alloc = GC.GetTotalAllocatedBytes(precise: true) - alloc0;
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpu0;
        if (counter.frames > 0)
        {
            Console.Error.WriteLine($"{name}: {(double)counter.frames / counter.value:N1} frames per round trip, {counter.bytesPerEmptyFrame:N1} B per empty frame (subtracted)");
            alloc -= (long)(counter.bytesPerEmptyFrame * (counter.frames + 10_000));
        }
        return new Row(name, counter.value, elapsed, cpu, alloc);
    }

    private sealed class Counter
    {
        public long value;
        public long frames;
        public double bytesPerEmptyFrame;
    }

    private static void PlainEcho(TimeSpan duration, Counter counter)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var echo = new Thread(() =>
        {
            using var peer = listener.AcceptSocket();
            peer.NoDelay = true;
            var frame = new byte[17];
            while (SocketReads.ReadExactly(peer, frame)) peer.Send(frame);
        }) { IsBackground = true };
        echo.Start();
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        var request = new byte[17];
        request[3] = 13;
        var reply = new byte[17];
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end)
        {
            client.Send(request);
            SocketReads.ReadExactly(client, reply);
            counter.value++;
        }
        client.Shutdown(SocketShutdown.Both);
        echo.Join();
    }

    private static void PlainAgainstServer(int port, TimeSpan duration, Counter counter)
    {
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.Connect(IPAddress.Loopback, port);
        client.Send(WireFormat.Frame(WireFormat.LogonRequest, 0, 0, []));
        var logonReply = new byte[17];
        SocketReads.ReadExactly(client, logonReply);
        var request = WireFormat.Frame(WireFormat.Request, 0, 1, [0]);
        var reply = new byte[17];
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end)
        {
            client.Send(request);
            SocketReads.ReadExactly(client, reply);
            counter.value++;
        }
    }

    /// <summary>Each session sends its next request from the previous one's response callback, on its worker thread.</summary>
    private static void Channels(int port, int sessions, TimeSpan duration, Counter counter)
    {
        var stop = false;
        var idle = new CountdownEvent(sessions);
        var logons = new CountdownEvent(sessions);
        var message = Array.Empty<byte>();
        var channels = new TcpChannelImpl[sessions];
        var callbacks = new OnResponse[sessions];
        for (var i = 0; i < sessions; i++)
        {
            var channel = channels[i] = new TcpChannelImpl("127.0.0.1", port, 10);
            OnResponse? next = null;
            next = (done, _, _) =>
            {
                if (!done) throw new InvalidOperationException("a benchmark request timed out");
                Interlocked.Increment(ref counter.value);
                if (Volatile.Read(ref stop)) idle.Signal();
                else channel.send(EchoOpCode, message, next);
            };
            callbacks[i] = next;
            channel.regist(new OnLogon((_, _) => logons.Signal()));
            channel.start([]);
        }
        if (!logons.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("sessions did not log on");
        // The writer starts just after the logon callback: the first send may still find none.
        for (var i = 0; i < sessions; i++)
            while (channels[i].send(EchoOpCode, message, callbacks[i]) == 0) Thread.Yield();
        Thread.Sleep(duration);
        Volatile.Write(ref stop, true);
        if (!idle.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("sessions did not finish");
        foreach (var channel in channels) channel.stop();
    }

    /// <summary>The script's next request is sent from its callback on the main thread; frames run back to back.</summary>
    private static void Wrapper(int port, TimeSpan duration, Counter counter)
    {
        using var engine = new TestEngine();
        MainThreadRunner.InitilizeInstance();
        var wrapper = new NetEngineWrapper("127.0.0.1", port, 10);
        var loggedOn = false;
        wrapper.registOnChannelLogon((_, _) => loggedOn = true);
        wrapper.start("");
        var message = Array.Empty<byte>();
        var outstanding = false;
        OnResponse? next = null;
        next = (done, _, _) =>
        {
            if (!done) throw new InvalidOperationException("a benchmark request timed out");
            counter.value++;
            outstanding = false;
        };
        var frames = 0L;
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end)
        {
            engine.host.Step();
            frames++;
            if (!loggedOn || outstanding) continue;
            outstanding = wrapper.send("echo", message, next) != 0;
        }
        wrapper.stop();
        counter.frames = frames;

        // What an empty frame of this engine allocates, to tell the frames' share from the messages'. This
        // thread's count only: the stopping session's threads must not be taken for the frames'.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++) engine.host.Step();
        counter.bytesPerEmptyFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 10_000.0;
    }
}
