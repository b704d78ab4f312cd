/*
 * Turns the flags of one trace record into visible or hidden lamp objects on a car. CarController
 * calls UpdateLights with the current record on frames where lamp updating is on, and once when it
 * shows a single record. Blinking advances only through those repeated calls, since no timer runs
 * here. The open flags remember what UpdateLights last did to a group, so most groups are switched
 * only on a change, and the turn signals and hazard share both their flags and one cycle start
 * time.
 */
using Exam3D.Engine;
using Exam3D.Engine.Rendering;

namespace Exam3D.Viewer.Vehicle;

/// <summary>
/// Shows and hides the car's lamp groups so they follow the record's lamp and brake flags; turn signals and
/// the hazard blink in one shared cycle of 2 × <see cref="TurnLightGapTime"/>.
/// </summary>
public sealed class CarLightControl : Behaviour
{
    public SceneObject[]? NearLights;
    public SceneObject[]? FarLights;
    public SceneObject[]? FogLights;
    public SceneObject[]? LeftTurnLights;
    public SceneObject[]? RightTurnLights;
    public SceneObject[]? BrakeLights;
    public SceneObject[]? SmallLights;

    public float MinBrakeLightIntensity = 1.0f;
    public float MaxBrakeLightIntensity = 1.5f;
    public float NearLightIntensity = 1.5f;
    public float FarLightIntensity = 1.5f;
    public float SmallLightIntensity = 0.3f;
    /// <summary>
    /// Half a blink period: with 0.5, a cycle begun at 10.0 shows the lamps until about 10.5 and
    /// hides them until about 11.0.
    /// </summary>
    public float TurnLightGapTime;

    /// <summary>
    /// State as UpdateLights last left it, not read back from the objects. They start false, so a
    /// group that is visible beforehand stays so until its lamp has been wanted once and then
    /// dropped.
    /// </summary>
    public bool openLeftLight, openRightLight;
    public bool openNearLight, openFarLight, openSmallLight;
    public bool openBrakeLightMin, openBrakeLightMax;
    /// <summary>The frame time the blink cycle under way began.</summary>
    public double startTurnLightTime;

    public void Init(float turnLightGapTime) => TurnLightGapTime = turnLightGapTime;

    public void UpdateLights(TraceData cs)
    {
        float g = TurnLightGapTime;

        Steady(cs.areaLight, ref openSmallLight, SmallLights);
        Steady(cs.nearLight, ref openNearLight, NearLights);
        Steady(cs.farLight, ref openFarLight, FarLights);

        // The hazard overrides the separate turn flags and drives both sides together. When it
        // ends, Blink finds the shared flags still set and hides whichever side is not wanted.
        if (cs.emgLight)
        {
            RestartCycle(g);
            if (openLeftLight && openRightLight)
            {
                if (Clock.Passed(startTurnLightTime, g))
                {
                    openLeftLight = openRightLight = false;
                    CloseLeftTurnLights();
                    CloseRightTurnLights();
                }
            }
            else if (Clock.Within(startTurnLightTime, g))
            {
                openLeftLight = openRightLight = true;
                OpenLeftTurnLights();
                OpenRightTurnLights();
            }
        }
        else
        {
            Blink(cs.leftLight, ref openLeftLight, LeftTurnLights, g);
            Blink(cs.rightLight, ref openRightLight, RightTurnLights, g);
        }

        // The foot brake wins over the area lights. Only the footLock branch shows the brake
        // group; the other two hide it and differ in the flags they leave.
        if (cs.footLock)
        {
            if (!openBrakeLightMax)
            {
                openBrakeLightMin = false;
                openBrakeLightMax = true;
                OpenBrakeLightsMax();
            }
        }
        else if (cs.areaLight)
        {
            if (!openBrakeLightMin)
            {
                openBrakeLightMin = true;
                openBrakeLightMax = false;
                OpenBrakeLightsMin();
            }
        }
        else if (openBrakeLightMin || openBrakeLightMax)
        {
            openBrakeLightMin = openBrakeLightMax = false;
            CloseBrakeLights();
        }

        // Fog lamps keep no flag, so their state is set again on each call.
        SetGameObjActive(FogLights, cs.fogLight);
    }

    void Steady(bool wanted, ref bool shown, SceneObject[]? group)
    {
        if (wanted && !shown) { shown = true; OpenLights(group); }
        else if (!wanted && shown) { shown = false; CloseLights(group); }
    }

    void Blink(bool wanted, ref bool shown, SceneObject[]? group, float g)
    {
        if (!wanted)
        {
            if (shown) { shown = false; CloseLights(group); }
            return;
        }
        // With both sides wanted, the second call finds the cycle already restarted by the first,
        // so the two stay in step. A side switched on during the dark half waits for the next
        // cycle.
        RestartCycle(g);
        if (shown && Clock.Passed(startTurnLightTime, g)) { shown = false; CloseLights(group); }
        else if (!shown && Clock.Within(startTurnLightTime, g)) { shown = true; OpenLights(group); }
    }

    /// <summary>Starts a new blink cycle once the last one is over.</summary>
    void RestartCycle(float g)
    {
        // Restarting from the present time, not from the old start plus 2 * g, lets a signal used
        // after a long pause light at once.
        if (Clock.Passed(startTurnLightTime, 2 * g)) startTurnLightTime = Clock.Time;
    }

    /// <summary>
    /// These switch the objects without touching the open flags, so after a direct call
    /// UpdateLights still acts on its remembered state.
    /// </summary>
    public void OpenLeftTurnLights() => OpenLights(LeftTurnLights);
    public void CloseLeftTurnLights() => CloseLights(LeftTurnLights);
    public void OpenRightTurnLights() => OpenLights(RightTurnLights);
    public void CloseRightTurnLights() => CloseLights(RightTurnLights);
    public void OpenNearLights() => OpenLights(NearLights);
    public void CloseNearLights() => CloseLights(NearLights);
    public void OpenFarLights() => OpenLights(FarLights);
    public void CloseFarLights() => CloseLights(FarLights);
    public void OpenSmallLights() => OpenLights(SmallLights);
    public void CloseSmallLights() => CloseLights(SmallLights);
    public void OpenBrakeLightsMax() => OpenLights(BrakeLights);
    public void OpenBrakeLightsMin() => CloseLights(BrakeLights);
    public void CloseBrakeLights() => CloseLights(BrakeLights);

    public void OpenLights(SceneObject[]? lights) => SetGameObjActive(lights, true);
    public void CloseLights(SceneObject[]? lights) => SetGameObjActive(lights, false);

    /// <summary>
    /// Intensity is set only on objects that carry a Light; others are just shown.
    /// </summary>
    public void OpenLights(SceneObject[]? lights, float intensity)
    {
        if (lights == null) return;
        foreach (var o in lights)
        {
            if (!SceneObject.Exists(o)) continue;
            o.SetActive(true);
            var light = o.GetBehaviour<Light>();
            if (light != null) light.Intensity = intensity;
        }
    }

    public void SetGameObjActive(SceneObject[]? objects, bool active)
    {
        // A car may lack a lamp group altogether, or hold entries that no longer exist; both are
        // passed over.
        if (objects == null) return;
        foreach (var o in objects)
            if (SceneObject.Exists(o)) o.SetActive(active);
    }
}
