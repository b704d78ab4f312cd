using Exam3D.Viewer.Replay.Playback;

namespace Exam3D.Viewer.Tests.Replay.Playback;

public sealed class PlaybackClockTests
{
    /// <summary>Runs a script on a clock of <paramref name="count"/> records started at record 0 and gives every
    /// index played, in order. Steps: "+MS" lets MS of wall time pass, "rR" sets the rate, "sI" seeks, "wI" says
    /// record I was shown by other means, "p"/"c" pause and continue, "l1"/"l0" loop on and off.</summary>
    static (List<int> Played, PlaybackClock Clock) Run(int count, string script)
    {
        var clock = new PlaybackClock();
        clock.Start(count);
        var played = new List<int>();
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string arg = step[1..];
            double Number() => double.Parse(arg, System.Globalization.CultureInfo.InvariantCulture);
            switch (step[0])
            {
                case '+': played.AddRange(clock.Advance(Number())); break;
                case 'r': clock.Rate = (float)Number(); break;
                case 's': clock.Seek((int)Number()); break;
                case 'w': clock.Shown((int)Number()); break;
                case 'p': clock.Paused = true; break;
                case 'c': clock.Paused = false; break;
                case 'l': clock.Loop = arg == "1"; break;
                default: throw new ArgumentException("no such step: " + step);
            }
        }
        return (played, clock);
    }

    [Theory]
    // One record per 150 ms of exam time, exam time passing at the rate.
    [InlineData(5, "+0 +149 +1 +150 +300", "0 1 2 3 4")]
    [InlineData(5, "r0.25 +0 +599 +1 +600", "0 1 2")]
    [InlineData(5, "r0.5 +0 +299 +1", "0 1")]
    [InlineData(5, "r2 +0 +74 +1 +75", "0 1 2")]
    [InlineData(5, "r4 +0 +37.5 +37.5", "0 1 2")]
    [InlineData(20, "r8 +0 +18.75 +18.75 +56.25", "0 1 2 3 4 5")]
    // A long step plays every record that came due, none skipped.
    [InlineData(10, "+1000", "0 1 2 3 4 5 6")]
    // Steps that are not whole records carry their fractions: in 33⅓ ms frames the second record comes in the fifth.
    [InlineData(5, "+0 +33.333333 +33.333333 +33.333333 +33.333333 +33.333333", "0 1")]
    public void Records_come_due_one_record_apart_at_the_rate(int count, string script, string expected)
    {
        Assert.Equal(expected, string.Join(' ', Run(count, script).Played));
    }

    [Theory]
    // The rate changed between two calls: exam time passed before the change keeps the old rate.
    [InlineData("+0 +100 r2 +25 r0.25 +599 +1", "0 1 2")]
    [InlineData("r8 +0 +10 r1 +140 +149 +1", "0 1 2")]
    [InlineData("+75 r4 +18.75 r0.5 +150 +149 +1 r8 +18.75", "0 1 2 3")]
    public void A_rate_change_between_two_calls_skips_and_repeats_nothing(string script, string expected)
    {
        Assert.Equal(expected, string.Join(' ', Run(10, script).Played));
    }

    [Theory]
    // A seek makes its record due at once; the ones after it follow one record apart.
    [InlineData("+0 +150 s7 +0 +149 +1", "0 1 7 8")]
    [InlineData("+0 +150 +150 +150 s1 +0 +150", "0 1 2 3 1 2")]
    [InlineData("+0 s9 +0 +150", "0 9")]
    // Shown by other means (a paused seek or step): the next record follows one record later.
    [InlineData("+0 p w5 c +149 +1", "0 6")]
    [InlineData("+0 p w4 w3 c +150 +150", "0 4 5")]
    public void Seeks_forward_and_back_play_on_from_the_place_sought(string script, string expected)
    {
        Assert.Equal(expected, string.Join(' ', Run(10, script).Played));
    }

    [Theory]
    // A pause stops exam time: the record due when it came plays on continuing, not before.
    [InlineData("+0 +100 p +5000 c +49 +1", "0 1", false)]
    [InlineData("+0 p +1000", "0", false)]
    // The last record lasts its time, then the playback ends; nothing after it.
    [InlineData("+0 +150 +150 +149", "0 1 2", false)]
    [InlineData("+0 +150 +150 +150 +1000", "0 1 2", true)]
    // Looping: the first record follows the last one record later, as long as the loop is on.
    [InlineData("l1 +0 +150 +150 +150 +150 +150 +150", "0 1 2 0 1 2 0", false)]
    [InlineData("l1 +0 +450 l0 +150 +150 +150", "0 1 2 0 1 2", true)]
    public void Pause_end_and_loop(string script, string expected, bool ended)
    {
        var (played, clock) = Run(3, script);
        Assert.Equal(expected, string.Join(' ', played));
        Assert.Equal(ended, clock.Ended);
    }

    [Fact]
    public void A_played_record_says_how_long_ago_it_was_due_in_wall_time()
    {
        var clock = new PlaybackClock { Rate = 2 };
        clock.Start(10);
        var due = new List<DueRecord>();
        clock.Advance(100, due);
        // At 2× records are due every 75 ms of wall time: record 0 at 0, record 1 at 75.
        Assert.Equal([new DueRecord(0, 100), new DueRecord(1, 25)], due);
        Assert.Equal(100, clock.NextDueInMs);
    }
}
