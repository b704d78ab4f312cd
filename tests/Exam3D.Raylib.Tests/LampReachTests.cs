using System.Numerics;
using Exam3D.Raylib.Rendering;

namespace Exam3D.Raylib.Tests;

public class LampReachTests
{
    const int W = 640, H = 360;

    /// <summary>A camera at the origin looking along +z with a 60° view, 640 × 360 pixels.</summary>
    static Matrix4x4 WorldToClip() =>
        GlSpace.View(Vector3.Zero, Quaternion.Identity) * GlSpace.Perspective(60, W / (float)H, 0.1f, 500);

    [Theory]
    // Ahead, in the middle: a rectangle about the centre, within the picture.
    [InlineData(0, 0, 10, 1, "middle")]
    // Reaching past the eye: every pixel may be lit.
    [InlineData(0, 0, 0.5f, 1, "whole")]
    // Far to the side and behind: nothing on screen.
    [InlineData(-40, 0, 10, 1, "none")]
    [InlineData(0, 0, -10, 1, "whole")] // behind the eye: its cube's corners lie behind it too
    public void A_lamps_reach_covers_the_pixels_it_can_light(float x, float y, float z, float range, string expected)
    {
        var r = LampReach.OnScreen(new Vector3(x, y, z), range, WorldToClip(), W, H);
        switch (expected)
        {
            case "middle":
                Assert.True(r.X > 0 && r.X + r.Width < W && r.Y > 0 && r.Y + r.Height < H, $"{r}");
                Assert.InRange(r.X + r.Width / 2, W / 2 - 2, W / 2 + 2);
                Assert.InRange(r.Y + r.Height / 2, H / 2 - 2, H / 2 + 2);
                break;
            case "whole": Assert.Equal(new LampReach.PixelRect(0, 0, W, H), r); break;
            case "none": Assert.True(r.Width == 0 || r.Height == 0, $"{r}"); break;
        }
    }

    [Fact]
    public void Lamps_whose_rectangles_meet_are_one_pass_and_a_lamp_apart_is_its_own()
    {
        var scene = new Engine.Scene();
        foreach (var at in new Vector3[] { new(-0.3f, 0, 10), new(0.3f, 0, 10), new(6, 0, 10) })
        {
            var light = scene.CreateObject("Lamp").AddBehaviour<Engine.Rendering.Light>();
            light.Owner.Position = at;
            light.Range = 1;
        }
        var lighting = new FrameLighting();
        lighting.Gather(scene);
        var reach = new LampReach();
        reach.SetPass(lighting, WorldToClip(), W, H);
        // A ground under all three.
        Assert.Equal(2, reach.Group(new Vector3(0, -1, 10), new Vector3(20, 0.1f, 20)));
        var masks = new[] { reach.GroupMask(0), reach.GroupMask(1) }.Order().ToArray();
        Assert.Equal([0b011, 0b100], masks);
        // A box by the lamp apart only.
        Assert.Equal(1, reach.Group(new Vector3(6, 0, 10), new Vector3(0.5f)));
        Assert.Equal(0b100, reach.GroupMask(0));
        Assert.False(reach.Reaches(new Vector3(0, 0, 40), new Vector3(1)));
    }

    [Theory]
    // A ground 0.8 below a lamp of reach 1: the disc it lights, 0.6 each way, not the square round its reach.
    [InlineData(-5, -0.9f, -5, 5, -0.8f, 5, -0.6f, -0.9f, -0.6f, 0.6f, -0.8f, 0.6f)]
    // A wall 0.6 to the side: 0.8 each way up and along it.
    [InlineData(0.6f, -5, -5, 0.7f, 5, 5, 0.6f, -0.8f, -0.8f, 0.7f, 0.8f, 0.8f)]
    // A box round the lamp: its whole reach.
    [InlineData(-5, -5, -5, 5, 5, 5, -1, -1, -1, 1, 1, 1)]
    public void The_part_of_a_box_in_reach_is_what_the_lamps_sphere_cuts_from_it(
        float x0, float y0, float z0, float x1, float y1, float z1, float ex0, float ey0, float ez0, float ex1, float ey1, float ez1)
    {
        var (lo, hi) = LampReach.WithinReach(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1), Vector3.Zero, 1);
        Assert.True(Vector3.Distance(new Vector3(ex0, ey0, ez0), lo) < 1e-3f && Vector3.Distance(new Vector3(ex1, ey1, ez1), hi) < 1e-3f, $"{lo} {hi}");
    }

    [Theory]
    [InlineData(1f, 0.1f, 0.08f, 0.4f)] // a brake lamp
    [InlineData(1f, 0.97f, 0.9f, 0.8f)] // a headlamp
    [InlineData(0.001f, 0.001f, 0.001f, 1f)] // too dim to show
    public void A_lamp_reaches_as_far_as_its_light_still_shows_half_a_level(float r, float g, float b, float intensity)
    {
        var color = new Vector3(r, g, b) * intensity;
        float reach = LampReach.VisibleReach(color, 2);
        float brightest = MathF.Max(color.X, MathF.Max(color.Y, color.Z));
        if (brightest * 255 <= 0.5f) { Assert.Equal(0, reach); return; }
        Assert.InRange(reach, 1.5f, 2);
        // The light a white surface gets there, facing the lamp: half a level.
        float fall = 1 - reach / 2;
        Assert.Equal(0.5f, brightest * fall * fall * 255, 3);
    }

    [Fact]
    public void Many_lamps_apart_share_at_most_a_few_passes_and_each_lamp_stays_in_one()
    {
        var scene = new Engine.Scene();
        for (int i = 0; i < 8; i++)
        {
            var light = scene.CreateObject("Lamp").AddBehaviour<Engine.Rendering.Light>();
            light.Owner.Position = new Vector3(-14 + 4 * i, 0, 20);
            light.Range = 1;
        }
        var lighting = new FrameLighting();
        lighting.Gather(scene);
        var reach = new LampReach();
        reach.SetPass(lighting, WorldToClip(), W, H);
        int groups = reach.Group(new Vector3(0, -1, 20), new Vector3(40, 0.1f, 5));
        Assert.Equal(LampReach.MaxGroups, groups);
        int all = 0;
        for (int g = 0; g < groups; g++)
        {
            Assert.Equal(0, all & reach.GroupMask(g));
            all |= reach.GroupMask(g);
        }
        Assert.Equal(0xFF, all);
    }
}
