/*
 * Builds a small test scene in code and measures how many frames a second the renderer reaches on
 * it. Run opens the backend, calls BuildScene, and hands both to a MainLoop; Frame then advances
 * that loop by one step. Ten untimed frames come first, then the timed ones, and the optional
 * screenshot is drawn after the time has been read. Run finds the car by its object name "Car", so
 * that name must stay the same in BuildCar and Run.
 */
using System.Diagnostics;
using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;

namespace Exam3D.Raylib.Demo;

/// <summary>
/// A ground, twenty boxes and a box car with lamps: a quick look at the renderer and a frame-rate figure.
/// </summary>
public static class RenderDemo
{
    public static Scene BuildScene()
    {
        var scene = new Scene();
        var cam = scene.CreateObject("MainCamera");
        cam.AddBehaviour<Camera>();
        cam.Position = new Vector3(-4, 4, -11);
        cam.LookAt(new Vector3(0, 0.5f, 3));

        var ground = Add(scene, "Ground", MeshBuilder.Plane(80, 80, tileSize: 2), Vector3.Zero, new Material
        {
            BaseColor = new Vector4(0.55f, 0.6f, 0.55f, 1), Texture = Checker(64, new Vector4(1, 1, 1, 1), new Vector4(0.75f, 0.78f, 0.75f, 1)),
        });
        ground.Layer = 0;

        var palette = new[] { new Vector4(0.9f, 0.2f, 0.2f, 1), new Vector4(0.2f, 0.5f, 0.9f, 1), new Vector4(0.95f, 0.8f, 0.2f, 1), new Vector4(0.6f, 0.3f, 0.8f, 1) };
        for (int i = 0; i < 20; i++)
        {
            // Five columns by four rows, using integer division for the row: x runs from -7 to 7
            // in steps of 3.5 and z is 2, 6, 10 or 14. For i = 8, x = 3.5 and z = 6.
            float x = (i % 5 - 2) * 3.5f, z = (i / 5) * 4f + 2;
            // Drops i = 2 and i = 7, the middle column at z = 2 and z = 6, so 18 boxes remain and
            // their names have gaps.
            if (Math.Abs(x) < 1 && z < 7) continue; // leave room for the car
            // Heights cycle through 1, 1.5 and 2; the centre is raised by half the height, so each
            // box stands on y = 0.
            var box = Add(scene, $"Box{i}", MeshBuilder.Box(new Vector3(1, 1 + i % 3 * 0.5f, 1)), new Vector3(x, 0.5f + i % 3 * 0.25f, z),
                new Material { BaseColor = palette[i % palette.Length] });
            box.LocalEulerAngles = new Vector3(0, i * 17 % 90, 0);
        }

        BuildCar(scene, new Vector3(0, 0, 1));

        var glass = Add(scene, "Glass", MeshBuilder.Quad(3, 2), new Vector3(3, 1, -2), new Material
        {
            BaseColor = new Vector4(0.3f, 0.6f, 1f, 0.4f), Transparent = true, DoubleSided = true,
        });
        glass.LocalEulerAngles = new Vector3(0, 30, 0);
        return scene;
    }

    /// <summary>A car of boxes in one mesh, four tyres, head lamps that glow and light the ground.</summary>
    static void BuildCar(Scene scene, Vector3 at)
    {
        // An empty parent for all the car's pieces, so turning this one object turns the whole
        // car.
        var car = scene.CreateObject("Car");
        car.Position = at;
        car.LocalEulerAngles = new Vector3(0, -20, 0);
        // The lower box spans y 0.3 to 0.9 and the upper one starts at 0.895, a slight overlap
        // that leaves no gap.
        var body = MeshBuilder.Combine([
            new MeshPiece(MeshBuilder.Box(new Vector3(1.8f, 0.6f, 4.2f)), new Vector3(0, 0.6f, 0), new Vector4(0.95f, 0.95f, 0.95f, 1)),
            new MeshPiece(MeshBuilder.Box(new Vector3(1.6f, 0.55f, 2.2f)), new Vector3(0, 1.17f, -0.3f), new Vector4(0.2f, 0.25f, 0.35f, 1)),
        ], "CarBody");
        var bodyObj = scene.CreateObject("Body", car);
        bodyObj.AddBehaviour<MeshRenderer>().Mesh = body;
        var tyre = MeshBuilder.Cylinder(0.32f, 0.22f, 24);
        foreach (var (name, p) in new[] { ("WheelFL", new Vector3(-0.85f, 0.32f, 1.35f)), ("WheelFR", new Vector3(0.85f, 0.32f, 1.35f)), ("WheelRL", new Vector3(-0.85f, 0.32f, -1.35f)), ("WheelRR", new Vector3(0.85f, 0.32f, -1.35f)) })
        {
            var w = scene.CreateObject(name, car);
            // The centre height of 0.32 equals the tyre's radius, so the wheels touch the ground;
            // change both together.
            w.LocalPosition = p;
            var r = w.AddBehaviour<MeshRenderer>();
            r.Mesh = tyre;
            r.Material = Material.Colored(0.1f, 0.1f, 0.1f);
        }
        foreach (float side in new[] { -0.6f, 0.6f })
        {
            var lamp = scene.CreateObject("HeadLamp", car);
            // The body's front face is at z = 2.1, so a lamp 0.05 deep centred at 2.11 sticks out
            // by 0.035.
            lamp.LocalPosition = new Vector3(side, 0.65f, 2.11f);
            var r = lamp.AddBehaviour<MeshRenderer>();
            r.Mesh = MeshBuilder.Box(new Vector3(0.35f, 0.15f, 0.05f));
            r.Material = new Material { BaseColor = new Vector4(0.3f, 0.3f, 0.3f, 1), Emissive = new Vector3(1f, 0.95f, 0.7f) };
            var light = scene.CreateObject("Light", lamp);
            light.LocalPosition = new Vector3(0, -0.3f, 0.8f);
            var l = light.AddBehaviour<Light>();
            l.Color = new Vector3(1f, 0.95f, 0.7f);
            l.Intensity = 1.5f;
            l.Range = 3.5f;
        }
    }

    static SceneObject Add(Scene scene, string name, Mesh mesh, Vector3 at, Material material)
    {
        var o = scene.CreateObject(name);
        o.Position = at;
        var r = o.AddBehaviour<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    static Texture2D Checker(int size, Vector4 a, Vector4 b)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Equal halves in x and y give a, unequal ones b, making a 2 by 2 pattern: at size
                // 64, (0, 0) and (40, 40) are a, (40, 0) is b.
                var c = (x < size / 2) == (y < size / 2) ? a : b;
                int i = (y * size + x) * 4;
                // Components must lie in 0..1, since the cast truncates and does not clamp: 0.75
                // becomes 191. Alpha is always opaque, whatever a.W or b.W holds.
                rgba[i] = (byte)(c.X * 255); rgba[i + 1] = (byte)(c.Y * 255); rgba[i + 2] = (byte)(c.Z * 255); rgba[i + 3] = 255;
            }
        return new Texture2D(size, size, rgba) { Name = "Checker" };
    }

    /// <summary>Runs <paramref name="frames"/> unpaced frames through the main loop; saves the last one when asked. Returns frames a second.</summary>
    public static double Run(int frames, string? screenshotPath = null, int width = 1280, int height = 720, bool msaa = false)
    {
        using var backend = new RaylibBackend(width, height, "Exam3D render demo", msaa);
        var scene = BuildScene();
        scene.Clock.TargetFrameRate = 0;
        var loop = new MainLoop(scene, backend);
        var car = scene.Find("Car")!;
        // Warm up: uploads and shader compilation are not part of the frame rate.
        for (int i = 0; i < 10; i++) Frame(loop, backend, 1 / 60.0);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            // Starts from the heading BuildCar sets and turns 0.2 degrees a frame, so 600 frames
            // turn the car by 120 degrees.
            car.LocalEulerAngles = new Vector3(0, -20 + i * 0.2f, 0);
            Frame(loop, backend, 1 / 60.0);
        }
        // Read before the screenshot so that saving does not count: 600 frames in 2.5 s give 240.
        double fps = frames / watch.Elapsed.TotalSeconds;
        if (screenshotPath != null)
        {
            // Draws the scene again without running the loop, so the car keeps its last pose; the
            // image is taken after Draw and before Present.
            backend.BeginFrame(scene.Clock);
            backend.Draw(scene);
            RaylibImage.SaveScreen(backend.Screen, screenshotPath);
            backend.Present(scene.Clock);
        }
        return fps;
    }

    /// <summary>
    /// The step passed in is fixed, not measured, so 60 frames advance the loop by one second
    /// however long they take to render.
    /// </summary>
    static void Frame(MainLoop loop, RaylibBackend backend, double seconds)
    {
        backend.BeginFrame(loop.Clock);
        loop.RunFrame(seconds);
    }
}
