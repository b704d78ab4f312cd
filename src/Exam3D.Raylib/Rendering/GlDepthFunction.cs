using System.Runtime.InteropServices;

namespace Exam3D.Raylib.Rendering;

/// <summary>
/// The depth comparison, which raylib sets once (less or equal) and does not offer to change. Strictly less lets
/// only the first of several surfaces at one depth through: a flat ribbon laid over itself is then drawn once a
/// pixel, and under software GL the surfaces after the first cost a depth read instead of shading and blending.
/// Without the GL library's entry point both calls do nothing and raylib's comparison stays.
/// </summary>
static unsafe class GlDepthFunction
{
    const int Less = 0x0201, LessOrEqual = 0x0203;

    static readonly delegate* unmanaged<int, void> depthFunc = Load();

    static delegate* unmanaged<int, void> Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glDepthFunc", out var f))
                return (delegate* unmanaged<int, void>)f;
        return null;
    }

    /// <summary>From here on, a fragment at the depth already drawn is not drawn again.</summary>
    public static void FirstDrawnWins()
    {
        if (depthFunc != null) depthFunc(Less);
    }

    /// <summary>raylib's comparison again.</summary>
    public static void Restore()
    {
        if (depthFunc != null) depthFunc(LessOrEqual);
    }
}
