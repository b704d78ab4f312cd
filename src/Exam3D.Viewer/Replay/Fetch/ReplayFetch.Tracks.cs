/*
 * Keeps an exam's result on the device and turns its records into the flat list the playback runs
 * on. getExamResult tries loadTracks, or loadWebTracks on the web build, and asks the service only
 * when that returns false; a fresh answer comes back through saveTracks or saveWebTracks. The web
 * entry also carries the map. parseK2Tracks and parseK3Tracks set replay.tracks, show score and
 * picture, build the timeline and start the playback, in that order. The state is shared through
 * the replay object.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Viewer.Net;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Replay.Fetch;

/// <summary>
/// The track caches (files, or settings on the web build) and the flat record list.
/// </summary>
public sealed partial class ReplayFetch
{
    /// <summary>Seven days: a web-cached subject-two exam older than this is dropped at the next replay start.</summary>
    public const long WebK2TrackLifetimeMs = 604800000;

    /// <summary>The track file; a user code or score id that is not a safe file name part is mapped.</summary>
    string TrackFilePath()
    {
        // Both ids are mapped to safe file name parts first. Subjects other than 30 and 20 give an
        // empty path, which PictureCachePath also takes as no cache.
        string file = PathHelper.getTrackFileName(CacheNames.FileName(replay.userCode, allowEmpty: true), CacheNames.FileName(replay.scoreId, allowEmpty: true));
        return replay.subject switch
        {
            30 => replay.Paths.getK3TrackPath(file),
            20 => replay.Paths.getK2TrackPath(file),
            _ => "",
        };
    }

    /// <summary>
    /// True means the request is dealt with, not that tracks were found: a readable result without
    /// tracks stops the chain and still returns true, so the service is not asked.
    /// </summary>
    public bool loadTracks()
    {
        string path = TrackFilePath();
        if (!CachedFile.Exists(path, "track file")) return false;
        string text = File.ReadAllText(path, System.Text.Encoding.UTF8);
        ExamReaultBean? stored;
        try { stored = ReportJson.Read<ExamReaultBean>(text) ?? throw new JsonException("the stored result is null"); }
        catch (JsonException e)
        {
            // A cut or damaged file: as if it had never been stored, so the service is asked again.
            ForgetCacheEntry(path, "track file", e.Message);
            return false;
        }
        // Set only after the whole text has parsed, so a damaged file leaves the previous
        // examResult untouched.
        replay.examResult = stored;
        if (replay.examResult.trackList is { Count: > 0 })
        {
            findServerCarModel();
            return true;
        }
        replay.showHintMsg("本地无轨迹。。。");
        Log.Error("未获取到本地轨迹：" + text);
        replay.StopChain(ChainStep.CachedTracks, null, path, "本地无轨迹");
        return true;
    }

    string WebTrackKey() => replay.subject switch
    {
        30 => ExamReplay.WebK3TrackKey,
        20 => ExamReplay.WebK2TrackTag + replay.scoreId,
        _ => "",
    };

    /// <summary>
    /// Returns as loadTracks does, but goes straight to parsing the tracks instead of through
    /// findServerCarModel.
    /// </summary>
    public bool loadWebTracks()
    {
        string key = WebTrackKey();
        var store = replay.Store;
        string text = key.Length == 0 ? "" : store.GetString(key);
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            // The one subject-three entry may hold another exam: that one is not this exam's result.
            if (root.TryGetProperty("scoreId", out var stored) && stored.ValueKind == JsonValueKind.String && stored.GetString() != replay.scoreId)
                return false;
            // Both parts are read before either is assigned, so a bad report cannot leave a new
            // map beside an old result. A missing property throws KeyNotFoundException, which is
            // handled below as damage.
            var map = ReportJson.Read<MapBean>(root.GetProperty("map"));
            var report = ReportJson.Read<ExamReaultBean>(root.GetProperty("report"));
            (replay.mapBean, replay.examResult) = (map, report);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // A damaged entry: as if it had never been stored, so the service is asked again.
            Log.Warn($"cached result {key} cannot be read ({e.Message}): deleted, fetching it again");
            store.DeleteKey(key);
            SaveStore(store);
            return false;
        }
        if (replay.examResult?.trackList is { Count: > 0 })
        {
            // The else can only be subject 20: another subject has an empty key and has already
            // returned.
            if (replay.subject == 30) parseK3Tracks();
            else parseK2Tracks();
            return true;
        }
        replay.showHintMsg("本地无轨迹。。。");
        Log.Error("未获取到本地轨迹：" + text);
        replay.StopChain(ChainStep.CachedTracks, null, key, "本地无轨迹");
        return true;
    }

    /// <summary>
    /// Stores the raw result object without its envelope, the shape loadTracks reads back.
    /// </summary>
    public void saveTracks(JsonElement resultObj)
    {
        Log.Info("保存轨迹到本地");
        if (replay.subject != 30 && replay.subject != 20) return;
        cacheWrites.Try(() => FileUtil.WriteAllTextAtomic(TrackFilePath(), resultObj.GetRawText()), "track file", t => replay.ShowToast(t));
    }

    /// <summary>
    /// The score id lets loadWebTracks reject another exam's entry. replay.mapBean must already be
    /// set, as MapAnswered does.
    /// </summary>
    string WebEntry(JsonElement resultObj) => new JsonObject
    {
        ["scoreId"] = replay.scoreId,
        ["map"] = JsonNode.Parse(ReportJson.Write(replay.mapBean)),
        ["report"] = JsonNode.Parse(resultObj.GetRawText()),
    }.ToJsonString(ReportJson.Options);

    public void saveWebTracks(JsonElement resultObj)
    {
        Log.Info("保存轨迹到本地缓存");
        var store = replay.Store;
        if (replay.subject == 30) store.SetString(ExamReplay.WebK3TrackKey, WebEntry(resultObj));
        else if (replay.subject == 20)
        {
            replay.k2WebTrackList ??= new Dictionary<string, long>();
            string key = ExamReplay.WebK2TrackTag + replay.scoreId;
            store.SetString(key, WebEntry(resultObj));
            // The save time goes under the entry's own key, so loadWebK2TrackList can delete the
            // entry by it.
            replay.k2WebTrackList[key] = MyTime.currentTimeMS(WallClock.Of(replay.Scene));
            store.SetString(ExamReplay.WebK2TracksTimeTag, JsonSerializer.Serialize(replay.k2WebTrackList));
        }
        else return;
        SaveStore(store);
    }

    /// <summary>
    /// InitDatas runs this before the queries, so an expired result is gone when loadWebTracks
    /// looks for it.
    /// </summary>
    public void loadWebK2TrackList()
    {
        var store = replay.Store;
        string text = store.GetString(ExamReplay.WebK2TracksTimeTag);
        if (string.IsNullOrEmpty(text)) return;
        replay.k2WebTrackList = JsonSerializer.Deserialize<Dictionary<string, long>>(text) ?? new Dictionary<string, long>();
        long now = MyTime.currentTimeMS(WallClock.Of(replay.Scene));
        // An age of exactly 604800000 ms is still kept; one millisecond more is dropped.
        foreach (var (key, savedAt) in replay.k2WebTrackList)
            if (now - savedAt > WebK2TrackLifetimeMs) store.DeleteKey(key);
    }

    public void parseK2Tracks()
    {
        Log.Info("解析科二轨迹");
        var list = new List<string>();
        var ranges = new List<K2ActionTrackRange>();
        foreach (var item in replay.examResult!.trackList!)
        {
            var records = ReportJson.ReadTrackTexts(item.trackList);
            int n = list.Count;
            // Both ends are inclusive indexes into the flat list, so n is taken before the records
            // are added. Items of 3 and 2 records give 0 to 2 and 3 to 4; an empty item next gives
            // 5 to 4, its end before its start.
            ranges.Add(new K2ActionTrackRange(item.itemId, item.itemType, n, n + records.Count - 1));
            list.AddRange(records);
        }
        replay.k2ActionTrackRanges = ranges;
        replay.tracks = list;
        ShowScoreAndPicture();
        Log.Info("科二轨迹长度：" + list.Count.ToString(CultureInfo.InvariantCulture));
        replay.BuildTimeline(list);
        replay.startTrackPlay();
    }

    /// <summary>
    /// Plays the first item's records alone and needs at least one item; loadWebTracks checks the
    /// count before calling.
    /// </summary>
    public void parseK3Tracks()
    {
        var first = replay.examResult!.trackList![0];
        var list = ReportJson.ReadTrackTexts(first.trackList);
        replay.tracks = list;
        ShowScoreAndPicture();
        replay.BuildTimeline(list);
        replay.startTrackPlay();
    }

    void ShowScoreAndPicture()
    {
        if (replay.k3ExamReplayUI?.textScore != null) replay.k3ExamReplayUI.textScore.Text = replay.examResult!.examScore.ToString(CultureInfo.InvariantCulture);
        // The kept picture is shown before the download is started, so a fetched one can replace
        // it and a failed fetch leaves it in view.
        ShowCachedPicture();
        // No address, nothing to fetch.
        if (!string.IsNullOrEmpty(replay.examResult!.userPicture)) replay.StartTask(HTTPUtil.DownloadTexture(replay.examResult.userPicture, replay.downloadUserPicFinish));
    }
}
