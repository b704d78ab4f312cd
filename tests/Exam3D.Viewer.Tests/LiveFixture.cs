using Exam3D.Engine;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Tests;

/// <summary>A headless live scene: the scene root, the live communicator and, when asked, a car in code.</summary>
sealed class LiveFixture : IDisposable
{
    public readonly MainLoop Loop = new();
    public readonly RecordingHostActivity Host = new();
    public readonly ManualWallClock Wall = new();
    public readonly LogCapture Log;
    public readonly DefaultScene Root;
    public readonly AndroidInterface Live;
    public CarController? Car;

    public LiveFixture(bool withCar = true)
    {
        Log = Engine.Logging.Log.Capture();
        Scene.SetService<IWallClock>(Wall);
        Scene.SetService<IHostActivity>(Host);
        Live = Scene.CreateObject("AndroidInterface").AddBehaviour<AndroidInterface>();
        Root = Scene.CreateObject("DefaultScene").AddBehaviour<DefaultScene>();
        Root.androidInterface = Live;
        Live.defaultScene = Root;
        if (withCar) Car = AddCar("桑塔纳");
    }

    public Scene Scene => Loop.Scene;

    /// <summary>A car made in code and registered as the loaded car, as a loaded archive would leave it.</summary>
    public CarController AddCar(string name)
    {
        var car = Scene.CreateObject(name);
        var controller = car.AddBehaviour<CarController>();
        var shared = SharedModels.Of(Scene);
        shared.carTransform = car;
        shared.carController = controller;
        controller.Init(Mode.Normal, Live);
        return controller;
    }

    public void Command(string method, string? arg = null) => Loop.Commands.Post("AndroidInterface", method, arg);

    /// <summary>Runs one frame of exactly one fixed step (0.02 s), advancing the wall clock alike.</summary>
    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++)
        {
            Wall.Advance(20);
            Loop.RunFrame(0.02);
        }
    }

    /// <summary>A 16-byte record body as hex text.</summary>
    public static string Record(int x, int y, short angle, byte speed = 0, byte signalA = 0, byte signalB = 0) =>
        $"{x:X8}{y:X8}{(ushort)angle:X4}0000{signalA:X2}{signalB:X2}{speed:X2}00";

    public void Dispose()
    {
        Log.Dispose();
    }
}
