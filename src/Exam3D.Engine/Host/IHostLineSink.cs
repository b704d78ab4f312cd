namespace Exam3D.Engine.Host;

/// <summary>Where the view's lines to one connected host go, as UTF-8 without the newline. Send must not block on the host.</summary>
public interface IHostLineSink
{
    void Send(ReadOnlyMemory<byte> line);
}
