namespace Rampart.Shell.platform.social;

/// <summary>The current Facebook access token: whose it is, its text and the permissions granted.</summary>
public sealed record FacebookAccessToken(string userId, string tokenString, IReadOnlyList<string> permissions);
