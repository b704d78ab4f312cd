namespace Exam3D.Engine.Host;

/// <summary>A way for a host to reach the view; started once, stopped by Dispose.</summary>
public interface IHostTransport : IDisposable
{
    void Start();
}
