using Rampart.Engine.Timing;
using Rampart.Shell.platform.host;
using Rampart.Shell.startup.routes;

namespace Rampart.Shell.Tests.startup;

/// <summary>
/// A host layer that only knows the native ping, answering from a script per host and pass: a reply time that is
/// ready after some seconds of the engine's clock, a ping that never finishes, or a failure to make the ping.
/// Every host call is recorded.
/// </summary>
internal sealed class ScriptedPingHost : HostBridge
{
    private readonly Dictionary<string, Queue<Outcome>> _script = [];

    public readonly record struct Outcome(int time, double readyAfter = 0, bool never = false, bool fails = false);

    public static Outcome Reply(int time, double readyAfter = 0) => new(time, readyAfter);
    public static readonly Outcome Never = new(0, never: true);
    public static readonly Outcome Fails = new(0, fails: true);

    public List<string> calls { get; } = [];

    public void Script(string host, params Outcome[] outcomes) => _script[host] = new Queue<Outcome>(outcomes);

    public bool HasClass(string className) => className == PingAndroid.ClassName;

    public object? CallStatic(string className, string methodName, object?[] args)
    {
        var host = (string)args[0]!;
        calls.Add($"{methodName}({host})");
        var outcome = _script[host].Dequeue();
        if (outcome.fails) throw new InvalidOperationException($"no ping for {host}");
        return new HostObject("ping", $"ping {host}", (outcome, readyAt: Time.realtimeSinceStartupAsDouble + outcome.readyAfter));
    }

    public object? GetStatic(string className, string fieldName) => throw new NotSupportedException(fieldName);

    public object? Call(HostObject target, string methodName, object?[] args)
    {
        var (outcome, readyAt) = ((Outcome, double))target.handle!;
        var done = !outcome.never && Time.realtimeSinceStartupAsDouble >= readyAt;
        return methodName switch
        {
            "getIsDone" => done,
            "getTime" => outcome.time,
            _ => throw new NotSupportedException(methodName),
        };
    }
}
