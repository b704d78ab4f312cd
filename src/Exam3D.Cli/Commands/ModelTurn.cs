using System.Numerics;
using Exam3D.Engine.Assets;
using SharpGLTF.Schema2;

namespace Exam3D.Cli.Commands;

/// <summary>
/// Turns a model about the vertical axis inside its root (see <see cref="RootPlacement.Inside(ModelRoot, Matrix4x4)"/>),
/// because the viewer sets the root's own heading from the records.
/// </summary>
public static class ModelTurn
{
    /// <summary>True when the model was changed. The turn is noted in the file (<see cref="PackNote"/>), so that
    /// inspect can tell a car turned backwards by it from one made backwards.</summary>
    public static bool Apply(ModelRoot model, int degrees)
    {
        if (degrees % 360 == 0) return false;
        // The vertical axis is shared by glTF and the viewer, so the turn reads the same on both sides.
        RootPlacement.Inside(model, Matrix4x4.CreateRotationY(degrees * MathF.PI / 180f));
        PackNote.SetTurn(model, degrees % 360);
        return true;
    }
}
