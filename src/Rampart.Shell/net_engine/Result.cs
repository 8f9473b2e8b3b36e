using System.Text.Json;

namespace NetEngine;

/// <summary>The outcome of one HTTP attempt as the script sees it: a code (0 when a response came) and a message.</summary>
public sealed class Result
{
    public int code;
    public string? message;

    public Result(int code, string? message)
    {
        this.code = code;
        this.message = message;
    }

    /// <summary>Compact JSON with exactly <c>code</c> then <c>message</c> (empty when missing).</summary>
    public string toJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("code", code);
            json.WriteString("message", message ?? "");
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
