namespace Rampart.UI.Editing;

/// <summary>What an edit did: nothing, moved the caret or the selection, or changed the text.</summary>
public enum EditOutcome
{
    None,
    Moved,
    Changed,
}
