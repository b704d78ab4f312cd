/*
 * Measures how many pixels a group of car lamps changes in each preset view, and holds the counts
 * against lower or upper limits. Measure takes two pictures per view, one with the lamps dark and
 * one with them lit, and Changed counts the pixels that differ clearly. Each test supplies a pair
 * of actions that switch its lamps on and off, and the counts are written out before the checks so
 * that a failing run shows them too.
 */
using Exam3D.Viewer.Camera;
using Exam3D.Viewer.Vehicle;
using Xunit.Abstractions;

namespace Exam3D.Raylib.Tests;

/// <summary>The sample car's lamps, seen from the five preset views at 1280×720, as a person would judge them.</summary>
public class LampVisibilityTests(ITestOutputHelper output)
{
    const int W = 1280, H = 720;

    /// <summary>Pixels that a lamp group visibly changes: brighter by more than a clear step in some channel.</summary>
    static int Changed(byte[] off, byte[] on)
    {
        int n = 0;
        // Steps over three bytes per pixel and sums the absolute differences of the channels, so
        // darker pixels count as well. A change of 30 in each channel sums to 90 and is not
        // counted; 31 in each is.
        for (int i = 0; i < off.Length; i += 3)
            if (Math.Abs(on[i] - off[i]) + Math.Abs(on[i + 1] - off[i + 1]) + Math.Abs(on[i + 2] - off[i + 2]) > 90) n++;
        return n;
    }

    static readonly PresetView[] Views = [PresetView.Back, PresetView.Front, PresetView.LeftFront, PresetView.RightFront, PresetView.Top];

    /// <summary>Each view's picture with all lamps off, and with the groups that <paramref name="light"/> shows.</summary>
    static Dictionary<PresetView, int> Measure(Action<CarLightControl> light, Action<CarLightControl> dark, string name)
    {
        return SharedWindow.Run(backend =>
        {
            var v = new CarViews(backend);
            try
            {
                var counts = new Dictionary<PresetView, int>();
                foreach (var view in Views)
                {
                    // Taken before the lamps are lit, so it depends on the previous round having
                    // switched them off.
                    var off = v.Picture(view, W, H, $"{view}-off");
                    light(v.Lamps);
                    var on = v.Picture(view, W, H, $"{view}-{name}");
                    // Must undo everything that light did, or the next view's dark picture would
                    // contain lit lamps and its count would come out too low.
                    dark(v.Lamps);
                    counts[view] = Changed(off, on);
                }
                return counts;
            }
            finally { v.Restore(); }
        });
    }

    [DisplayFact]
    public void A_lit_turn_signal_covers_a_clear_patch_in_every_preset_view()
    {
        var counts = Measure(l => { l.OpenLeftTurnLights(); l.OpenRightTurnLights(); },
            l => { l.CloseLeftTurnLights(); l.CloseRightTurnLights(); }, "turn");
        output.WriteLine(string.Join(", ", counts.Select(c => $"{c.Key} {c.Value} px")));
        // The view from above has the lower limit of 400 pixels; the other four need 600.
        foreach (var (view, px) in counts) Assert.True(px >= (view == PresetView.Top ? 400 : 600), $"{view}: the turn signals change only {px} px");
    }

    [DisplayFact]
    public void Lit_brake_lamps_cover_a_clear_patch_seen_from_behind_and_from_above()
    {
        var counts = Measure(l => l.OpenBrakeLightsMax(), l => l.CloseBrakeLights(), "brake");
        output.WriteLine(string.Join(", ", counts.Select(c => $"{c.Key} {c.Value} px")));
        Assert.True(counts[PresetView.Back] >= 600, $"back view: the brake lamps change only {counts[PresetView.Back]} px");
        Assert.True(counts[PresetView.Top] >= 400, $"top view: the brake lamps change only {counts[PresetView.Top]} px");
    }

    [DisplayFact]
    public void Headlamps_in_the_top_view_light_only_a_small_patch_of_road()
    {
        var counts = Measure(l => { l.OpenNearLights(); l.OpenFarLights(); }, l => { l.CloseNearLights(); l.CloseFarLights(); }, "head");
        output.WriteLine(string.Join(", ", counts.Select(c => $"{c.Key} {c.Value} px")));
        // An upper limit, unlike the other tests: 1500 of the 921,600 pixels is about 0.16
        // percent.
        Assert.True(counts[PresetView.Top] <= 1500, $"the headlamps change {counts[PresetView.Top]} px of the top view");
    }
}
