using Exam3D.Engine;
using Exam3D.Engine.Input;
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// The reviewer's keys while a replay is on screen: "," and "." step a record back and forward while paused,
/// ← and → seek 5 s, Home and End go to the start and the end, L toggles looping, "[" and "]" change the rate,
/// D the deductions list, T the signals strip, P the driven path, F the whole drive from above ("全程") and G the
/// ghost's alignment (by item or by time); S saves the moment on screen to share; M adds a note at the record on screen.
/// </summary>
public sealed class ReviewKeys : Behaviour
{
    public const long SeekStepMs = 5000;

    public ExamReplay? replay;
    public ReviewControls? controls;
    public DrivenPath? path;
    public Camera.WholeDriveView? whole;
    public Capture.MomentShot? share;

    protected override void OnFrame()
    {
        var input = Scene.GetService<InputState>();
        var r = replay;
        if (input == null || r == null || !r.Enabled || r.tracks == null) return;
        long here = Math.Max(0, r.shownIndex) * (long)ExamReplay.RecordMs;
        if (input.GetKeyDown(Key.Comma)) r.StepBy(-1);
        if (input.GetKeyDown(Key.Period)) r.StepBy(1);
        if (input.GetKeyDown(Key.Left)) r.SeekTo(Math.Max(0, here - SeekStepMs));
        if (input.GetKeyDown(Key.Right)) r.SeekTo(here + SeekStepMs);
        if (input.GetKeyDown(Key.Home)) r.SeekToIndex(0);
        if (input.GetKeyDown(Key.End)) r.SeekToIndex(int.MaxValue);
        if (input.GetKeyDown(Key.L)) r.ToggleLoop();
        if (input.GetKeyDown(Key.LeftBracket)) r.ShiftRate(-1);
        if (input.GetKeyDown(Key.RightBracket)) r.ShiftRate(1);
        if (input.GetKeyDown(Key.D)) controls?.List.Toggle();
        if (input.GetKeyDown(Key.T)) controls?.Strip.Toggle();
        if (input.GetKeyDown(Key.P)) path?.Toggle();
        if (input.GetKeyDown(Key.F)) whole?.Toggle();
        if (input.GetKeyDown(Key.S)) share?.Request();
        if (input.GetKeyDown(Key.M)) controls?.MarkHere(r);
        if (input.GetKeyDown(Key.G)) r.Owner.GetBehaviour<Review.ReplayGhost>()?.ToggleAlign();
    }
}
