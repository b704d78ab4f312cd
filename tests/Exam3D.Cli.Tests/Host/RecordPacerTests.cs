using Exam3D.Cli.Host;

namespace Exam3D.Cli.Tests.Host;

public class RecordPacerTests
{
    static TimeSpan Ms(double ms) => TimeSpan.FromMilliseconds(ms);

    [Fact]
    public void Each_stream_waits_one_interval_after_its_own_previous_record_and_not_for_the_others()
    {
        var pacer = new RecordPacer(Ms(150));
        // A round of three cars at once, then the next round: each car's second record 150 ms after its first.
        Assert.Equal(Ms(0), pacer.WaitFor("a", Ms(0)));
        Assert.Equal(Ms(0), pacer.WaitFor("b", Ms(0)));
        Assert.Equal(Ms(0), pacer.WaitFor("c", Ms(1)));
        Assert.Equal(Ms(145), pacer.WaitFor("a", Ms(5)));
        Assert.Equal(Ms(0), pacer.WaitFor("b", Ms(150)));
        // Late records are not made up for: the next one is an interval after this one.
        Assert.Equal(Ms(0), pacer.WaitFor("c", Ms(400)));
        Assert.Equal(Ms(150), pacer.WaitFor("c", Ms(400)));
    }

    [Fact]
    public void A_stream_is_new_until_its_first_record()
    {
        var pacer = new RecordPacer(Ms(150));
        Assert.True(pacer.IsNew("a"));
        pacer.WaitFor("a", Ms(0));
        Assert.False(pacer.IsNew("a"));
        Assert.True(pacer.IsNew("b"));
    }
}
