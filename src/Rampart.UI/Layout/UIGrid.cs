using System.Numerics;
using Rampart.Engine.Objects;

namespace Rampart.UI.Layout;

/// <summary>
/// Places its children in cells of <see cref="cellWidth"/> by <see cref="cellHeight"/>: in rows (or columns) of at
/// most <see cref="maxPerLine"/>, each child's position at its cell's centre, the block placed on the
/// <see cref="UILayoutGroup.pivot"/> (cell centres span from the object to the right and down for top-left).
/// </summary>
public sealed class UIGrid : UILayoutGroup
{
    /// <summary>Which way a line of cells runs.</summary>
    public enum Arrangement
    {
        /// <summary>Rows, left to right, then down.</summary>
        Horizontal,

        /// <summary>Columns, top to bottom, then right.</summary>
        Vertical,
    }

    public Arrangement arrangement = Arrangement.Horizontal;

    /// <summary>Cells per line; 0 or less for one line.</summary>
    public int maxPerLine;

    public float cellWidth = 200f;
    public float cellHeight = 200f;

    protected override void Place(List<Transform> children)
    {
        if (children.Count == 0) return;
        var perLine = maxPerLine > 0 ? maxPerLine : int.MaxValue;
        int lastColumn = 0, lastRow = 0;
        var cells = new (int column, int row)[children.Count];
        for (var i = 0; i < children.Count; i++)
        {
            var (along, across) = (i % perLine, i / perLine);
            cells[i] = arrangement == Arrangement.Horizontal ? (along, across) : (across, along);
            lastColumn = Math.Max(lastColumn, cells[i].column);
            lastRow = Math.Max(lastRow, cells[i].row);
        }
        // The span of the cell centres, shifted as a block onto the pivot.
        var shift = PivotShift(lastColumn * cellWidth, -lastRow * cellHeight, 0);
        for (var i = 0; i < children.Count; i++)
        {
            var z = children[i].localPosition.Z;
            children[i].localPosition = new Vector3(cells[i].column * cellWidth + shift.X, -cells[i].row * cellHeight + shift.Y, z);
        }
    }
}
