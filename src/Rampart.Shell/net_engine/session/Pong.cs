namespace NetEngine.session;

/// <summary>The server's answer to a ping, carrying the ping's sequence and time back.</summary>
public sealed class Pong() : SequencedMessage(MessageType.Pong);
