using System.Net.Sockets;

namespace Rampart.Testing;

public static class SocketReads
{
    /// <summary>Fills <paramref name="into"/> from the socket; false when the peer closed first.</summary>
    public static bool ReadExactly(Socket socket, byte[] into)
    {
        var read = 0;
        while (read < into.Length)
        {
            var got = socket.Receive(into, read, into.Length - read, SocketFlags.None);
            if (got == 0) return false;
            read += got;
        }
        return true;
    }
}
