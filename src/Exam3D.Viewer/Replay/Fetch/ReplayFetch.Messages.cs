/*
 * Moves the replay chain on when a model is ready or its unpacking has failed. The worker threads
 * only queue messages; ExamReplay takes them from the queue in its fixed step and offers each one
 * here first. A loaded venue leads to the request for the exam result, and a loaded car to parsing
 * the tracks, which starts the playback.
 */
namespace Exam3D.Viewer.Replay.Fetch;

/// <summary>
/// The chain's own messages: a model unpacked or not.
/// </summary>
public sealed partial class ReplayFetch
{
    /// <summary>Handles a message of the chain (a model unpacked or not); false for any other.</summary>
    public bool Handle(Message msg)
    {
        switch (msg.What)
        {
            case MessageType.LoadVenue:
                replay.showHintMsg("正在加载场地（" + replay.venueName + "）。。。");
                // The message carries the model's path. A path held in memory means the disk
                // refused the unpacking, which is reported while the replay goes on.
                if (ViewContext.Of(replay.Scene).HoldsInMemory((string)msg.Obj!)) cacheWrites.Refused("venue model", t => replay.ShowToast(t));
                if (LoadCachedVenue((string)msg.Obj!))
                {
                    replay.showHintMsg("正在获取轨迹信息。。。");
                    getExamResult(replay.scoreId, replay.userCode, replay.subject);
                }
                return true;
            case MessageType.UnzipVenueFailed:
                replay.showHintMsg("解压场地（" + replay.venueName + "）失败，请联系管理员");
                replay.StopChain(ChainStep.VenueUnzip, replay.venueName, null, "the download is no readable archive");
                return true;
            case MessageType.LoadCar:
            {
                string carName = replay.examResult?.car3DName ?? "";
                replay.showHintMsg("正在加载车模（" + carName + "）。。。");
                if (ViewContext.Of(replay.Scene).HoldsInMemory((string)msg.Obj!)) cacheWrites.Refused("car model", t => replay.ShowToast(t));
                // The version is recorded here and not when the download starts, so a failed
                // download or unpacking leaves the old number and the next query downloads again.
                // The default int.MinValue makes a missing entry differ from an ordinary version,
                // even 0.
                var store = replay.Store;
                // Written only when it changes: a replay from the cache writes nothing.
                if (store.GetInt(ExamReplay.getCarVersionKey(carName), int.MinValue) != replay.server3DCarVersion)
                {
                    store.SetInt(ExamReplay.getCarVersionKey(carName), replay.server3DCarVersion);
                    SaveStore(store);
                }
                if (LoadCachedCar((string)msg.Obj!, carName))
                {
                    if (replay.subject == 30) parseK3Tracks();
                    else if (replay.subject == 20) parseK2Tracks();
                }
                return true;
            }
            case MessageType.UnzipCarFailed:
                replay.showHintMsg("解压车模（" + replay.examResult?.car3DName + "）失败，请联系管理员");
                replay.StopChain(ChainStep.CarUnzip, replay.examResult?.car3DName, null, "the download is no readable archive");
                return true;
            default:
                // False makes ExamReplay pass the message to the presenter.
                return false;
        }
    }
}
