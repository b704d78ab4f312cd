using System.Collections.Concurrent;

namespace Exam3D.Viewer.Replay;

/// <summary>The one channel from the replay's workers to the main thread: a lock-free first-in first-out
/// queue that any number of threads may put into and take from at once. Nothing here ever waits.</summary>
public class MessageHandler
{
    public ConcurrentQueue<Message> MsgQueue { get; set; } = new();

    public void SendMessage(int what) => MsgQueue.Enqueue(new Message(what));

    public void SendMessage(int what, object? obj) => MsgQueue.Enqueue(new Message(what, obj));

    public void SendMessage(Message msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        MsgQueue.Enqueue(msg);
    }

    /// <summary>The message at the head, or none when the queue is empty.</summary>
    public Message? ConsumeMessge() => MsgQueue.TryDequeue(out var msg) ? msg : null;
}
