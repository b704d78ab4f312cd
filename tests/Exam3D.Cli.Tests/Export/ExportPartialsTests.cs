using System.Diagnostics;
using Exam3D.Cli.Commands;
using Exam3D.Engine.Storage;

namespace Exam3D.Cli.Tests.Export;

/// <summary>What a killed export leaves beside its output goes at the next export into that folder or the next
/// start; what a running export writes stays.</summary>
public sealed class ExportPartialsTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("e3d-partials").FullName;
    readonly string data = Directory.CreateTempSubdirectory("e3d-partials-data").FullName;

    public void Dispose()
    {
        Directory.Delete(dir, true);
        Directory.Delete(data, true);
    }

    string[] Left => Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>An export's files, its lock held by another process (the flock tool) until it is killed.</summary>
    Process Owner(string output)
    {
        foreach (var suffix in new[] { ".partial-video.mp4", ".partial-sound.wav" }) File.WriteAllText(output + suffix, "part");
        string lockFile = output + ".partial.lock";
        // -o: the lock stays with flock itself, not with the command it runs.
        var owner = Process.Start("flock", ["-o", lockFile, "sleep", "60"])!;
        // flock makes the file, then takes the lock: wait until the lock is really held, however slow its start.
        while (true)
        {
            if (File.Exists(lockFile))
                using (var free = OwnerLock.TakeAbandoned(lockFile))
                    if (free == null) break;
            if (owner.HasExited) throw new InvalidOperationException($"flock exited {owner.ExitCode} without the lock");
            Thread.Sleep(10);
        }
        return owner;
    }

    [Fact]
    public void The_next_export_into_the_folder_removes_what_a_killed_one_left_and_keeps_a_running_ones()
    {
        using var killed = Owner(Path.Combine(dir, "a.mp4"));
        using var running = Owner(Path.Combine(dir, "b.mp4"));
        File.WriteAllText(Path.Combine(dir, "c.mp4.partial.mp4"), "left by an export that took no lock");
        File.WriteAllText(Path.Combine(dir, "keep.mp4"), "a finished video");
        killed.Kill(entireProcessTree: true);
        killed.WaitForExit();

        using (var claim = ExportPartials.Claim(Path.Combine(dir, "new.mp4"), data))
        {
            Assert.Equal(["b.mp4.partial-sound.wav", "b.mp4.partial-video.mp4", "b.mp4.partial.lock", "keep.mp4", "new.mp4.partial.lock"], Left);
            Assert.Throws<IOException>(() => ExportPartials.Claim(Path.Combine(dir, "new.mp4"), data));
        }
        running.Kill(entireProcessTree: true);
        running.WaitForExit();
        Assert.Equal(["b.mp4.partial-sound.wav", "b.mp4.partial-video.mp4", "b.mp4.partial.lock", "keep.mp4"], Left);
    }

    [Fact]
    public void A_start_removes_what_a_killed_export_left_wherever_it_wrote()
    {
        var output = Path.Combine(dir, "a.mp4");
        var claim = ExportPartials.Claim(output, data);
        File.WriteAllText(claim.Video, "part");
        ExportPartials.RemoveStaleRegistered(data);
        Assert.Equal(["a.mp4.partial-video.mp4", "a.mp4.partial.lock"], Left);

        // As a kill leaves it: the lock let go, the files and the app-data note still there.
        var note = Assert.Single(Directory.GetFiles(Path.Combine(data, "running-exports")));
        var noteText = File.ReadAllText(note);
        claim.Dispose();
        File.WriteAllText(note, noteText);
        File.WriteAllText(output + ".partial-video.mp4", "part");
        ExportPartials.RemoveStaleRegistered(data);
        Assert.Empty(Left);
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "running-exports")));
    }
}
