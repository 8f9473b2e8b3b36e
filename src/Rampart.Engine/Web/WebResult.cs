namespace Rampart.Engine.Web;

/// <summary>How a request ended: status (0 when no response came), error text (null on success), body and headers.</summary>
internal sealed record WebResult(long responseCode, string? error, byte[]? body, IReadOnlyDictionary<string, string> headers)
{
    public static readonly IReadOnlyDictionary<string, string> noHeaders = new Dictionary<string, string>();
}
