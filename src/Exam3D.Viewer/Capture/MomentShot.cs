using System.Globalization;
using Exam3D.Engine;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Capture;

/// <summary>
/// A moment to share (key S and the button "分享"): the picture on screen without the player's panels and buttons
/// saved as a PNG in the exports folder, and the command that reopens the exam paused at that moment said in the
/// log and in a toast — <c>exam3d replay --exam "S,SCORE,USER,0,0,0" --at MS</c>, or <c>--recording FILE --at MS</c>.
/// The panels are hidden for the one frame that is read back.
/// </summary>
public sealed class MomentShot : Behaviour
{
    public ExamReplay? Replay { get; set; }
    /// <summary>What is hidden in the picture: the replay's panels and the view buttons.</summary>
    public List<SceneObject> Controls { get; } = new();

    bool pending;
    List<SceneObject>? hidden;

    /// <summary>The last picture written, for whoever asked.</summary>
    public string? LastPath { get; private set; }
    public string? LastCommand { get; private set; }

    public void Request()
    {
        if (Replay is not { } r || r.tracks is not { Count: > 0 } || r.shownIndex < 0) return;
        pending = true;
    }

    /// <summary>The command that opens the exam on screen paused at <paramref name="ms"/>; null when it came from no
    /// exam or recording that a command can name.</summary>
    public static string? ReopenCommand(ExamReplay r, long ms)
    {
        ArgumentNullException.ThrowIfNull(r);
        string at = ms.ToString(CultureInfo.InvariantCulture);
        if (r.RecordingPath is { } file) return $"exam3d replay --recording {ShellQuote.Arg(file)} --at {at}";
        if (string.IsNullOrEmpty(r.scoreId)) return null;
        return $"exam3d replay --exam {ShellQuote.Arg($"{r.subject.ToString(CultureInfo.InvariantCulture)},{r.scoreId},{r.userCode},0,0,0")} --at {at}";
    }

    // Hidden before this frame is drawn, read back once it is, shown again at once.
    protected override void OnAfterUpdate()
    {
        if (!pending || hidden != null) return;
        hidden = Controls.Where(o => SceneObject.Exists(o) && o.ActiveSelf).ToList();
        foreach (var o in hidden) o.SetActive(false);
    }

    protected override void OnEndOfFrame()
    {
        if (!pending || hidden == null) return;
        pending = false;
        try { Save(); }
        finally
        {
            foreach (var o in hidden) if (SceneObject.Exists(o)) o.SetActive(true);
            hidden = null;
        }
    }

    void Save()
    {
        var r = Replay!;
        var screen = Scene.GetService<IScreen>();
        int w = screen?.Width ?? 0, h = screen?.Height ?? 0;
        var rgb = w > 0 && h > 0 ? new byte[w * h * 3] : null;
        if (rgb == null || !screen!.ReadPixels(rgb, w, h))
        {
            Log.Warn("share: the screen could not be read back");
            return;
        }
        long ms = (long)Math.Max(0, r.shownIndex) * ExamReplay.RecordMs;
        var dir = Path.Combine(ViewContext.Of(Scene).DataDirectory.Path, "exports");
        string name = (string.IsNullOrEmpty(r.scoreId) ? "recording" : CacheNames.FileName(r.scoreId))
                      + string.Create(CultureInfo.InvariantCulture, $"-{ms / 60000:D2}m{ms / 1000 % 60:D2}s{ms % 1000:D3}.png");
        try
        {
            OutputTarget.Folder(dir);
            var path = Path.Combine(dir, name);
            using var encoder = new PngEncoder();
            OutputTarget.WriteAllBytes(path, encoder.Encode(rgb, w, h));
            LastPath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"share: the picture could not be written to {dir}: {e.Message}");
            r.ShowToast("分享失败：" + e.Message);
            return;
        }
        LastCommand = ReopenCommand(r, ms);
        Log.Info($"share: the picture is {LastPath}" + (LastCommand != null ? "; reopen this moment with: " + LastCommand : ""));
        r.ShowToast("已保存画面：" + LastPath + (LastCommand != null ? "\n" + LastCommand : ""), 6);
    }

}
