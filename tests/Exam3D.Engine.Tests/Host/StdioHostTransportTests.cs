/*
 * Runs StdioHostTransport from start to end of input, with a pipe as the host's input and a memory
 * stream as its output. Commands read from the pipe land in the queue, while hub callbacks go out
 * as lines. Results are checked after the transport is disposed, when nothing more is being
 * written.
 */
using System.IO.Pipes;
using System.Text;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;

namespace Exam3D.Engine.Tests.Host;

public class StdioHostTransportTests
{
    [Fact]
    public void Reads_commands_from_input_and_writes_callbacks_to_output()
    {
        using var log = Log.Capture();
        var hub = new HostHub();
        var queue = new HostCommandQueue();
        // Called before the transport exists, so the hub must keep it and deliver it ahead of
        // ShowError.
        hub.Call("OnRuvioLoaded");
        // A pipe, so the host's input ends only when the test says so.
        var host = new AnonymousPipeServerStream(PipeDirection.Out);
        using var input = new AnonymousPipeClientStream(PipeDirection.In, host.ClientSafePipeHandle);
        var output = new MemoryStream();
        using var closed = new ManualResetEventSlim();

        using (var stdio = new StdioHostTransport(hub, queue, input, output))
        {
            // Subscribed before Start, so that an early end of input can't be missed.
            stdio.Closed += closed.Set;
            stdio.Start();
            hub.Call("ShowError", "e");
            host.Write(Encoding.UTF8.GetBytes(
                "{\"target\":\"DefaultScene\",\"method\":\"SetMode\",\"arg\":\"1\"}\n" +
                "oops\n" +
                "{\"target\":\"ExamReplay\",\"method\":\"OnExite3D\"}\n" +
                "{\"target\":\"Exam"));
            // Closing the write end is what ends the input, here in the middle of the fourth line.
            host.Dispose();
            Assert.True(closed.Wait(TimeSpan.FromSeconds(10)), "input end not noticed");
        }

        Assert.True(queue.TryTake(out var first));
        Assert.True(queue.TryTake(out var second));
        Assert.False(queue.TryTake(out _));
        Assert.Equal(new HostCommand("DefaultScene", "SetMode", "1"), first);
        Assert.Equal(new HostCommand("ExamReplay", "OnExite3D", null), second);
        Assert.Contains("not JSON", Assert.Single(log.Lines(LogLevel.Warning)));
        Assert.True(log.Contains("mid-line"));
        // MemoryStream.ToArray still works if the transport has closed the stream.
        Assert.Equal("{\"callback\":\"OnRuvioLoaded\"}\n{\"callback\":\"ShowError\",\"arg\":\"e\"}\n", Encoding.UTF8.GetString(output.ToArray()));
    }
}
