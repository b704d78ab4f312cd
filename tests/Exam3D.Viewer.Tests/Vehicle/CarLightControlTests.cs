/*
 * Checks how a car's lamp groups follow successive TraceData records: blinking turn signals and
 * hazard, brake lamps with two levels, fog and steady lamps. Each test builds a Lamps rig, feeds
 * it records at chosen clock times through At, and compares the control's open flags with the lamp
 * objects' active state. Flags and objects are checked separately because the control mostly
 * switches objects when a flag changes, so a test can alter an object by hand to see whether an
 * update touches it. Left, right and hazard share one cycle start, startTurnLightTime, so times
 * within a test must run forward.
 */
using Exam3D.Engine;
using Exam3D.Engine.Loop;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Tests.Vehicle;

public sealed class CarLightControlTests
{
    /// <summary>A car with one lamp object per group; the frame clock is moved by running frames.</summary>
    sealed class Lamps
    {
        public readonly MainLoop Loop = new();
        public readonly CarLightControl Control;
        public readonly SceneObject Left, Right, Brake, Fog, Near;

        /// <summary>
        /// The gap is half a blink period, so 0.5 gives a one-second cycle. Without groups the lamp
        /// objects for the five fields still exist but the control knows none of them, so they must
        /// stay as created, which is active.
        /// </summary>
        public Lamps(float gap = 0.5f, bool withGroups = true)
        {
            var car = Loop.Scene.CreateObject("Car");
            Control = car.AddBehaviour<CarLightControl>();
            Control.Init(gap);
            SceneObject[] Group(string name) => [Loop.Scene.CreateObject(name, car)];
            Left = Group("TurnL")[0];
            Right = Group("TurnR")[0];
            Brake = Group("Brake")[0];
            Fog = Group("Fog")[0];
            Near = Group("Near")[0];
            if (!withGroups) return;
            Control.LeftTurnLights = [Left];
            Control.RightTurnLights = [Right];
            Control.BrakeLights = [Brake];
            Control.FogLights = [Fog];
            Control.NearLights = [Near];
            Control.FarLights = Group("Far");
            Control.SmallLights = Group("Small");
        }

        /// <summary>Runs one frame ending at clock time <paramref name="time"/>, then applies the record.</summary>
        public void At(double time, TraceData record)
        {
            // The frame length is the distance to the wanted time, so times may not go back. The
            // record is applied after the frame so that UpdateLights sees exactly this clock time;
            // the check would expose a loop that shortened a long frame.
            Loop.RunFrame(time - Loop.Clock.Time);
            Assert.Equal(time, Loop.Clock.Time, 9);
            Control.UpdateLights(record);
        }
    }

    /// <summary>
    /// Describes the full lamp state of one record: a lamp left out is reported as off, not as
    /// unchanged.
    /// </summary>
    static TraceData Rec(bool left = false, bool right = false, bool emg = false, bool foot = false, bool area = false,
        bool fog = false, bool near = false, bool far = false) =>
        new() { leftLight = left, rightLight = right, emgLight = emg, footLock = foot, areaLight = area, fogLight = fog, nearLight = near, farLight = far };

    [Fact]
    public void A_held_left_signal_blinks_half_a_period_on_and_restarts_only_after_a_whole_period()
    {
        var l = new Lamps();
        var seen = "";
        // Eighths of a second are exact, so the boundaries at 10.5 and 11.0 are hit exactly.
        for (double t = 10.0; t <= 12.25; t += 0.125)
        {
            l.At(t, Rec(left: true));
            Assert.Equal(l.Left.ActiveSelf, l.Control.openLeftLight);
            // Samples are 0.125 s apart and a cycle restarts at the first update after a whole
            // second has passed. The starts are therefore 10.0, 11.125 and 12.25: each is the time
            // of that update, not the previous start plus one second.
            seen += l.Left.ActiveSelf ? "S" : "-";
        }
        // 10.0–10.5 shown (at exactly 10.5 it stays), 10.625–11.0 hidden, new cycle at 11.125, and so on.
        Assert.Equal("SSSSS----SSSSS----S", seen);
        // Objects start active, and a group is hidden only when its own open flag goes from on to
        // off. The right flag was never on here, so the object keeps its starting state.
        Assert.True(l.Right.ActiveSelf, "the right group is never touched without its flag");
        Assert.Equal(12.25f, l.Control.startTurnLightTime);
    }

    [Fact]
    public void A_left_signal_starting_late_in_a_cycle_waits_for_the_next_cycle()
    {
        var l = new Lamps();
        // Hidden by hand because lamps start active and the control would not hide a group it had
        // never opened.
        l.Left.SetActive(false);
        l.At(10.0, Rec(right: true));
        Assert.True(l.Control.openRightLight);
        // The right signal began the shared cycle at 10.0. At 10.7 the shown half is over, and
        // 11.0 is exactly one period in, not past it, so the left signal still has to wait.
        foreach (var t in new[] { 10.7, 10.9, 11.0 })
        {
            l.At(t, Rec(left: true));
            Assert.False(l.Control.openLeftLight, $"left shown at {t}");
            Assert.False(l.Left.ActiveSelf);
            Assert.False(l.Right.ActiveSelf, "the right group goes off with its flag");
        }
        l.At(11.05, Rec(left: true));
        Assert.True(l.Control.openLeftLight);
        Assert.True(l.Left.ActiveSelf);
    }

    [Fact]
    public void Hazard_with_only_the_left_group_shown_late_in_the_cycle_changes_nothing_until_the_next_cycle()
    {
        var l = new Lamps();
        l.At(10.0, Rec(left: true));
        // Sets up a mismatch, left shown and right hidden. The hazard must not correct it in
        // mid-cycle.
        l.Right.SetActive(false);
        foreach (var t in new[] { 10.5, 10.75, 11.0 })
        {
            // The record's left flag is not looked at under the hazard.
            l.At(t, Rec(emg: true, left: false));
            // At 10.75 and 11.0 the shown half is over, yet the left lamp stays lit: the hazard
            // does not hide a group while only one of the two is shown.
            Assert.Equal((true, false), (l.Control.openLeftLight, l.Control.openRightLight));
            Assert.Equal((true, false), (l.Left.ActiveSelf, l.Right.ActiveSelf));
        }
        // The first update past 11.0 starts a new cycle and brings both sides into step. By 11.75,
        // 0.625 s later, both are in the hidden half.
        l.At(11.125, Rec(emg: true));
        Assert.Equal((true, true), (l.Control.openLeftLight, l.Control.openRightLight));
        Assert.Equal((true, true), (l.Left.ActiveSelf, l.Right.ActiveSelf));
        l.At(11.75, Rec(emg: true));
        Assert.Equal((false, false), (l.Left.ActiveSelf, l.Right.ActiveSelf));
    }

    [Fact]
    public void Clearing_the_hazard_while_both_groups_are_shown_hides_both_in_the_same_update()
    {
        var l = new Lamps();
        l.At(10.0, Rec(emg: true));
        Assert.Equal((true, true), (l.Left.ActiveSelf, l.Right.ActiveSelf));
        // Only 0.125 s into the shown half, so the groups go off because the flag was cleared and
        // not because the blink ran out.
        l.At(10.125, Rec());
        Assert.Equal((false, false), (l.Control.openLeftLight, l.Control.openRightLight));
        Assert.Equal((false, false), (l.Left.ActiveSelf, l.Right.ActiveSelf));
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    public void With_no_gap_time_no_turn_group_is_ever_shown(bool left, bool right, bool emg)
    {
        // With a gap of zero the shown part of the cycle has no length, and a signal must stay
        // dark rather than stay lit or flicker.
        var l = new Lamps(gap: 0);
        l.Left.SetActive(false);
        l.Right.SetActive(false);
        for (double t = 10.0; t < 11.0; t += 0.125)
        {
            l.At(t, Rec(left: left, right: right, emg: emg));
            Assert.Equal((false, false), (l.Control.openLeftLight, l.Control.openRightLight));
            Assert.Equal((false, false), (l.Left.ActiveSelf, l.Right.ActiveSelf));
        }
    }

    /// <summary>
    /// The test's own name for the control's two brake flags: Max for the foot brake, Min for
    /// position lamps alone, Off for neither.
    /// </summary>
    public enum Brake { Off, Min, Max }

    /// <summary>
    /// From each brake state: the state after the update, and whether the brake lamps show. The lamps are set to
    /// <paramref name="preset"/> just before the update, so a row that keeps its state shows they are not touched.
    /// </summary>
    [Theory]
    [InlineData(Brake.Off, true, false, false, Brake.Max, true)]
    [InlineData(Brake.Min, true, false, false, Brake.Max, true)]
    [InlineData(Brake.Max, true, false, false, Brake.Max, false)]
    [InlineData(Brake.Off, true, true, false, Brake.Max, true)]
    [InlineData(Brake.Off, false, true, true, Brake.Min, false)]
    [InlineData(Brake.Max, false, true, true, Brake.Min, false)]
    [InlineData(Brake.Min, false, true, true, Brake.Min, true)]
    [InlineData(Brake.Min, false, false, true, Brake.Off, false)]
    [InlineData(Brake.Max, false, false, true, Brake.Off, false)]
    [InlineData(Brake.Off, false, false, true, Brake.Off, true)]
    public void Brake_lamps_follow_the_foot_brake_and_position_lamps(Brake from, bool foot, bool area, bool preset, Brake to, bool shown)
    {
        var l = new Lamps();
        if (from == Brake.Min) l.At(1, Rec(area: true));
        if (from == Brake.Max) l.At(1, Rec(foot: true));
        Assert.Equal(from, State(l.Control));
        // Set after the starting state is reached, because the update that reaches it may switch
        // the lamps itself.
        l.Brake.SetActive(preset);
        l.At(2, Rec(foot: foot, area: area));
        Assert.Equal(to, State(l.Control));
        Assert.Equal(shown, l.Brake.ActiveSelf);
    }

    static Brake State(CarLightControl c)
    {
        // Checked before the flags are reduced to one value, as testing Max first would hide a
        // case where both are set.
        Assert.False(c.openBrakeLightMin && c.openBrakeLightMax, "Min and Max at once");
        return c.openBrakeLightMax ? Brake.Max : c.openBrakeLightMin ? Brake.Min : Brake.Off;
    }

    [Fact]
    public void The_fog_group_is_set_on_every_call_while_steady_groups_switch_only_on_a_change()
    {
        var l = new Lamps();
        l.At(1, Rec(fog: true, near: true));
        Assert.True(l.Fog.ActiveSelf);
        Assert.True(l.Near.ActiveSelf);

        // Both objects are switched off behind the control's back while their flags stay on. Fog
        // is written again from the record and comes back; near sees no change of flag and stays
        // dark.
        l.Fog.SetActive(false);
        l.Near.SetActive(false);
        l.At(2, Rec(fog: true, near: true));
        Assert.True(l.Fog.ActiveSelf);
        Assert.False(l.Near.ActiveSelf);

        l.Fog.SetActive(true);
        l.At(3, Rec(near: true));
        Assert.False(l.Fog.ActiveSelf);
        // The previous record had already turned fog off, so this shows that off is also written
        // again without a change.
        l.Fog.SetActive(true);
        l.At(4, Rec());
        Assert.False(l.Fog.ActiveSelf);
        Assert.False(l.Control.openNearLight);
    }

    [Fact]
    public void Absent_groups_change_the_flags_as_present_ones_do()
    {
        var with = new Lamps();
        var without = new Lamps(withGroups: false);
        // The sequence runs through signal, foot brake, hazard and release, with times in both
        // halves of a cycle, so a missing group is met both when showing and when hiding.
        var records = new (double T, TraceData R)[]
        {
            (10.0, Rec(left: true, right: true, area: true, near: true)),
            (10.25, Rec(left: true, foot: true, far: true, fog: true)),
            (10.625, Rec(left: true, right: true, foot: true)),
            (11.125, Rec(emg: true, area: true)),
            (11.75, Rec(emg: true)),
            (12.5, Rec(emg: true, near: true)),
            (12.75, Rec(area: true)),
            (13.0, Rec()),
        };
        foreach (var (t, r) in records)
        {
            with.At(t, r);
            without.At(t, r);
            Assert.Equal(Flags(with.Control), Flags(without.Control));
        }
        // The rig without groups never handed its objects to the control, so all of them must
        // still be active after the same records.
        Assert.All(new[] { without.Left, without.Right, without.Brake, without.Fog, without.Near }, o => Assert.True(o.ActiveSelf));
    }

    /// <summary>
    /// Joins the flags and the cycle start into one string, so that a difference in blink timing
    /// fails the comparison as well as a difference in a flag.
    /// </summary>
    static string Flags(CarLightControl c) =>
        $"{c.openLeftLight}{c.openRightLight}{c.openNearLight}{c.openFarLight}{c.openSmallLight}{c.openBrakeLightMin}{c.openBrakeLightMax}{c.startTurnLightTime}";
}
