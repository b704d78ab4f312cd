/*
 * Checks how far the car has moved between two records a given time after the second one arrived.
 * Time comes from the fixture's hand-driven clock, so the distances are exact to within the
 * tolerance.
 */
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Tests.Replay;

public sealed class ReviewCarPacingTests
{
    /// <summary>
    /// The records lie 10 m apart and are parsed 150 ms apart. At rate 1, 20 ms gives 20/150 × 10 =
    /// 1.333; at rate 4 the period is 37.5 ms, giving 5.333. At rate 0.5 a 300 ms period would give
    /// only 5 after 150 ms, but the measured 150 ms gap gives 10.
    /// </summary>
    [Theory]
    [InlineData("1", 20, 1.333f)]
    [InlineData("4", 20, 5.333f)]
    [InlineData("0.5", 150, 10f)]      // slower than the parses came: the glide keeps the gap it measured
    public void The_car_glides_to_each_record_within_one_record_at_the_replays_rate(string rate, int afterMs, float x)
    {
        using var f = new ReplayFixture("http://127.0.0.1:9");
        var controller = f.Scene.CreateObject("Car").AddBehaviour<CarController>();
        controller.Init(Viewer.Host.Mode.ExamReplay, f.Replay);
        f.Replay.SetRate(rate);
        var record = new TraceData { Clock = f.Wall };
        record.parseTraceData(ReplayContent.Record(0, 0), 0, null, 0);
        f.Wall.Advance(150);
        record.parseTraceData(ReplayContent.Record(1000, 0), 0, null, 0);
        f.Wall.Advance(afterMs);
        controller.UpdateCarStatusTrack(record);
        Assert.Equal(x, controller.Owner.Position.X, 0.01f);
    }
}
