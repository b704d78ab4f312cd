using System.Diagnostics;

namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary>
/// Every command that writes where a user says refuses anything but a new path or a regular file (a folder, for
/// the commands that write into one) in one line, and leaves what stands there as it was.
/// </summary>
public sealed class SpecialTargetTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("e3d-target").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>Each writing command, with {t} for the target; true where the target is a folder to write into.</summary>
    static readonly (string Command, bool IntoFolder)[] Writers =
    [
        ("export video --exam 20,1,2,a,b,c --out {t}", false),
        ("pack --out {t} {dir}/Car.glb", false),
        ("host screenshots --connect 127.0.0.1:1 --out {t}", true),
        ("view --headless --exit-after 0.1 --record {t}", true),
        ("content generate --out {t}", true),
        ("services dataset --out {t} --k2-venue {dir}/v.cd --car {dir}/c.cm", true),
    ];

    public static TheoryData<string, string> Cases(params string[] kinds)
    {
        var data = new TheoryData<string, string>();
        foreach (var (command, intoFolder) in Writers)
            foreach (var kind in kinds)
                data.Add(command, kind == "folder or file" ? (intoFolder ? "file" : "folder") : kind);
        return data;
    }

    public static TheoryData<string, string> Unprivileged => Cases("pipe", "link to a device", "folder or file");
    public static TheoryData<string, string> Privileged => Cases("device");

    [Theory]
    [MemberData(nameof(Unprivileged))]
    public void A_special_target_is_refused_in_one_line_and_left_as_it_was(string command, string kind) => Refused(command, kind);

    [RootTheory]
    [MemberData(nameof(Privileged))]
    public void A_device_node_is_refused_in_one_line_and_left_as_it_was(string command, string kind) => Refused(command, kind);

    void Refused(string command, string kind)
    {
        var target = Path.Combine(dir, "target");
        Make(kind, target);
        var before = Describe(target);
        var args = command.Replace("{t}", target).Replace("{dir}", dir).Split(' ');
        using var p = new CliProcess(args);
        var code = p.ExitCode(TimeSpan.FromMinutes(1));
        var line = Assert.Single(p.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.NotEqual(0, code);
        Assert.Contains($"cannot write to {target}: it is", line);
        Assert.Equal(before, Describe(target));
        Assert.Equal(["target"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "device": Run("mknod", "-m", "666", path, "c", "1", "3"); break; // the null device, under a name of ours
            case "pipe": Run("mkfifo", path); break;
            case "link to a device": File.CreateSymbolicLink(path, "/dev/null"); break;
            case "folder": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            case "file": File.WriteAllText(path, "kept"); break;
        }
    }

    /// <summary>What stands at the path: its inode, kind, device numbers, link target, size and time of change.</summary>
    static string Describe(string path)
    {
        var psi = new ProcessStartInfo("stat", ["-c", "%i %F %t:%T %N %s %y", path]) { RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    static void Run(string program, params string[] args)
    {
        using var p = Process.Start(program, args);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}

/// <summary>A theory that needs root (making a device node); skipped with the reason otherwise.</summary>
public sealed class RootTheoryAttribute : TheoryAttribute
{
    public RootTheoryAttribute()
    {
        if (!Environment.IsPrivilegedProcess) Skip = "needs root to make a device node";
    }
}
