using System.CommandLine;
using Exam3D.Cli.Host;
using Exam3D.Engine.Host;

namespace Exam3D.Cli.Commands;

/// <summary>
/// <c>exam3d host …</c>: act as the host application against a running view. Every subcommand prints the
/// view's lines, one per line, to standard output. Add a subcommand by adding one more Build… method.
/// </summary>
public static class HostClientCommand
{
    public const string StreamTarget = "AndroidInterface";
    public const string StreamMethod = "UpdateCarStatus";

    public static Command Build()
    {
        var host = new Command("host", "Drive a running view over its host protocol (token from " + HostClient.TokenVariable + ")");
        host.Subcommands.Add(BuildSend());
        host.Subcommands.Add(BuildStream());
        return host;
    }

    /// <summary>--connect HOST:PORT, shared by every subcommand.</summary>
    public static Option<string> ConnectOption() => new("--connect")
    {
        Description = "address of the view, HOST:PORT",
        Required = true,
    };

    /// <summary>--wait MS: how long to keep printing callbacks after the last command.</summary>
    public static Option<int> WaitOption() => new("--wait")
    {
        Description = "milliseconds to wait for callbacks after the last command",
        DefaultValueFactory = _ => 500,
    };

    static Command BuildSend()
    {
        var connect = ConnectOption();
        var wait = WaitOption();
        var target = new Argument<string>("TARGET") { Description = "scene object, e.g. DefaultScene" };
        var method = new Argument<string>("METHOD") { Description = "host command, e.g. SetMode" };
        var arg = new Argument<string?>("ARG") { Description = "the command's text argument", Arity = ArgumentArity.ZeroOrOne };
        var send = new Command("send", "Send one host command and print the callbacks that follow");
        send.Options.Add(connect);
        send.Options.Add(wait);
        send.Arguments.Add(target);
        send.Arguments.Add(method);
        send.Arguments.Add(arg);
        send.SetAction((r, cancel) => RunAsync(r, r.GetValue(connect)!, r.GetValue(wait), cancel, async client =>
            await client.SendAsync(r.GetValue(target)!, r.GetValue(method)!, r.GetValue(arg), cancel)));
        return send;
    }

    static Command BuildStream()
    {
        var connect = ConnectOption();
        var wait = WaitOption();
        var file = new Argument<string>("FILE") { Description = "trace records, one per line (\"-\" for standard input)" };
        var interval = new Option<int>("--interval")
        {
            Description = "milliseconds between records",
            DefaultValueFactory = _ => 150,
        };
        var stream = new Command("stream", $"Send each line of FILE as {StreamTarget} {StreamMethod}, printing callbacks");
        stream.Options.Add(connect);
        stream.Options.Add(interval);
        stream.Options.Add(wait);
        stream.Arguments.Add(file);
        stream.SetAction((r, cancel) => RunAsync(r, r.GetValue(connect)!, r.GetValue(wait), cancel, async client =>
        {
            var path = r.GetValue(file)!;
            using var input = path == "-" ? Console.In : new StreamReader(path);
            int pause = Math.Max(0, r.GetValue(interval));
            bool first = true;
            while (await input.ReadLineAsync(cancel) is { } line)
            {
                line = line.Trim();
                if (line.Length == 0) continue;
                if (!first) await Task.Delay(pause, cancel);
                first = false;
                await client.SendAsync(StreamTarget, StreamMethod, line, cancel);
            }
        }));
        return stream;
    }

    /// <summary>
    /// Connects, prints every line from the view while <paramref name="work"/> runs and for <paramref name="waitMs"/>
    /// after it. Exit code 1 when the view answered with an error line (refused, bad token) or could not be reached.
    /// </summary>
    public static async Task<int> RunAsync(ParseResult r, string connect, int waitMs, CancellationToken cancel,
        Func<HostClient, Task> work)
    {
        var output = r.InvocationConfiguration.Output;
        var errors = r.InvocationConfiguration.Error;
        HostClient client;
        try { client = await HostClient.ConnectAsync(connect, HostClient.TokenFromEnvironment(), cancel); }
        catch (Exception e) when (e is FormatException or System.Net.Sockets.SocketException)
        {
            errors.WriteLine($"cannot connect to {connect}: {e.Message}");
            return 1;
        }
        await using (client)
        {
            using var stopReading = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            bool refused = false;
            var printing = Task.Run(async () =>
            {
                await foreach (var line in client.ReadLinesAsync(stopReading.Token))
                {
                    output.WriteLine(line);
                    // An error line is the view's last word: it closes the connection after it.
                    if (HostLineCodec.ParseCallback(line, out _) == null) { refused = true; break; }
                }
            });
            try { await work(client); }
            catch (IOException e)
            {
                errors.WriteLine($"connection lost: {e.Message}");
                refused = true;
            }
            stopReading.CancelAfter(Math.Max(0, waitMs));
            await printing;
            output.Flush();
            return refused ? 1 : 0;
        }
    }
}
