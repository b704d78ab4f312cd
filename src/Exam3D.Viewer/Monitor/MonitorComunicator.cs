using Exam3D.Engine;
using Exam3D.Viewer.Host;

namespace Exam3D.Viewer.Monitor;

/// <summary>The monitor communicator: one venue and several cars side by side.</summary>
public sealed partial class MonitorComunicator : Behaviour
{
    public DefaultScene? defaultScene;
    public SceneObject? mainCamTransform;
}
