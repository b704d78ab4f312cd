using System.Numerics;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Physics;
using Exam3D.Engine.Rendering;

namespace Exam3D.Engine.Tests.Physics;

/// <summary>A headless main loop with a physics world, and builders for the shapes the tests need.</summary>
internal sealed class PhysicsScene
{
    public PhysicsScene()
    {
        Loop = new MainLoop();
        World = PhysicsWorld.Attach(Loop);
    }

    public MainLoop Loop { get; }
    public PhysicsWorld World { get; }
    public Scene Scene => Loop.Scene;

    public void Step(int n = 1) => Loop.RunFixedSteps(n);

    public SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, Quaternion? rotation = null)
    {
        var o = Scene.CreateObject(name);
        o.Position = position;
        o.Rotation = rotation ?? Quaternion.Identity;
        var box = o.AddBehaviour<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    public SceneObject MeshObject(string name, Mesh mesh, Vector3 position, bool trigger = false, Quaternion? rotation = null)
    {
        var o = Scene.CreateObject(name);
        o.Position = position;
        o.Rotation = rotation ?? Quaternion.Identity;
        o.AddBehaviour<MeshRenderer>().Mesh = mesh;
        o.AddBehaviour<MeshCollider>().IsTrigger = trigger;
        return o;
    }

    /// <summary>A car body: a rigid body with a box collider child and four wheels of radius 0.35 at local height 0.35.</summary>
    public SceneObject Car(Vector3 position, float heading = 0, bool kinematic = false)
    {
        var car = Scene.CreateObject("Car");
        car.Position = position;
        car.EulerAngles = new Vector3(0, heading, 0);
        car.AddBehaviour<Rigidbody>().IsKinematic = kinematic;
        var body = Scene.CreateObject("CarCollider", car);
        body.LocalPosition = new Vector3(0, 1.0f, 0);
        body.AddBehaviour<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4.4f);
        foreach (var (name, x, z) in new[] { ("WheelFL", -0.8f, 1.4f), ("WheelFR", 0.8f, 1.4f), ("WheelRL", -0.8f, -1.4f), ("WheelRR", 0.8f, -1.4f) })
        {
            var w = Scene.CreateObject(name, car);
            w.LocalPosition = new Vector3(x, 0.35f, z);
            var wheel = w.AddBehaviour<WheelCollider>();
            wheel.Radius = 0.35f;
            wheel.BrakeTorque = 20000;
        }
        return car;
    }

    /// <summary>A flat square of two triangles in the x-z plane, centred on the origin.</summary>
    public static Mesh Quad(float size)
    {
        float h = size / 2;
        return new Mesh
        {
            Positions = [new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h)],
            Indices = [0, 1, 2, 0, 2, 3],
        };
    }

    /// <summary>A unit cube of twelve triangles, centred on the origin.</summary>
    public static Mesh Cube()
    {
        var p = new Vector3[8];
        for (int i = 0; i < 8; i++) p[i] = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
        return new Mesh
        {
            Positions = p,
            Indices = [0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5, 0, 4, 5, 0, 5, 1, 2, 3, 7, 2, 7, 6, 0, 2, 6, 0, 6, 4, 1, 5, 7, 1, 7, 3],
        };
    }

    /// <summary>A height field of n × n cells (2 n² triangles) over [0, n] in x and z.</summary>
    public static Mesh Terrain(int n, Func<float, float, float> height)
    {
        var p = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                p[z * (n + 1) + x] = new Vector3(x, height(x, z), z);
        var idx = new int[n * n * 6];
        int k = 0;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                idx[k++] = a; idx[k++] = c; idx[k++] = d;
                idx[k++] = a; idx[k++] = d; idx[k++] = b;
            }
        return new Mesh { Positions = p, Indices = idx };
    }
}

/// <summary>Writes down what a listener heard, as "enter NAME" and "exit NAME".</summary>
internal sealed class TriggerLog : Behaviour, ITriggerListener
{
    public List<string> Events { get; } = new();
    public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Owner.Name);
    public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Owner.Name);
}
