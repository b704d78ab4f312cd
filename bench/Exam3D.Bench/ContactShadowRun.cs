using System.Diagnostics;
using System.Numerics;
using Exam3D.Content;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Host;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Raylib;
using Exam3D.Viewer;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Bench;

/// <summary>
/// What the cars' contact shadows cost a frame: the view's own scene (sample venue, <c>cars</c> sample cars, the
/// back view) drawn at 1280×720 in a real window, in alternating blocks with the shadows shown and hidden, so
/// that both halves see the same machine load. Prints the time a frame of each and their ratio.
/// </summary>
public static class ContactShadowRun
{
    public static void Run(int frames, int cars, int width = 1280, int height = 720)
    {
        using var window = new SampleVenueWindow("Exam3D contact shadow cost", width, height);
        var scene = window.Scene;
        for (int i = 0; i < cars; i++)
        {
            var car = window.Car(K2Venue.CarBorn + new Vector3(i % 2 == 0 ? i * 1.3f : -i * 1.3f, 0, 3f * (i / 2)));
            if (i == 0) window.Follow(car);
        }
        for (int i = 0; i < 120; i++) Frame();
        var shadows = scene.FindBehaviours<ContactShadow>().Select(s => s.Shadow).OfType<Engine.SceneObject>().ToList();
        if (shadows.Count != cars) throw new InvalidOperationException($"expected {cars} contact shadows, found {shadows.Count}");

        const int Blocks = 10;
        double on = 0, off = 0;
        var watch = new Stopwatch();
        for (int b = 0; b < Blocks * 2; b++)
        {
            bool show = b % 2 == 0;
            foreach (var s in shadows) s.SetActive(show);
            for (int i = 0; i < 10; i++) Frame();
            watch.Restart();
            for (int i = 0; i < frames / Blocks; i++) Frame();
            if (show) on += watch.Elapsed.TotalMilliseconds; else off += watch.Elapsed.TotalMilliseconds;
        }
        int measured = frames / Blocks * Blocks;
        double onMs = on / measured, offMs = off / measured;
        string load = SampleVenueWindow.Load;
        Console.WriteLine($"contact shadows, {cars} car(s) at {width}×{height}, {measured} frames each way (load {load}):");
        Console.WriteLine($"  frame with shadows {onMs:F2} ms, without {offMs:F2} ms: {(onMs / offMs - 1) * 100:F1}% of the frame");

        void Frame() => window.Frame();
    }
}
