/*
 * Turns channel callbacks into texts such as "logon:1001:hello" in a concurrent queue, so that a
 * test can compare, count or wait for events raised on other threads. The constructor registers
 * the channel-wide callbacks, so a probe has to exist before the channel starts if the first
 * events matter. Response and Subscription build callbacks for a single request or topic that
 * write to the same queue.
 */
using System.Collections.Concurrent;
using System.Text;
using NetEngine.io;

namespace Rampart.Shell.Tests.net_engine.io;

/// <summary>Registers every callback of a channel and records the events as short texts, in order.</summary>
internal sealed class ChannelProbe
{
    public readonly ConcurrentQueue<string> events = new();

    public ChannelProbe(IChannel channel)
    {
        channel.regist(new OnOpen(result => events.Enqueue($"open:{result}")));
        channel.regist(new OnLogon((userId, raw) => events.Enqueue($"logon:{userId}:{Text(raw)}")));
        channel.regist(new OnClosed(() => events.Enqueue("closed")));
        channel.regist(new OnFailed(() => events.Enqueue("failed")));
        channel.regist(new OnRecv((op, raw) => events.Enqueue($"recv:{Text(op)}:{Convert.ToHexString(raw)}")));
        channel.regist(new OnRoomMsg((room, sender, receiver, op, msg) => events.Enqueue($"room:{room}:{sender}:{receiver}:{Convert.ToHexString(op ?? [])}:{Text(msg)}")));
        channel.regist(new OnPong((sequence, _) => events.Enqueue($"pong:{sequence}")));
    }

    /// <summary>
    /// A null raw is written as "null", which keeps a time-out apart from an empty response.
    /// </summary>
    public OnResponse Response() => (done, raw, idx) => events.Enqueue($"response:{idx}:{done}:{(raw is null ? "null" : Text(raw))}");

    public OnSubscribe Subscription(string tag) => (topic, raw) => events.Enqueue($"{tag}:{Text(topic)}:{Text(raw)}");

    public int Count(string text) => events.Count(e => e == text);

    public int CountStarting(string prefix) => events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// The count covers the whole queue since the probe was made, so waiting for a second "closed"
    /// needs times set to 2.
    /// </summary>
    public void WaitFor(string text, int times = 1) => Waits.Until(() => Count(text) >= times, $"event '{text}' x{times} (have: {string.Join(", ", events)})");

    public void WaitForPrefix(string prefix, int times = 1) =>
        Waits.Until(() => CountStarting(prefix) >= times, $"event '{prefix}...' x{times} (have: {string.Join(", ", events)})");

    /// <summary>
    /// Latin1 maps each byte to exactly one character, so binary content survives and can be
    /// compared as text.
    /// </summary>
    public static string Text(byte[]? bytes) => bytes is null ? "null" : Encoding.Latin1.GetString(bytes);
}
