using Exam3D.Engine.Logging;

namespace Exam3D.Viewer.Replay;

/// <summary>
/// The replay's writes to its cache (the stored versions and results, the track file) on a disk that refuses them,
/// read-only or full: the replay goes on from what it holds in memory. The first refusal in a replay is one warning
/// and one toast; every later write tries again, so a disk that has space again is written to again.
/// </summary>
public sealed class CacheWrites
{
    public const string Toast = "本地缓存无法写入，回放继续";

    bool warned;

    /// <summary>A new replay warns again.</summary>
    public void Forget() => warned = false;

    /// <summary>Runs <paramref name="write"/>; on a refused write, warns the first time and returns false.</summary>
    public bool Try(Action write, string what, Action<string> toast)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refused(what, toast, e.Message);
            return false;
        }
    }

    /// <summary>A write the disk refused elsewhere (the unpacking of a model): the same one warning and toast.</summary>
    public void Refused(string what, Action<string> toast, string? why = null)
    {
        if (warned) return;
        warned = true;
        Log.Warn($"the cache cannot keep the {what}{(why == null ? "" : $" ({why})")}; the replay plays from memory");
        toast(Toast);
    }
}
