namespace NetEngine.io;

/// <summary>A room message: room, sender and receiver ids, opcode (null when empty) and message.</summary>
public delegate void OnRoomMsg(int roomID, int senderID, int receiverID, byte[]? opCode, byte[] message);
