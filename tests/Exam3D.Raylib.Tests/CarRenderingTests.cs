/*
 * Renders the sample car once, with a sun and no ground, and checks the picture at points worked
 * out from the scene itself. Project turns a world point into a pixel by the camera's own pose and
 * field of view, so the test compares where the car should appear with where the renderer put it.
 * Scene and camera are set up first, then the pixels are read between Draw and Present, and the
 * colour checks run on that copy.
 */
using System.Numerics;
using Exam3D.Content;
using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer;
using Xunit.Abstractions;
using static Exam3D.Raylib.Tests.TestScenes;

namespace Exam3D.Raylib.Tests;

public class CarRenderingTests(ITestOutputHelper output)
{
    const int W = SharedWindow.Width, H = SharedWindow.Height;

    /// <summary>Where a world point lands on the screen, by the camera's vertical field of view; y grows downwards.</summary>
    static (int X, int Y) Project(SceneObject camera, Vector3 world)
    {
        var p = camera.InverseTransformPoint(world);
        // A point behind the camera has a negative Z, and the division below would mirror it into
        // a believable but wrong pixel.
        Assert.True(p.Z > 0, "the point is behind the camera");
        // Degrees times pi / 360 is half the angle in radians: a field of view of 60 gives f = 1 /
        // tan 30° = 1.73.
        float f = 1f / MathF.Tan(camera.GetBehaviour<Camera>()!.FieldOfView * MathF.PI / 360f);
        float aspect = W / (float)H;
        float x = p.X / p.Z * f / aspect, y = p.Y / p.Z * f;
        var s = ((int)MathF.Round((x + 1) / 2 * W), (int)MathF.Round((1 - y) / 2 * H));
        // An x of exactly 1 rounds to W, one past the last column, so a point on the right edge
        // fails here.
        Assert.InRange(s.Item1, 0, W - 1);
        Assert.InRange(s.Item2, 0, H - 1);
        return s;
    }

    [DisplayFact]
    public void The_sample_car_shows_its_lit_white_body_where_its_centre_projects_and_sky_elsewhere()
    {
        var scene = new Scene();
        ViewerComponents.RegisterInto(ComponentRegistry.Of(scene));
        scene.SetService(new Engine.Rendering.Environment());
        var sun = scene.CreateObject("Sun");
        sun.EulerAngles = new Vector3(50, 30, 0);
        sun.AddBehaviour<Light>().Kind = LightKind.Directional;
        var glb = SampleContent.BuildModels()[SantanaCar.ModelName];
        var car = GltfImporter.ImportGlb(glb, SantanaCar.ModelName).Instantiate(scene);
        car.Position = new Vector3(2, 0, 1);
        car.EulerAngles = new Vector3(0, 20, 0);

        // Above and behind to the left, aimed beside the car so that its centre is off the picture's centre.
        var camera = scene.CreateObject("MainCamera");
        camera.AddBehaviour<Camera>();
        camera.Position = car.Position + new Vector3(-3, 8, -3);
        camera.LookAt(car.Position + new Vector3(1.2f, 0.7f, 1.2f));

        var centre = Project(camera, car.TransformPoint(new Vector3(0, SantanaCar.Height / 2, 0)));
        var beside = Project(camera, car.TransformPoint(new Vector3(4.5f, 0, 4.5f)));
        // The middle pixel stays put when a picture is mirrored, so a centred car could not reveal
        // a flipped axis.
        Assert.True(Math.Abs(centre.X - W / 2) + Math.Abs(centre.Y - H / 2) > 20, $"the car's centre should be off centre, at {centre}");

        var rgb = SharedWindow.Run(backend =>
        {
            var pixels = new byte[W * H * 3];
            backend.BeginFrame(scene.Clock);
            backend.Draw(scene);
            Assert.True(backend.Screen.ReadPixels(pixels, W, H));
            backend.Present(scene.Clock);
            return pixels;
        });

        var body = At(rgb, W, centre.X, centre.Y);
        var sky = At(rgb, W, beside.X, beside.Y);
        output.WriteLine($"car centre at {centre}: {body}; beside the car at {beside}: {sky}");
        Assert.True(body.R > 170 && body.G > 170 && body.B > 160, $"the lit white body should show at the car's centre, was {body}");
        // Brightness alone would pass a tint: (230, 200, 180) clears the limits above but spreads
        // 50 between channels and fails here.
        Assert.True(Math.Max(body.R, Math.Max(body.G, body.B)) - Math.Min(body.R, Math.Min(body.G, body.B)) < 40, $"the body should be a neutral white, was {body}");
        Assert.False(Near(body, Sky, 20), "the car's centre shows the sky");
        Assert.True(Near(sky, Sky), $"beside the car the sky should show, was {sky}");
        Assert.True(Near(At(rgb, W, 2, 2), Sky), "the top corner should be the sky");
    }
}
