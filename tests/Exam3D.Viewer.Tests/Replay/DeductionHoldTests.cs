/*
 * Plays a deduction announcement whose sound file is already on disk and checks how long its
 * banner stays up. Wav builds the sound in memory, the test stores it where RecordedAnnouncements
 * looks for that text, and the message handler then starts the banner. Time is read from the
 * replay's clock and moved by running frames, so the five seconds do not depend on real time.
 */
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Tests.Net;

namespace Exam3D.Viewer.Tests.Replay;

public sealed class DeductionHoldTests
{
    /// <summary>Mono 16-bit silence of <paramref name="seconds"/> at 8 kHz.</summary>
    static byte[] Wav(double seconds)
    {
        // The RIFF size is 36 plus the data because it leaves out its own first 8 bytes of the
        // 44-byte header. Five seconds give 40000 samples and 80000 data bytes.
        int samples = (int)(seconds * 8000);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        return ms.ToArray();
    }

    /// <summary>Words kept beside a recording arrive in the very step that asks for them; a video holds the
    /// deduction until they are spoken all the same.</summary>
    [Fact]
    public async Task A_deduction_whose_words_are_kept_beside_the_recording_stays_until_they_are_spoken()
    {
        const string deduction = "压线扣100分";
        const double spoken = 5;
        await using var server = await ReplayServer.StartAsync();
        using var f = new ReplayFixture(server.BaseUrl);
        using var kept = new TempDir();
        var announcements = new RecordedAnnouncements(kept.Path);
        // The file has to be there before the message is sent, since the case under test is words
        // found without waiting.
        File.WriteAllBytes(announcements.PathOf(deduction), Wav(spoken));
        f.Replay.recordedAnnouncements = announcements;
        f.Replay.HoldsDeductionWhileSpoken = true;
        f.Replay.Enabled = true;
        f.Replay.handler.SendMessage(MessageType.OnKoufen, deduction);
        f.RunUntil(() => f.Panel.textKoufen!.Owner.ActiveSelf, "the deduction shown");

        double shownAt = f.Replay.Clock.Time;
        while (f.Replay.Clock.Time - shownAt < spoken) f.Loop.RunFrame(0.05);
        // The banner must last the full 5 s and be gone within the next one, so both leaving early
        // and never leaving fail.
        Assert.True(f.Panel.textKoufen!.Owner.ActiveSelf, "the banner left before its words ended");
        while (f.Replay.Clock.Time - shownAt < spoken + 1) f.Loop.RunFrame(0.05);
        Assert.False(f.Panel.textKoufen!.Owner.ActiveSelf, "the banner outstays its words");
    }
}
