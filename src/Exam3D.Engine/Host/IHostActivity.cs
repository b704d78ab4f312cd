namespace Exam3D.Engine.Host;

/// <summary>
/// The host application's activity as the view sees it: named methods called with no argument, a text or a
/// byte array. The view expects no result and never waits for the host's work.
/// </summary>
public interface IHostActivity
{
    void Call(string method);
    void Call(string method, string? arg);
    void Call(string method, byte[]? bytes);

    /// <summary>A byte-array call whose bytes stay the caller's: <paramref name="release"/> runs once they are
    /// no longer needed (sent, or copied), so the caller can reuse the buffer for the next call.</summary>
    void Call(string method, ReadOnlyMemory<byte> bytes, Action release)
    {
        try { Call(method, bytes.ToArray()); }
        finally { release(); }
    }
}

/// <summary>One callback as it travels to the host.</summary>
public sealed record HostCallback(string Name, string? Arg = null, byte[]? Bytes = null, bool HasBytes = false);

/// <summary>Keeps every callback, for tests and for a view that runs with no host attached.</summary>
public sealed class RecordingHostActivity : IHostActivity
{
    readonly List<HostCallback> calls = new();

    public IReadOnlyList<HostCallback> Calls { get { lock (calls) return calls.ToArray(); } }

    public void Call(string method) { lock (calls) calls.Add(new HostCallback(method)); }
    public void Call(string method, string? arg) { lock (calls) calls.Add(new HostCallback(method, arg)); }
    public void Call(string method, byte[]? bytes) { lock (calls) calls.Add(new HostCallback(method, null, bytes, true)); }

    public IEnumerable<HostCallback> Named(string name) => Calls.Where(c => c.Name == name);
    public void Clear() { lock (calls) calls.Clear(); }
}
