using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Tests.Replay;

/// <summary>In a video the deduction banner stays until its announcement has been spoken, however soon the
/// announcement is at hand.</summary>
public sealed class DeductionHoldTests
{
    const string Deduction = "压线扣100分";

    /// <summary>A mono 16-bit WAV of <paramref name="seconds"/> of silence at 8 kHz.</summary>
    static byte[] Wav(double seconds)
    {
        int bytes = (int)(seconds * 8000) * 2;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes); w.Write(new byte[bytes]);
        return ms.ToArray();
    }

    [Fact]
    public async Task An_announcement_at_hand_at_once_holds_the_banner_until_it_has_been_spoken()
    {
        await using var server = await ReplayServer.StartAsync();
        using var f = new ReplayFixture(server.BaseUrl);
        // Kept beside a recording, the announcement comes back the moment it is asked for, as a quick answer from
        // the audio server can on a loaded machine.
        var kept = new RecordedAnnouncements(Path.Combine(f.Data.Path, "session" + RecordedAnnouncements.FolderSuffix));
        Directory.CreateDirectory(kept.Folder);
        File.WriteAllBytes(kept.PathOf(Deduction), Wav(5));
        f.Replay.recordedAnnouncements = kept;
        f.Replay.HoldsDeductionWhileSpoken = true;
        f.Replay.Enabled = true;

        f.Replay.handler.SendMessage(MessageType.OnKoufen, Deduction);
        bool Shown() => f.Panel.textKoufen!.Owner.ActiveSelf;
        f.RunUntil(Shown, "the deduction shown");
        void Run(double seconds)
        {
            for (int i = 0; i < seconds / 0.02; i++) f.Loop.RunFrame(0.02);
        }

        // Past the fixed three seconds, within the five spoken.
        Run(4.5);
        Assert.True(Shown(), "the banner left before its announcement was spoken");
        Run(1.5);
        Assert.False(Shown(), "the banner outstays its announcement");
    }
}
