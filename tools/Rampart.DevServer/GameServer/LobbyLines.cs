using System.Text;
using System.Text.Unicode;

namespace Rampart.DevServer.GameServer;

/// <summary>
/// The lobby's chat lines and the names on them. A line is a room message whose message is the sender's name, a
/// newline and the text (UTF-8). The server names every session at its logon, from its logon data, and writes that
/// name on each line the session sends, whatever the client wrote there; no two sessions in the lobby have the
/// same name, so no client can put another player's name on its line.
/// </summary>
public static class LobbyLines
{
    /// <summary>The longest name, in characters, as the game shows it.</summary>
    public const int MaxName = 24;

    /// <summary>The name of a session whose logon data holds none.</summary>
    public const string Unnamed = "Player";

    /// <summary>
    /// The name for a session that logged on with <paramref name="logonData"/> (UTF-8, or ISO-8859-1 where it is not
    /// valid UTF-8): control characters made spaces, trimmed, at most <see cref="MaxName"/> characters, and made
    /// unlike every name in <paramref name="taken"/> (letter case aside) by a number: "Ada", then "Ada (2)".
    /// </summary>
    public static string NameFor(ReadOnlySpan<byte> logonData, IReadOnlyCollection<string> taken)
    {
        var text = Utf8.IsValid(logonData) ? Encoding.UTF8.GetString(logonData) : Encoding.Latin1.GetString(logonData);
        var cleaned = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes()) cleaned.Append(Rune.IsControl(rune) ? " " : rune.ToString());
        var name = cleaned.ToString().Trim();
        if (name.Length == 0) name = Unnamed;
        for (var number = 1; ; number++)
        {
            var suffix = number == 1 ? "" : $" ({number})";
            var candidate = Clip(name, MaxName - suffix.Length).TrimEnd() + suffix;
            if (!taken.Contains(candidate, StringComparer.OrdinalIgnoreCase)) return candidate;
        }
    }

    /// <summary>
    /// A copy of a room message body (room, sender and receiver ids, 1-byte opcode length, opcode, message) whose
    /// message is <paramref name="name"/>, a newline, and the text the client sent: what its message holds after
    /// its first newline, or all of it when it has none.
    /// </summary>
    public static byte[] Stamp(ReadOnlySpan<byte> roomBody, string name)
    {
        var messageStart = Math.Min(13 + roomBody[12], roomBody.Length);
        var message = roomBody[messageStart..];
        var newline = message.IndexOf((byte)'\n');
        var text = newline < 0 ? message : message[(newline + 1)..];
        var nameBytes = Encoding.UTF8.GetBytes(name);
        var stamped = new byte[messageStart + nameBytes.Length + 1 + text.Length];
        roomBody[..messageStart].CopyTo(stamped);
        nameBytes.CopyTo(stamped, messageStart);
        stamped[messageStart + nameBytes.Length] = (byte)'\n';
        text.CopyTo(stamped.AsSpan(messageStart + nameBytes.Length + 1));
        return stamped;
    }

    // At most n characters (a character beyond the Basic Multilingual Plane counts once, as the game counts).
    private static string Clip(string text, int n)
    {
        var end = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (n-- == 0) break;
            end += rune.Utf16SequenceLength;
        }
        return text[..end];
    }
}
