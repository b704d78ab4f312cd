using Exam3D.Raylib.Video;

namespace Exam3D.Cli.Commands;

/// <summary>
/// One video being encoded: each frame goes down the encoder's pipe from a writer thread of its own, so frame k
/// is drawn and read back while frame k−1 is written and ffmpeg encodes the ones before; or, serial, before the
/// next frame is drawn (the same video, frame for frame).
/// </summary>
sealed class EncodedVideo : IDisposable
{
    readonly VideoEncoder encoder;
    readonly FrameWriter? writer;
    readonly int frameBytes;

    public EncodedVideo(VideoEncoder encoder, int frameBytes, bool serial)
    {
        this.encoder = encoder;
        this.frameBytes = frameBytes;
        writer = serial ? null : new FrameWriter(encoder, frameBytes);
    }

    public void Write(byte[] frame)
    {
        if (writer == null) encoder.Write(frame, frameBytes);
        else writer.Write(frame);
    }

    /// <summary>Writes what is queued and waits for the finished file.</summary>
    public void Finish()
    {
        writer?.Finish();
        encoder.Finish();
    }

    /// <summary>Stops the encoder at once; its file is left to be removed.</summary>
    public void Abort() => encoder.Abort();

    public void Dispose()
    {
        writer?.Dispose();
        encoder.Dispose();
    }
}
