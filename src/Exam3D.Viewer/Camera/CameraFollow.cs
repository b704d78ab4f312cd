using System.Numerics;
using Exam3D.Engine;

namespace Exam3D.Viewer.Camera;

/// <summary>Keeps a fixed offset from <see cref="player"/> in the player's own axes, captured before the first frame.</summary>
public sealed class CameraFollow : Behaviour
{
    public SceneObject? player;
    public Vector3 dir;

    protected override void OnBeforeFirstFrame()
    {
        if (player != null) dir = player.Position - Owner.Position;
    }

    protected override void OnAfterUpdate()
    {
        if (!SceneObject.Exists(player)) return;
        Owner.Position = transformVecter(-dir, player!.Position, player.Right, player.Up, player.Forward);
        Owner.Rotation = player.Rotation;
    }

    public static Vector3 transformVecter(Vector3 vec, Vector3 origin, Vector3 locX, Vector3 locY, Vector3 locZ) =>
        origin + vec.X * locX + vec.Y * locY + vec.Z * locZ;
}
