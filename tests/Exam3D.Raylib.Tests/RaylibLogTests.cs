/*
 * Sends messages through raylib's own TraceLog and checks that RaylibLog.Route turns each into one
 * entry of the captured log, prefixed and at the expected level.
 */
using Exam3D.Engine.Logging;
using Raylib_cs;

namespace Exam3D.Raylib.Tests;

public class RaylibLogTests
{
    [Theory]
    [InlineData(TraceLogLevel.Warning, "SHADER: [ID 3] Failed to compile fragment shader", LogLevel.Warning)]
    [InlineData(TraceLogLevel.Error, "FILEIO: [x.png] Failed to open file", LogLevel.Error)]
    // The audio layer reports a missing sound device itself, once, in its own words.
    [InlineData(TraceLogLevel.Warning, "AUDIO: Failed to initialize playback device", LogLevel.Info)]
    public void Raylib_messages_are_lines_of_our_log_at_their_level(TraceLogLevel level, string message, LogLevel expected)
    {
        using var log = Log.Capture();
        RaylibLog.Route();
        Raylib_cs.Raylib.TraceLog(level, message);

        // Route runs again for each case, so a single entry also shows that repeated routing does
        // not double the lines.
        var line = Assert.Single(log.Entries);
        Assert.Equal((expected, "raylib: " + message), (line.Level, line.Message));
    }
}
