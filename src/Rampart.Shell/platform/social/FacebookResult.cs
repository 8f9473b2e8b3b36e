namespace Rampart.Shell.platform.social;

/// <summary>
/// The Facebook SDK's answer to a login, a token refresh or a Graph request: an error text (empty when none),
/// whether the user cancelled, the raw answer text and, for Graph requests, its top-level entries.
/// </summary>
public sealed record FacebookResult(string error, bool cancelled, string rawResult, IReadOnlyDictionary<string, object?>? resultDictionary = null)
{
    public static FacebookResult Failure(string error) => new(error, false, "");
}
