/*
 * Passes the chain's commands and steps on to the one fetch object, with no checks or state of its
 * own here. Requests are matched by Success or Finish methods that take their outcome. Other parts
 * of the replay enter the chain midway through these methods: cache repair restarts a download,
 * and a recorded session, which loads its models from given archives, uses only the track parsing.
 */
using System.Text.Json;
using Exam3D.Engine.Host;
using Exam3D.Viewer.Replay.Fetch;

namespace Exam3D.Viewer.Replay;

/// <summary>The fetch-and-cache chain's host commands and steps as the replay shows them; the chain itself is
/// <see cref="ReplayFetch"/>.</summary>
public sealed partial class ExamReplay
{
    /// <summary>Starts a replay: "subject,scoreId,userCode,a,b,c" (at least six fields; the last three are not read).</summary>
    [HostCommand]
    public void InitDatas(string message) => fetch.InitDatas(message);
    [HostCommand]
    public void OnExite3D() => fetch.OnExite3D();
    public void getMap(string scoreId, string userCode, int subject) => fetch.getMap(scoreId, userCode, subject);
    public void getMapSuccess(string result) => fetch.getMapSuccess(result);
    public void getExamResult(string scoreId, string userCode, int subject) => fetch.getExamResult(scoreId, userCode, subject);
    public void getExamResultSuccess(string result) => fetch.getExamResultSuccess(result);
    /// <summary>
    /// LoadCachedVenue also calls this after discarding a damaged cached venue. It sets
    /// venueRepaired first, so a second failure in the same replay stops the chain instead of
    /// downloading again.
    /// </summary>
    public void downloadVenue(MapBean mapBean) => fetch.downloadVenue(mapBean);
    public void UnZipK2Model(byte[] data) => fetch.UnZipK2Model(data);
    public void UnZipK3Model(byte[] data) => fetch.UnZipK3Model(data);
    public void UnZipK2ModelFinish(bool result, string? outputPath) => fetch.UnZipK2ModelFinish(result, outputPath);
    public void UnZipK3ModelFinish(bool result, string? outputPath) => fetch.UnZipK3ModelFinish(result, outputPath);
    public void downloadVenueWeb(MapBean mapBean) => fetch.downloadVenueWeb(mapBean);
    public void downloadVenueSuccessWeb(object assetBundle) => fetch.downloadVenueSuccessWeb(assetBundle);
    public void findServerCarModel() => fetch.findServerCarModel();
    public void findServerCarSuccess(string result) => fetch.findServerCarSuccess(result);
    /// <summary>
    /// Also the restart after LoadCachedCar discards a damaged car, limited to once per replay by
    /// carRepaired.
    /// </summary>
    public void downloadCar(string carName) => fetch.downloadCar(carName);
    public void unZipCarModel(byte[] data) => fetch.unZipCarModel(data);
    public void UnZipCarModelFinish(bool result, string? outputPath) => fetch.UnZipCarModelFinish(result, outputPath);
    public bool loadTracks() => fetch.loadTracks();
    public bool loadWebTracks() => fetch.loadWebTracks();
    public void saveTracks(JsonElement resultObj) => fetch.saveTracks(resultObj);
    public void saveWebTracks(JsonElement resultObj) => fetch.saveWebTracks(resultObj);
    public void loadWebK2TrackList() => fetch.loadWebK2TrackList();
    /// <summary>
    /// PlayRecording picks this for subject 20 and parseK3Tracks for any other subject, after
    /// setting examResult and loading venue and car.
    /// </summary>
    public void parseK2Tracks() => fetch.parseK2Tracks();
    public void parseK3Tracks() => fetch.parseK3Tracks();
    /// <summary>
    /// Takes its value from ReplayFetch at compile time, so change it there and rebuild whatever
    /// uses it.
    /// </summary>
    public const long WebK2TrackLifetimeMs = ReplayFetch.WebK2TrackLifetimeMs;
}
