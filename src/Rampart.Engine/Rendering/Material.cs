namespace Rampart.Engine.Rendering;

/// <summary>How a renderer draws: a tint over everything it draws. Renderers may share one material.</summary>
public sealed class Material
{
    public Material(string name = "") => this.name = name;

    public string name { get; set; }

    /// <summary>Multiplied into every pixel the renderers using this material draw.</summary>
    public Color color { get; set; } = Color.white;

    public override string ToString() => name;
}
