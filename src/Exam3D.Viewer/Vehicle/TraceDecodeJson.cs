using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Exam3D.Viewer.Vehicle;

/// <summary>
/// Trace records decoded into JSON objects, one a line, for looking at records by hand and in scripts. One
/// decoder keeps its record, its event list and its JSON writer for every record it decodes, so a long stream
/// of records costs no allocation beyond the input lines; the record is cleared before each, so every line shows
/// its own record alone.
/// </summary>
public sealed class TraceDecodeJson : IDisposable
{
    static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    enum Kind { StartAudio, Koufen, HuicheDistance, ParkCarDistance, KeepLineDistance, Action, Zhongfen }

    readonly record struct Event(Kind Kind, string? Text, int A, double B);

    readonly List<Event> events = new();
    readonly TraceData record;
    readonly Utf8JsonWriter writer;

    public TraceDecodeJson()
    {
        record = new TraceData(
            content => events.Add(new Event(Kind.StartAudio, content, 0, 0)),
            koufen => events.Add(new Event(Kind.Koufen, koufen, 0, 0)),
            dis => events.Add(new Event(Kind.HuicheDistance, null, dis, 0)),
            (front, back) => events.Add(new Event(Kind.ParkCarDistance, null, front, back)),
            (distance, py) => events.Add(new Event(Kind.KeepLineDistance, null, distance, py)),
            (id, name) => events.Add(new Event(Kind.Action, name, id, 0)),
            zhongfen => events.Add(new Event(Kind.Zhongfen, null, zhongfen, 0)))
        {
            // The failure is reported in the object itself; its log line would only repeat it.
            LogsFailures = false,
        };
        writer = new Utf8JsonWriter(new ArrayBufferWriter<byte>(1), Options);
    }

    public void Dispose() => writer.Dispose();

    /// <summary>One record as a JSON object of one line.</summary>
    public static string Decode(string recordText)
    {
        var line = new ArrayBufferWriter<byte>(512);
        using var decoder = new TraceDecodeJson();
        decoder.Write(recordText, line);
        return Encoding.UTF8.GetString(line.WrittenSpan);
    }

    /// <summary>Appends <paramref name="recordText"/> decoded, as a JSON object without a newline, to <paramref name="output"/>;
    /// false when the record could not be read (the object then carries the reason as "error").</summary>
    public bool Write(string recordText, IBufferWriter<byte> output)
    {
        events.Clear();
        // Each line stands alone: nothing of the previous record shows through a record without a body or one
        // that fails part-way.
        record.ClearRecordFields();
        record.parseTraceData(recordText, 0f, null, 0f);

        var w = writer;
        w.Reset(output);
        w.WriteStartObject();
        w.WriteNumber("x", record.x);
        w.WriteNumber("y", record.y);
        w.WriteNumber("carAngle", record.carAngle);
        w.WriteNumber("fxpAngle", record.fxpAngle);
        w.WriteBoolean("farLight", record.farLight);
        w.WriteBoolean("nearLight", record.nearLight);
        w.WriteBoolean("door", record.door);
        w.WriteBoolean("laba", record.laba);
        w.WriteBoolean("areaLight", record.areaLight);
        w.WriteBoolean("fogLight", record.fogLight);
        w.WriteBoolean("emgLight", record.emgLight);
        w.WriteBoolean("leftLight", record.leftLight);
        w.WriteBoolean("rightLight", record.rightLight);
        w.WriteBoolean("footLock", record.footLock);
        w.WriteBoolean("lihe", record.lihe);
        w.WriteBoolean("handLock", record.handLock);
        w.WriteBoolean("safeTie", record.safeTie);
        w.WriteBoolean("daoDang", record.daoDang);
        w.WriteBoolean("xihuo", record.xihuo);
        w.WriteNumber("carSpeed", record.carSpeed);
        w.WriteNumber("dangWei", record.dangWei);
        w.WriteNumber("engieSpeed", record.engieSpeed);
        w.WriteStartArray("events");
        foreach (var e in events) WriteEvent(w, e);
        w.WriteEndArray();
        if (record.LastFailure is { } failure) w.WriteString("error", failure);
        else w.WriteNull("error");
        w.WriteEndObject();
        w.Flush();
        return record.LastFailure == null;
    }

    static void WriteEvent(Utf8JsonWriter w, Event e)
    {
        w.WriteStartObject();
        switch (e.Kind)
        {
            case Kind.StartAudio:
                w.WriteString("type", "startAudio");
                w.WriteString("content", e.Text);
                break;
            case Kind.Koufen:
                w.WriteString("type", "koufen");
                w.WriteString("koufen", e.Text);
                break;
            case Kind.HuicheDistance:
                w.WriteString("type", "huicheDistance");
                w.WriteNumber("dis", e.A);
                break;
            case Kind.ParkCarDistance:
                w.WriteString("type", "parkCarDistance");
                w.WriteNumber("frontDistance", e.A);
                w.WriteNumber("backDistance", (int)e.B);
                break;
            case Kind.KeepLineDistance:
                w.WriteString("type", "keepLineDistance");
                w.WriteNumber("distance", e.A);
                w.WriteNumber("pyDistance", e.B);
                break;
            case Kind.Action:
                w.WriteString("type", "action");
                w.WriteNumber("actionId", e.A);
                w.WriteString("actionName", e.Text);
                break;
            case Kind.Zhongfen:
                w.WriteString("type", "zhongfen");
                w.WriteNumber("zhongfen", e.A);
                break;
        }
        w.WriteEndObject();
    }
}
