using Exam3D.Engine.Logging;

namespace Exam3D.Engine.Host;

/// <summary>What every transport does with one line from the host: post the command, or warn and go on.</summary>
public static class HostInbound
{
    public static void Handle(string line, HostCommandQueue queue)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        var command = HostLineCodec.ParseCommand(line, out var error);
        if (command == null) { Log.Warn($"host line ignored: {error}"); return; }
        queue.Post(command);
    }

    public static void WarnTooLong(int maxLineBytes) =>
        Log.Warn($"host line longer than {maxLineBytes} bytes discarded");
}
