namespace Exam3D.Engine.Rendering;

/// <summary>
/// Frames read back while the next ones draw: <see cref="Begin"/> at the end of a frame asks for its pixels,
/// <see cref="End"/> later collects the oldest frame asked for. Main (drawing) thread only.
/// </summary>
public interface IFrameReadBack : IDisposable
{
    int Width { get; }
    int Height { get; }

    /// <summary>Frames begun and not yet ended.</summary>
    int InFlight { get; }

    /// <summary>Begins reading the frame drawn so far. False when it cannot for this frame (no window, or a
    /// framebuffer no longer of the size asked for): nothing was begun, and that frame is read directly.</summary>
    bool Begin();

    /// <summary>Copies the oldest begun frame into <paramref name="bgra"/>: <see cref="Width"/> × <see cref="Height"/>
    /// pixels of 4 bytes in the order blue, green, red, alpha, rows bottom to top as drawn
    /// (<see cref="PixelRows.BgraBottomUpToRgb"/> turns it into the RGB rows top to bottom that images use).
    /// Waits for the drawing if it has not finished.</summary>
    void End(byte[] bgra);
}
