using System.Buffers.Binary;
using System.Text;

namespace Rampart.DevServer.GameServer;

/// <summary>A message the server received, with the user id of the connection it came on.</summary>
public sealed record ReceivedFrame(long connectionUserId, byte type, long userId, int msgIdx, byte[] body)
{
    /// <summary>The opcode of a request (after its 1-byte length) as ISO-8859-1 text.</summary>
    public string opCode => type == WireFormat.Request && body.Length > 0 ? Encoding.Latin1.GetString(body, 1, Math.Min(body[0], body.Length - 1)) : "";

    /// <summary>The message of a request (after its opcode).</summary>
    public byte[] requestMessage => type == WireFormat.Request && body.Length > 0 ? body.AsSpan(Math.Min(1 + body[0], body.Length)).ToArray() : [];

    /// <summary>The topic of a subscribe or unsubscribe (the whole body) or of a publish.</summary>
    public string topic => type switch
    {
        WireFormat.Subscribe or WireFormat.Unsubscribe => Encoding.Latin1.GetString(body),
        WireFormat.Publish => Encoding.Latin1.GetString(WireFormat.PublishTopic(body)),
        _ => "",
    };

    /// <summary>The sequence of a ping.</summary>
    public long sequence => type == WireFormat.Ping ? BinaryPrimitives.ReadInt64BigEndian(body) : 0;
}
