using Exam3D.Engine.Logging;

namespace Exam3D.Engine.Host;

/// <summary>
/// The view's side of the host connection. Callbacks (made on the main thread) go as lines to the one
/// connected host; while none is connected they are kept, the newest <see cref="Capacity"/>, and handed in
/// order to the next host, so a host that attaches late still hears "OnRuvioLoaded".
/// </summary>
public sealed class HostHub : IHostActivity
{
    readonly object gate = new();
    readonly Queue<ReadOnlyMemory<byte>> pending = new();
    IHostLineSink? current;
    bool warnedDrop;

    public HostHub(int capacity = 1000)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    public int Capacity { get; }

    public bool IsConnected { get { lock (gate) return current != null; } }

    public int PendingCount { get { lock (gate) return pending.Count; } }

    /// <summary>Makes <paramref name="sink"/> the connected host and flushes what was kept; false when one is already connected.</summary>
    public bool TryAttach(IHostLineSink sink)
    {
        lock (gate)
        {
            if (current != null) return false;
            while (pending.TryDequeue(out var line)) sink.Send(line);
            current = sink;
            warnedDrop = false;
            return true;
        }
    }

    /// <summary>Forgets <paramref name="sink"/> if it is the connected host; later callbacks are kept again.</summary>
    public void Detach(IHostLineSink sink)
    {
        lock (gate) if (ReferenceEquals(current, sink)) current = null;
    }

    public void Call(string method) => Send(HostLineCodec.CallbackLine(method));
    public void Call(string method, string? arg) => Send(HostLineCodec.CallbackLine(method, arg));
    public void Call(string method, byte[]? bytes) => Send(HostLineCodec.CallbackLine(method, bytes));

    readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> bytesHeads = new();

    /// <summary>The connected host's writer encodes <paramref name="bytes"/> straight into its stream; kept for a
    /// later host, the line is made whole and the bytes released at once.</summary>
    public void Call(string method, ReadOnlyMemory<byte> bytes, Action release)
    {
        var head = bytesHeads.GetOrAdd(method, HostLineCodec.BytesLineHead);
        var tail = BytesTail;
        lock (gate)
        {
            if (current != null)
            {
                current.SendBase64(head, bytes, tail, release);
                return;
            }
        }
        byte[] line;
        try { line = HostLineCodec.Base64Line(head, bytes.Span, tail.Span); }
        finally { release(); }
        Send(line);
    }

    static readonly ReadOnlyMemory<byte> BytesTail = HostLineCodec.BytesLineTail.ToArray();

    void Send(ReadOnlyMemory<byte> line)
    {
        lock (gate)
        {
            if (current != null) { current.Send(line); return; }
            pending.Enqueue(line);
            if (pending.Count <= Capacity) return;
            pending.Dequeue();
            if (warnedDrop) return;
            warnedDrop = true;
        }
        Log.Warn($"no host connected: keeping only the last {Capacity} callbacks, older ones dropped");
    }
}
