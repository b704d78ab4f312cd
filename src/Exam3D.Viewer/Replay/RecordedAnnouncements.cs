using Exam3D.Engine.Assets;
using Exam3D.Engine.Audio;
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Replay;

/// <summary>
/// The spoken announcements of a recorded session, kept beside it in NAME.audio/ under the audio server's own
/// file names (the MD5 of the text + ".wav"), so that the session replays with its sound and no server.
/// </summary>
public sealed class RecordedAnnouncements(string folder)
{
    public const string FolderSuffix = ".audio";

    public string Folder => folder;

    /// <summary>The folder kept beside the session file <paramref name="sessionPath"/> (either of its forms).</summary>
    public static RecordedAnnouncements Beside(string sessionPath)
    {
        string session = sessionPath.EndsWith(LiveRecording.PartialSuffix, StringComparison.Ordinal)
            ? sessionPath[..^LiveRecording.PartialSuffix.Length]
            : sessionPath;
        return new RecordedAnnouncements(session + FolderSuffix);
    }

    public string PathOf(string text) => Path.Combine(folder, MD5Util.MD5Encode(text, false) + ".wav");

    /// <summary>The kept announcement of <paramref name="text"/>, or null when none is kept or it is damaged.</summary>
    public AudioClip? Find(string text)
    {
        string path = PathOf(text);
        if (!File.Exists(path)) return null;
        try { return WavDecoder.Decode(File.ReadAllBytes(path), text); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"the kept announcement {path} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The texts a record announces: its start announcements and deductions, in their order.</summary>
    public static List<string> SpokenIn(string record)
    {
        var texts = new List<string>();
        var scan = new TraceData(texts.Add, texts.Add, null, null, null, null, null) { LogsFailures = false };
        scan.parseTraceData(record, 0, null, 0);
        return texts;
    }
}
