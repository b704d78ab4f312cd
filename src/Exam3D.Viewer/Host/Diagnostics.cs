using System.Buffers;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Exam3D.Engine;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;

namespace Exam3D.Viewer.Host;

/// <summary>
/// Lets a host (or a test driving the real process) look at the scene: where an object is, whether it is
/// active and what it holds (answered with the callback "OnInspect"), how fast it draws (answered with "OnStats"),
/// put things somewhere, and raise a toast.
/// </summary>
public sealed class Diagnostics : Behaviour
{
    public const string Callback = "OnInspect";
    public const string StatsCallback = "OnStats";

    static readonly JsonWriterOptions options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    [HostCommand]
    public void Inspect(string nameOrPath)
    {
        var target = string.IsNullOrEmpty(nameOrPath) ? null : Scene.Find(nameOrPath);
        var host = Scene.GetService<IHostActivity>();
        if (host == null) { Log.Warn("Inspect: no host to answer"); return; }
        string answer;
        try { answer = target == null ? NotFound : Describe(target); }
        catch (ArgumentException e)
        {
            // Whatever state an object is in, the host gets an answer.
            answer = HostLineCodec.FormatError("cannot describe: " + e.Message);
        }
        host.Call(Callback, answer);
    }

    /// <summary>The last frame's figures and the process's memory, as one JSON object.</summary>
    [HostCommand]
    public void Stats()
    {
        var host = Scene.GetService<IHostActivity>();
        if (host == null) { Log.Warn("Stats: no host to answer"); return; }
        var stats = Scene.GetService<FrameStats>() ?? new FrameStats();
        host.Call(StatsCallback, FrameStatsReport.Read(stats).ToJson());
    }

    /// <summary>Asks the main loop for this many frames a second; 0 draws as fast as it can (for measuring).</summary>
    [HostCommand]
    public void FrameRate(string value)
    {
        int fps = CommandText.Int(value);
        if (fps < 0) throw new ArgumentOutOfRangeException(nameof(value), "FrameRate takes 0 or more frames a second");
        Clock.TargetFrameRate = fps;
    }

    const string NotFound = """{"error":"not found"}""";

    /// <summary>Raises a toast with the text, as the view's own failures do.</summary>
    [HostCommand]
    public void Toast(string text) => Ui.TipUtilty.Of(Scene).ShowToast(text);

    /// <summary>"NAME,x,y,z[,yaw]": puts an object at a world position (metres) and, when given, heading.</summary>
    [HostCommand]
    public void Place(string arg)
    {
        var parts = arg.Split(',');
        if (parts.Length is < 4 or > 5) throw new FormatException("Place needs NAME,x,y,z[,yaw]");
        var target = Scene.Find(parts[0]) ?? throw new ArgumentException($"no object named \"{parts[0]}\"");
        float F(int i)
        {
            float v = float.Parse(parts[i].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            // Nothing in a venue lies that far; such a value only breaks the transforms that depend on it.
            if (!float.IsFinite(v) || Math.Abs(v) > MaxPlaceValue)
                throw new FormatException($"Place value \"{parts[i].Trim()}\" is not a finite number within ±{MaxPlaceValue:0}");
            return v;
        }
        var position = new Vector3(F(1), F(2), F(3));
        float? yaw = parts.Length == 5 ? F(4) : null;
        target.Position = position;
        if (yaw != null) target.EulerAngles = new Vector3(0, yaw.Value, 0);
    }

    /// <summary>The largest coordinate (metres) or heading (degrees) <see cref="Place"/> takes.</summary>
    public const float MaxPlaceValue = 100_000;

    /// <summary>The object's name, own active flag, world position (metres), world Euler angles and child names.</summary>
    public static string Describe(SceneObject o)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            w.WriteStartObject();
            w.WriteString("name", o.Name);
            w.WriteBoolean("active", o.ActiveSelf);
            Vector("position", o.Position);
            Vector("euler", o.EulerAngles);
            w.WriteStartArray("children");
            foreach (var c in o.Children)
                if (!c.IsDestroyed) w.WriteStringValue(c.Name);
            w.WriteEndArray();
            w.WriteEndObject();

            void Vector(string name, Vector3 v)
            {
                w.WriteStartArray(name);
                Number(v.X);
                Number(v.Y);
                Number(v.Z);
                w.WriteEndArray();
            }

            // JSON has no NaN or infinity: such a component reads as null.
            void Number(float f)
            {
                if (float.IsFinite(f)) w.WriteNumberValue(f);
                else w.WriteNullValue();
            }
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
