/*
 * Stores fetched exam results and turns them into the flat record list that is played. One pair of
 * methods keeps the result in a file per user and score; the web pair keeps the map and the result
 * together in the key-value store. A loader answers false when nothing usable is stored, and true
 * when the chain has moved on or has been stopped. From a file the chain goes on to the car query,
 * and the tracks are parsed after the car is loaded; a web entry is parsed at once. Both parsers
 * set the tracks before they build the timeline and start the playback.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Net;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Replay;

/// <summary>The track caches (files, or settings on the web build) and the flat record list.</summary>
public sealed partial class ExamReplay
{
    /// <summary>Seven days: a web-cached subject-two exam older than this is dropped at the next replay start.</summary>
    public const long WebK2TrackLifetimeMs = 604800000;

    /// <summary>The track file; a user code or score id that is not a safe file name part is mapped.</summary>
    string TrackFilePath()
    {
        string file = PathHelper.getTrackFileName(CacheNames.FileName(userCode, allowEmpty: true), CacheNames.FileName(scoreId, allowEmpty: true));
        // Any other subject gives an empty path; saveTracks returns before it asks for one.
        return subject switch
        {
            30 => Paths.getK3TrackPath(file),
            20 => Paths.getK2TrackPath(file),
            _ => "",
        };
    }

    /// <summary>
    /// True means a stored result was read, even one without tracks: the chain is then stopped here
    /// and not sent on to the service.
    /// </summary>
    public bool loadTracks()
    {
        string path = TrackFilePath();
        if (!CachedFile.Exists(path, "track file")) return false;
        string text = File.ReadAllText(path, System.Text.Encoding.UTF8);
        ExamReaultBean? stored;
        // The JSON literal null parses without an error, so it is thrown as a JsonException to be
        // forgotten like a damaged file.
        try { stored = ReportJson.Read<ExamReaultBean>(text) ?? throw new JsonException("the stored result is null"); }
        catch (JsonException e)
        {
            // A cut or damaged file: as if it had never been stored, so the service is asked again.
            ForgetCacheEntry(path, "track file", e.Message);
            return false;
        }
        examResult = stored;
        if (examResult.trackList is { Count: > 0 })
        {
            // The tracks are not parsed yet: the car answer leads to a LoadCar message, and its
            // handler parses them once the car is loaded.
            findServerCarModel();
            return true;
        }
        showHintMsg("本地无轨迹。。。");
        Log.Error("未获取到本地轨迹：" + text);
        StopChain(ChainStep.CachedTracks, null, path, "本地无轨迹");
        return true;
    }

    /// <summary>
    /// Subject three has one fixed key, so a newer exam replaces the older one. Subject two has a
    /// key per exam: score 812 is kept under "k2EM812".
    /// </summary>
    string WebTrackKey() => subject switch
    {
        30 => WebK3TrackKey,
        20 => WebK2TrackTag + scoreId,
        _ => "",
    };

    public bool loadWebTracks()
    {
        string key = WebTrackKey();
        var store = Store;
        string text = key.Length == 0 ? "" : store.GetString(key);
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            // The one subject-three entry may hold another exam: that one is not this exam's result.
            if (root.TryGetProperty("scoreId", out var stored) && stored.ValueKind == JsonValueKind.String && stored.GetString() != scoreId)
                return false;
            // Both parts are read before either field is assigned, so a damaged report cannot
            // leave a new map beside an old result. A missing part throws KeyNotFoundException,
            // which is caught below.
            var map = ReportJson.Read<MapBean>(root.GetProperty("map"));
            var report = ReportJson.Read<ExamReaultBean>(root.GetProperty("report"));
            (mapBean, examResult) = (map, report);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // A damaged entry: as if it had never been stored, so the service is asked again.
            Log.Warn($"cached result {key} cannot be read ({e.Message}): deleted, fetching it again");
            store.DeleteKey(key);
            store.Save();
            return false;
        }
        if (examResult?.trackList is { Count: > 0 })
        {
            // Other subjects have an empty key and returned above, so the else branch is subject
            // two.
            if (subject == 30) parseK3Tracks();
            else parseK2Tracks();
            return true;
        }
        showHintMsg("本地无轨迹。。。");
        Log.Error("未获取到本地轨迹：" + text);
        StopChain(ChainStep.CachedTracks, null, key, "本地无轨迹");
        return true;
    }

    public void saveTracks(JsonElement resultObj)
    {
        Log.Info("保存轨迹到本地");
        if (subject != 30 && subject != 20) return;
        FileUtil.WriteAllTextAtomic(TrackFilePath(), resultObj.GetRawText());
    }

    /// <summary>
    /// The property names must match those loadWebTracks reads. The map comes from mapBean, which
    /// therefore has to be set before a save.
    /// </summary>
    string WebEntry(JsonElement resultObj) => new JsonObject
    {
        ["scoreId"] = scoreId,
        ["map"] = JsonNode.Parse(ReportJson.Write(mapBean)),
        ["report"] = JsonNode.Parse(resultObj.GetRawText()),
    }.ToJsonString(ReportJson.Options);

    public void saveWebTracks(JsonElement resultObj)
    {
        Log.Info("保存轨迹到本地缓存");
        var store = Store;
        if (subject == 30) store.SetString(WebK3TrackKey, WebEntry(resultObj));
        else if (subject == 20)
        {
            // The stored list is overwritten from this dictionary, so loadWebK2TrackList has to
            // run before the first save or the times of earlier exams are lost.
            k2WebTrackList ??= new Dictionary<string, long>();
            string key = WebK2TrackTag + scoreId;
            store.SetString(key, WebEntry(resultObj));
            k2WebTrackList[key] = MyTime.currentTimeMS(WallClock.Of(Scene));
            store.SetString(WebK2TracksTimeTag, JsonSerializer.Serialize(k2WebTrackList));
        }
        else return;
        store.Save();
    }

    public void loadWebK2TrackList()
    {
        var store = Store;
        string text = store.GetString(WebK2TracksTimeTag);
        if (string.IsNullOrEmpty(text)) return;
        k2WebTrackList = JsonSerializer.Deserialize<Dictionary<string, long>>(text) ?? new Dictionary<string, long>();
        // The comparison is strict: an entry exactly 604800000 ms old is kept, one a millisecond
        // older is deleted.
        long now = MyTime.currentTimeMS(WallClock.Of(Scene));
        foreach (var (key, savedAt) in k2WebTrackList)
            if (now - savedAt > WebK2TrackLifetimeMs) store.DeleteKey(key);
    }

    public void parseK2Tracks()
    {
        Log.Info("解析科二轨迹");
        var list = new List<string>();
        var ranges = new List<K2ActionTrackRange>();
        foreach (var item in examResult!.trackList!)
        {
            var records = ReportJson.ReadTrackTexts(item.trackList);
            // Ranges are inclusive positions in the flat list: items of 3 and 2 records become 0
            // to 2 and 3 to 4. An item without records ends before it starts, and
            // ExamTimeline.Build skips it.
            int n = list.Count;
            ranges.Add(new K2ActionTrackRange(item.itemId, item.itemType, n, n + records.Count - 1));
            list.AddRange(records);
        }
        k2ActionTrackRanges = ranges;
        // The setter also resizes the playback to the new record count, so this comes before the
        // start.
        tracks = list;
        ShowScoreAndPicture();
        Log.Info("科二轨迹长度：" + list.Count.ToString(CultureInfo.InvariantCulture));
        BuildTimeline(list);
        startTrackPlay();
    }

    public void parseK3Tracks()
    {
        // Only the first entry is played, so the list must not be empty. No ranges are made: the
        // timeline takes subject three's items from events in the records.
        var first = examResult!.trackList![0];
        var list = ReportJson.ReadTrackTexts(first.trackList);
        tracks = list;
        ShowScoreAndPicture();
        BuildTimeline(list);
        startTrackPlay();
    }

    void ShowScoreAndPicture()
    {
        if (k3ExamReplayUI?.textScore != null) k3ExamReplayUI.textScore.Text = examResult!.examScore.ToString(CultureInfo.InvariantCulture);
        ShowCachedPicture();
        // No address, nothing to fetch.
        if (!string.IsNullOrEmpty(examResult!.userPicture)) StartTask(HTTPUtil.DownloadTexture(examResult.userPicture, downloadUserPicFinish));
    }
}
