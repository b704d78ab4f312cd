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

    /// <summary>
    /// Where a world point lands on a screen of <paramref name="screen"/> pixels, as the renderer projects it:
    /// x and y in pixels from the bottom-left (y up), z the distance in front of the camera (not above 0: behind it,
    /// and x, y then mean nothing).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screen)
    {
        var p = Owner.InverseTransformPoint(world);
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        float x, y;
        if (Orthographic)
        {
            x = p.X / (OrthographicSize * aspect);
            y = p.Y / OrthographicSize;
        }
        else
        {
            if (p.Z <= 0) return new Vector3(0, 0, p.Z);
            float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            x = p.X / p.Z * f / aspect;
            y = p.Y / p.Z * f;
        }
        return new Vector3((x + 1) / 2 * screen.X, (y + 1) / 2 * screen.Y, p.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels from the bottom-left, y up), in world space.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 point, Vector2 screen)
    {
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        float x = screen.X > 0 ? point.X / screen.X * 2 - 1 : 0, y = screen.Y > 0 ? point.Y / screen.Y * 2 - 1 : 0;
        if (Orthographic)
        {
            var origin = Owner.TransformPoint(new Vector3(x * OrthographicSize * aspect, y * OrthographicSize, 0));
            return (origin, Owner.Forward);
        }
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = new Vector3(x * t * aspect, y * t, 1);
        return (Owner.Position, Vector3.Normalize(Owner.TransformDirection(local)));
    }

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
