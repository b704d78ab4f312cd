/*
 * Drives SilentAudioPlayer with a clock set by hand, so the end of a clip can be tested without
 * waiting.
 */
using Exam3D.Engine.Audio;

namespace Exam3D.Engine.Tests.Audio;

public class SilentAudioPlayerTests
{
    [Fact]
    public void It_records_each_play_and_plays_for_the_clip_length_on_its_time_source()
    {
        double now = 0;
        var player = new SilentAudioPlayer(() => now);
        var clip = new AudioClip("ding", 1, 10, new short[20]); // 2 s

        player.Clip = clip;
        player.Play();
        now = 1.5;
        Assert.True(player.IsPlaying);
        now = 2.5;
        Assert.False(player.IsPlaying);

        player.Play();
        // The clock stays at 2.5 during this second play, so only Stop can have ended it.
        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.Equal([clip, clip], player.Played);
    }
}
