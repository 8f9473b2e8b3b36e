using Rampart.Engine.Objects;

namespace Rampart.Engine.Rendering;

/// <summary>
/// A component that draws its object while enabled on an active object, among the engine's draw sources by
/// <see cref="drawOrder"/> (UI roots draw at 100). World units are window pixels at scale 1, y up, and world
/// (0, 0) is the window's centre, as for skeletons.
/// </summary>
public abstract class Renderer : Behaviour, IDrawSource
{
    /// <summary>Place among the engine's draw sources (lower first).</summary>
    public int drawOrder { get; set; }

    /// <summary>The material drawn with; its colour tints everything this renderer draws.</summary>
    public Material material { get; set; } = new();

    public abstract void Draw(DrawList list);

    protected override void OnEnable() => EngineHost.RequireCurrent().AddDrawSource(this);

    protected override void OnDisable() => EngineHost.current?.RemoveDrawSource(this);
}
