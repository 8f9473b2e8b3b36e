namespace Rampart.UI.Editing;

/// <summary>The built-in rules for the characters a text field takes (numbers fixed, as stored in templates).</summary>
public enum InputValidation
{
    None = 0,
    Integer = 1,
    Float = 2,
    Alphanumeric = 3,
    Username = 4,
    Name = 5,
    Filename = 6,
}
