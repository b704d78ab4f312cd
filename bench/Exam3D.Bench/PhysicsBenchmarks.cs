/*
 * Times two ray casts and one simulation step against a wavy square of ground with a four-wheeled
 * car on it. Setup builds the scene and runs it for a while, and the benchmarks then use the world
 * it leaves behind. Step moves that world on with each call, so its calls do not start from equal
 * states.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Exam3D.Engine;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Physics;
using Exam3D.Engine.Rendering;

namespace Exam3D.Bench;

/// <summary>Ray casts and a physics step on a venue mesh of about 100,000 triangles with one car on it.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    MainLoop loop = null!;
    PhysicsWorld world = null!;

    [GlobalSetup]
    public void Setup()
    {
        loop = new MainLoop();
        world = PhysicsWorld.Attach(loop);
        // 224 × 224 cells of two triangles make 100,352 triangles over 225 × 225 vertices.
        const int n = 224;
        var p = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                p[z * (n + 1) + x] = new Vector3(x, MathF.Sin(x * 0.3f) + 0.5f * MathF.Cos(z * 0.2f), z);
        var idx = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // For the first cell a, b, c, d are 0, 1, 225, 226. Both triangles wind
                // counter-clockwise seen from above, so their right-hand normals point up.
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                idx.AddRange([a, c, d, a, d, b]);
            }
        var venue = loop.Scene.CreateObject("Venue");
        venue.AddBehaviour<MeshRenderer>().Mesh = new Mesh { Positions = p, Indices = idx.ToArray() };
        venue.AddBehaviour<MeshCollider>();

        var car = loop.Scene.CreateObject("Car");
        // The ground never rises above 1.5, so the car starts clear of it and drops.
        car.Position = new Vector3(100, 3, 100);
        car.AddBehaviour<Rigidbody>();
        loop.Scene.CreateObject("CarCollider", car).AddBehaviour<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.4f);
        foreach (var (x, z) in new[] { (-0.8f, 1.4f), (0.8f, 1.4f), (-0.8f, -1.4f), (0.8f, -1.4f) })
        {
            var w = loop.Scene.CreateObject("Wheel", car);
            w.LocalPosition = new Vector3(x, 0.35f, z);
            w.AddBehaviour<WheelCollider>().BrakeTorque = 20000;
        }
        loop.RunFixedSteps(50);
    }

    [Benchmark]
    public bool RayDown() => world.Raycast(new Vector3(57.3f, 20, 141.7f), -Vector3.UnitY, 100, PhysicsWorld.AllLayers, out _);

    /// <summary>
    /// The ray runs level at y = 1, within the ground's range of -1.5 to 1.5, and starts just above
    /// the surface, which is about 0.79 high there.
    /// </summary>
    [Benchmark]
    public bool RayAcross() => world.Raycast(new Vector3(1, 1, 1), Vector3.Normalize(new Vector3(1, 0, 0.7f)), 300, PhysicsWorld.AllLayers, out _);

    [Benchmark]
    public void Step() => world.Step();
}
