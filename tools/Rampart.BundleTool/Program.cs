/*
 * Turns the command line into a content build or a new key pair and reports the outcome through
 * the exit code: 0 for success, 1 when the work fails with one of the caught exceptions, 2 when
 * the arguments do not fit. Arguments are matched by count and position, so the two folders of
 * build come before its options. Print returns the code it is given, which lets a message and its
 * exit code leave in one expression.
 */
using System.Globalization;
using Rampart.BundleTool;

const string Usage = """
    usage:
      Rampart.BundleTool build <content-dir> <out-dir> [--sign KEY] [--version N] [--base-url URL]
      Rampart.BundleTool keygen <private-key-file> <public-key-file>
    """;

// Every argument is a path or a value; an empty one (an unset shell variable) or one holding a NUL names nothing.
if (args.Any(a => a.Length == 0 || a.Contains('\0')))
    return Print($"an argument is empty or holds a NUL character; every argument names a path or a value\n{Usage}", 2, toError: true);

try
{
    return args switch
    {
        ["build", var content, var output, .. var rest] => Build(content, output, rest),
        ["keygen", var privateKey, var publicKey] => KeyGen(privateKey, publicKey),
        ["-h" or "--help"] => Print(Usage, 0),
        _ => Print(Usage, 2, toError: true),
    };
}
catch (BundleToolException ex)
{
    Console.Error.WriteLine("error: " + ex.Message);
    return 1;
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
{
    // A path that cannot be read or written (a file where a folder should be, no permission, a full disk); the message names it.
    Console.Error.WriteLine("error: " + ex.Message);
    return 1;
}

static int Build(string content, string output, string[] rest)
{
    var options = new BuildOptions();
    // Options come in name and value pairs, and all of them are parsed before ContentBuilder runs,
    // so a bad one ends with code 2 before the build starts. When an option is repeated, the last
    // value wins.
    for (var i = 0; i < rest.Length; i++)
    {
        // Null marks a name with nothing after it: for "--version 7 --sign" the second round finds
        // no value, and the default case reports '--sign' alone.
        var value = i + 1 < rest.Length ? rest[i + 1] : null;
        switch (rest[i])
        {
            case "--sign" when value is not null:
                options = options with { signKeyPath = value };
                break;
            case "--version" when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var version):
                options = options with { version = version };
                break;
            case "--base-url" when Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https":
                options = options with { baseUrl = value };
                break;
            default:
                return Print($"bad option '{rest[i]}'{(value is null ? "" : $" '{value}'")}\n{Usage}", 2, toError: true);
        }
        // Steps over the value just used; the loop's own increment then reaches the next name.
        i++;
    }
    var groups = ContentBuilder.Build(content, output, options);
    foreach (var g in groups)
        Console.WriteLine($"{g.name}: {g.bundles.Count} bundles, {g.bundles.Sum(b => b.length)} bytes, {g.bundles.Count(b => b.shipped)} shipped with the app");
    Console.WriteLine(options.signKeyPath is null ? "manifests are not signed" : "manifests signed");
    return 0;
}

static int KeyGen(string privateKey, string publicKey)
{
    SigningKey.Generate(privateKey, publicKey);
    Console.WriteLine($"private key: {privateKey} (keep it out of the repository)\npublic key: {publicKey} (goes into the app's build settings)");
    return 0;
}

static int Print(string text, int code, bool toError = false)
{
    (toError ? Console.Error : Console.Out).WriteLine(text);
    return code;
}
