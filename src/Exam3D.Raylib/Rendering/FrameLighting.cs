using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Rendering;
using Environment = Exam3D.Engine.Rendering.Environment;

namespace Exam3D.Raylib.Rendering;

/// <summary>The lights of one frame, gathered from the scene once and shared by every camera.</summary>
public sealed class FrameLighting
{
    /// <summary>Used when the scene has no live directional light: from above, a little left and in front.</summary>
    public static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.7f));
    public static readonly Vector3 DefaultSunColor = new(0.85f, 0.83f, 0.78f);

    static readonly Environment Defaults = new();

    public Vector3 Ambient { get; private set; }
    public Vector3 SkyColor { get; private set; }
    public Vector3 SunDirection { get; private set; }
    public Vector3 SunColor { get; private set; }
    public int PointCount { get; private set; }
    public Vector3[] PointPositions { get; } = new Vector3[LitShader.MaxPointLights];
    public Vector3[] PointColors { get; } = new Vector3[LitShader.MaxPointLights];
    public float[] PointRanges { get; } = new float[LitShader.MaxPointLights];

    public void Gather(Scene scene)
    {
        var env = scene.GetService<Environment>();
        Ambient = (env ?? Defaults).Ambient;
        SkyColor = (env ?? Defaults).SkyColor;
        SunDirection = DefaultSunDirection;
        SunColor = DefaultSunColor;
        PointCount = 0;
        candidateCount = 0;
        bool haveSun = false;
        var all = scene.AllBehaviours;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not Light light || !light.IsLive) continue;
            if (light.Kind == LightKind.Directional)
            {
                if (haveSun) continue;
                haveSun = true;
                var f = light.Owner.Forward;
                SunDirection = f.LengthSquared() > 0 ? Vector3.Normalize(f) : DefaultSunDirection;
                SunColor = light.Color * light.Intensity;
            }
            else if (light.Range > 0)
            {
                if (candidateCount == candidates.Length) Array.Resize(ref candidates, candidateCount * 2);
                candidates[candidateCount++] = (light.Owner.Position, light.Color * light.Intensity, light.Range);
            }
        }
        Select(null, Vector3.Zero);
    }

    (Vector3 Position, Vector3 Color, float Range)[] candidates = new (Vector3, Vector3, float)[16];
    (int Index, float Distance)[] seen = new (int, float)[16];
    int candidateCount;
    static readonly IComparer<(int Index, float Distance)> NearestFirst =
        Comparer<(int Index, float Distance)>.Create((a, b) => a.Distance.CompareTo(b.Distance));

    /// <summary>A lamp whose reach spans fewer pixels across than this lights no ground: seen from this far (a
    /// whole venue with a hundred cars) its pool is a faint smudge, and its lamp and halo still show it lit.</summary>
    public const float MinPoolPixels = 24;

    /// <summary>
    /// Chooses the lamps a camera's picture can show: those whose reach touches its view, nearest first, at most
    /// <see cref="LitShader.MaxPointLights"/>. Every pixel pays for each lamp chosen, so lamps out of sight (the
    /// other cars of a monitor venue, a car's lamps seen from the front) are left out, and with
    /// <paramref name="pixelsPerMetre"/> (a metre's pixels a metre from the eye) so are those whose pool would be
    /// under <see cref="MinPoolPixels"/> across. Without a view, the first found.
    /// </summary>
    public void Select(Frustum? view, Vector3 eye, float pixelsPerMetre = 0)
    {
        if (seen.Length < candidateCount) seen = new (int, float)[candidates.Length];
        int n = 0;
        for (int i = 0; i < candidateCount; i++)
        {
            var c = candidates[i];
            if (view is { } f && !f.MaySee(c.Position, new Vector3(c.Range))) continue;
            float distanceSquared = Vector3.DistanceSquared(eye, c.Position);
            float across = 2 * c.Range * pixelsPerMetre;
            if (across > 0 && across * across < MinPoolPixels * MinPoolPixels * distanceSquared) continue;
            seen[n++] = (i, distanceSquared);
        }
        if (view != null) Array.Sort(seen, 0, n, NearestFirst);
        PointCount = Math.Min(n, LitShader.MaxPointLights);
        for (int i = 0; i < PointCount; i++)
            (PointPositions[i], PointColors[i], PointRanges[i]) = candidates[seen[i].Index];
    }
}
