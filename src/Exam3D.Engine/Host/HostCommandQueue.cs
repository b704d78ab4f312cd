using System.Collections.Concurrent;

namespace Exam3D.Engine.Host;

/// <summary>Host commands posted from any thread, taken one at a time on the main thread.</summary>
public sealed class HostCommandQueue
{
    readonly ConcurrentQueue<HostCommand> queue = new();

    public void Post(HostCommand command) => queue.Enqueue(command);
    public void Post(string target, string method, string? arg = null) => Post(new HostCommand(target, method, arg));

    public bool TryTake(out HostCommand command) => queue.TryDequeue(out command!);
    public int Count => queue.Count;
}
