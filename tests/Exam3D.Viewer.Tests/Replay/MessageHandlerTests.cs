/*
 * Pins the queue that carries messages from their senders to the replay: first in, first out, and
 * null when nothing waits. Bound, the keyed bag a message can carry in Obj, likewise answers null
 * for a key never put. The last test has several threads send while one consumes, and checks that
 * no message is lost or overtakes another from the same sender.
 */
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Tests.Replay;

public class MessageHandlerTests
{
    [Fact]
    public void Consuming_an_empty_queue_gives_none()
    {
        var handler = new MessageHandler();
        Assert.Null(handler.ConsumeMessge());
        handler.SendMessage(MessageType.ExamPlayEnd);
        Assert.Equal(MessageType.ExamPlayEnd, handler.ConsumeMessge()!.What);
        Assert.Null(handler.ConsumeMessge());
    }

    [Fact]
    public void Messages_keep_their_fields_and_come_out_in_order()
    {
        var bound = new Bound();
        bound.putObj("actionId", 4);
        bound.putObj("actionName", "侧方停车");
        var handler = new MessageHandler();
        handler.SendMessage(MessageType.LoadVenue, "/cache/venue.cd");
        // The cast passes 90 as a boxed payload, which is why it is read back from Obj.
        handler.SendMessage(MessageType.OnZhongfen, (object)90);
        handler.SendMessage(new Message(MessageType.OnAction, 7, bound));
        handler.SendMessage(new Message(MessageType.UpdateUI, 1, 2));

        var venue = handler.ConsumeMessge()!;
        Assert.Equal((1, 0, 0, "/cache/venue.cd"), (venue.What, venue.Arg1, venue.Arg2, venue.Obj));
        Assert.Equal(90, handler.ConsumeMessge()!.Obj);
        var action = handler.ConsumeMessge()!;
        Assert.Equal(7, action.Arg1);
        // The queue hands over the same object, so a sender that changes it after sending changes
        // what the consumer sees.
        Assert.Same(bound, action.Obj);
        Assert.Equal("侧方停车", ((Bound)action.Obj!).getObj("actionName"));
        var ui = handler.ConsumeMessge()!;
        Assert.Equal((21, 1, 2, null), (ui.What, ui.Arg1, ui.Arg2, ui.Obj));
    }

    [Fact]
    public void A_key_never_put_gives_none()
    {
        var bound = new Bound();
        bound.putObj("distance", 12);
        Assert.Null(bound.getObj("pyDistance"));
        Assert.Equal(12, bound.getObj("distance"));
    }

    [Fact]
    public void Concurrent_producers_lose_nothing_and_keep_their_own_order()
    {
        const int producers = 6, perProducer = 20_000;
        var handler = new MessageHandler();
        var taken = new List<Message>(producers * perProducer);
        // Six producers and the consumer meet here, so no thread starts sending before the others
        // are ready.
        using var start = new Barrier(producers + 1);

        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            start.SignalAndWait();
            // What holds the producer's number and Arg1 its running count, which lets the final
            // check separate the senders.
            for (int i = 0; i < perProducer; i++) handler.SendMessage(new Message(p, i));
        })).ToList();
        threads.ForEach(t => t.Start());

        // The consumer drains while the producers put, as the main thread's fixed step does.
        start.SignalAndWait();
        // Threads are tested before the queue: once none is alive nothing more can be added, so an
        // empty queue is then final.
        while (threads.Any(t => t.IsAlive) || !handler.MsgQueue.IsEmpty)
        {
            while (handler.ConsumeMessge() is { } m) taken.Add(m);
            Thread.Yield();
        }
        threads.ForEach(t => t.Join());
        while (handler.ConsumeMessge() is { } m) taken.Add(m);

        Assert.Equal(producers * perProducer, taken.Count);
        // Senders may interleave in any way; only each one's own sequence, 0 to 19,999, must be
        // unbroken.
        for (int p = 0; p < producers; p++)
            Assert.Equal(Enumerable.Range(0, perProducer), taken.Where(m => m.What == p).Select(m => m.Arg1));
    }
}
