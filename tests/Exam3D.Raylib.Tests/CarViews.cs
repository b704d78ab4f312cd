using System.Numerics;
using Exam3D.Content;
using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Host;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer;
using Exam3D.Viewer.Camera;
using Exam3D.Viewer.Vehicle;
using RL = Raylib_cs.Raylib;

namespace Exam3D.Raylib.Tests;

/// <summary>
/// The sample car on the sample venue in the view's own scene, seen from one of its preset views at a window
/// size of the test's choosing. Set EXAM3D_TEST_PICTURES to a directory to keep each picture as a PNG.
/// </summary>
sealed class CarViews
{
    public readonly MainLoop Loop;
    public readonly ViewerSceneParts Parts;
    public readonly SceneObject Car;
    public readonly CarLightControl Lamps;
    readonly RaylibBackend backend;

    public CarViews(RaylibBackend backend)
    {
        this.backend = backend;
        Loop = new MainLoop(backend: backend);
        Parts = TestViews.Build(Loop, screen: backend.Screen);
        var models = SampleContent.BuildModels();
        GltfImporter.ImportGlb(models[K2Venue.ModelName], K2Venue.ModelName).Instantiate(Loop.Scene);
        Car = GltfImporter.ImportGlb(models[SantanaCar.ModelName], SantanaCar.ModelName).Instantiate(Loop.Scene);
        Car.Position = K2Venue.CarBorn;
        Car.GetBehaviour<CarController>()!.SetMode(Viewer.Host.Mode.Monitor, null);
        Lamps = Car.GetBehaviour<CarLightControl>()!;
        foreach (var group in new[] { Lamps.NearLights, Lamps.FarLights, Lamps.FogLights, Lamps.LeftTurnLights, Lamps.RightTurnLights, Lamps.BrakeLights, Lamps.SmallLights })
            Lamps.CloseLights(group);
        var rig = Parts.Rig;
        rig.Root.SetParent(Car);
        rig.Root.LocalPosition = Vector3.Zero;
        rig.Root.LocalRotation = Quaternion.Identity;
        rig.FreeLook.m_TargetDistanceMax = 8;
        rig.Manage.topViewH = 12;
        // The rig heads for the back view before its first frame: let that happen before any view is chosen.
        for (int i = 0; i < 3; i++) Loop.RunFrame(1 / 60.0);
    }

    /// <summary>Resizes the window, waits for the view to settle and returns the picture (RGB, top row first).</summary>
    public byte[] Picture(PresetView view, int width, int height, string name)
    {
        if (RL.GetScreenWidth() != width || RL.GetScreenHeight() != height)
        {
            RL.SetWindowSize(width, height);
            for (int i = 0; i < 3; i++) { backend.BeginFrame(Loop.Clock); backend.Present(Loop.Clock); }
        }
        Parts.Rig.Manage.SwitchTo(view);
        for (int i = 0; i < 120 && Parts.Rig.Manage.isSwitchView; i++) Loop.RunFrame(1 / 60.0);
        var rgb = new byte[width * height * 3];
        backend.BeginFrame(Loop.Clock);
        backend.Draw(Loop.Scene);
        Assert.True(backend.Screen.ReadPixels(rgb, width, height));
        backend.Present(Loop.Clock);
        Keep(rgb, width, height, name);
        return rgb;
    }

    /// <summary>Puts the window back to the size the other tests expect.</summary>
    public void Restore()
    {
        RL.SetWindowSize(SharedWindow.Width, SharedWindow.Height);
        for (int i = 0; i < 3; i++) { backend.BeginFrame(Loop.Clock); backend.Present(Loop.Clock); }
    }

    static void Keep(byte[] rgb, int width, int height, string name)
    {
        var dir = System.Environment.GetEnvironmentVariable("EXAM3D_TEST_PICTURES");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        using var file = File.Create(Path.Combine(dir, name + ".png"));
        new PngEncoder().Encode(rgb, width, height, file);
    }
}
