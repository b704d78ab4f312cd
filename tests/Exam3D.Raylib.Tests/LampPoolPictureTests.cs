using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using StbImageSharp;
using Xunit.Abstractions;

namespace Exam3D.Raylib.Tests;

/// <summary>
/// The pools of light that lamps throw on the ground and the cars, against the picture of the same frame drawn when
/// every draw that a lamp reached took the per-pixel lamp shader on all its pixels (Pictures/lamp-pools.png).
/// </summary>
public class LampPoolPictureTests(ITestOutputHelper output)
{
    const int W = SharedWindow.Width, H = SharedWindow.Height;
    const string Reference = "Pictures/lamp-pools.png";

    /// <summary>
    /// A checkered still ground, three cars of one model side by side (drawn in one instanced call) and a fourth
    /// made apart; the middle car has red brake lamps and white headlamps lit, the apart one an amber lamp.
    /// </summary>
    static Scene LampScene()
    {
        var scene = new Scene();
        var cam = scene.CreateObject("MainCamera");
        cam.AddBehaviour<Camera>();
        cam.Position = new Vector3(0.8f, 2.6f, -7.5f);
        cam.LookAt(new Vector3(0, 0, 1.5f));

        var checker = new byte[16 * 16 * 4];
        for (int i = 0; i < 256; i++)
        {
            byte v = ((i % 16 / 4) + (i / 16 / 4)) % 2 == 0 ? (byte)200 : (byte)120;
            checker[i * 4] = v; checker[i * 4 + 1] = v; checker[i * 4 + 2] = (byte)(v - 20); checker[i * 4 + 3] = 255;
        }
        var ground = TestScenes.Add(scene, "Ground", MeshBuilder.Plane(60, 60, 2), Vector3.Zero,
            new Material { Texture = new Texture2D(16, 16, checker), BaseColor = new Vector4(0.8f, 0.8f, 0.8f, 1) });
        ground.GetBehaviour<MeshRenderer>()!.Static = true;

        var body = MeshBuilder.Box(new Vector3(1.7f, 1.3f, 4.4f));
        var grey = Material.Colored(0.6f, 0.6f, 0.62f);
        foreach (var x in new[] { -3f, 0f, 3f })
            TestScenes.Add(scene, "Car" + x, body, new Vector3(x, 0.65f, 0), grey);
        TestScenes.Add(scene, "Apart", MeshBuilder.Box(new Vector3(1.2f, 1.0f, 1.2f)), new Vector3(-2.2f, 0.5f, -3.2f),
            Material.Colored(0.3f, 0.4f, 0.8f));

        void Lamp(Vector3 at, Vector3 colour, float intensity, float range)
        {
            var l = scene.CreateObject("Lamp").AddBehaviour<Light>();
            l.Owner.Position = at;
            l.Kind = LightKind.Point;
            l.Color = colour;
            l.Intensity = intensity;
            l.Range = range;
        }
        foreach (var s in new[] { -1f, 1f })
        {
            Lamp(new Vector3(s * 0.58f, 0.73f, -2.22f), new Vector3(1, 0.1f, 0.08f), 1.2f, 2f);
            Lamp(new Vector3(s * 0.6f, 0.72f, 2.22f), new Vector3(1, 0.97f, 0.9f), 0.8f, 3f);
        }
        Lamp(new Vector3(-1.5f, 0.4f, -3.2f), new Vector3(1, 0.6f, 0.1f), 1.2f, 2.5f);
        return scene;
    }

    static byte[] Render(Scene scene) => SharedWindow.Run(backend =>
    {
        var rgb = new byte[W * H * 3];
        var loop = new MainLoop(scene, backend);
        backend.OverlayPainters.Add(_ => Assert.True(backend.Screen.ReadPixels(rgb, W, H)));
        backend.BeginFrame(loop.Clock);
        loop.RunFrame(1 / 60.0);
        return rgb;
    });

    [DisplayFact]
    public void Lamps_light_the_ground_and_cars_as_they_did_when_every_reached_draw_was_lit_per_pixel()
    {
        var rgb = Render(LampScene());
        string actual = Path.Combine(Path.GetTempPath(), "exam3d-lamp-pools-actual.png");
        using (var encoder = new PngEncoder()) File.WriteAllBytes(actual, encoder.Encode(rgb, W, H));
        output.WriteLine("this run's picture: " + actual);

        var reference = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, Reference)), ColorComponents.RedGreenBlue);
        Assert.Equal((W, H), (reference.Width, reference.Height));
        int off = 0, worst = 0;
        for (int i = 0; i < W * H; i++)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(rgb[i * 3 + c] - reference.Data[i * 3 + c]));
            if (d > 3) off++;
            worst = Math.Max(worst, d);
        }
        output.WriteLine($"{off} of {W * H} pixels differ by more than 3 levels; the largest difference {worst}");
        Assert.True(off <= W * H / 100, $"{off} pixels differ from the reference by more than 3 levels (at most {W * H / 100})");

        // Not a picture without lamps: the ground behind the middle car is red from its brake lamps, the ground far
        // off keeps its grey, and the amber lamp by the apart car lights the ground yellow.
        foreach (var picture in new[] { reference.Data, rgb })
        {
            var pool = TestScenes.At(picture, W, 300, 245);
            var far = TestScenes.At(picture, W, 40, 250);
            var amber = TestScenes.At(picture, W, 200, 255);
            Assert.True(pool.R > pool.G + 30 && Math.Abs(far.R - far.G) < 10 && amber.R > 240 && amber.B < amber.R - 50,
                $"pools: brake {pool}, far {far}, amber {amber}");
        }
    }
}
