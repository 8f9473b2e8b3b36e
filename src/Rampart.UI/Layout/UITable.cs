using System.Numerics;
using Rampart.Engine.Objects;
using Rampart.UI.Widgets;

namespace Rampart.UI.Layout;

/// <summary>
/// Places its children in rows and columns sized to them: each column as wide as its widest child, each row as tall
/// as its tallest (sizes from the widgets under each child), with <see cref="padding"/> around every cell, children
/// aligned in their cells by <see cref="cellAlignment"/>, and the block placed on the <see cref="UILayoutGroup.pivot"/>.
/// </summary>
public sealed class UITable : UILayoutGroup
{
    /// <summary>Which way the rows go from the first one.</summary>
    public enum Direction
    {
        Down,
        Up,
    }

    /// <summary>Children per row; 0 or less for one row.</summary>
    public int columns;

    public Direction direction = Direction.Down;

    /// <summary>Room on each side of every cell, in local units.</summary>
    public Vector2 padding;

    /// <summary>Where a child smaller than its cell sits in it.</summary>
    public Pivot cellAlignment = Pivot.TopLeft;

    protected override void Place(List<Transform> children)
    {
        if (children.Count == 0) return;
        var perRow = columns > 0 ? columns : children.Count;
        var rows = (children.Count + perRow - 1) / perRow;
        var bounds = children.ConvertAll(ChildBounds);
        var widths = new float[perRow];
        var heights = new float[rows];
        for (var i = 0; i < children.Count; i++)
        {
            var size = bounds[i].max - bounds[i].min;
            widths[i % perRow] = Math.Max(widths[i % perRow], size.X);
            heights[i / perRow] = Math.Max(heights[i / perRow], size.Y);
        }
        var totalWidth = widths.Sum() + 2 * padding.X * perRow;
        var totalHeight = heights.Sum() + 2 * padding.Y * rows;
        var down = direction == Direction.Down;
        var shift = down ? PivotShift(totalWidth, -totalHeight, 0) : PivotShift(totalWidth, 0, totalHeight);
        var align = PivotOffsets.Of(cellAlignment);
        var cellTop = 0f;
        for (var row = 0; row < rows; row++)
        {
            var cellLeft = 0f;
            // The row's cell in y, from its bottom edge.
            var cellBottom = down ? cellTop - heights[row] - 2 * padding.Y : cellTop;
            for (var column = 0; column < perRow && row * perRow + column < children.Count; column++)
            {
                var i = row * perRow + column;
                var (min, max) = bounds[i];
                var size = max - min;
                var left = cellLeft + padding.X + (widths[column] - size.X) * align.X;
                var bottom = cellBottom + padding.Y + (heights[row] - size.Y) * align.Y;
                var child = children[i];
                // The child's own point moves with its bounds' corner.
                child.localPosition = new Vector3(left - min.X + shift.X, bottom - min.Y + shift.Y, child.localPosition.Z);
                cellLeft += widths[column] + 2 * padding.X;
            }
            cellTop = down ? cellBottom : cellTop + heights[row] + 2 * padding.Y;
        }
    }

    /// <summary>The box of the widgets under a child, relative to the child's position, in this object's space.</summary>
    private (Vector2 min, Vector2 max) ChildBounds(Transform child)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var origin = child.localPosition;
        foreach (var w in child.sceneObject.GetComponentsInChildren<UIWidget>())
            foreach (var corner in w.worldCorners)
            {
                var p = transform.InverseTransformPoint(corner) - origin;
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        return min.X > max.X ? (Vector2.Zero, Vector2.Zero) : (min, max);
    }
}
