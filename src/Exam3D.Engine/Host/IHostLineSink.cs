namespace Exam3D.Engine.Host;

/// <summary>Where the view's lines to one connected host go. Send must not block on the host.</summary>
public interface IHostLineSink
{
    void Send(string line);
}
