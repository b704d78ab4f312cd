namespace Exam3D.Engine.Rendering;

/// <summary>
/// Whole frames read back for a video, in the layout the GPU keeps them (no per-pixel work on the way):
/// <see cref="PixelFormat"/> names it as ffmpeg does, and rows may run bottom to top.
/// </summary>
public interface IVideoFrameSource
{
    int Width { get; }
    int Height { get; }
    /// <summary>Bytes of one frame.</summary>
    int FrameBytes { get; }
    /// <summary>ffmpeg's name of the pixel layout, such as "rgba".</summary>
    string PixelFormat { get; }
    /// <summary>Rows run from the bottom of the picture to its top.</summary>
    bool BottomUp { get; }
    /// <summary>Reads the last frame drawn into <paramref name="frame"/> (at least <see cref="FrameBytes"/> long).</summary>
    bool ReadFrame(byte[] frame);
}
