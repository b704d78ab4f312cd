/*
 * Takes one reading of the frame figures and process memory, then formats it as JSON or overlay
 * text. Read does all the measuring; ToJson and ToText only format the stored values, so both
 * describe the same moment.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Exam3D.Engine.Loop;

/// <summary>One reading of the frame figures with the process's memory, as JSON for a host and as text for a person.</summary>
public readonly record struct FrameStatsReport(
    int Fps, double FrameMs, double UpdateMs, double DrawMs, double PresentMs, int DrawCalls, int Triangles,
    int GcGen2, double ManagedMB, double RssMB)
{
    /// <summary>
    /// A double, so dividing a byte count keeps its fraction: 1,572,864 bytes give 1.5.
    /// </summary>
    const double MB = 1024 * 1024;

    /// <summary>
    /// Arguments go by position and neighbours share types, so a swapped pair would still compile.
    /// The gen-2 count is cumulative since process start, and passing false reads the managed heap
    /// without forcing a collection.
    /// </summary>
    public static FrameStatsReport Read(FrameStats s) => new(
        s.FramesLastSecond(), s.FrameMs, s.UpdateMs, s.DrawMs, s.PresentMs, s.DrawCalls, s.Triangles,
        GC.CollectionCount(2), GC.GetTotalMemory(false) / MB, System.Environment.WorkingSet / MB);

    /// <summary>{"fps","frameMs","updateMs","drawMs","presentMs","drawCalls","triangles","gcGen2","managedMB","rssMB"}.</summary>
    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes its pending bytes into the buffer, so this block must close
        // before the text is read.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("fps", Fps);
            // Rounding keeps the JSON short: 16.6667 is written as 16.67.
            w.WriteNumber("frameMs", Math.Round(FrameMs, 2));
            w.WriteNumber("updateMs", Math.Round(UpdateMs, 2));
            w.WriteNumber("drawMs", Math.Round(DrawMs, 2));
            w.WriteNumber("presentMs", Math.Round(PresentMs, 2));
            w.WriteNumber("drawCalls", DrawCalls);
            w.WriteNumber("triangles", Triangles);
            w.WriteNumber("gcGen2", GcGen2);
            w.WriteNumber("managedMB", Math.Round(ManagedMB, 1));
            w.WriteNumber("rssMB", Math.Round(RssMB, 1));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The same figures in a few short lines for the on-screen overlay.</summary>
    public string ToText() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{Fps} fps  frame {FrameMs:F1} ms\nupdate {UpdateMs:F1}  draw {DrawMs:F1}  present {PresentMs:F1} ms\n" +
        $"{DrawCalls} draws  {Triangles} triangles\ngen2 {GcGen2}  managed {ManagedMB:F0} MB  rss {RssMB:F0} MB");
}
