using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Exam3D.Engine.Loop;

namespace Exam3D.Viewer.Vehicle;

/// <summary>
/// Trace records decoded into JSON objects, one a line, for looking at records by hand and in scripts. One
/// decoder keeps its record and its event list for every record it decodes, so a long stream of records costs no
/// allocation beyond the events' texts; the record is cleared before each, so every line shows its own record
/// alone.
/// </summary>
/// <remarks>
/// Every line has the same shape, so its names and punctuation are written as prepared bytes and only the values
/// are formatted: a general JSON writer took about twice as long a record, checking and encoding what never
/// changes. Texts are escaped as the relaxed web encoder does (non-ASCII letters kept as they are).
/// </remarks>
public sealed class TraceDecodeJson
{
    static readonly JavaScriptEncoder TextEncoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    static readonly byte[][] SignalTextsA = FlagTexts("farLight", "nearLight", "door", "laba", "areaLight", "fogLight", "emgLight");
    static readonly byte[][] SignalTextsB = FlagTexts("leftLight", "rightLight", "footLock", "lihe", "handLock", "safeTie", "daoDang", "xihuo");

    /// <summary>For every combination of the flags (bit i = flag i), their part of a line: ,"name":true|false each.</summary>
    static byte[][] FlagTexts(params string[] names)
    {
        var texts = new byte[1 << names.Length][];
        var text = new StringBuilder();
        for (int bits = 0; bits < texts.Length; bits++)
        {
            text.Clear();
            for (int i = 0; i < names.Length; i++) text.Append(",\"").Append(names[i]).Append("\":").Append((bits >> i & 1) != 0 ? "true" : "false");
            texts[bits] = Encoding.UTF8.GetBytes(text.ToString());
        }
        return texts;
    }

    enum Kind { StartAudio, Koufen, HuicheDistance, ParkCarDistance, KeepLineDistance, Action, Zhongfen }

    readonly record struct Event(Kind Kind, string? Text, int A, double B);

    readonly List<Event> events = new();
    readonly TraceData record;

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
            // A decoded line shows no parse times: a clock that stands still spares a clock read a record.
            Clock = new ManualWallClock(),
        };
    }

    /// <summary>One record as a JSON object of one line.</summary>
    public static string Decode(string recordText)
    {
        var line = new ArrayBufferWriter<byte>(512);
        new TraceDecodeJson().Write(recordText, line);
        return Encoding.UTF8.GetString(line.WrittenSpan);
    }

    /// <summary>Appends <paramref name="recordText"/> decoded, as a JSON object without a newline, to <paramref name="output"/>;
    /// false when the record could not be read (the object then carries the reason as "error").</summary>
    public bool Write(string recordText, IBufferWriter<byte> output) => Write(recordText.AsSpan(), output);

    /// <summary>The same for a record that lies in a larger text, such as a block of piped lines.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Write(ReadOnlySpan<char> recordText, IBufferWriter<byte> output)
    {
        events.Clear();
        // Each line stands alone: nothing of the previous record shows through a record without a body or one
        // that fails part-way.
        record.ClearRecordFields();
        record.parseTraceData(recordText, 0f, null, 0f);

        var r = record;
        var w = new Line(output);
        w.Number("{\"x\":"u8, r.x);
        w.Number(",\"y\":"u8, r.y);
        w.Number(",\"carAngle\":"u8, r.carAngle);
        w.Number(",\"fxpAngle\":"u8, r.fxpAngle);
        // The flags as their two signal bytes carry them, each byte's names and values one prepared text.
        w.Raw(SignalTextsA[(r.farLight ? 1 : 0) | (r.nearLight ? 2 : 0) | (r.door ? 4 : 0) | (r.laba ? 8 : 0)
            | (r.areaLight ? 16 : 0) | (r.fogLight ? 32 : 0) | (r.emgLight ? 64 : 0)]);
        w.Raw(SignalTextsB[(r.leftLight ? 1 : 0) | (r.rightLight ? 2 : 0) | (r.footLock ? 4 : 0) | (r.lihe ? 8 : 0)
            | (r.handLock ? 16 : 0) | (r.safeTie ? 32 : 0) | (r.daoDang ? 64 : 0) | (r.xihuo ? 128 : 0)]);
        w.Number(",\"carSpeed\":"u8, r.carSpeed);
        w.Number(",\"dangWei\":"u8, r.dangWei);
        w.Number(",\"engieSpeed\":"u8, r.engieSpeed);
        w.Raw(",\"events\":["u8);
        for (int i = 0; i < events.Count; i++)
        {
            if (i > 0) w.Raw(","u8);
            WriteEvent(ref w, events[i]);
        }
        w.Text("],\"error\":"u8, r.LastFailure);
        w.Raw("}"u8);
        w.End();
        return r.LastFailure == null;
    }

    static void WriteEvent(ref Line w, Event e)
    {
        switch (e.Kind)
        {
            case Kind.StartAudio:
                w.Text("{\"type\":\"startAudio\",\"content\":"u8, e.Text);
                break;
            case Kind.Koufen:
                w.Text("{\"type\":\"koufen\",\"koufen\":"u8, e.Text);
                break;
            case Kind.HuicheDistance:
                w.Number("{\"type\":\"huicheDistance\",\"dis\":"u8, e.A);
                break;
            case Kind.ParkCarDistance:
                w.Number("{\"type\":\"parkCarDistance\",\"frontDistance\":"u8, e.A);
                w.Number(",\"backDistance\":"u8, (int)e.B);
                break;
            case Kind.KeepLineDistance:
                w.Number("{\"type\":\"keepLineDistance\",\"distance\":"u8, e.A);
                w.Number(",\"pyDistance\":"u8, e.B);
                break;
            case Kind.Action:
                w.Number("{\"type\":\"action\",\"actionId\":"u8, e.A);
                w.Text(",\"actionName\":"u8, e.Text);
                break;
            case Kind.Zhongfen:
                w.Number("{\"type\":\"zhongfen\",\"zhongfen\":"u8, e.A);
                break;
        }
        w.Raw("}"u8);
    }

    /// <summary>Pieces of one line appended to the output: prepared bytes, then a value after each name. It writes
    /// into one span of the output at a time and hands it back at <see cref="End"/>.</summary>
    ref struct Line(IBufferWriter<byte> output)
    {
        Span<byte> span;
        int at;

        Span<byte> Room(int bytes)
        {
            if (span.Length - at < bytes)
            {
                output.Advance(at);
                span = output.GetSpan(Math.Max(bytes, 1024));
                at = 0;
            }
            return span[at..];
        }

        public readonly void End() => output.Advance(at);

        public void Raw(ReadOnlySpan<byte> bytes)
        {
            bytes.CopyTo(Room(bytes.Length));
            at += bytes.Length;
        }

        public void Number(ReadOnlySpan<byte> name, int value)
        {
            var room = Room(name.Length + 11);
            name.CopyTo(room);
            value.TryFormat(room[name.Length..], out int n, default, CultureInfo.InvariantCulture);
            at += name.Length + n;
        }

        public void Number(ReadOnlySpan<byte> name, double value)
        {
            var room = Room(name.Length + 32);
            name.CopyTo(room);
            value.TryFormat(room[name.Length..], out int n, default, CultureInfo.InvariantCulture);
            at += name.Length + n;
        }

        /// <summary>The name, then the text as a JSON string, or null.</summary>
        public void Text(ReadOnlySpan<byte> name, string? value)
        {
            Raw(name);
            if (value == null)
            {
                Raw("null"u8);
                return;
            }
            Raw("\""u8);
            // A lone surrogate (an escape that named half a pair) is written as an escaped U+FFFD, as JSON
            // writers do: the escaping itself refuses such text.
            int start = 0;
            for (int i = 0; i < value.Length; i++)
            {
                if (!char.IsSurrogate(value[i])) continue;
                if (char.IsHighSurrogate(value[i]) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
                {
                    i++;
                    continue;
                }
                Escaped(value.AsSpan(start, i - start));
                Raw("\\uFFFD"u8);
                start = i + 1;
            }
            Escaped(value.AsSpan(start));
            Raw("\""u8);
        }

        void Escaped(ReadOnlySpan<char> text)
        {
            if (!text.IsEmpty) Raw(JsonEncodedText.Encode(text, TextEncoder).EncodedUtf8Bytes);
        }
    }
}
