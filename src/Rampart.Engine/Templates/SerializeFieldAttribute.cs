namespace Rampart.Engine.Templates;

/// <summary>
/// Stores a non-public instance field in object templates, as public instance fields are stored. The field's type
/// must be one a template can hold (see docs/templates.md).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
