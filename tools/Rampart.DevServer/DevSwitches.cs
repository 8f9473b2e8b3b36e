namespace Rampart.DevServer;

/// <summary>
/// What the dev servers answer, changeable while they run (tests and demos flip these between requests).
/// Every member is read once per request, so a change takes effect on the next one.
/// </summary>
public sealed class DevSwitches
{
    private readonly Lock _gate = new();
    private volatile State _state = new();

    /// <summary>The server state of the full-info reply: 1 open, 0 maintenance, -1 blocked, -2 deleted.</summary>
    public int serverCode { get => _state.serverCode; set => Change(s => s with { serverCode = value }); }

    /// <summary>The message sent with the server state (the reply's <c>msg</c>).</summary>
    public string message { get => _state.message; set => Change(s => s with { message = value }); }

    /// <summary>Another account server the client is sent to (<c>serverUrl</c>); empty for none.</summary>
    public string redirectUrl { get => _state.redirectUrl; set => Change(s => s with { redirectUrl = value }); }

    /// <summary>Whether this app version is retired (<c>forceUpdate</c>).</summary>
    public bool forceUpdate { get => _state.forceUpdate; set => Change(s => s with { forceUpdate = value }); }

    /// <summary>Where the new app version is (<c>urls</c> of the full-info and app-version replies).</summary>
    public IReadOnlyList<string> updateUrls { get => _state.updateUrls; set => Change(s => s with { updateUrls = [.. value] }); }

    /// <summary>How long every account-server reply is held back.</summary>
    public TimeSpan replyDelay { get => _state.replyDelay; set => Change(s => s with { replyDelay = value }); }

    /// <summary>Whether the full-info reply is an HTML page instead of JSON, as a broken proxy sends.</summary>
    public bool replyNotJson { get => _state.replyNotJson; set => Change(s => s with { replyNotJson = value }); }

    /// <summary>A bundle (file name) the content server refuses with 503; empty for none.</summary>
    public string failingBundle { get => _state.failingBundle; set => Change(s => s with { failingBundle = value }); }

    /// <summary>The content server's speed limit in bytes a second, so that downloads can be watched; 0 for none.</summary>
    public int contentBytesPerSecond { get => _state.contentBytesPerSecond; set => Change(s => s with { contentBytesPerSecond = Math.Max(0, value) }); }

    /// <summary>The switch names <see cref="Set"/> knows, as the command line spells them.</summary>
    public static readonly string[] Names =
        ["serverCode", "message", "redirectUrl", "forceUpdate", "updateUrl", "replyDelay", "replyNotJson", "failingBundle", "contentBytesPerSecond"];

    /// <summary>
    /// Splits the value of a command line's --dev-switch, NAME=VALUE (the value may hold '=' itself); null, with the
    /// reason, when no name comes before an '='. The name is checked when the switch is set.
    /// </summary>
    public static (string name, string value)? ParseOption(string text, out string? error)
    {
        var equals = text.IndexOf('=');
        error = equals > 0 ? null : $"--dev-switch needs NAME=VALUE, got '{text}'";
        return equals > 0 ? (text[..equals], text[(equals + 1)..]) : null;
    }

    /// <summary>Sets one switch from text (a demo's command line); a bad name or value is refused naming the valid ones.</summary>
    public void Set(string name, string value)
    {
        switch (name)
        {
            case "serverCode": serverCode = Int(); break;
            case "message": message = value; break;
            case "redirectUrl": redirectUrl = value; break;
            case "forceUpdate": forceUpdate = Bool(); break;
            case "updateUrl": updateUrls = value.Length == 0 ? [] : [value]; break;
            case "replyDelay": replyDelay = TimeSpan.FromSeconds(Int()); break;
            case "replyNotJson": replyNotJson = Bool(); break;
            case "failingBundle": failingBundle = value; break;
            case "contentBytesPerSecond": contentBytesPerSecond = Int(); break;
            default: throw new ArgumentException($"unknown dev server switch '{name}' (known: {string.Join(", ", Names)})");
        }

        int Int() => int.TryParse(value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n : throw new ArgumentException($"dev server switch '{name}' needs a whole number, got '{value}'");
        bool Bool() => bool.TryParse(value, out var b) ? b : throw new ArgumentException($"dev server switch '{name}' needs true or false, got '{value}'");
    }

    /// <summary>Puts every switch back to a healthy, open server.</summary>
    public void Reset() => Change(_ => new State());

    /// <summary>Every switch as it is now, for a reply that reads several of them (or one of them twice).</summary>
    internal State current => _state;

    private void Change(Func<State, State> change)
    {
        lock (_gate) _state = change(_state);
    }

    internal sealed record State
    {
        public int serverCode { get; init; } = 1;
        public string message { get; init; } = "";
        public string redirectUrl { get; init; } = "";
        public bool forceUpdate { get; init; }
        public IReadOnlyList<string> updateUrls { get; init; } = [];
        public TimeSpan replyDelay { get; init; }
        public bool replyNotJson { get; init; }
        public string failingBundle { get; init; } = "";
        public int contentBytesPerSecond { get; init; }
    }
}
