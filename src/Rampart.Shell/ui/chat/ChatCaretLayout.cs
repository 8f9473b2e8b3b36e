using System.Numerics;
using Rampart.Engine.Rendering;
using Rampart.UI.Text;

namespace Rampart.Shell.ui.chat;

/// <summary>
/// Character places on a laid-out <see cref="UIChatLabel"/>, in the label's local space (y up, each place at the
/// top of its line): the place before a character, the place nearest a point, and the boxes that a selection
/// covers line by line. A picture counts as the characters of its token: its places are its left and right edges.
/// </summary>
internal static class ChatCaretLayout
{
    /// <summary>Where the caret goes before the character at <paramref name="index"/>.</summary>
    public static Vector2 PlaceOf(UIChatLabel label, int index)
    {
        var runs = label.runs;
        if (runs.Count == 0) return label.samplerTopLeft;
        // A place inside a piece belongs to it; a place between two pieces to the one it ends.
        foreach (var strictly in new[] { true, false })
            foreach (var run in runs)
            {
                var end = run.start + run.length;
                if (index < run.start || (strictly ? index >= end : index > end)) continue;
                return Place(run, index);
            }
        return Place(runs[^1], runs[^1].start + runs[^1].length);
    }

    /// <summary>The character place nearest a local point: on the line under it (or the nearest line), the nearest place along it.</summary>
    public static int IndexAt(UIChatLabel label, Vector2 point, int textLength)
    {
        var runs = label.runs;
        if (runs.Count == 0) return 0;
        var height = label.samplerHeight;
        var lineTop = runs.Select(r => Top(r)).OrderBy(top => point.Y <= top && point.Y > top - height ? 0 : MathF.Min(MathF.Abs(point.Y - top), MathF.Abs(point.Y - (top - height)))).First();
        var best = 0;
        var bestDistance = float.MaxValue;
        foreach (var run in runs)
        {
            if (MathF.Abs(Top(run) - lineTop) > 0.5f) continue;
            for (var i = run.start; i <= run.start + run.length; i++)
            {
                if (run.isImage && i != run.start && i != run.start + run.length) continue;
                var distance = MathF.Abs(Place(run, i).X - point.X);
                if (distance >= bestDistance) continue;
                best = i;
                bestDistance = distance;
            }
        }
        return Math.Clamp(best, 0, textLength);
    }

    /// <summary>The boxes (local, top-left corner, y up) the characters from <paramref name="min"/> to <paramref name="max"/> cover, one a piece.</summary>
    public static List<Rect> SelectionRects(UIChatLabel label, int min, int max)
    {
        var rects = new List<Rect>();
        var height = label.samplerHeight;
        foreach (var run in label.runs)
        {
            var from = Math.Max(min, run.start);
            var to = Math.Min(max, run.start + run.length);
            if (from >= to) continue;
            // A picture is selected whole once any of its token is.
            var left = Place(run, run.isImage ? run.start : from).X;
            var right = Place(run, run.isImage ? run.start + run.length : to).X;
            rects.Add(new Rect(left, Top(run), right - left, height));
        }
        return rects;
    }

    private static float Top(UIChatLabel.Run run) => run.widget.transform.localPosition.Y;

    private static Vector2 Place(UIChatLabel.Run run, int index)
    {
        var origin = run.widget.transform.localPosition;
        if (run.isImage)
            return new Vector2(origin.X + (index - run.start < run.length / 2f ? 0 : run.widget.width), origin.Y);
        var line = (UILabel)run.widget;
        var upTo = Math.Clamp(run.prefix + index - run.start, 0, line.text.Length);
        return new Vector2(origin.X + line.MeasureWidth(line.text[..upTo]), origin.Y);
    }
}
