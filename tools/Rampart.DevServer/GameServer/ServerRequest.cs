namespace Rampart.DevServer.GameServer;

/// <summary>A client's request as a handler sees it.</summary>
public sealed record ServerRequest(GameConnection connection, string opCode, byte[] message, int msgIdx);
