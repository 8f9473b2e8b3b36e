namespace NetEngine.io;

/// <summary>A pong: the sequence and the timestamp of the ping it answers.</summary>
public delegate void OnPong(long sequence, long timestamp);
