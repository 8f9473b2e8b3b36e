namespace NetEngine.session;

/// <summary>The first byte of every session message.</summary>
public enum MessageType : byte
{
    LogonRequest = 0x00,
    LogonReply = 0x01,
    LogoutRequest = 0x02,
    LogoutReply = 0x03,
    Request = 0x10,
    Response = 0x11,
    Subscribe = 0x20,
    Publish = 0x21,
    Unsubscribe = 0x22,
    RoomMsg = 0x30,
    Ping = 0x40,
    Pong = 0x41,
}
