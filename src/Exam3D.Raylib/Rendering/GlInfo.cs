using System.Runtime.InteropServices;

namespace Exam3D.Raylib.Rendering;

/// <summary>What the GL in use says of itself (raylib only logs it). Needs a current GL context: ask after the window opens.</summary>
static unsafe class GlInfo
{
    const int Renderer = 0x1F01;

    /// <summary>The GL renderer's name, e.g. "llvmpipe (LLVM 19.1.7, 256 bits)"; empty when it cannot be read.</summary>
    public static string RendererName()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib) || !NativeLibrary.TryGetExport(lib, "glGetString", out var f)) continue;
            var text = ((delegate* unmanaged<int, byte*>)f)(Renderer);
            return text == null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
        }
        return "";
    }

    /// <summary>GL drawn by the processor (Mesa's llvmpipe or softpipe, or a software fallback).</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);
}
