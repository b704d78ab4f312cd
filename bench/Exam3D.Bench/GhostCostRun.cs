using System.Diagnostics;
using System.Numerics;
using Exam3D.Content;
using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Host;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Raylib;
using Exam3D.Viewer;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Review;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Bench;

/// <summary>
/// What a ghost car costs a frame against one more car: the view's own scene (sample venue, the sample car, the
/// back view) drawn at 1280×720 in a real window, in alternating blocks with nothing added, with a ghost beside
/// the car (the same model made ghostly as the replay makes it) and with a second plain car in the ghost's place,
/// so that all three see the same machine load. Prints the time a frame of each.
/// </summary>
public static class GhostCostRun
{
    public static void Run(int frames, int width = 1280, int height = 720)
    {
        using var window = new SampleVenueWindow("Exam3D ghost cost", width, height);
        var exam = window.Car(K2Venue.CarBorn);
        window.Follow(exam);
        // Beside the car and a little ahead, where a ghost of a drive a moment behind stands in the picture.
        var beside = K2Venue.CarBorn + new Vector3(1.2f, 0, 2.5f);
        var ghost = window.Car(beside);
        ReplayGhost.MakeGhostly(ghost, kinematic: false);
        var other = window.Car(beside);
        for (int i = 0; i < 120; i++) Frame();

        const int Blocks = 10;
        var ms = new double[3];
        var watch = new Stopwatch();
        for (int b = 0; b < Blocks * 3; b++)
        {
            int kind = b % 3; // 0: the car alone, 1: with its ghost, 2: with one more car
            ghost.SetActive(kind == 1);
            other.SetActive(kind == 2);
            for (int i = 0; i < 10; i++) Frame();
            watch.Restart();
            for (int i = 0; i < frames / Blocks; i++) Frame();
            ms[kind] += watch.Elapsed.TotalMilliseconds;
        }
        int measured = frames / Blocks * Blocks;
        string load = SampleVenueWindow.Load;
        double alone = ms[0] / measured, withGhost = ms[1] / measured, withCar = ms[2] / measured;
        Console.WriteLine($"ghost against one more car at {width}×{height}, {measured} frames each (load {load}):");
        Console.WriteLine($"  the car alone {alone:F2} ms, with its ghost {withGhost:F2} ms (+{withGhost - alone:F2}), with one more car {withCar:F2} ms (+{withCar - alone:F2})");
        Console.WriteLine($"  the ghost costs {(withCar - alone > 0 ? (withGhost - alone) / (withCar - alone) : double.NaN):F2}× what one more car costs");

        void Frame() => window.Frame();
    }
}
