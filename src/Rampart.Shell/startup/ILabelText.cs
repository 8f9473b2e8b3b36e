namespace Rampart.Shell.startup;

/// <summary>Stand-in for the UI toolkit's label until it lands: anything on the object that shows a text.</summary>
internal interface ILabelText
{
    string text { get; set; }
}
