/*
 * Builds the standard scene of the rendering tests and reads and compares pixels in tightly packed
 * RGB pictures. The camera, ground and box positions are what the tests' sample points depend on,
 * so moving one shifts what those pixels show.
 */
using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Rendering;

namespace Exam3D.Raylib.Tests;

/// <summary>Small scenes and pixel checks shared by the rendering tests.</summary>
static class TestScenes
{
    /// <summary>
    /// Taken from a new camera, so it follows the default that BoxOnGround's camera keeps.
    /// </summary>
    public static readonly Vector4 Sky = new Camera().ClearColor;

    /// <summary>Camera at (0, 1.5, −6) looking at a red box on green ground; a blue box at +x.</summary>
    public static Scene BoxOnGround(bool blueBoxAtRight = true)
    {
        var scene = new Scene();
        var cam = scene.CreateObject("MainCamera");
        cam.AddBehaviour<Camera>();
        cam.Position = new Vector3(0, 1.5f, -6);
        cam.LookAt(Vector3.Zero);
        // At y −0.5 the ground meets the underside of the unit box at the origin.
        Add(scene, "Ground", MeshBuilder.Plane(60, 60), new Vector3(0, -0.5f, 0), Material.Colored(0.2f, 0.7f, 0.2f));
        Add(scene, "Red", MeshBuilder.Box(Vector3.One), Vector3.Zero, Material.Colored(0.9f, 0.1f, 0.1f));
        if (blueBoxAtRight)
            Add(scene, "Blue", MeshBuilder.Box(Vector3.One), new Vector3(2.2f, 0, 0), Material.Colored(0.1f, 0.1f, 0.9f));
        return scene;
    }

    public static SceneObject Add(Scene scene, string name, Mesh mesh, Vector3 at, Material material)
    {
        var o = scene.CreateObject(name);
        o.Position = at;
        var r = o.AddBehaviour<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    /// <summary>
    /// Pixel (320, 180) at width 640 starts at byte (180 * 640 + 320) * 3 = 346,560.
    /// </summary>
    public static (int R, int G, int B) At(byte[] rgb, int width, int x, int y)
    {
        int i = (y * width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    /// <summary>
    /// Scales c from 0..1 to 0..255 and ignores alpha. For 0.5, or 127.5, the default tolerance
    /// accepts 124 to 131.
    /// </summary>
    public static bool Near((int R, int G, int B) p, Vector4 c, int tolerance = 4) =>
        Math.Abs(p.R - c.X * 255) <= tolerance && Math.Abs(p.G - c.Y * 255) <= tolerance && Math.Abs(p.B - c.Z * 255) <= tolerance;
}
