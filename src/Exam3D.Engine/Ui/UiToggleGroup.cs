namespace Exam3D.Engine.Ui;

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false, clicking the one that is on keeps it on.</summary>
public sealed class UiToggleGroup : Behaviour
{
    readonly List<UiToggle> toggles = new();

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<UiToggle> Toggles => toggles;

    internal void Register(UiToggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(UiToggle t) => toggles.Remove(t);

    /// <summary>Switches every other toggle off, each telling its listeners.</summary>
    public void NotifyToggleOn(UiToggle on)
    {
        foreach (var t in toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.IsOn);
    public IEnumerable<UiToggle> ActiveToggles() => toggles.Where(t => t.IsOn);
}
