/*
 * Checks by pixels that moving the camera rig from the back view to the top view changes what is
 * drawn. The work runs inside SharedWindow.Run, which supplies the backend: a red box stands as
 * the car, the rig hangs under it, and one picture is taken before the switch and one after. Only
 * counts leave the callback, red pixels from Red and sky rows from SkyRows, and the assertions
 * compare those.
 */
using System.Numerics;
using Exam3D.Engine.Host;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer;
using Xunit.Abstractions;

namespace Exam3D.Raylib.Tests;

public class ViewSwitchRenderingTests(ITestOutputHelper output)
{
    const int W = SharedWindow.Width, H = SharedWindow.Height;

    [DisplayFact]
    public void Switching_from_the_back_view_to_the_top_view_changes_the_picture()
    {
        var diff = SharedWindow.Run(backend =>
        {
            var loop = new MainLoop(backend: backend);
            var parts = TestViews.Build(loop, screen: backend.Screen);
            var car = loop.Scene.CreateObject("Car");
            car.AddBehaviour<MeshRenderer>().Mesh = MeshBuilder.Box(new Vector3(1.8f, 1.4f, 4.4f));
            car.GetBehaviour<MeshRenderer>()!.Material = Material.Colored(0.9f, 0.1f, 0.1f);
            parts.Rig.Root.SetParent(car);

            // Reads the pixels between Draw and Present, so the buffer holds the picture just
            // drawn. It does not step the loop, so the camera must have settled beforehand.
            byte[] Frame()
            {
                var rgb = new byte[W * H * 3];
                backend.BeginFrame(loop.Clock);
                backend.Draw(loop.Scene);
                Assert.True(backend.Screen.ReadPixels(rgb, W, H));
                backend.Present(loop.Clock);
                return rgb;
            }

            for (int i = 0; i < 120; i++) loop.RunFrame(1 / 60.0);
            var back = Frame();
            parts.Rig.Manage.SwitchToTopView();
            for (int i = 0; i < 240; i++) loop.RunFrame(1 / 60.0);
            var top = Frame();
            // Seen from above the car's roof fills more of the picture and the sky is gone.
            return (Red(back), Red(top), SkyRows(back), SkyRows(top));
        });
        output.WriteLine($"red pixels back {diff.Item1}, top {diff.Item2}; sky rows back {diff.Item3}, top {diff.Item4}");
        Assert.True(diff.Item3 > 10, "the back view shows the sky above the horizon");
        Assert.Equal(0, diff.Item4);
        Assert.NotEqual(diff.Item1, diff.Item2);
    }

    /// <summary>
    /// The material's 0.9, 0.1, 0.1 is about 230, 26, 26 in bytes; the limits still accept it when
    /// shading darkens it to little more than half.
    /// </summary>
    static int Red(byte[] rgb)
    {
        int n = 0;
        for (int i = 0; i < rgb.Length; i += 3)
            if (rgb[i] > 120 && rgb[i + 1] < 70 && rgb[i + 2] < 70) n++;
        return n;
    }

    /// <summary>Rows at the top of the picture whose first pixel is sky-blue.</summary>
    static int SkyRows(byte[] rgb)
    {
        int rows = 0;
        // Stops at the first row that fails, so blue further down is not counted.
        for (int y = 0; y < H; y++)
        {
            int i = y * W * 3;
            if (rgb[i + 2] > 200 && rgb[i + 2] > rgb[i]) rows++;
            else break;
        }
        return rows;
    }
}
