using System.Numerics;

namespace Exam3D.Viewer.Monitor;

/// <summary>
/// Keeps the monitor's labels from piling up: labels are placed nearest car first (the followed car before all),
/// and a label that would overlap one already placed shrinks to a dot over its car, whose name shows on hover;
/// a dot that would lie on a whole label is not drawn at all (the car itself still shows where it is).
/// Pure and allocation-free once warm, so a hundred cars cost next to nothing a frame.
/// </summary>
public sealed class LabelLayout
{
    public enum Shape : byte { Whole, Dot, None }

    /// <summary>A dot's size, screen pixels.</summary>
    public const float DotSize = 10;

    /// <summary>One label to place: its box (bottom-left corner and size, screen pixels), how far its car is from
    /// the camera, and whether it goes before every other.</summary>
    public readonly record struct Candidate(Vector2 Min, Vector2 Size, float Depth, bool First);

    readonly List<int> order = new();
    readonly List<(Vector2 Min, Vector2 Max)> placed = new();
    Candidate[] sorting = [];
    readonly Comparison<int> compare;

    public LabelLayout() => compare = Compare;

    /// <summary>Fills <paramref name="shapes"/> (one per candidate). No two labels drawn whole overlap, and no dot
    /// lies on a whole label.</summary>
    public void Place(IReadOnlyList<Candidate> candidates, Shape[] shapes)
    {
        int n = candidates.Count;
        order.Clear();
        placed.Clear();
        if (sorting.Length < n) sorting = new Candidate[Math.Max(n, sorting.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            order.Add(i);
            sorting[i] = candidates[i];
        }
        order.Sort(compare);
        foreach (int i in order)
        {
            var c = candidates[i];
            var max = c.Min + c.Size;
            bool free = true;
            foreach (var (pMin, pMax) in placed)
                if (c.Min.X < pMax.X && pMin.X < max.X && c.Min.Y < pMax.Y && pMin.Y < max.Y) { free = false; break; }
            shapes[i] = free ? Shape.Whole : Shape.Dot;
            if (free) placed.Add((c.Min, max));
        }
        for (int i = 0; i < n; i++)
        {
            if (shapes[i] != Shape.Dot) continue;
            var c = candidates[i];
            var dMin = new Vector2(c.Min.X + c.Size.X / 2 - DotSize / 2, c.Min.Y);
            var dMax = dMin + new Vector2(DotSize);
            foreach (var (pMin, pMax) in placed)
                if (dMin.X < pMax.X && pMin.X < dMax.X && dMin.Y < pMax.Y && pMin.Y < dMax.Y) { shapes[i] = Shape.None; break; }
        }
    }

    int Compare(int a, int b)
    {
        var x = sorting[a];
        var y = sorting[b];
        if (x.First != y.First) return x.First ? -1 : 1;
        int byDepth = x.Depth.CompareTo(y.Depth);
        return byDepth != 0 ? byDepth : a.CompareTo(b);
    }
}
