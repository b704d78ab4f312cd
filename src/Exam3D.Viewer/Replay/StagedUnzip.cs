using Exam3D.Engine.Logging;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Net;

namespace Exam3D.Viewer.Replay;

/// <summary>
/// Unpacks a downloaded archive into the cache so that a crash or a damaged archive never leaves part of it
/// under a final name: the job extracts into a staging folder beside the target, and only when the whole archive
/// has extracted are its folders and files renamed into place (a rename is all or nothing). A failed job deletes
/// its staging folder. Jobs into one target take turns under the target's lock (<c>.unzip.lock</c>), which the
/// system lets go of when a process dies: so a view that finds another unpacking there (two views on one data
/// folder) waits for it, then puts the same files over its result, each renamed whole, so the other view never
/// meets a part of one; and a staging folder found under the lock is one a killed process left, deleted then and
/// never while its owner is at work.
/// </summary>
public static class StagedUnzip
{
    const string StagingPrefix = ".unzip-";
    const string LockName = ".unzip.lock";

    /// <summary>How long a job waits for another's unpacking into the same target before it gives up.</summary>
    static readonly TimeSpan WaitLimit = TimeSpan.FromMinutes(2);

    /// <summary>Starts the zip job. <paramref name="prepare"/> may rename inside the staging folder before it goes
    /// into place; <paramref name="done"/> gets the outcome and the target folder, all on the job's worker thread,
    /// which <paramref name="jobs"/> counts.</summary>
    public static void Start(byte[] data, string target, Action<string>? prepare, OnFinished done, UnzipJobs jobs)
    {
        jobs.Run(() => done(UnpackInTurn(data, target, prepare), target));
    }

    static bool UnpackInTurn(byte[] data, string target, Action<string>? prepare)
    {
        OwnerLock? turn;
        try
        {
            Directory.CreateDirectory(target);
            turn = OwnerLock.Take(Path.Combine(target, LockName), WaitLimit, TimeSpan.FromMilliseconds(20));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The disk refused: the replay may still play the download from memory and warns then, or stops at this step.
            Log.Info("cache unpack into " + target + " failed: " + e.Message);
            return false;
        }
        if (turn == null)
        {
            Log.Error($"cache unpack into {target} failed: another view has been unpacking there for {WaitLimit.TotalMinutes:F0} minutes");
            return false;
        }
        try
        {
            try { RemoveStaleStaging(target); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("cache staging folders in " + target + " not cleared: " + e.Message); }
            string staging = Path.Combine(target, StagingPrefix + Guid.NewGuid().ToString("N"));
            bool extracted = false;
            new ZipFile(data, staging, null, null, null, (result, _) => extracted = result).UnZip();
            return Finish(extracted, staging, target, prepare);
        }
        finally { turn.Release(removeFile: true); }
    }

    static bool Finish(bool extracted, string staging, string target, Action<string>? prepare)
    {
        try
        {
            if (!extracted) return false;
            prepare?.Invoke(staging);
            MoveInto(staging, target);
            return true;
        }
        catch (Exception e)
        {
            // The job's last word: whatever went wrong, the chain hears of it as a failed unpack.
            Log.Error("cache unpack into " + target + " failed: " + e.Message);
            return false;
        }
        finally { DeleteQuietly(staging); }
    }

    /// <summary>Moves every entry of <paramref name="from"/> into <paramref name="to"/>: a folder that is not there
    /// yet is renamed whole, one that is there gets the new files over its own; a file replaces its namesake.</summary>
    static void MoveInto(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from))
        {
            string dest = Path.Combine(to, Path.GetFileName(dir));
            if (Directory.Exists(dest)) MoveInto(dir, dest);
            else Directory.Move(dir, dest);
        }
        foreach (var file in Directory.GetFiles(from))
            File.Move(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }

    static void RemoveStaleStaging(string target)
    {
        foreach (var dir in Directory.GetDirectories(target, StagingPrefix + "*")) DeleteQuietly(dir);
    }

    static void DeleteQuietly(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("cache staging folder " + dir + " left behind: " + e.Message);
        }
    }
}
