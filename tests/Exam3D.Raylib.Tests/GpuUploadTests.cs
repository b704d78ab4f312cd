/*
 * Checks how long GpuMeshes and GpuTextures keep what they upload: an entry goes once its engine
 * object has been garbage collected, and the freeing happens during a later Get. Each test uploads
 * one object it holds and one it drops, forces a collection, then uploads again and reads the
 * counts. The work runs inside SharedWindow.Run, where a window is at hand.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Exam3D.Raylib.Rendering;
using EngineMesh = Exam3D.Engine.Rendering.Mesh;
using EngineTexture2D = Exam3D.Engine.Rendering.Texture2D;

namespace Exam3D.Raylib.Tests;

public class GpuUploadTests
{
    static EngineMesh Triangle() => new()
    {
        Positions = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX],
        Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        Indices = [0, 1, 2],
    };

    static EngineTexture2D Pixel() => new(1, 1, [255, 0, 0, 255]);

    // Not inlined, so nothing of the caller's frame keeps the object alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void UploadAndForget(GpuMeshes meshes) => meshes.Get(Triangle());

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void UploadAndForget(GpuTextures textures) => textures.Get(Pixel());

    static void Collect()
    {
        // The first collection queues unreachable objects that have finalizers, the wait lets
        // those run, and the second collection reclaims what they released.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [DisplayFact]
    public void A_mesh_nothing_uses_any_more_is_freed_at_the_next_upload_and_one_in_use_stays()
    {
        SharedWindow.Run(_ =>
        {
            using var meshes = new GpuMeshes();
            var kept = Triangle();
            var first = meshes.Get(kept);
            UploadAndForget(meshes);
            Collect();
            var other = Triangle();
            meshes.Get(other);
            // The two are kept and other; the forgotten mesh would make three. Count goes by mesh
            // object, since these meshes have equal content and would share one upload.
            Assert.Equal(2, meshes.Count);
            Assert.Same(first, meshes.Get(kept));
            // Without this the runtime may treat the local as dead after its last use and collect
            // it before the count is read.
            GC.KeepAlive(other);
            return 0;
        });
    }

    [DisplayFact]
    public void Meshes_of_equal_content_share_one_upload_until_the_last_goes()
    {
        SharedWindow.Run(_ =>
        {
            using var meshes = new GpuMeshes();
            var kept = Triangle();
            var shared = meshes.Get(kept);
            UploadAndForget(meshes);
            Assert.Equal(1, meshes.UploadCount);
            var moved = Triangle();
            // One changed position makes the content differ, so this mesh needs an upload of its
            // own.
            moved.Positions[0] = new Vector3(0, 0, 1);
            Assert.NotSame(shared, meshes.Get(moved));
            Assert.Equal(2, meshes.UploadCount);
            Collect();
            meshes.Get(Triangle());
            Assert.Same(shared, meshes.Get(kept));
            // The forgotten mesh is gone, but kept still holds the shared upload and the new equal
            // triangle joins it; the second upload belongs to moved.
            Assert.Equal(2, meshes.UploadCount);
            GC.KeepAlive(moved);
            return 0;
        });
    }

    [DisplayFact]
    public void A_picture_nothing_uses_any_more_is_freed_at_the_next_upload_and_one_in_use_stays()
    {
        SharedWindow.Run(_ =>
        {
            using var textures = new GpuTextures();
            var kept = Pixel();
            uint id = textures.Get(kept).Id;
            UploadAndForget(textures);
            Collect();
            var other = Pixel();
            textures.Get(other);
            // Equal pictures count separately here: kept and other have the same pixel yet make
            // two.
            Assert.Equal(2, textures.PictureCount);
            Assert.Equal(id, textures.Get(kept).Id);
            GC.KeepAlive(other);
            return 0;
        });
    }
}
