/*
 * Starts a view with the replay command and a moment in milliseconds, then reads its callbacks
 * until a playback state says "paused". That state must carry exactly the asked position, and the
 * view's log must hold no error line.
 */
using System.Text.Json;

namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary><c>exam3d replay --exam … --at MS</c>: the command a shared moment gives opens the exam paused there.</summary>
public class ReplayAtTests(CheckFixture c) : IClassFixture<CheckFixture>
{
    [Fact]
    public async Task The_road_exam_opens_paused_at_the_asked_moment()
    {
        await using var view = new ViewProcess("replay", ["--exam", CheckFixture.Road, "--at", "48000", "--settings", c.SettingsFile]);
        await using var host = await view.ConnectAsync();
        var lines = host.ReadLinesAsync().GetAsyncEnumerator();
        var deadline = DateTime.UtcNow.AddSeconds(40);
        JsonElement state = default;
        // The deadline is looked at between lines, so it does not cut short a wait for the next
        // one.
        while (DateTime.UtcNow < deadline && await lines.MoveNextAsync())
        {
            using var line = JsonDocument.Parse(lines.Current);
            if (line.RootElement.GetProperty("callback").GetString() != "OnPlaybackState") continue;
            // This inner document is not disposed, so its element stays readable after the loop,
            // when the outer line is gone.
            state = JsonDocument.Parse(line.RootElement.GetProperty("arg").GetString()!).RootElement;
            if (state.GetProperty("state").GetString() == "paused") break;
        }
        Assert.Equal(("paused", 48000L), (state.GetProperty("state").GetString(), state.GetProperty("positionMs").GetInt64()));
        // Nothing failed on the way: no error line ("HH:mm:ss.fff E …").
        Assert.DoesNotContain(view.Log.Split('\n'), l => l.Length > 14 && l[13] == 'E' && l[14] == ' ');
    }
}
