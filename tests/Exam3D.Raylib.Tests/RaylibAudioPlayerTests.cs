using Exam3D.Engine.Audio;
using Exam3D.Engine.Logging;
using Exam3D.Raylib;

namespace Exam3D.Raylib.Tests;

public class RaylibAudioPlayerTests
{
    static AudioClip Tone() => new("tone", 1, 8000, Enumerable.Range(0, 8000).Select(i => (short)(i % 40 * 500)).ToArray());

    [Fact]
    public void It_plays_on_the_device_or_runs_silent_after_one_warning()
    {
        using var log = Log.Capture();
        using var player = new RaylibAudioPlayer(new RaylibAudioDevice());
        var clip = Tone();

        player.Clip = clip;
        player.Play();

        Assert.Equal(player.IsSilent ? 1 : 0, log.Count(LogLevel.Warning));
        Assert.True(player.IsPlaying);
        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.Same(clip, player.Clip);
    }

    [Fact]
    public void The_device_is_probed_once_for_every_player_and_not_before_the_first_sound()
    {
        using var log = Log.Capture();
        var device = new RaylibAudioDevice();
        using var first = new RaylibAudioPlayer(device);
        using var second = new RaylibAudioPlayer(device);
        Assert.Equal(0, log.Count(LogLevel.Warning));

        first.Clip = Tone();
        second.Clip = Tone();
        second.Play();

        Assert.Equal(first.IsSilent, second.IsSilent);
        Assert.Equal(first.IsSilent ? 1 : 0, log.Count(LogLevel.Warning));
        Assert.True(second.IsPlaying);
    }
}
