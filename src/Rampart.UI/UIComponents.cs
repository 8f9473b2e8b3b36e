using Rampart.Engine.Templates;

namespace Rampart.UI;

/// <summary>Makes the toolkit's components known to object templates, so that screens stored as templates can name them.</summary>
public static class UIComponents
{
    /// <summary>Registers every component type of the toolkit with the engine's component registry; returns how many.</summary>
    public static int Register() => ComponentRegistry.RegisterAssembly(typeof(UIComponents).Assembly);
}
