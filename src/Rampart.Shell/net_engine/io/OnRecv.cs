namespace NetEngine.io;

/// <summary>A request from the server: its opcode (null when empty) and its whole payload.</summary>
public delegate void OnRecv(byte[]? opCode, byte[] messages);
