namespace Exam3D.Engine.Rendering;

/// <summary>The drawing surface's size in pixels, and reading back what was drawn.</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }

    /// <summary>Reads the frame drawn so far into <paramref name="rgb"/> (3 bytes a pixel, rows top to bottom).
    /// Copies min(size, buffer) rows and columns; false when nothing can be read (no window).</summary>
    bool ReadPixels(byte[] rgb, int width, int height);

    /// <summary>Reads frames of <paramref name="width"/>×<paramref name="height"/> back without waiting for the
    /// drawing to finish (each read is begun at the end of its frame and ended a frame later); null where the
    /// screen cannot, and the caller reads each frame with <see cref="ReadPixels"/>.</summary>
    IFrameReadBack? StartReadBack(int width, int height) => null;
}

/// <summary>A screen of fixed size with nothing drawn on it (headless runs and tests).</summary>
public sealed class HeadlessScreen(int width = 1280, int height = 720) : IScreen
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public bool ReadPixels(byte[] rgb, int width, int height) => false;
}
