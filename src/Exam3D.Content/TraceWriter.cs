using System.Globalization;
using System.Numerics;
using System.Text;

namespace Exam3D.Content;

/// <summary>Lamp, pedal and belt flags of one record (the two signal bytes).</summary>
[Flags]
public enum Signals : ushort
{
    None = 0,
    // Signal byte A.
    FarLight = 1 << 0, NearLight = 1 << 1, Door = 1 << 2, Horn = 1 << 3, PositionLights = 1 << 4, FogLight = 1 << 5, Hazard = 1 << 6,
    // Signal byte B (bits 8 and up here).
    LeftTurn = 1 << 8, RightTurn = 1 << 9, FootBrake = 1 << 10, Clutch = 1 << 11, HandBrake = 1 << 12, SeatBelt = 1 << 13,
    Reverse = 1 << 14, EngineOff = 1 << 15,
}

/// <summary>
/// Writes trace record texts: an 18-byte big-endian body as hex (x, y in venue centimetres, heading, a second
/// angle, the two signal bytes, speed, gear, engine speed), then "@"-led extension segments.
/// </summary>
public static class TraceWriter
{
    public static string Body(int xCm, int yCm, int heading, Signals signals, int speedKmh, int gear, int engineRpm)
    {
        var sb = new StringBuilder(36);
        sb.Append(xCm.ToString("X8", CultureInfo.InvariantCulture)).Append(yCm.ToString("X8", CultureInfo.InvariantCulture));
        sb.Append(((short)heading).ToString("X4", CultureInfo.InvariantCulture)).Append("0000");
        sb.Append(((byte)((int)signals & 0xFF)).ToString("X2", CultureInfo.InvariantCulture)).Append(((byte)((int)signals >> 8)).ToString("X2", CultureInfo.InvariantCulture));
        sb.Append(((byte)Math.Clamp(speedKmh, 0, 255)).ToString("X2", CultureInfo.InvariantCulture)).Append(((byte)gear).ToString("X2", CultureInfo.InvariantCulture));
        sb.Append(((short)engineRpm).ToString("X4", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>Text as \uXXXX escapes, four lower-case hex digits a UTF-16 unit.</summary>
    public static string Escape(string text)
    {
        var sb = new StringBuilder(text.Length * 6);
        foreach (char c in text) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    public static string StartAnnouncement(string text) => "@1" + Escape(text);
    public static string Deduction(string text) => "@2" + Escape(text);
    public static string Item(int id, string name) => "@4 " + id.ToString(CultureInfo.InvariantCulture) + " " + Escape(name);
    public static string Score(int score) => "@5" + score.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Drives a car along straights and arcs, forward or in reverse, and writes one record every 150 ms. Positions
/// are our metres (x, z) and become venue centimetres; the heading is the way the car faces, whole degrees
/// clockwise from +z. Speed changes evenly over a manoeuvre toward its end speed.
/// </summary>
public sealed class Drive
{
    public const float Step = 0.15f;
    const float CreepSpeed = 0.35f; // m/s, so a manoeuvre that ends at rest still reaches its end

    readonly List<string> lines = new();
    readonly List<string> pending = new();
    Vector2 pos;
    float heading; // degrees
    float speed;   // m/s, never negative
    float carry;   // distance already run into the next manoeuvre

    public Drive(Vector2 start, float heading, Signals always)
    {
        pos = start;
        this.heading = heading;
        Always = always;
    }

    public Signals Always { get; set; }
    /// <summary>Turn signals now on (left, right or none).</summary>
    public Signals Indicator { get; set; }
    public IReadOnlyList<string> Lines => lines;
    public Vector2 Position => pos;
    public float Heading => heading;

    /// <summary>Extension segments for the next record.</summary>
    public Drive Say(params string[] segments)
    {
        pending.AddRange(segments);
        return this;
    }

    /// <summary>Straight ahead (or back) <paramref name="distance"/> metres, ending at <paramref name="endKmh"/>.</summary>
    public Drive Straight(float distance, float endKmh, bool reverse = false)
    {
        var start = pos;
        var dir = Facing(heading) * (reverse ? -1 : 1);
        float h = heading;
        return Run(distance, endKmh, reverse, s => (start + dir * s, h));
    }

    /// <summary>An arc of <paramref name="radius"/> metres turning the heading by <paramref name="turn"/> degrees (positive: clockwise).</summary>
    public Drive Arc(float radius, float turn, float endKmh, bool reverse = false)
    {
        float h0 = heading;
        var start = pos;
        // The centre lies to the right of the car for a clockwise turn driven forward; reversing mirrors it.
        float side = MathF.Sign(turn) * (reverse ? -1 : 1);
        var right = Facing(h0 + 90);
        var centre = start + right * (radius * side);
        float length = radius * MathF.Abs(turn) * MathF.PI / 180;
        return Run(length, endKmh, reverse, s =>
        {
            float dh = turn * s / length;
            // Turning the heading clockwise by dh turns the radius vector clockwise by dh as well.
            return (centre + Rotate(start - centre, dh), h0 + dh);
        });
    }

    /// <summary>A sideways shift of <paramref name="lateral"/> metres (positive: to the right) over <paramref name="length"/> metres.</summary>
    public Drive Shift(float length, float lateral, float endKmh, bool reverse = false)
    {
        var start = pos;
        float h0 = heading;
        var ahead = Facing(h0) * (reverse ? -1 : 1);
        var right = Facing(h0 + 90);
        Vector2 At(float u) => start + ahead * (u * length) + right * (lateral * Smooth(u));
        return Run(length, endKmh, reverse, s =>
        {
            float u = Math.Clamp(s / length, 0, 1);
            var p = At(u);
            var d = At(Math.Min(1, u + 0.01f)) - At(Math.Max(0, u - 0.01f));
            if (reverse) d = -d;
            return (p, MathF.Atan2(d.X, d.Y) * 180 / MathF.PI);
        }).Facing(h0); // a shift ends parallel to where it began
    }

    /// <summary>
    /// Along a polyline of (x, z) points from the present position, ending at <paramref name="endKmh"/> and, when
    /// given, facing <paramref name="endHeading"/> (the curve's true tangent there, which a sampled polyline only
    /// approximates; a later straight keeps whatever heading this leaves).
    /// </summary>
    public Drive Follow(IReadOnlyList<Vector2> points, float endKmh, float? endHeading = null)
    {
        var pts = new List<Vector2> { pos };
        pts.AddRange(points.Where(p => Vector2.Distance(p, pos) > 1e-3f));
        var along = new float[pts.Count];
        for (int i = 1; i < pts.Count; i++) along[i] = along[i - 1] + Vector2.Distance(pts[i - 1], pts[i]);
        return Run(along[^1], endKmh, false, s =>
        {
            int i = Array.FindLastIndex(along, a => a <= s);
            i = Math.Clamp(i, 0, pts.Count - 2);
            float t = (s - along[i]) / MathF.Max(1e-6f, along[i + 1] - along[i]);
            var d = pts[i + 1] - pts[i];
            return (Vector2.Lerp(pts[i], pts[i + 1], Math.Clamp(t, 0, 1)), MathF.Atan2(d.X, d.Y) * 180 / MathF.PI);
        }).Facing(endHeading);
    }

    Drive Facing(float? h)
    {
        if (h is { } value) heading = value;
        return this;
    }

    /// <summary>Standing still for <paramref name="seconds"/>, with <paramref name="extra"/> flags (a brake) held.</summary>
    public Drive Wait(float seconds, Signals extra = Signals.FootBrake, bool reverse = false)
    {
        speed = 0;
        carry = 0;
        int n = Math.Max(1, (int)MathF.Round(seconds / Step));
        for (int i = 0; i < n; i++) Emit(extra, reverse);
        return this;
    }

    static float Smooth(float u) => u * u * (3 - 2 * u);

    static Vector2 Facing(float headingDeg)
    {
        float r = headingDeg * MathF.PI / 180;
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>Turns an (x, z) vector clockwise seen from above (the way the heading turns) by <paramref name="deg"/>.</summary>
    static Vector2 Rotate(Vector2 v, float deg)
    {
        float r = deg * MathF.PI / 180, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c + v.Y * s, -v.X * s + v.Y * c);
    }

    Drive Run(float length, float endKmh, bool reverse, Func<float, (Vector2 Pos, float Heading)> at)
    {
        float v0 = speed, v1 = endKmh / 3.6f;
        bool slowing = v1 < v0 - 0.05f;
        float s = carry;
        while (s < length)
        {
            float v = MathF.Sqrt(MathF.Max(0, v0 * v0 + (v1 * v1 - v0 * v0) * s / length));
            (pos, heading) = at(s);
            speed = v;
            Emit(slowing ? Signals.FootBrake : Signals.None, reverse);
            s += MathF.Max(v, CreepSpeed) * Step;
        }
        carry = s - length;
        (pos, heading) = at(length);
        speed = v1;
        return this;
    }

    void Emit(Signals extra, bool reverse)
    {
        var flags = Always | Indicator | extra | (reverse ? Signals.Reverse : Signals.None);
        float kmh = speed * 3.6f;
        int gear = reverse ? 1 : kmh < 0.5f ? 0 : kmh < 12 ? 1 : kmh < 22 ? 2 : 3;
        int rpm = (int)(800 + kmh * (gear switch { 0 => 0, 1 => 95, 2 => 60, _ => 42 }));
        int h = (int)MathF.Round(heading);
        h = ((h % 360) + 360) % 360;
        var text = TraceWriter.Body((int)MathF.Round(pos.X * 100), (int)MathF.Round(pos.Y * 100), h, flags, (int)MathF.Round(kmh), gear, rpm);
        if (pending.Count > 0)
        {
            text += string.Concat(pending);
            pending.Clear();
        }
        lines.Add(text);
    }
}
