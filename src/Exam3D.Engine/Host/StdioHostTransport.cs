using Exam3D.Engine.Logging;

namespace Exam3D.Engine.Host;

/// <summary>
/// The host that started the view: commands on standard input, callbacks on standard output. Logs stay on
/// standard error, so nothing but protocol lines ever reaches standard output.
/// </summary>
public sealed class StdioHostTransport : IHostTransport
{
    readonly HostHub hub;
    readonly HostCommandQueue queue;
    readonly Stream input, output;
    readonly CancellationTokenSource stop = new();
    HostLineWriter? writer;
    Task? reading;

    public StdioHostTransport(HostHub hub, HostCommandQueue queue, Stream? input = null, Stream? output = null)
    {
        this.hub = hub;
        this.queue = queue;
        this.input = input ?? Console.OpenStandardInput();
        this.output = output ?? Console.OpenStandardOutput();
    }

    /// <summary>Raised on the reading thread when standard input ends: the host has gone.</summary>
    public event Action? Closed;

    public void Start()
    {
        if (writer != null) throw new InvalidOperationException("already started");
        writer = new HostLineWriter(output);
        if (!hub.TryAttach(writer)) throw new InvalidOperationException("another host is connected");
        reading = Task.Run(ReadLoopAsync);
    }

    async Task ReadLoopAsync()
    {
        var reader = new HostLineReader(input);
        try
        {
            while (true)
            {
                var read = await reader.ReadAsync(stop.Token).ConfigureAwait(false);
                if (read.Kind == HostReadKind.Line) HostInbound.Handle(read.Text, queue);
                else if (read.Kind == HostReadKind.TooLong) HostInbound.WarnTooLong(reader.MaxLineBytes);
                else
                {
                    Log.Info(read.Kind == HostReadKind.EndMidLine
                        ? "standard input closed mid-line, partial line dropped"
                        : "standard input closed");
                    break;
                }
            }
        }
        catch (OperationCanceledException) { return; }
        catch (IOException e) { Log.Warn($"standard input failed: {e.Message}"); }
        // Standard output stays attached: the answers to the last commands still reach a host that reads on.
        Closed?.Invoke();
    }

    public void Dispose()
    {
        stop.Cancel();
        if (writer != null)
        {
            hub.Detach(writer);
#pragma warning disable RS0030 // shutdown: the last callbacks get two seconds to reach the host
            writer.CompleteAsync().Wait(TimeSpan.FromSeconds(2));
#pragma warning restore RS0030
        }
    }
}
