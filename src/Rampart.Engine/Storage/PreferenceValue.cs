namespace Rampart.Engine.Storage;

/// <summary>One stored preference: its kind and value. Exactly one of the value fields is meaningful.</summary>
internal readonly record struct PreferenceValue(PreferenceKind kind, string? text, int integer, float real)
{
    public static PreferenceValue Of(string value) => new(PreferenceKind.String, value, 0, 0);
    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, null, value, 0);
    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, null, 0, value);
}
