namespace Rampart.Engine.Storage;

/// <summary>The kind of a stored preference; the numbers are stored in the database file and never change.</summary>
public enum PreferenceKind
{
    String = 0,
    Int = 1,
    Float = 2,
}
