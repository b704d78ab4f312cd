/*
 * Drives a car through the live command interface and checks how queued position records become
 * movement, tilt and tyre rotation. Most tests send OnStartUpdate and UpdateCarStatus through a
 * LiveFixture, then call Step, which advances 20 ms, and read the car's transform. Records carry
 * centimetres while the scene uses metres, with the record's y landing on the scene's Z. The step
 * counts rest on one timeline: the first step takes a record, the car holds for 130 ms, and each
 * record then gets 150 ms of travel.
 */
using System.Numerics;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Tests.Vehicle;

public class CarControllerLiveTests
{
    /// <summary>
    /// Scales metres to the records' centimetres, so expected values can be written as the numbers
    /// that were sent.
    /// </summary>
    static float X(LiveFixture f) => f.Car!.Owner.Position.X * 100f;

    /// <summary>
    /// Starts playback first and queues the records after it, one per x with y and heading inputs
    /// at zero. No step is run, so the caller decides when the first record is taken. The caller
    /// also owns the fixture and must dispose it.
    /// </summary>
    static LiveFixture Started(int delayCount, params int[] xs)
    {
        var f = new LiveFixture();
        f.Live.delayCount = delayCount;
        f.Command("OnStartUpdate");
        foreach (var x in xs) f.Command("UpdateCarStatus", LiveFixture.Record(x, 0, 0));
        return f;
    }

    /// <summary>
    /// The comparison is strict: with delayCount 1 a single record keeps waiting and the second one
    /// starts playback, while with 0 one record is enough.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(1, 2, true)]
    [InlineData(0, 1, true)]
    public void Playback_starts_once_more_than_delayCount_records_wait(int delayCount, int records, bool starts)
    {
        using var f = Started(delayCount, Enumerable.Repeat(1000, records).ToArray());
        f.Step();
        Assert.Equal(starts, f.Car!.startUpdate);
    }

    [Fact]
    public void The_first_record_waits_130_ms_then_arrives_150_ms_later_and_then_records_take_8_and_7_steps()
    {
        using var f = Started(0, 1500, 3000, 4500, 6000, 7500);
        var xs = new List<float>();
        var takenAt = new List<int>();
        Exam3D.Viewer.Vehicle.TraceData? current = null;
        for (int step = 1; step <= 40; step++)
        {
            f.Step();
            xs.Add(X(f));
            // Records the step at which the car switches to another record. Comparing references
            // rather than values would also catch two records with equal contents.
            if (!ReferenceEquals(current, f.Car!.curData)) { current = f.Car.curData; takenAt.Add(step); }
        }
        // Steps 1..7 (130 ms after the start) hold the car where it was.
        Assert.All(xs.Take(7), x => Assert.Equal(0f, x, 2));
        Assert.True(xs[7] > 0);
        // 150 ms after it starts moving the car stands on the first record, as the second is taken.
        Assert.Equal(1500f, xs[14], 1);
        // Step n falls (n − 1) × 20 ms after the start. Arrivals are due at 280, 430, 580 and 730
        // ms, which are first reached at steps 15, 23, 30 and 38. The gaps alternate between 8 and
        // 7 because the leftover part of a step carries over; restarting the 150 ms at each switch
        // would make them all 8 and let playback lag.
        Assert.Equal(new[] { 1, 15, 23, 30, 38 }, takenAt);
        Assert.Equal(4500f, xs[29], 1);
        Assert.Contains("startUpdate  5", f.Log.Messages);
        Assert.Contains("updateTraceData  4", f.Log.Messages);
    }

    [Fact]
    public void When_the_queue_runs_dry_the_car_ends_on_the_last_record_and_waits()
    {
        using var f = Started(0, 1500);
        // Fifteen steps reach 280 ms, the 130 ms hold plus the 150 ms of travel, so the only
        // record has just been finished.
        f.Step(15);
        Assert.Equal(1500f, X(f), 1);
        Assert.False(f.Car!.startUpdate);
        Assert.Contains("endUpdate  0", f.Log.Messages);
    }

    [Fact]
    public void A_backlog_of_seven_or_more_is_dropped_to_the_newest()
    {
        using var f = new LiveFixture();
        for (int i = 1; i <= 20; i++) f.Command("UpdateCarStatus", LiveFixture.Record(i * 100, 0, 0));
        f.Command("OnStartUpdate");
        f.Step();
        // The first of the 20 records is already taken when the backlog is measured, which leaves
        // 19. Only the newest of those, x = 2000, stays queued; the one being played is not
        // replaced.
        Assert.Contains("延迟过高  19", f.Log.Messages);
        Assert.Single(f.Live.traceDatas);
        Assert.Equal(100, f.Car!.curData!.x);
        f.Step(14);
        Assert.Equal(100f, X(f), 1);
        // Step 23 in total, where the second record arrives. The car goes straight from 100 to
        // 2000 and the 18 dropped records leave no trace.
        f.Step(8);
        Assert.Equal(2000f, X(f), 1);
        Assert.Empty(f.Live.traceDatas);
    }

    [Fact]
    public void OnEndUpdate_freezes_playback_and_OnStartUpdate_resumes_it()
    {
        using var f = Started(0, 1500, 3000);
        // Step 10 is 180 ms after the start, so the car is part way to the first record when it is
        // frozen.
        f.Step(10);
        float frozen = X(f);
        f.Command("OnEndUpdate");
        f.Step(20);
        Assert.Equal(frozen, X(f), 3);
        f.Command("OnStartUpdate");
        // Five steps are only 100 ms, less than the 130 ms hold, so movement here shows that
        // resuming does not sit through the hold again.
        f.Step(5);
        Assert.True(X(f) > frozen);
    }

    /// <summary>
    /// From 350 to 10 the turn is +20, and half of it gives 360, which is not wrapped to 0. From 10
    /// to 350 it is −20, giving 0. The last row shows t limited to 1, since t = 2 would otherwise
    /// overshoot to −90.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 0.5f, 360)]
    [InlineData(10, 350, 0.5f, 0)]
    [InlineData(0, 180, 1f, 180)]
    [InlineData(90, 0, 2f, 0)]
    public void lerpAngle_turns_the_shorter_way(float a, float b, float t, float expected) =>
        Assert.Equal(expected, CarController.lerpAngle(a, b, t), 3);

    // The venue x runs 0..1000, y -10..10; a record on a bound is on the venue, one a centimetre past it is not.
    [Theory]
    [InlineData(20, 500, 0, true)]
    [InlineData(20, 0, 0, true)]
    [InlineData(20, 1000, 0, true)]
    [InlineData(20, 500, -10, true)]
    [InlineData(20, 500, 10, true)]
    [InlineData(20, -1, 0, false)]
    [InlineData(20, 1001, 0, false)]
    [InlineData(20, 500, -11, false)]
    [InlineData(20, 500, 11, false)]
    [InlineData(20, 5000, 0, false)]
    [InlineData(30, 5000, 0, true)]
    [InlineData(30, 500, 11, true)]
    public void Subject_two_holds_back_records_outside_the_venue(int subject, int x, int y, bool applied)
    {
        using var f = new LiveFixture();
        // A starting place of (300, 5) in centimetres differs from every record in the rows, so a
        // car that stayed put cannot be mistaken for one that arrived.
        f.Car!.Owner.Position = new System.Numerics.Vector3(3, 0, 0.05f);
        f.Live.delayCount = 0;
        f.Live.subject = subject;
        f.Live.venueMinX = 0; f.Live.venueMaxX = 1000; f.Live.venueMinY = -10; f.Live.venueMaxY = 10;
        f.Command("OnStartUpdate");
        f.Command("UpdateCarStatus", LiveFixture.Record(x, y, 0));
        f.Step(15);
        var at = f.Car.Owner.Position * 100f;
        // Held back, the car stays where it stood.
        Assert.Equal(applied ? x : 300f, at.X, 1);
        Assert.Equal(applied ? y : 5f, at.Z, 1);
    }

    [Fact]
    public void After_a_record_beyond_the_venue_bound_the_car_glides_on_from_where_it_stands_never_beyond_the_bound()
    {
        using var f = new LiveFixture();
        f.Scene.CreateObject("Diagnostics").AddBehaviour<Diagnostics>();
        f.Live.subject = 20;
        f.Live.venueMinX = 0; f.Live.venueMaxX = 10_000; f.Live.venueMinY = -1000; f.Live.venueMaxY = 1000;
        f.Live.delayCount = 0;
        f.Command("OnStartUpdate");
        foreach (var x in new[] { 1000, 15_000, 2000, 3000 }) f.Command("UpdateCarStatus", LiveFixture.Record(x, 0, 0));

        // The car's place as a host sees it, at every frame.
        var xs = new List<float>();
        for (int frame = 0; frame < 50; frame++)
        {
            // Emptying the host's messages each frame leaves one OnInspect answer for Single() to
            // find. The request is posted before the step so that it is answered within that
            // frame.
            f.Host.Clear();
            f.Loop.Commands.Post("Diagnostics", "Inspect", f.Car!.Owner.Name);
            f.Step();
            using var answer = System.Text.Json.JsonDocument.Parse(f.Host.Named("OnInspect").Single().Arg!);
            xs.Add(answer.RootElement.GetProperty("position")[0].GetSingle());
        }

        // In metres: the venue ends at 10,000 cm, which is 100 m, and the rejected record lies at
        // 150 m.
        Assert.All(xs, x => Assert.InRange(x, 0f, 100f));
        // Forward only, from 10 m on to 20 m and 30 m: no sweep back in from 150 m.
        Assert.Equal(xs.Order(), xs);
        Assert.Contains(xs, x => MathF.Abs(x - 20f) < 0.01f);
        Assert.Equal(30f, xs[^1], 2);
    }

    [Fact]
    public void On_the_slope_surface_the_height_is_pinned_while_records_still_move_the_car_across()
    {
        using var f = Started(0, 1500, 3000);
        f.Car!.Owner.Position = new Vector3(0, 0.5f, 3);
        f.Car.Owner.EulerAngles = new Vector3(8, 0, 0);
        f.Car.OnEnterPomian();
        // The second record arrives at step 23, so 30 steps leave the car resting at 3000 cm, or
        // 30 m.
        f.Step(30);
        Assert.Equal(1.4f, f.Car.Owner.Position.Y, 4);
        Assert.Equal(30f, f.Car.Owner.Position.X, 2);
        // Not levelled on the surface.
        Assert.Equal(8f, f.Car.Owner.EulerAngles.X, 2);
        f.Car.OnExitPomian();
        // Levelling after the slope surface is checked one step after the exit, unlike the ramp,
        // where OnExitPodao itself levels the car.
        f.Step();
        Assert.Equal(0f, f.Car.Owner.EulerAngles.X, 2);
    }

    [Fact]
    public void Leaving_the_ramp_levels_the_car_at_once_and_on_the_ramp_tilt_is_kept()
    {
        using var f = new LiveFixture();
        f.Command("OnStartUpdate");
        f.Step();
        f.Car!.OnEnterPodao();
        f.Car.Owner.EulerAngles = new Vector3(10, 45, 5);
        f.Step();
        Assert.Equal(10f, f.Car.Owner.EulerAngles.X, 2);
        f.Car.OnExitPodao();
        // Read without another step, so the levelling must happen inside OnExitPodao. Pitch and
        // roll go to zero while the 45° heading is kept.
        var e = f.Car.Owner.EulerAngles;
        Assert.Equal(0f, e.X, 2);
        Assert.Equal(45f, e.Y, 2);
        Assert.Equal(0f, e.Z, 2);
    }

    [Fact]
    public void Monitor_mode_moves_nothing_and_does_not_level()
    {
        using var f = Started(0, 1500, 3000);
        f.Car!.SetMode(Mode.Monitor, null);
        // A tilt is set so the test can tell whether levelling ran; a flat car would look the same
        // either way.
        f.Car.Owner.EulerAngles = new Vector3(10, 0, 0);
        f.Step(30);
        Assert.Equal(0f, X(f), 3);
        Assert.Equal(10f, f.Car.Owner.EulerAngles.X, 2);
    }

    [Theory]
    [InlineData(0, 0, 1, 36)]     // forward
    [InlineData(0, 180, -1, -36)] // backward
    [InlineData(0, 90, 0, 36)]    // sideways counts as forward
    public void Tyres_turn_by_speed_and_direction(float heading, float moveHeading, int _, float sign)
    {
        using var f = new LiveFixture();
        var tyre = f.Scene.CreateObject("WheelFL", f.Car!.Owner);
        f.Car.TireTransforms = [tyre];
        f.Car.Owner.EulerAngles = new Vector3(0, heading, 0);
        f.Command("OnStartUpdate");
        f.Command("UpdateCarStatus", LiveFixture.Record(0, 0, 0, speed: 36));
        f.Step();
        var rad = moveHeading * MathF.PI / 180;
        // The test moves the car itself, since playback is still in its 130 ms hold. This
        // displacement supplies only the direction, by comparison with the heading; the angle
        // comes from the record's speed, 10 m/s × 0.02 s = 0.2 m, not from the 0.1 m moved.
        f.Car.Owner.Position += new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad)) * 0.1f;
        var before = tyre.LocalEulerAngles.X;
        f.Step();
        // 36 km/h for 0.02 s on a 0.311 m tyre: 0.02 × 36 × 50 / (0.311 π) ≈ 36.85°.
        float turned = Exam3D.Engine.Euler.Signed(tyre.LocalEulerAngles.X - before);
        Assert.Equal(MathF.Sign(sign) * 36.846f, turned, 1);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 0, 90)]    // a cylinder turned on its side about z, rotation not applied
    [InlineData(0, 90, 0)]    // turned about y
    [InlineData(30, 90, 0)]
    public void Tyres_roll_about_the_cars_axle_whatever_their_rest_rotation(float restX, float restY, float restZ)
    {
        using var f = new LiveFixture();
        var tyre = f.Scene.CreateObject("WheelFL", f.Car!.Owner);
        tyre.LocalPosition = new Vector3(0.75f, 0.3f, 1.3f);
        tyre.LocalEulerAngles = new Vector3(restX, restY, restZ);
        f.Car.TireTransforms = [tyre];
        f.Command("OnStartUpdate");
        f.Command("UpdateCarStatus", LiveFixture.Record(0, 0, 0, speed: 36));
        f.Step();
        f.Car.Owner.Position += f.Car.Owner.Forward * 0.1f;
        // Whole rotations are compared because, with a rest rotation of 90° on another axis, the
        // tyre's Euler X no longer measures the roll by itself.
        var before = tyre.LocalRotation;
        f.Step();

        // The turn between the two frames in the car's axes: about its x axis (the axle), by the rolled angle.
        var turn = tyre.LocalRotation * Quaternion.Inverse(before);
        // A quaternion and its negative are the same rotation. Choosing the one with positive W
        // gives the short turn of about 37°, instead of the long way round with the axis reversed.
        if (turn.W < 0) turn = -turn;
        var axis = Vector3.Normalize(new Vector3(turn.X, turn.Y, turn.Z));
        // Rounding can push W slightly above 1, where Acos would return NaN.
        float degrees = 2 * MathF.Acos(Math.Clamp(turn.W, 0, 1)) * 180 / MathF.PI;
        Assert.Equal(36.846f, degrees, 1);
        Assert.Equal(1f, Vector3.Dot(axis, Vector3.UnitX), 3);
        // The tyre must roll in place, so its offset from the car stays exactly as set.
        Assert.Equal(new Vector3(0.75f, 0.3f, 1.3f), tyre.LocalPosition);
    }
}
