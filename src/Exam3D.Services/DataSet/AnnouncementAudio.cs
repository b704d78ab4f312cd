using System.Diagnostics;
using Exam3D.Engine.Logging;

namespace Exam3D.Services.DataSet;

/// <summary>WAV files for the spoken announcements: Mandarin speech from espeak-ng when it is installed,
/// a short two-tone chime otherwise.</summary>
public static class AnnouncementAudio
{
    public const int SampleRate = 22050;

    /// <summary>Writes the announcement of <paramref name="text"/> to <paramref name="path"/>; true when it is
    /// speech, false when it fell back to the chime.</summary>
    public static bool Write(string text, string path, bool allowSpeech = true)
    {
        if (allowSpeech && TrySpeak(text, path)) return true;
        File.WriteAllBytes(path, Chime(text));
        return false;
    }

    static bool? speechAvailable;

    static bool TrySpeak(string text, string path)
    {
        if (speechAvailable == false) return false;
        try
        {
            var start = new ProcessStartInfo("espeak-ng")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Arguments go as a list, never through a shell: the text is data, whatever it holds.
            foreach (var a in new[] { "-v", "cmn", "-w", path, "--", text }) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            if (!p.WaitForExit(30_000))
            {
                p.Kill(true);
                return false;
            }
            var ok = p.ExitCode == 0 && File.Exists(path) && new FileInfo(path).Length > 44;
            speechAvailable = ok || speechAvailable == true;
            return ok;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            if (speechAvailable == null) Log.Warn("espeak-ng is not available; announcements are chimes");
            speechAvailable = false;
            return false;
        }
    }

    /// <summary>A 16-bit mono chime, 0.7 s: two falling tones with a soft attack and decay. The second
    /// tone's pitch follows the text, so different announcements are told apart by ear.</summary>
    public static byte[] Chime(string text)
    {
        int n = (int)(SampleRate * 0.7);
        var samples = new short[n];
        int hash = 0;
        foreach (char c in text) hash = unchecked(hash * 31 + c);
        double second = 587.33 + (hash & 0x3F);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            double f = t < 0.3 ? 880 : second;
            double local = t < 0.3 ? t : t - 0.3;
            double env = Math.Min(1, local / 0.01) * Math.Exp(-local * 6);
            samples[i] = (short)(Math.Sin(2 * Math.PI * f * t) * env * 12000);
        }
        return Wav(samples);
    }

    static byte[] Wav(short[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int data = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(SampleRate); w.Write(SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}
