using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Xunit.Abstractions;
using static Exam3D.Raylib.Tests.TestScenes;

namespace Exam3D.Raylib.Tests;

public class BatchedDrawingTests(ITestOutputHelper output)
{
    const int W = SharedWindow.Width, H = SharedWindow.Height;

    /// <summary>One frame through the main loop; the picture is read before it is shown, the counts from the frame figures.</summary>
    static (byte[] Rgb, int DrawCalls, int Triangles) Render(Scene scene)
    {
        return SharedWindow.Run(backend =>
        {
            var rgb = new byte[W * H * 3];
            var loop = new MainLoop(scene, backend);
            backend.OverlayPainters.Add(_ => Assert.True(backend.Screen.ReadPixels(rgb, W, H)));
            backend.BeginFrame(loop.Clock);
            loop.RunFrame(1 / 60.0);
            Assert.Equal(backend.Renderer.LastDrawCalls, loop.Stats.DrawCalls);
            return (rgb, loop.Stats.DrawCalls, loop.Stats.Triangles);
        });
    }

    /// <summary>A still ground of 2 m squares, 40 m across, seen from 20 m above (near enough for each lamp's pool to
    /// be lit), with lamps of reach 1.5 m at those places.</summary>
    static Scene LitGround(params Vector2[] lamps)
    {
        var scene = new Scene();
        var cam = scene.CreateObject("MainCamera");
        cam.AddBehaviour<Camera>();
        cam.Position = new Vector3(0, 20, 0);
        cam.EulerAngles = new Vector3(90, 0, 0);
        var squares = new List<(Mesh Mesh, Vector3 At)>();
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 20; z++) squares.Add((MeshBuilder.Plane(2, 2), new Vector3(-19 + 2 * x, 0, -19 + 2 * z)));
        var ground = new Mesh
        {
            Name = "Ground",
            Positions = squares.SelectMany(q => q.Mesh.Positions.Select(v => v + q.At)).ToArray(),
            Normals = squares.SelectMany(q => q.Mesh.Normals!).ToArray(),
            Uvs = squares.SelectMany(q => q.Mesh.Uvs!).ToArray(),
            Indices = squares.SelectMany((q, k) => q.Mesh.Indices.Select(i => i + 4 * k)).ToArray(),
        };
        Add(scene, "Ground", ground, Vector3.Zero, Material.Colored(0.5f, 0.5f, 0.5f)).GetBehaviour<MeshRenderer>()!.Static = true;
        foreach (var at in lamps)
        {
            var l = scene.CreateObject("Lamp").AddBehaviour<Light>();
            l.Owner.Position = new Vector3(at.X, 0.7f, at.Y);
            l.Kind = LightKind.Point;
            l.Color = new Vector3(1, 0.1f, 0.1f);
            l.Intensity = 1;
            l.Range = 1.5f;
        }
        return scene;
    }

    [DisplayFact]
    public void A_lamp_on_a_still_ground_redraws_only_the_tiles_it_reaches_and_lamps_all_over_it_the_ground_once_each_group()
    {
        const int groundTriangles = 800;
        var one = Render(LitGround(Vector2.Zero));
        output.WriteLine($"one lamp: {one.DrawCalls} draws, {one.Triangles} triangles");
        // The ground once, then a tile or a few round the lamp: not the ground again.
        Assert.InRange(one.DrawCalls, 2, 5);
        Assert.InRange(one.Triangles, groundTriangles + 2, groundTriangles + 100);
        var red = At(one.Rgb, W, W / 2, H / 2);
        var far = At(one.Rgb, W, 20, 20);
        Assert.True(red.R > far.R + 20, $"the pool {red} should be redder than the ground far off {far}");

        // Lamps all over the ground reach more tiles than are worth drawing apart: the whole ground, once a group.
        // Each at a corner of four tiles.
        var spread = Enumerable.Range(0, 8).Select(i => new Vector2(-12 + 4 * i, i % 2 == 0 ? -8 : 8)).ToArray();
        var many = Render(LitGround(spread));
        output.WriteLine($"eight lamps: {many.DrawCalls} draws, {many.Triangles} triangles");
        Assert.InRange(many.DrawCalls, 2, 1 + Rendering.LampReach.MaxGroups);
    }

    /// <summary>A camera high above the origin looking down, over a 10 × 10 grid of cars, each a red body and four
    /// black tyres made apart (as a monitor archive's models are) with equal meshes and looks.</summary>
    static Scene CarGrid(int columns, float spacing, Vector4? bodyColour = null)
    {
        var scene = new Scene();
        var cam = scene.CreateObject("MainCamera");
        cam.AddBehaviour<Camera>();
        cam.Position = new Vector3(0, 60, 0);
        cam.EulerAngles = new Vector3(90, 0, 0);
        for (int i = 0; i < columns * columns; i++)
        {
            var car = scene.CreateObject($"Car{i}");
            car.Position = new Vector3((i % columns - (columns - 1) / 2f) * spacing, 0, (i / columns - (columns - 1) / 2f) * spacing);
            var body = scene.CreateObject("Body", car).AddBehaviour<MeshRenderer>();
            body.Mesh = MeshBuilder.Box(new Vector3(1.8f, 1.4f, 4.4f));
            body.Material = new Material { BaseColor = bodyColour ?? new Vector4(0.9f, 0.1f, 0.1f, 1) };
            foreach (var (x, z) in new[] { (-0.9f, 1.4f), (0.9f, 1.4f), (-0.9f, -1.4f), (0.9f, -1.4f) })
            {
                var tyre = scene.CreateObject("Tyre", car);
                tyre.LocalPosition = new Vector3(x, -0.4f, z);
                var r = tyre.AddBehaviour<MeshRenderer>();
                r.Mesh = MeshBuilder.Cylinder(0.32f, 0.22f, 16);
                r.Material = Material.Colored(0.05f, 0.05f, 0.05f);
            }
        }
        return scene;
    }

    [DisplayFact]
    public void A_hundred_cars_of_one_model_draw_in_one_call_per_part_and_each_shows_where_it_stands()
    {
        var scene = CarGrid(10, 6);
        var (rgb, calls, triangles) = Render(scene);
        output.WriteLine($"draw calls {calls}, triangles {triangles}");
        // The body and the tyre: two meshes, two looks, whatever the number of cars.
        Assert.Equal(2, calls);
        int perCar = MeshBuilder.Box(Vector3.One).Indices.Length / 3 + 4 * (MeshBuilder.Cylinder(0.32f, 0.22f, 16).Indices.Length / 3);
        Assert.Equal(100 * perCar, triangles);

        var camera = scene.Find("MainCamera")!;
        foreach (var name in new[] { "Car0", "Car55", "Car99" })
        {
            var (x, y) = Project(camera, scene.Find(name)!.Position + new Vector3(0, 0.7f, 0));
            var body = At(rgb, W, x, y);
            Assert.True(body.R > 150 && body.G < 80, $"{name}'s red body should show at ({x}, {y}), was {body}");
        }
        var between = Project(camera, Vector3.Zero);
        Assert.True(Near(At(rgb, W, between.X, between.Y), Sky), "between the cars the sky (clear colour) shows");
    }

    [DisplayFact]
    public void The_patches_seen_through_under_a_hundred_cars_draw_in_one_call_and_each_darkens_its_ground()
    {
        var scene = CarGrid(10, 6);
        TestScenes.Add(scene, "Ground", MeshBuilder.Plane(80, 80), new Vector3(0, -0.8f, 0), Material.Colored(0.8f, 0.8f, 0.8f));
        for (int i = 0; i < 100; i++)
        {
            // Made apart for each car, as a car's contact shadow is: equal meshes, equal looks.
            var patch = TestScenes.Add(scene, "Patch", MeshBuilder.Plane(3, 5.6f), new Vector3(0, -0.79f, 0),
                new Material { BaseColor = new Vector4(0, 0, 0, 0.5f), Transparent = true, DoubleSided = true });
            patch.SetParent(scene.Find($"Car{i}")!);
        }
        var (rgb, calls, _) = Render(scene);

        Assert.Equal(4, calls); // body, tyre, ground, and every patch in one
        var camera = scene.Find("MainCamera")!;
        foreach (var name in new[] { "Car0", "Car55", "Car99" })
        {
            var car = scene.Find(name)!.Position;
            var (x, y) = Project(camera, car + new Vector3(1.3f, -0.8f, 0));
            var (bx, by) = Project(camera, car + new Vector3(3, -0.8f, 0));
            var under = At(rgb, W, x, y);
            var between = At(rgb, W, bx, by);
            Assert.True(under.G < between.G - 60, $"beside {name} its patch darkens the ground ({under}) against the ground between the cars ({between})");
        }
    }

    [DisplayFact]
    public void A_lamp_by_one_car_lights_that_car_in_a_draw_of_its_own_and_the_others_stay_together()
    {
        var scene = CarGrid(10, 6, new Vector4(0.5f, 0.5f, 0.5f, 1));
        var lamp = scene.CreateObject("Lamp");
        lamp.Position = scene.Find("Car0")!.Position + new Vector3(0, 2, 0);
        var light = lamp.AddBehaviour<Light>();
        light.Kind = LightKind.Point;
        light.Range = 3;
        light.Color = new Vector3(0, 1, 0);
        light.Intensity = 2;

        var (rgb, calls, _) = Render(scene);

        Assert.Equal(4, calls); // body and tyre, each for the lit car and for the other 99
        var camera = scene.Find("MainCamera")!;
        (int R, int G, int B) Roof(string car)
        {
            var (x, y) = Project(camera, scene.Find(car)!.Position + new Vector3(0, 0.7f, 0));
            return At(rgb, W, x, y);
        }
        var lit = Roof("Car0");
        var plain = Roof("Car55");
        Assert.True(lit.G > plain.G + 40, $"the green lamp should light the car under it ({lit}) and not the others ({plain})");
        Assert.True(Math.Abs(plain.G - plain.R) < 12, $"the cars away from the lamp keep their grey, was {plain}");
    }

    [DisplayFact]
    public void What_the_camera_cannot_see_is_not_drawn()
    {
        var scene = BoxOnGround();
        Add(scene, "Behind", MeshBuilder.Box(Vector3.One), new Vector3(0, 0, -20), Material.Colored(0.5f, 0.5f, 0.5f));
        Add(scene, "FarLeft", MeshBuilder.Box(Vector3.One), new Vector3(-200, 0, 5), Material.Colored(0.5f, 0.5f, 0.5f));
        var (_, all, _) = Render(scene);
        scene.Find("Behind")!.SetActive(false);
        scene.Find("FarLeft")!.SetActive(false);
        var (_, seen, _) = Render(scene);
        Assert.Equal(seen, all);
        Assert.Equal(3, seen); // ground, red box, blue box
    }

    [DisplayFact]
    public void Still_scenery_of_many_parts_draws_merged_per_look_and_looks_as_before()
    {
        var scene = BoxOnGround(blueBoxAtRight: false);
        var venue = scene.CreateObject("Venue");
        for (int i = 0; i < 40; i++)
        {
            var post = scene.CreateObject($"Post{i}", venue);
            post.Position = new Vector3(1 + (i % 10) * 0.6f, 0, 4 + (i / 10) * 2f);
            post.LocalEulerAngles = new Vector3(0, i * 9, 0);
            var r = post.AddBehaviour<MeshRenderer>();
            // Meshes of their own (as a venue's parts are), so that only merging can share a draw.
            r.Mesh = MeshBuilder.Box(new Vector3(0.3f, 1 + i * 0.02f, 0.3f));
            r.Material = i % 2 == 0 ? Material.Colored(0.95f, 0.85f, 0.1f) : Material.Colored(0.1f, 0.2f, 0.95f);
        }
        var (before, loose, _) = Render(scene);
        MeshRenderer.MarkStatic(venue);
        var (after, merged, _) = Render(scene);
        output.WriteLine($"draw calls loose {loose}, merged {merged}");
        Assert.Equal(42, loose);
        Assert.Equal(4, merged); // ground, red box, and the posts' two looks (all in one ground cell)
        int differing = 0;
        for (int i = 0; i < before.Length; i += 3)
            if (Math.Abs(before[i] - after[i]) + Math.Abs(before[i + 1] - after[i + 1]) + Math.Abs(before[i + 2] - after[i + 2]) > 12) differing++;
        Assert.True(differing < W * H / 1000, $"merging should not change the picture; {differing} pixels differ");
    }

    /// <summary>Where a world point lands on the screen, by the camera's vertical field of view; y grows downwards.</summary>
    static (int X, int Y) Project(SceneObject camera, Vector3 world)
    {
        var p = camera.InverseTransformPoint(world);
        float f = 1f / MathF.Tan(camera.GetBehaviour<Camera>()!.FieldOfView * MathF.PI / 360f);
        float x = p.X / p.Z * f / (W / (float)H), y = p.Y / p.Z * f;
        return ((int)MathF.Round((x + 1) / 2 * W), (int)MathF.Round((1 - y) / 2 * H));
    }
}
