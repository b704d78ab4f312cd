/*
 * Checks RaylibAudioPlayer on machines with or without a sound device: it opens the device lazily,
 * warns once if there is none, and keeps its playing state either way.
 */
using Exam3D.Engine.Audio;
using Exam3D.Engine.Logging;
using Exam3D.Raylib;

namespace Exam3D.Raylib.Tests;

public class RaylibAudioPlayerTests
{
    [Fact]
    public void It_plays_on_the_device_or_runs_silent_after_one_warning()
    {
        using var log = Log.Capture();
        using var player = new RaylibAudioPlayer();
        // A sawtooth that climbs by 500 and restarts every 40 samples; its peak of 19,500 fits a
        // short.
        var clip = new AudioClip("tone", 1, 8000, Enumerable.Range(0, 8000).Select(i => (short)(i % 40 * 500)).ToArray());

        player.Clip = clip;
        player.Play();

        // Arguments are evaluated left to right, so IsSilent is settled before the warnings are
        // counted.
        Assert.Equal(player.IsSilent ? 1 : 0, log.Count(LogLevel.Warning));
        Assert.True(player.IsPlaying);
        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.Same(clip, player.Clip);
    }

    [Fact]
    public void A_player_opens_the_device_only_when_first_used()
    {
        using var log = Log.Capture();
        using var player = new RaylibAudioPlayer();
        Assert.Equal(0, log.Count(LogLevel.Warning));
        Assert.False(player.IsPlaying);
        // Stopping an unused player must not open the device either.
        player.Stop();
        Assert.Equal(0, log.Count(LogLevel.Warning));

        // Asking whether it is silent opens it: a machine without sound says so then, once.
        Assert.Equal(player.IsSilent ? 1 : 0, log.Count(LogLevel.Warning));
    }
}
