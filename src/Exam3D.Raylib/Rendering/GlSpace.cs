using System.Numerics;
using Raylib_cs;

namespace Exam3D.Raylib.Rendering;

/// <summary>
/// The one place where our left-handed space (x right, y up, z forward) meets GL's right-handed one.
/// The view matrix ends with a scale (1, 1, −1): eye space then looks down −z as GL expects, and the picture is
/// not mirrored. That scale is a reflection, so our front faces (clockwise seen from outside) reach GL
/// clockwise on screen, which GL counts as back faces: we cull GL's "front" faces instead.
/// All matrices here are System.Numerics (row vectors); <see cref="ToRaylib"/> transposes them for raylib.
/// </summary>
public static class GlSpace
{
    /// <summary>World to GL eye space for a camera placed at <paramref name="position"/> with <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        return worldToCamera * Matrix4x4.CreateScale(1, 1, -1);
    }

    /// <summary>GL perspective (clip depth −1..1); <paramref name="fovY"/> in degrees.</summary>
    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY * MathF.PI / 360f);
        var m = new Matrix4x4();
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = -1;
        m.M43 = 2 * far * near / (near - far);
        return m;
    }

    /// <summary>GL orthographic projection showing ±<paramref name="halfHeight"/> metres vertically.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        float halfWidth = halfHeight * aspect;
        var m = Matrix4x4.Identity;
        m.M11 = 1 / halfWidth;
        m.M22 = 1 / halfHeight;
        m.M33 = -2 / (far - near);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>Culls the faces that are behind in our space (see the type's remark).</summary>
    public static void CullOurBackFaces()
    {
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0); // RL_CULL_FACE_FRONT: GL's front is our back after the reflection.
    }

    /// <summary>raylib reads matrices as column vectors.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
