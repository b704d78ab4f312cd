using Exam3D.Engine.Assets;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer;

/// <summary>The system's behaviours that car and venue models may carry in their extras.</summary>
public static class ViewerComponents
{
    public static void RegisterInto(ComponentRegistry registry)
    {
        registry.Register<CarController>();
        registry.Register<CarLightControl>();
    }
}
