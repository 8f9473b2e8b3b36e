using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using NetEngine;
using NetEngine.io;

// One lobby chatter for the load run, standing in for `Rampart --headless --bot` until the app's bot exists. It
// opens a session as the game's lobby chat does (the session engine's channel, the wrapper's room message with the
// do-not-save opcode), sends a chat line to the lobby at a steady pace, counts the lines it gets from the others,
// and on SIGTERM (or after --seconds) stops and prints its result in one line.
const string Usage = "usage: rampart-lobby-bot --game HOST:PORT [--name NAME] [--chat-every SECONDS] [--seconds MAX]";
const int LobbyRoom = 1;
byte[] doNotSave = [0];

string? game = null;
var name = "bot";
var chatEvery = 1.0;
var seconds = 600.0;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--game": game = args[i + 1]; break;
        case "--name": name = args[i + 1]; break;
        case "--chat-every": chatEvery = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"rampart-lobby-bot: unknown option '{args[i]}'\n{Usage}");
            return 2;
    }
}
if (game?.Split(':') is not [var host, var portText] || !int.TryParse(portText, CultureInfo.InvariantCulture, out var port) || args.Length % 2 != 0)
{
    Console.Error.WriteLine(Usage);
    return 2;
}

using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop.Cancel();
});
LogUtils.setLoggerEmpty();

long sent = 0, acknowledged = 0, heard = 0;
var loggedOn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
var channel = new TcpChannelImpl(host, port, timeout: 5);
channel.regist((OnLogon)((_, _) => loggedOn.TrySetResult()));
channel.regist((OnRoomMsg)((_, _, _, _, _) => Interlocked.Increment(ref heard)));
channel.regist((OnFailed)(() => ended.TrySetResult()));
OnResponse acknowledge = (done, _, _) =>
{
    if (done) Interlocked.Increment(ref acknowledged);
};
var clock = Stopwatch.StartNew();
channel.start(Encoding.UTF8.GetBytes(name));

var logon = await Task.WhenAny(loggedOn.Task, ended.Task, Task.Delay(TimeSpan.FromSeconds(30), stop.Token).ContinueWith(_ => { }));
if (logon != loggedOn.Task)
{
    channel.stop();
    Console.WriteLine($"result: {name} no logon after {clock.Elapsed.TotalSeconds:0.0} s");
    return 1;
}
var logonSeconds = clock.Elapsed.TotalSeconds;

using (var pace = new PeriodicTimer(TimeSpan.FromSeconds(chatEvery)))
{
    try
    {
        do
        {
            if (ended.Task.IsCompleted) break;
            var line = $"{name}: evening, line {sent + 1}";
            channel.sendRoomMsg(LobbyRoom, 0, 0, doNotSave, Encoding.UTF8.GetBytes(line), acknowledge);
            sent++;
        }
        while (await pace.WaitForNextTickAsync(stop.Token));
    }
    catch (OperationCanceledException)
    {
        // Told to stop.
    }
}

// The last lines' acknowledgements, for a moment.
var settle = Stopwatch.StartNew();
while (Interlocked.Read(ref acknowledged) < sent && !ended.Task.IsCompleted && settle.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(20);
var ok = Interlocked.Read(ref acknowledged) == sent && !ended.Task.IsCompleted;
channel.stop();
Console.WriteLine($"result: {name} {(ok ? "ok" : "failed")}, logon {logonSeconds:0.00} s, sent {sent}, acknowledged {Interlocked.Read(ref acknowledged)}, heard {Interlocked.Read(ref heard)}");
return ok ? 0 : 1;
