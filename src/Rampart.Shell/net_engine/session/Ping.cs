namespace NetEngine.session;

/// <summary>Asks the server for a pong: a sequence number and the send time in Unix milliseconds.</summary>
public sealed class Ping() : SequencedMessage(MessageType.Ping);
