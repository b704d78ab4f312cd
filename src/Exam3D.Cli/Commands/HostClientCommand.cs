/*
 * Builds the host command tree and runs its subcommands against a view over one HostClient
 * connection. The send and stream subcommands hand RunAsync a delegate that does the sending,
 * while RunAsync owns connecting, printing in a background task, and the wait after the last
 * command. The screenshots subcommand has a loop of its own, because what it reads decides when it
 * must send the stop. Both routes take a line that HostLineCodec.ParseCallback cannot read as a
 * callback for a refusal by the view, and turn it into exit code 1.
 */
using System.CommandLine;
using Exam3D.Cli.Host;
using Exam3D.Engine.Host;
using Exam3D.Engine.Storage;

namespace Exam3D.Cli.Commands;

/// <summary>
/// <c>exam3d host …</c>: act as the host application against a running view. Every subcommand prints the
/// view's lines, one per line, to standard output. Add a subcommand by adding one more Build… method.
/// </summary>
public static class HostClientCommand
{
    public const string StreamTarget = "AndroidInterface";
    /// <summary>
    /// Goes out verbatim as the scene object's name, spelling included, and is also a value the
    /// user types after --target, so a change here alters both the protocol and the command line.
    /// </summary>
    public const string MonitorTarget = "MonitorComunicator";
    public const string StreamMethod = "UpdateCarStatus";
    public const string ScreenshotTarget = "ScreenshotControl";
    /// <summary>
    /// Compared exactly with each callback's name: a match is handled as an image, and any other
    /// callback is only printed.
    /// </summary>
    public const string ScreenshotCallback = "ReceiveScreenshotFromRuvio";

    public static Command Build()
    {
        var host = new Command("host", "Drive a running view over its host protocol (token from " + HostClient.TokenVariable + ")");
        host.Subcommands.Add(BuildSend());
        host.Subcommands.Add(BuildStream());
        host.Subcommands.Add(BuildScreenshots());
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

    /// <summary>
    /// TARGET and METHOD are sent as typed, with no check against known names; a missing ARG
    /// reaches SendAsync as null.
    /// </summary>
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
            Description = "milliseconds between records (of one car, with --target " + MonitorTarget + ")",
            DefaultValueFactory = _ => 150,
        };
        var target = new Option<string>("--target")
        {
            Description = $"{StreamTarget} (a record a line) or {MonitorTarget} (\"CAR|RECORD\" lines of any number of cars, interleaved)",
            DefaultValueFactory = _ => StreamTarget,
        };
        // Runs while the command line is parsed, so a wrong target is reported before any
        // connection is opened. The match is case-sensitive.
        target.Validators.Add(v =>
        {
            if (v.GetValue(target) is not (StreamTarget or MonitorTarget)) v.AddError($"--target must be {StreamTarget} or {MonitorTarget}");
        });
        var stream = new Command("stream", $"Send each line of FILE as {StreamMethod} to the target, printing callbacks; "
            + $"to {MonitorTarget} each car's stream is started (OnStartUpdate) before its first record");
        stream.Options.Add(connect);
        stream.Options.Add(interval);
        stream.Options.Add(target);
        stream.Options.Add(wait);
        stream.Arguments.Add(file);
        stream.SetAction((r, cancel) => RunAsync(r, r.GetValue(connect)!, r.GetValue(wait), cancel, async client =>
        {
            var path = r.GetValue(file)!;
            string to = r.GetValue(target)!;
            bool monitor = to == MonitorTarget;
            using var input = path == "-" ? Console.In : new StreamReader(path);
            // A negative interval counts as 0, which asks for no spacing between records.
            var pacer = new RecordPacer(TimeSpan.FromMilliseconds(Math.Max(0, r.GetValue(interval))));
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The end of the input gives a null line, which ends the loop and lets RunAsync begin
            // its final wait.
            while (await input.ReadLineAsync(cancel) is { } line)
            {
                line = line.Trim();
                if (line.Length == 0) continue;
                // Splits at the last bar, so a car's name may hold bars itself: "A|B|rec" gives
                // the car "A|B". For the stream target no split is made and all records share the
                // key "", hence one pace for the whole file.
                int bar = monitor ? line.LastIndexOf('|') : -1;
                string car = bar < 0 ? "" : line.Substring(0, bar);
                // The start must reach the view before the car's first record, so it is sent ahead
                // of the pause and the record. A monitor line without a bar names no car and
                // starts nothing.
                if (monitor && bar >= 0 && pacer.IsNew(car)) await client.SendAsync(MonitorTarget, "OnStartUpdate", car, cancel);
                // Pacing is asked per car against one clock that runs from the start of the
                // stream, so interleaved cars do not add their intervals together.
                var pause = pacer.WaitFor(car, clock.Elapsed);
                if (pause > TimeSpan.Zero) await Task.Delay(pause, cancel);
                // The whole trimmed line goes out, so the monitor target still receives the "CAR|"
                // prefix.
                await client.SendAsync(to, StreamMethod, line, cancel);
            }
        }));
        return stream;
    }

    static Command BuildScreenshots()
    {
        var connect = ConnectOption();
        var wait = WaitOption();
        var output = new Option<string>("--out") { Description = "directory for the images (shot-0001.png, ...)", Required = true };
        var count = new Option<int>("--count") { Description = "images to save before stopping", DefaultValueFactory = _ => 10 };
        var timeout = new Option<int>("--timeout")
        {
            Description = "milliseconds to wait for the next image before giving up",
            DefaultValueFactory = _ => 10000,
        };
        var shots = new Command("screenshots", $"Stream screenshots from {ScreenshotTarget}: save COUNT images as numbered PNG files, then stop");
        shots.Options.Add(connect);
        shots.Options.Add(output);
        shots.Options.Add(count);
        shots.Options.Add(timeout);
        shots.Options.Add(wait);
        shots.SetAction((r, cancel) => ScreenshotsAsync(r, r.GetValue(connect)!, r.GetValue(output)!, r.GetValue(count),
            r.GetValue(timeout), r.GetValue(wait), cancel));
        return shots;
    }

    /// <summary>
    /// Starts the stream, saves each image as it comes and stops after <paramref name="count"/>; null images are
    /// counted and skipped. Images are not printed (a line of base64 each); other callbacks are.
    /// </summary>
    static async Task<int> ScreenshotsAsync(ParseResult r, string connect, string dir, int count, int timeoutMs, int waitMs,
        CancellationToken cancel)
    {
        var output = r.InvocationConfiguration.Output;
        var errors = r.InvocationConfiguration.Error;
        // Checked first because the stop is decided by saved == count after an image callback has
        // come, a test that only makes sense from 1 upwards.
        if (count < 1) { errors.WriteLine("--count must be at least 1"); return 1; }
        // The folder is made before connecting, so an unusable path ends the command without
        // having started a stream in the view.
        try { OutputTarget.Folder(dir); }
        catch (OutputTargetException e)
        {
            errors.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"cannot make the folder {dir}: {e.Message}");
            return 1;
        }
        HostClient client;
        try { client = await HostClient.ConnectAsync(connect, HostClient.TokenFromEnvironment(), cancel); }
        catch (Exception e) when (e is FormatException or System.Net.Sockets.SocketException)
        {
            errors.WriteLine($"cannot connect to {connect}: {e.Message}");
            return 1;
        }
        await using (client)
        {
            // saved is both the count of files and the number in the last file's name; extra
            // counts images that arrive after the stop was sent.
            int saved = 0, nulls = 0, extra = 0;
            long bytes = 0;
            bool stopped = false, failed = false;
            // A separate token for reading: its timer can end the loop while cancel stays live, so
            // StopScreenshot can still be sent after a timeout.
            using var reading = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            reading.CancelAfter(Math.Max(1, timeoutMs));
            try
            {
                await client.SendAsync(ScreenshotTarget, "StartScreenshot", null, cancel);
                // Running out of time must end this loop quietly, since the catch below takes only
                // IOException and the report after it has to be reached.
                await foreach (var line in client.ReadLinesAsync(reading.Token))
                {
                    var callback = HostLineCodec.ParseCallback(line, out _);
                    // A line that is no callback is the view's refusal: it is printed, and the
                    // command ends with exit code 1.
                    if (callback == null) { output.WriteLine(line); failed = true; break; }
                    // Other callbacks leave the timer alone, so a view that talks but sends no
                    // image still times out.
                    if (callback.Name != ScreenshotCallback) { output.WriteLine(line); continue; }
                    // Tested before the stopped flag, so a null arriving after the stop counts as
                    // a null and not as an extra image. A null also restarts the timeout, although
                    // it saves nothing.
                    if (callback.Bytes == null) { nulls++; output.WriteLine("null image, skipped"); }
                    else if (stopped) extra++;
                    else
                    {
                        // Incremented before it is formatted, so the first image is shot-0001.png;
                        // D4 is a minimum width, and the 10000th becomes shot-10000.png.
                        var path = Path.Combine(dir, $"shot-{++saved:D4}.png");
                        OutputTarget.WriteAllBytes(path, callback.Bytes);
                        bytes += callback.Bytes.Length;
                        output.WriteLine($"{path} ({callback.Bytes.Length} bytes)");
                    }
                    // The stopped flag makes this happen once; without it each later image would
                    // send another stop and prolong the reading, as saved stays equal to count.
                    if (!stopped && saved == count)
                    {
                        await client.SendAsync(ScreenshotTarget, "StopScreenshot", null, cancel);
                        stopped = true;
                        // What is still on its way (a frame's image, a null) is read for a short while more.
                        reading.CancelAfter(Math.Max(0, waitMs));
                    }
                    else if (!stopped) reading.CancelAfter(Math.Max(1, timeoutMs));
                }
            }
            catch (IOException e)
            {
                errors.WriteLine($"connection lost: {e.Message}");
                failed = true;
            }
            // Reached short of the count when the timer ran out or the view's lines ended. A
            // cancel by the user is not reported as a failure.
            if (!stopped && !failed && !cancel.IsCancellationRequested)
            {
                errors.WriteLine($"no image from {ScreenshotTarget} within {timeoutMs} ms; stopping");
                // The connection may already be gone, and then there is nothing left to stop, so
                // an IOException is dropped and the summary is still printed.
                try { await client.SendAsync(ScreenshotTarget, "StopScreenshot", null, cancel); } catch (IOException) { }
                failed = true;
            }
            output.WriteLine($"saved {saved} of {count} images to {dir} ({bytes} bytes); {nulls} null skipped; {extra} more after the stop not saved");
            output.Flush();
            return failed ? 1 : 0;
        }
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
            // Linked to cancel but with its own timer, so printing can be ended after the work
            // without cancelling the sends.
            using var stopReading = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            bool refused = false;
            // Started before the work, so callbacks are printed while commands are still being
            // sent.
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
            catch (OperationCanceledException) when (cancel.IsCancellationRequested) { } // stopped: what came is printed
            catch (IOException e)
            {
                errors.WriteLine($"connection lost: {e.Message}");
                refused = true;
            }
            // The wait counts from the end of the work, also after a lost connection. With --wait
            // 500 lines are printed for up to 500 ms more; a negative value counts as 0.
            stopReading.CancelAfter(Math.Max(0, waitMs));
            // Must be awaited before refused is read, because the printing task may set it up to
            // its last line, and before the client is disposed, because that task reads from it.
            await printing;
            output.Flush();
            return refused ? 1 : 0;
        }
    }
}
