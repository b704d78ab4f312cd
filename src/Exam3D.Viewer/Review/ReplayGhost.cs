using System.Globalization;
using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Physics;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Net;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Review;

/// <summary>
/// A second drive shown beside the replayed exam as a ghost car: another exam fetched with the replay's signed
/// queries, or a recorded session. It must be of the exam's subject and venue; it is drawn as the exam's car in a
/// translucent colour, with its lamps, without shadow or colliders, and placed beside the exam by item or by time.
/// The host sets it with <c>ExamReplay</c> <c>SetGhost</c> ("exam:S,SCORE,USER,…", "recording:PATH", "" removes it).
/// </summary>
public sealed class ReplayGhost : Behaviour
{
    public const string NameSuffix = "#ghost";
    /// <summary>The ghost's one colour, whatever the car's paint: a clear blue, seen through.</summary>
    public static readonly Vector4 Tint = new(0.25f, 0.55f, 1f, 0.5f);

    ExamReplay? replay;
    string request = "";
    GhostRecords? drive;
    SceneObject? car;

    /// <summary>The ghost's records once read: tracks, what the rules read of them, and where they came from.</summary>
    sealed record GhostRecords(List<string> Tracks, ExamRecords Records, int Subject, string? Venue, string Label, string? Car = null);

    /// <summary>The ghost car's feeder while a ghost is shown.</summary>
    public GhostDrive? Drive { get; private set; }

    /// <summary>What is read of the exam and of the ghost while a ghost is shown.</summary>
    public ExamRecords? ExamRead { get; private set; }
    public ExamRecords? GhostRead => Drive == null ? null : drive?.Records;

    /// <summary>The exam's items against the ghost's, once both are read.</summary>
    public IReadOnlyList<ItemComparison> Comparison { get; private set; } = [];

    /// <summary>Raised when a ghost is shown or removed.</summary>
    public event Action? Changed;

    public static ReplayGhost Attach(ExamReplay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var g = replay.Owner.AddBehaviour<ReplayGhost>();
        g.replay = replay;
        // A new exam on screen: the ghost asked for is checked against it and shown beside it again.
        replay.TimelineReady += _ => g.Show();
        return g;
    }

    [HostCommand]
    public void SetGhost(string? arg)
    {
        request = (arg ?? "").Trim();
        drive = null;
        Remove();
        if (request.Length == 0) return;
        if (request.StartsWith("recording:", StringComparison.Ordinal)) ReadRecording(request["recording:".Length..]);
        else if (request.StartsWith("exam:", StringComparison.Ordinal)) FetchExam(request["exam:".Length..]);
        else Refuse($"SetGhost: \"{request}\" is neither exam:S,SCORE,USER,… nor recording:PATH");
    }

    /// <summary>Switches between item and time alignment (key G and the button).</summary>
    public void ToggleAlign()
    {
        if (Drive == null) return;
        Drive.Align = Drive.Align == GhostAlign.ByItem ? GhostAlign.ByTime : GhostAlign.ByItem;
        Log.Info("ghost aligned " + (Drive.Align == GhostAlign.ByItem ? "by item" : "by time"));
        Changed?.Invoke();
    }

    void ReadRecording(string path)
    {
        LiveRecording session;
        try { session = LiveRecording.Read(path, Log.Warn, (long)(Scene.GetService<AppSettings>() ?? AppSettings.Default).MaxRecordingMB << 20); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Refuse($"ghost recording {path} cannot be read: {e.Message}");
            return;
        }
        drive = new GhostRecords(session.Records, ExamRecords.Read(session.Records, null, session.Subject), session.Subject,
            session.VenueName, "recording " + Path.GetFileName(path));
        Show();
    }

    void FetchExam(string fields)
    {
        var f = fields.Split(',');
        if (f.Length < 6 || !int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int subject) || subject is not (20 or 30))
        {
            Refuse($"ghost exam \"{fields}\": the six fields subject (20 or 30),scoreId,userCode,a,b,c are needed");
            return;
        }
        string scoreId = f[1], userCode = f[2];
        var settings = Scene.GetService<ExamSettings>() ?? ExamSettings.Default;
        var urls = replay?.urlConfig ?? UrlConfig.From(settings);
        Dictionary<string, string> Form() => new()
        {
            ["scoreId"] = scoreId,
            ["sign"] = RequestSigns.Report(scoreId, settings.ReportSignKey, userCode),
        };
        var mapForm = Form();
        mapForm["devType"] = Config.DeviceAndroid.ToString(CultureInfo.InvariantCulture);
        string mapUrl = subject == 20 ? urls.K2_MAP : urls.K3_MAP, resultUrl = subject == 20 ? urls.K2_Exam_Result : urls.Exam_Result;
        string asked = request;
        StartTask(HTTPUtil.PostString(mapUrl, mapForm, mapText =>
        {
            if (asked != request) return;
            if (Answer<MapBean>(mapText, mapUrl) is not { } map) return;
            StartTask(HTTPUtil.PostString(resultUrl, Form(), resultText =>
            {
                if (asked != request || Answer<ExamReaultBean>(resultText, resultUrl) is not { } result) return;
                var (tracks, ranges) = ExamTracks.Flatten(result, subject);
                if (tracks.Count == 0)
                {
                    Refuse($"ghost exam {scoreId} holds no records");
                    return;
                }
                drive = new GhostRecords(tracks, ExamRecords.Read(tracks, ranges, subject), subject,
                    map.simulatorModel?.siteName ?? map.venueName, "exam " + scoreId, result.car3DName);
                Show();
            }, e => Refuse($"ghost exam {scoreId}: the result query to {resultUrl} failed: {e}")));
        }, e => Refuse($"ghost exam {scoreId}: the map query to {mapUrl} failed: {e}")));
    }

    T? Answer<T>(string text, string url) where T : class
    {
        try
        {
            var envelope = ReportJson.Read<ResponseEnvelope>(text);
            if (envelope?.resultCode == ResponseEnvelope.Success && ReportJson.Read<T>(envelope.result) is { } value) return value;
            Refuse($"the ghost's query to {url} was refused (resultCode {envelope?.resultCode.ToString(CultureInfo.InvariantCulture) ?? "none"})");
        }
        catch (System.Text.Json.JsonException e)
        {
            Refuse($"the ghost's query to {url} answered no JSON: {e.Message}");
        }
        return null;
    }

    /// <summary>Puts the ghost beside the exam on screen, once both are read.</summary>
    void Show()
    {
        Remove();
        if (replay?.tracks is not { Count: > 0 } tracks || drive == null) return;
        if (drive.Subject != replay.subject || !string.Equals(drive.Venue, replay.venueName, StringComparison.Ordinal))
        {
            Refuse($"the ghost ({drive.Label}, subject {drive.Subject} on {drive.Venue ?? "an unknown venue"}) is not of this exam's " +
                   $"subject {replay.subject} and venue {replay.venueName ?? "unknown"}: no ghost");
            drive = null;
            return;
        }
        if (replay.carAb == null || !SceneObject.Exists(replay.carTransform))
        {
            Refuse("no car is loaded to draw the ghost with: no ghost");
            return;
        }
        var exam = ExamRecords.Read(tracks, replay.subject == 20 ? replay.k2ActionTrackRanges : null, replay.subject);
        var alignment = new GhostAlignment(exam, drive.Records);
        Comparison = DriveComparison.Compare(exam, drive.Records, alignment);
        ExamRead = exam;

        string name = replay.carTransform!.Name;
        // The ghost is drawn as the exam's car: a drive in another model is still compared, and said so.
        if (drive.Car is { Length: > 0 } own && own != name) Log.Warn($"the ghost ({drive.Label}) was driven in {own}: it is drawn as {name}");
        car = AssetBundleUtil.LoadModel(name, replay.carAb, null, Scene);
        car.Name = name + NameSuffix;
        MakeGhostly(car, replay.carTransform?.GetBehaviour<Rigidbody>()?.IsKinematic ?? false);
        Drive = car.AddBehaviour<GhostDrive>();
        var controller = car.GetBehaviour<CarController>();
        if (controller == null)
        {
            Refuse($"the car {name} has no CarController: no ghost");
            return;
        }
        Drive.Drive(replay, controller, drive.Tracks, alignment);
        Log.Info($"ghost {drive.Label} shown beside the exam as {car.Name}, aligned by item");
        Changed?.Invoke();
    }

    /// <summary>Seen through, lit as it is, on the ground but in nobody's way: no shadow, colliders or triggers;
    /// kinematic when the exam's car is.</summary>
    public static void MakeGhostly(SceneObject ghost, bool kinematic)
    {
        ArgumentNullException.ThrowIfNull(ghost);
        ghost.FindInSubtree(ContactShadow.ObjectName)?.Destroy();
        var looks = new Dictionary<(Vector3, bool), Material>();
        foreach (var o in ghost.Subtree())
        {
            foreach (var c in o.GetBehaviours<Collider>().ToList()) c.Destroy();
            foreach (var r in o.GetBehaviours<MeshRenderer>())
            {
                // One material for every part that looks the same: the ghost's parts batch as the car's do.
                var m = r.Material;
                var key = (m.Emissive, m.DoubleSided);
                if (!looks.TryGetValue(key, out var look))
                    looks[key] = look = new Material { Name = "Ghost" + NameSuffix, BaseColor = Tint, Emissive = m.Emissive, DoubleSided = m.DoubleSided, Transparent = true };
                r.Material = look;
            }
        }
        if (ghost.GetBehaviour<Rigidbody>() is { } body)
        {
            body.GroundOnly = true;
            body.IsKinematic = kinematic;
        }
    }

    void Remove()
    {
        bool had = SceneObject.Exists(car);
        if (had) car!.Destroy();
        car = null;
        Drive = null;
        ExamRead = null;
        Comparison = [];
        if (had) Changed?.Invoke();
    }

    /// <summary>One line in the log, and the host told as of any other error of the view.</summary>
    void Refuse(string line)
    {
        Log.Warn(line);
        Scene.GetService<IHostActivity>()?.Call("ShowError", line);
    }
}
