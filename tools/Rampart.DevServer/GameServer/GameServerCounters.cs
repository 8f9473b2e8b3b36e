namespace Rampart.DevServer.GameServer;

/// <summary>
/// What the game server has handled: logged-on sessions open now and the most open at once, frames received
/// (and handled) and frames written since it started. Two readings some seconds apart give the message rates.
/// </summary>
public readonly record struct GameServerCounters(int sessions, int peakSessions, long messagesReceived, long messagesSent);
