using System.Numerics;

namespace Exam3D.Viewer.Monitor;

/// <summary>
/// Keeps the monitor's labels from piling up: labels are placed nearest car first (the followed car before all),
/// and a label that would overlap one already placed shrinks to a dot over its car, whose name shows on hover.
/// Pure and allocation-free once warm, so a hundred cars cost next to nothing a frame.
/// </summary>
public sealed class LabelLayout
{
    /// <summary>One label to place: its box (bottom-left corner and size, screen pixels), how far its car is from
    /// the camera, and whether it goes before every other.</summary>
    public readonly record struct Candidate(Vector2 Min, Vector2 Size, float Depth, bool First);

    readonly List<int> order = new();
    readonly List<(Vector2 Min, Vector2 Max)> placed = new();
    Candidate[] sorting = [];
    readonly Comparison<int> compare;

    public LabelLayout() => compare = Compare;

    /// <summary>Fills <paramref name="full"/> (one flag per candidate): true where the whole label is drawn, false
    /// where it is a dot. No two labels drawn whole overlap.</summary>
    public void Place(IReadOnlyList<Candidate> candidates, bool[] full)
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
            full[i] = free;
            if (free) placed.Add((c.Min, max));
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
