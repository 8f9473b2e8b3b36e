namespace Rampart.Engine.Rendering;

/// <summary>Something that adds to the frame's draw list (a UI root, a boot screen). Lower order draws first.</summary>
public interface IDrawSource
{
    int drawOrder { get; }

    void Draw(DrawList list);
}
