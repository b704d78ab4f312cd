using System.Numerics;
using SharpGLTF.Schema2;

namespace Exam3D.Cli.Commands;

/// <summary>
/// Turns a model about the vertical axis inside its root: the root's children (or the scene's top-level nodes,
/// when the viewer makes the root) are turned, because the viewer sets the root's own heading from the records.
/// A mesh on the root itself moves to a child "ROOT_mesh" that turns with the rest.
/// </summary>
public static class ModelTurn
{
    public static byte[] Apply(byte[] glb, int degrees)
    {
        if (degrees % 360 == 0) return glb;
        var model = ModelRoot.ParseGLB(new ArraySegment<byte>(glb),
            new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
        // The vertical axis is shared by glTF and the viewer, so the turn reads the same on both sides.
        var turn = Matrix4x4.CreateRotationY(degrees * MathF.PI / 180f);
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        var tops = scene?.VisualChildren.ToList() ?? [];
        if (tops.Count == 1)
        {
            var root = tops[0];
            foreach (var child in root.VisualChildren.ToList()) Turn(child, turn);
            if (root.Mesh != null)
            {
                var holder = root.CreateNode(root.Name + "_mesh");
                holder.Mesh = root.Mesh;
                root.Mesh = null;
                holder.LocalMatrix = turn;
            }
        }
        else
        {
            foreach (var top in tops) Turn(top, turn);
        }
        return model.WriteGLB().ToArray();
    }

    // Local placement is child-then-parent (row vectors): the turn comes after the node's own placement.
    static void Turn(Node node, Matrix4x4 turn) => node.LocalMatrix = node.LocalMatrix * turn;
}
