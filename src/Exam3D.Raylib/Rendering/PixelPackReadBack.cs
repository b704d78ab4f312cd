using System.Runtime.InteropServices;
using Exam3D.Engine.Rendering;
using Raylib_cs;

namespace Exam3D.Raylib.Rendering;

/// <summary>
/// Reads frames back through GL pixel-pack buffers: the read of a frame is queued to the GL at the frame's end
/// and the buffer mapped a frame later, when the GL has long finished it, so the main thread neither waits for
/// the drawing nor converts pixels. raylib has no pixel-pack buffers, so the few GL entry points come from
/// the GL library. BGRA, the framebuffer's own layout, keeps the GL on its fast copy (RGBA cost it a swizzle).
/// </summary>
sealed unsafe class PixelPackReadBack : IFrameReadBack
{
    const uint PixelPackBuffer = 0x88EB, StreamRead = 0x88E1, ReadOnly = 0x88B8;
    const int PackRowLength = 0x0D02, PackAlignment = 0x0D05, Bgra = 0x80E1, UnsignedByte = 0x1401;

    static readonly Gl? gl = Gl.Load();

    readonly uint[] buffers;
    readonly Func<bool> windowOpen;
    readonly int bytes;
    int next, oldest;

    public static bool Available => gl != null;

    /// <summary>Null when the GL library lacks pixel-pack buffers.</summary>
    public static PixelPackReadBack? Create(int width, int height, int slots, Func<bool> windowOpen) =>
        gl == null ? null : new PixelPackReadBack(width, height, slots, windowOpen);

    PixelPackReadBack(int width, int height, int slots, Func<bool> windowOpen)
    {
        Width = width;
        Height = height;
        this.windowOpen = windowOpen;
        bytes = checked(width * height * 4);
        buffers = new uint[slots];
        fixed (uint* ids = buffers) gl!.GenBuffers(slots, ids);
        foreach (var id in buffers)
        {
            gl!.BindBuffer(PixelPackBuffer, id);
            gl.BufferData(PixelPackBuffer, bytes, null, StreamRead);
        }
        gl!.BindBuffer(PixelPackBuffer, 0);
    }

    public int Width { get; }
    public int Height { get; }
    public int InFlight { get; private set; }

    public bool Begin()
    {
        if (!windowOpen() || InFlight == buffers.Length) return false;
        if (Raylib_cs.Raylib.GetRenderWidth() != Width || Raylib_cs.Raylib.GetRenderHeight() != Height) return false;
        // The overlay's last shapes may still sit in raylib's batch.
        Rlgl.DrawRenderBatchActive();
        int alignment, rowLength;
        gl!.GetIntegerv(PackAlignment, &alignment);
        gl.GetIntegerv(PackRowLength, &rowLength);
        gl.PixelStorei(PackAlignment, 4);
        gl.PixelStorei(PackRowLength, 0);
        gl.BindBuffer(PixelPackBuffer, buffers[next]);
        gl.ReadPixels(0, 0, Width, Height, Bgra, UnsignedByte, null);
        gl.BindBuffer(PixelPackBuffer, 0);
        gl.PixelStorei(PackAlignment, alignment);
        gl.PixelStorei(PackRowLength, rowLength);
        next = (next + 1) % buffers.Length;
        InFlight++;
        return true;
    }

    public void End(byte[] bgra)
    {
        if (InFlight == 0) throw new InvalidOperationException("no frame read is in flight");
        if (bgra.Length < bytes) throw new ArgumentException($"the buffer holds {bgra.Length} bytes, a frame needs {bytes}");
        gl!.BindBuffer(PixelPackBuffer, buffers[oldest]);
        try
        {
            var mapped = gl.MapBuffer(PixelPackBuffer, ReadOnly);
            if (mapped == null) throw new InvalidOperationException("the GL could not map the read-back buffer");
            new ReadOnlySpan<byte>(mapped, bytes).CopyTo(bgra);
            gl.UnmapBuffer(PixelPackBuffer);
        }
        finally
        {
            gl.BindBuffer(PixelPackBuffer, 0);
            oldest = (oldest + 1) % buffers.Length;
            InFlight--;
        }
    }

    public void Dispose()
    {
        // With the window its GL context is gone, and the buffers with it.
        if (buffers.Length == 0 || buffers[0] == 0 || !windowOpen()) return;
        fixed (uint* ids = buffers) gl!.DeleteBuffers(buffers.Length, ids);
        Array.Clear(buffers);
    }

    /// <summary>The GL entry points used, from the GL library's exports or its loader.</summary>
    sealed class Gl
    {
        public delegate* unmanaged<int, uint*, void> GenBuffers;
        public delegate* unmanaged<int, uint*, void> DeleteBuffers;
        public delegate* unmanaged<uint, uint, void> BindBuffer;
        public delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
        public delegate* unmanaged<uint, uint, void*> MapBuffer;
        public delegate* unmanaged<uint, byte> UnmapBuffer;
        public delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels;
        public delegate* unmanaged<int, int, void> PixelStorei;
        public delegate* unmanaged<int, int*, void> GetIntegerv;

        public static Gl? Load()
        {
            string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
                : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
                : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
            foreach (var name in names)
            {
                if (!NativeLibrary.TryLoad(name, out var lib)) continue;
                var loader = Loader(lib);
                nint Find(string f)
                {
                    if (NativeLibrary.TryGetExport(lib, f, out var p)) return p;
                    if (loader == null) return 0;
                    var text = Marshal.StringToHGlobalAnsi(f);
                    try { return loader((byte*)text); }
                    finally { Marshal.FreeHGlobal(text); }
                }
                var gl = new Gl
                {
                    GenBuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenBuffers"),
                    DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteBuffers"),
                    BindBuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindBuffer"),
                    BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Find("glBufferData"),
                    MapBuffer = (delegate* unmanaged<uint, uint, void*>)Find("glMapBuffer"),
                    UnmapBuffer = (delegate* unmanaged<uint, byte>)Find("glUnmapBuffer"),
                    ReadPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)Find("glReadPixels"),
                    PixelStorei = (delegate* unmanaged<int, int, void>)Find("glPixelStorei"),
                    GetIntegerv = (delegate* unmanaged<int, int*, void>)Find("glGetIntegerv"),
                };
                if (gl.GenBuffers != null && gl.DeleteBuffers != null && gl.BindBuffer != null && gl.BufferData != null
                    && gl.MapBuffer != null && gl.UnmapBuffer != null && gl.ReadPixels != null && gl.PixelStorei != null
                    && gl.GetIntegerv != null)
                    return gl;
            }
            return null;
        }

        /// <summary>The GL library's own loader of entry points (GLX, WGL), for those it does not export.</summary>
        static delegate* unmanaged<byte*, nint> Loader(nint lib)
        {
            foreach (var f in new[] { "glXGetProcAddressARB", "glXGetProcAddress", "wglGetProcAddress" })
                if (NativeLibrary.TryGetExport(lib, f, out var p)) return (delegate* unmanaged<byte*, nint>)p;
            return null;
        }
    }
}
