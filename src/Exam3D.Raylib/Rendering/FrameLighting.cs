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
            else if (PointCount < LitShader.MaxPointLights && light.Range > 0)
            {
                PointPositions[PointCount] = light.Owner.Position;
                PointColors[PointCount] = light.Color * light.Intensity;
                PointRanges[PointCount] = light.Range;
                PointCount++;
            }
        }
    }
}
