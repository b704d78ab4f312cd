/*
 * Draws small 3D scenes with the real backend and judges the pixels, using thresholds loose enough
 * for lighting. Each test builds a scene, mostly from BoxOnGround, and passes it to Render, which
 * runs on the thread of the shared window and returns the frame as RGB bytes, top row first.
 * Checks then sample points through At, count pixels of one colour, or compare two pictures of the
 * same view. The backend is shared by the tests, while scenes are built anew in each, so anything
 * a test changes has to hang on its own scene or be set through Render's setUp.
 */
using System.Numerics;
using Exam3D.Engine.Rendering;
using Xunit.Abstractions;
using static Exam3D.Raylib.Tests.TestScenes;

namespace Exam3D.Raylib.Tests;

public class SceneRenderingTests(ITestOutputHelper output)
{
    const int W = SharedWindow.Width, H = SharedWindow.Height;

    /// <summary>Draws one frame of the scene and reads it back before it is shown.</summary>
    static byte[] Render(Engine.Scene scene, Action<RaylibBackend>? setUp = null) => SharedWindow.Run(backend =>
    {
        // SharedWindow.Run has just cleared the overlay painters, so one added here stays only
        // until the next Run.
        setUp?.Invoke(backend);
        var rgb = new byte[W * H * 3];
        backend.BeginFrame(scene.Clock);
        backend.Draw(scene);
        Assert.True(backend.Screen.ReadPixels(rgb, W, H));
        backend.Present(scene.Clock);
        return rgb;
    });

    [DisplayFact]
    public void A_lit_red_box_stands_on_green_ground_under_the_sky()
    {
        var rgb = Render(BoxOnGround());
        // The camera looks at the origin, where the red box stands, so the middle pixel lands on
        // it. The two corner samples stay a few pixels inside the edge and miss both boxes.
        var centre = At(rgb, W, W / 2, H / 2);
        var top = At(rgb, W, 2, 2);
        var bottom = At(rgb, W, 2, H - 3);
        output.WriteLine($"centre {centre}, top corner {top}, bottom corner {bottom}");
        Assert.True(centre.R > 120 && centre.G < 60 && centre.B < 60, $"centre should be lit red, was {centre}");
        Assert.True(Near(top, Sky), $"top corner should be the sky, was {top}");
        Assert.True(bottom.G > bottom.R + 30 && bottom.G > bottom.B + 30, $"bottom corner should be green ground, was {bottom}");
    }

    [DisplayFact]
    public void Surfaces_without_a_texture_look_as_they_do_with_a_white_one()
    {
        // Lit, glowing, seen through and vertex-coloured surfaces: the variant without a texture takes their
        // colour per vertex and must give the same picture as the textured one sampling white.
        Engine.Scene Scene(bool white)
        {
            var scene = BoxOnGround();
            var glow = Add(scene, "Glow", MeshBuilder.Box(new Vector3(0.6f)), new Vector3(-1.8f, 0, 0), Material.Colored(0.3f, 0.2f, 0.1f));
            glow.GetBehaviour<MeshRenderer>()!.Material.Emissive = new Vector3(0.5f, 0.4f, 0);
            // The pane stands at z −1.2, between the camera at z −6 and the red box, so the box is
            // seen through it.
            var glass = Add(scene, "Glass", MeshBuilder.Box(new Vector3(1.5f, 1, 0.1f)), new Vector3(0.3f, 0.2f, -1.2f),
                new Material { BaseColor = new Vector4(0.2f, 0.4f, 0.9f, 0.5f), Transparent = true });
            Add(scene, "Tinted", MeshBuilder.Plane(1, 1, 1, new Vector4(1, 0.5f, 0.2f, 1)), new Vector3(1.2f, -0.45f, -1.5f), Material.Colored(0.8f, 0.8f, 0.8f));
            // A single white texel multiplies the colour by one wherever it is sampled, so only
            // the drawing path differs between the two scenes. The loop covers the ground and both
            // boxes as well as the objects added here.
            if (white)
                foreach (var r in scene.AllBehaviours.OfType<MeshRenderer>()) r.Material.Texture = new Texture2D(1, 1, [255, 255, 255, 255]);
            return scene;
        }
        var plain = Render(Scene(false));
        var textured = Render(Scene(true));
        // Holds the largest difference in any one channel of any pixel. One level of 255 is
        // allowed, for rounding between the two paths.
        int worst = 0;
        for (int i = 0; i < plain.Length; i++) worst = Math.Max(worst, Math.Abs(plain[i] - textured[i]));
        Assert.True(worst <= 1, $"the pictures differ by up to {worst} levels");
        // The red box has a base blue of only 0.1, about 25 of 255, so a value over 90 here has to
        // come from the pane.
        var glass = At(plain, W, W / 2 + 10, H / 2 + 20);
        Assert.True(glass.B > 90, $"the glass should tint the red box behind it blue, was {glass}");
    }

    [DisplayFact]
    public void A_box_at_plus_x_appears_on_the_right_of_the_picture()
    {
        var rgb = Render(BoxOnGround());
        long sumX = 0, count = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var p = At(rgb, W, x, y);
                // Blue must be more than twice red and more than twice green. The box's base
                // colour (0.1, 0.1, 0.9) passes by a wide margin, while grey or pale pixels fail.
                if (p.B > 100 && p.B > p.R * 2 && p.B > p.G * 2) { sumX += x; count++; }
            }
        // This check comes first because it also keeps the division below from dividing by zero.
        Assert.True(count > 200, $"the blue box should be visible, found {count} blue pixels");
        Assert.True(sumX / count > W / 2 + 40, $"the blue box should be right of centre, mean x {sumX / count}");
    }

    [DisplayFact]
    public void Faces_turned_away_are_culled_and_faces_towards_the_camera_are_drawn()
    {
        // Two quads at the same place: one faces the camera (−z), one faces away. Only the first may show.
        var scene = BoxOnGround(blueBoxAtRight: false);
        Add(scene, "Towards", MeshBuilder.Quad(1, 1), new Vector3(-2.2f, 0.2f, -1), Material.Colored(1, 1, 0));
        var away = Add(scene, "Away", MeshBuilder.Quad(1, 1), new Vector3(2.2f, 0.2f, -1), Material.Colored(1, 0, 1));
        // Half a turn about the y axis shows the camera the back of the same mesh. The quads stand
        // apart at x −2.2 and +2.2, so neither can hide the other.
        away.LocalEulerAngles = new Vector3(0, 180, 0);
        var rgb = Render(scene);
        int yellow = 0, magenta = 0;
        for (int i = 0; i < rgb.Length; i += 3)
        {
            // Yellow is high red and green with low blue, magenta high red and blue with low
            // green, so no pixel counts as both.
            if (rgb[i] > 150 && rgb[i + 1] > 150 && rgb[i + 2] < 80) yellow++;
            if (rgb[i] > 150 && rgb[i + 2] > 150 && rgb[i + 1] < 80) magenta++;
        }
        Assert.True(yellow > 200, $"the quad facing the camera should show, {yellow} pixels");
        Assert.Equal(0, magenta);
    }

    [DisplayFact]
    public void An_emissive_lamp_glows_and_a_point_light_brightens_the_ground_near_it()
    {
        Engine.Scene Scene(bool lampOn)
        {
            var scene = BoxOnGround(blueBoxAtRight: false);
            var lampMaterial = Material.Colored(0.2f, 0.2f, 0.2f);
            lampMaterial.Emissive = new Vector3(1, 0.9f, 0.2f);
            var lamp = Add(scene, "Lamp", MeshBuilder.Box(new Vector3(0.3f, 0.3f, 0.3f)), new Vector3(-1.5f, -0.2f, -1.5f), lampMaterial);
            var light = lamp.AddBehaviour<Light>();
            light.Color = new Vector3(1, 0.9f, 0.2f);
            light.Intensity = 2;
            light.Range = 3;
            // The box and the light sit on one object, so switching it off takes away both the
            // glow and the light on the ground.
            lamp.SetActive(lampOn);
            return scene;
        }
        var on = Render(Scene(true));
        var off = Render(Scene(false));
        // Ground just below-left of the lamp on screen, and the lamp itself.
        long Brightness(byte[] rgb, int x0, int y0, int x1, int y1)
        {
            long s = 0;
            for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) { var p = At(rgb, W, x, y); s += p.R + p.G; }
            return s;
        }
        var lampPixel = FindBrightYellow(on);
        Assert.True(lampPixel != null, "the lit lamp should glow yellow");
        var (lx, ly) = lampPixel!.Value;
        // Goes 40 rows below the lamp's first pixel, but no lower than row 350, so the 8 rows
        // summed end by row 358 of 360.
        int gy = Math.Min(H - 10, ly + 40);
        long groundOn = Brightness(on, lx - 30, gy, lx + 30, gy + 8), groundOff = Brightness(off, lx - 30, gy, lx + 30, gy + 8);
        output.WriteLine($"lamp at {lampPixel}, ground near it on {groundOn} off {groundOff}");
        Assert.True(groundOn > groundOff * 1.2, "the point light should brighten the ground near the lamp");
        // With the lamp off nothing else passes the yellow test, which shows that the pixel found
        // above belonged to the lamp.
        Assert.Null(FindBrightYellow(off));
    }

    /// <summary>
    /// Scans row by row from the top and returns the first match, so the result is the leftmost hit
    /// in the highest row, or null if there is none. The lamp's emissive colour alone comes to
    /// about (255, 230, 51), inside the limits.
    /// </summary>
    static (int X, int Y)? FindBrightYellow(byte[] rgb)
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var p = At(rgb, W, x, y);
                if (p.R > 230 && p.G > 200 && p.B < 120) return (x, y);
            }
        return null;
    }

    [DisplayFact]
    public void The_overlay_is_drawn_over_the_3d_and_is_in_the_read_back()
    {
        // The rectangle covers x 310 to 329 and y 170 to 189: the centre (320, 180) is inside and
        // x 335 is outside, on the red box. It is not lit, so its colour can be compared exactly.
        var rgb = Render(BoxOnGround(), backend => backend.OverlayPainters.Add(_ =>
            Raylib_cs.Raylib.DrawRectangle(W / 2 - 10, H / 2 - 10, 20, 20, new Raylib_cs.Color(255, 0, 255, 255))));
        Assert.Equal((255, 0, 255), At(rgb, W, W / 2, H / 2));
        Assert.True(At(rgb, W, W / 2 + 15, H / 2).R > 120, "the red box should show beside the overlay");
    }

    [DisplayFact]
    public void A_changed_mesh_is_uploaded_again()
    {
        var scene = BoxOnGround(blueBoxAtRight: false);
        var mesh = scene.Find("Red")!.GetBehaviour<MeshRenderer>()!.Mesh!;
        // The red material would tint the vertex colours and hide the blue, so a plain one
        // replaces it.
        scene.Find("Red")!.GetBehaviour<MeshRenderer>()!.Material = new Material();
        mesh.Colors = Enumerable.Repeat(new Vector4(1, 0, 0, 1), mesh.Positions.Length).ToArray();
        var before = At(Render(scene), W, W / 2, H / 2);
        mesh.Colors = Enumerable.Repeat(new Vector4(0, 0, 1, 1), mesh.Positions.Length).ToArray();
        // The first render has already uploaded this mesh, and the second draws the same object.
        // This call announces that its colours were replaced.
        mesh.MarkChanged();
        var after = At(Render(scene), W, W / 2, H / 2);
        Assert.True(before.R > 120 && before.B < 60, $"vertex colour red first, was {before}");
        Assert.True(after.B > 120 && after.R < 60, $"vertex colour blue after the change, was {after}");
    }

    [DisplayFact]
    public void A_camera_with_a_target_texture_draws_into_it_the_right_way_up()
    {
        var scene = BoxOnGround(blueBoxAtRight: false);
        var top = scene.CreateObject("TextureCamera");
        var cam = top.AddBehaviour<Camera>();
        cam.TargetTexture = new RenderTexture(128, 96);
        cam.Depth = -1;
        // Same place and aim as the main camera, so the same points can be checked: box in the
        // middle, sky above, ground below.
        top.Position = new Vector3(0, 1.5f, -6);
        top.LookAt(Vector3.Zero);
        byte[]? pixels = null;
        // The texture is read inside an overlay painter because that runs on the window's thread
        // during the frame, after the 3D drawing. The local carries the pixels out.
        Render(scene, backend => backend.OverlayPainters.Add(_ => pixels = RaylibImage.ReadRenderTexture(cam.TargetTexture)));
        Assert.NotNull(pixels);
        var centre = At(pixels!, 128, 64, 48);
        Assert.True(centre.R > 120 && centre.G < 60, $"texture centre should be the red box, was {centre}");
        // Row 1 must be sky and row 94 of 96 ground; an upside-down picture would swap them.
        Assert.True(Near(At(pixels!, 128, 1, 1), Sky), "texture top should be sky");
        var bottom = At(pixels!, 128, 1, 94);
        Assert.True(bottom.G > bottom.R + 30, $"texture bottom should be ground, was {bottom}");
    }

    [DisplayFact]
    public void A_mesh_over_the_16_bit_limit_draws_whole()
    {
        // A ground of 300 × 300 quads (90,601 vertices) needs two uploads; both halves must show.
        var scene = BoxOnGround(blueBoxAtRight: false);
        scene.Find("Ground")!.GetBehaviour<MeshRenderer>()!.Mesh = Grid(300, 60);
        var rgb = Render(scene);
        // Read only after Render, since drawing the mesh is what gives it its backend handle.
        Assert.Equal(2, ((Rendering.GpuMesh)scene.Find("Ground")!.GetBehaviour<MeshRenderer>()!.Mesh!.BackendHandle!).Parts.Length);
        foreach (int x in new[] { 2, W - 3 })
        {
            var p = At(rgb, W, x, H - 3);
            Assert.True(p.G > p.R + 30, $"ground at x {x} should be green, was {p}");
        }
    }

    /// <summary>
    /// Builds a flat square centred on the origin with (cells + 1)² vertices and six indices per
    /// cell. Cells must be above zero, as the positions divide by it.
    /// </summary>
    static Mesh Grid(int cells, float size)
    {
        int n = cells + 1;
        var pos = new Vector3[n * n];
        // X runs fastest, so vertex (x, z) is at z * n + x, which the index loop below relies on.
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                pos[z * n + x] = new Vector3(x * size / cells - size / 2, 0, z * size / cells - size / 2);
        var idx = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Corners of one cell: b is one step along x from a, c one step along z, d both.
                // With 300 cells the first cell has a 0, b 1, c 301, d 302.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // Clockwise seen from above in our space: a → c → d, a → d → b.
                idx.AddRange([a, c, d, a, d, b]);
            }
        return new Mesh { Positions = pos, Normals = Enumerable.Repeat(Vector3.UnitY, pos.Length).ToArray(), Indices = idx.ToArray() };
    }
}
