using System.Numerics;

namespace Exam3D.Content;

/// <summary>Ground polylines in our (x, z) plane, metres.</summary>
public static class Paths
{
    public static List<Vector2> Line(float x0, float z0, float x1, float z1) => [new(x0, z0), new(x1, z1)];

    /// <summary>Samples a curve f(t), t from 0 to 1, at <paramref name="steps"/> + 1 points.</summary>
    public static List<Vector2> Sample(Func<float, Vector2> f, int steps)
    {
        var list = new List<Vector2>(steps + 1);
        for (int i = 0; i <= steps; i++) list.Add(f(i / (float)steps));
        return list;
    }

    /// <summary>The polyline moved sideways by <paramref name="offset"/> metres (positive: to the right of travel).</summary>
    public static List<Vector2> Offset(IReadOnlyList<Vector2> path, float offset)
    {
        var list = new List<Vector2>(path.Count);
        for (int i = 0; i < path.Count; i++)
        {
            var d = Vector2.Normalize(path[Math.Min(i + 1, path.Count - 1)] - path[Math.Max(i - 1, 0)]);
            list.Add(path[i] + new Vector2(d.Y, -d.X) * offset);
        }
        return list;
    }

    /// <summary>Cuts a polyline into painted pieces of <paramref name="dash"/> metres with <paramref name="gap"/> between.</summary>
    public static IEnumerable<List<Vector2>> Dashes(IReadOnlyList<Vector2> path, float dash, float gap)
    {
        float period = dash + gap, along = 0;
        List<Vector2>? piece = null;
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var a = path[i];
            var b = path[i + 1];
            float len = Vector2.Distance(a, b);
            float s = 0;
            while (s < len)
            {
                float phase = (along + s) % period;
                bool painted = phase < dash;
                float toNext = painted ? dash - phase : period - phase;
                float step = MathF.Min(toNext, len - s);
                var p0 = Vector2.Lerp(a, b, s / len);
                var p1 = Vector2.Lerp(a, b, (s + step) / len);
                if (painted)
                {
                    piece ??= [p0];
                    piece.Add(p1);
                    if (step >= toNext - 1e-5f) { yield return piece; piece = null; }
                }
                s += step;
            }
            along += len;
        }
        if (piece is { Count: >= 2 }) yield return piece;
    }
}
