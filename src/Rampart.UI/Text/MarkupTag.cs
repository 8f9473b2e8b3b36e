using Rampart.Engine.Rendering;

namespace Rampart.UI.Text;

/// <summary>One markup tag of a label's text.</summary>
public readonly record struct MarkupTag(MarkupKind kind, bool closes, Color color = default);
