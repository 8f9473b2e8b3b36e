namespace Rampart.Engine.Templates;

/// <summary>
/// A reference stored in a template: the path of child names from the template root ("" for the root itself), and
/// for a component the registered type name and which one of that type on the object (0 for the first).
/// </summary>
internal readonly record struct TemplateReference(string path, string? component, int index);
