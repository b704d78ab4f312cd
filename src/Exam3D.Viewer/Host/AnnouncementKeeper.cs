using Exam3D.Engine.Audio;
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Host;

/// <summary>
/// Keeps the announcements of a session being recorded beside it (<see cref="RecordedAnnouncements"/>): each
/// text once, fetched from the audio server in the background, else spoken offline when the view can. A text
/// that can be neither is said in one warning for the session, and its replay is silent there.
/// </summary>
public sealed class AnnouncementKeeper(RecordedAnnouncements kept, string audioBaseUrl, Func<string, string, bool>? speakOffline)
{
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    readonly HashSet<string> asked = new();
    readonly List<Task> pending = new();
    bool warned;

    /// <summary>Starts keeping the texts <paramref name="record"/> announces (main thread).</summary>
    public void OnRecord(string record)
    {
        foreach (var text in RecordedAnnouncements.SpokenIn(record))
            if (asked.Add(text)) pending.Add(Task.Run(() => Keep(text)));
    }

    /// <summary>Waits, bounded, for the announcements still being fetched: the session is ending.</summary>
    public void Finish(TimeSpan bound)
    {
        var all = Task.WhenAll(pending);
#pragma warning disable RS0030 // the session ends: what is fetched within the bound is kept, the rest is not
        try { all.Wait(bound); }
#pragma warning restore RS0030
        catch (AggregateException) { }
    }

    async Task Keep(string text)
    {
        string path = kept.PathOf(text);
        string cause;
        try
        {
            Directory.CreateDirectory(kept.Folder);
            var url = Net.HTTPUtil.KoufenUrl(text, audioBaseUrl);
            using var response = await http.GetAsync(url).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            if (response.IsSuccessStatusCode && IsWav(body))
            {
                FileUtil.WriteAllBytesAtomic(path, body);
                return;
            }
            cause = $"the audio server answered {(int)response.StatusCode}";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            cause = e.Message;
        }
        try
        {
            if (speakOffline != null && speakOffline(text, path)) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            cause += "; " + e.Message;
        }
        lock (asked)
        {
            if (warned) return;
            warned = true;
        }
        Log.Warn($"the announcement \"{text}\" is not kept beside the recording ({cause}); its replay is silent there");
    }

    static bool IsWav(byte[] body)
    {
        try { WavDecoder.Decode(body); return true; }
        catch (InvalidDataException) { return false; }
    }
}
