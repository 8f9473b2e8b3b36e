/*
 * Reads a bundle folder's settings and refuses any member it does not know, so that a misspelt
 * name stops the build instead of having no effect. ContentBuilder reads them before it fills the
 * bundle, passes them to AssetReader for the prefix and uses the ship flag itself.
 */
using System.Text.Json;

namespace Rampart.BundleTool;

/// <summary>
/// The optional "bundle.json" of a bundle folder: <c>ship</c> (carried by the app package) and <c>prefix</c>
/// (put before every asset path of the bundle, such as "Assets/LuaPlugins/game/").
/// </summary>
internal sealed record BundleSettings(bool ship, string prefix)
{
    public const string FileName = "bundle.json";

    public static BundleSettings Read(string bundleFolder, string bundleName)
    {
        var path = Path.Combine(bundleFolder, FileName);
        // No file means not shipped and no prefix, the same values that a member left out of an
        // existing file gets.
        if (!File.Exists(path)) return new BundleSettings(false, "");
        try
        {
            using var doc = JsonDocument.Parse(AssetReader.WithoutByteOrderMark(File.ReadAllBytes(path)));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new BundleToolException($"{Where()}: must be a JSON object");
            var ship = false;
            var prefix = "";
            foreach (var member in root.EnumerateObject())
            {
                // Names match in exact case and the value's kind is part of each case, so "Ship":
                // true and "ship": "yes" both reach the default branch. If a member is repeated,
                // the last one counts.
                switch (member.Name)
                {
                    case "ship" when member.Value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                        ship = member.Value.GetBoolean();
                        break;
                    case "prefix" when member.Value.ValueKind == JsonValueKind.String:
                        prefix = member.Value.GetString()!;
                        break;
                    default:
                        throw new BundleToolException($"{Where()}: unknown or mistyped member '{member.Name}' (known: \"ship\": bool, \"prefix\": string)");
                }
            }
            return new BundleSettings(ship, prefix);
        }
        catch (JsonException ex)
        {
            throw new BundleToolException($"{Where()}: not valid JSON: {ex.Message}", ex);
        }

        string Where() => $"settings of bundle '{bundleName}' ({path})";
    }
}
