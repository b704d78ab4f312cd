namespace Exam3D.Engine.Host;

/// <summary>Where the view's lines to one connected host go, as UTF-8 without the newline. Send must not block on the host.</summary>
public interface IHostLineSink
{
    void Send(ReadOnlyMemory<byte> line);

    /// <summary>Sends the line <paramref name="head"/> + the base64 of <paramref name="bytes"/> + <paramref name="tail"/>;
    /// <paramref name="release"/> runs once <paramref name="bytes"/> is no longer read. A sink that can writes the
    /// base64 straight to its stream; this one makes the whole line first.</summary>
    void SendBase64(ReadOnlyMemory<byte> head, ReadOnlyMemory<byte> bytes, ReadOnlyMemory<byte> tail, Action release)
    {
        byte[] line;
        try { line = HostLineCodec.Base64Line(head.Span, bytes.Span, tail.Span); }
        finally { release(); }
        Send(line);
    }
}
