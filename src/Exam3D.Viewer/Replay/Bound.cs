namespace Exam3D.Viewer.Replay;

/// <summary>Named payload values of one message. One thread fills it before posting; afterwards it is only
/// read, so it needs no lock.</summary>
public class Bound
{
    public Dictionary<string, object?> maps { get; set; } = new();

    /// <summary>Each key is put once per bag; putting a key again replaces its value.</summary>
    public void putObj(string key, object? obj) => maps[key] = obj;

    public object? getObj(string key) => maps.TryGetValue(key, out var obj) ? obj : null;
}
