using System.Numerics;

namespace Exam3D.Engine.Rendering;

/// <summary>A viewpoint: it looks along its object's +z. With a target texture it draws into that instead of the screen.</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 2000f;
    public bool Orthographic { get; set; }
    /// <summary>Half the vertical extent seen, in metres, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 10f;
    /// <summary>RGBA in 0..1.</summary>
    public Vector4 ClearColor { get; set; } = new(0.62f, 0.78f, 0.93f, 1f);
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Cameras draw in increasing depth; the screen camera with the lowest depth is the main one.</summary>
    public int Depth { get; set; }
    /// <summary>Layers drawn (bit per layer).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The live camera that draws to the screen with the lowest depth.</summary>
    public static Camera? Main(Scene scene)
    {
        Camera? best = null;
        // Asked every frame by the renderer: an index loop, since the query's enumerators would allocate.
        var all = scene.AllBehaviours;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Camera { TargetTexture: null } c && c.IsLive && (best == null || c.Depth < best.Depth)) best = c;
        return best;
    }
}
