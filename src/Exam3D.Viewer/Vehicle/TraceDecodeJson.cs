using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Exam3D.Engine.Logging;

namespace Exam3D.Viewer.Vehicle;

/// <summary>One trace record decoded into a JSON object, for looking at records by hand and in scripts.</summary>
public static class TraceDecodeJson
{
    static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Decode(string recordText) => Decode(recordText, out _);

    /// <param name="error">Why the record could not be read, or null when it was.</param>
    public static string Decode(string recordText, out string? error)
    {
        var events = new List<Action<Utf8JsonWriter>>();
        var record = new TraceData(
            content => events.Add(w => Event(w, "startAudio").WriteString("content", content)),
            koufen => events.Add(w => Event(w, "koufen").WriteString("koufen", koufen)),
            dis => events.Add(w => Event(w, "huicheDistance").WriteNumber("dis", dis)),
            (front, back) => events.Add(w =>
            {
                Event(w, "parkCarDistance").WriteNumber("frontDistance", front);
                w.WriteNumber("backDistance", back);
            }),
            (distance, py) => events.Add(w =>
            {
                Event(w, "keepLineDistance").WriteNumber("distance", distance);
                w.WriteNumber("pyDistance", py);
            }),
            (id, name) => events.Add(w =>
            {
                Event(w, "action").WriteNumber("actionId", id);
                w.WriteString("actionName", name);
            }),
            zhongfen => events.Add(w => Event(w, "zhongfen").WriteNumber("zhongfen", zhongfen)));

        // The failure is reported in the object itself; its log line would only repeat it.
        using (Log.Capture())
            record.parseTraceData(recordText, 0f, null, 0f);

        var buffer = new ArrayBufferWriter<byte>(512);
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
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
            foreach (var e in events)
            {
                w.WriteStartObject();
                e(w);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (record.LastFailure is { } failure) w.WriteString("error", failure);
            else w.WriteNull("error");
            w.WriteEndObject();
        }
        error = record.LastFailure;
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static Utf8JsonWriter Event(Utf8JsonWriter w, string type)
    {
        w.WriteString("type", type);
        return w;
    }
}
