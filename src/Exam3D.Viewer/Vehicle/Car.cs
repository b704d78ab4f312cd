using System.Runtime.InteropServices;
using System.Text.Json;

namespace Exam3D.Viewer.Vehicle;

/// <summary>
/// Plan-view geometry of one exam car: its outline and tyre points in the car's frame (centimetres right of and
/// ahead of the reference point a record reports), and the same points placed on the venue by <see cref="Move"/>.
/// </summary>
public class Car
{
    const float DegToRad = 0.017453292f;

    public readonly int CarBackIndex = 12;
    public float mAngle;
    public Point mPoint = new();
    public List<Point> mbody = new();
    public List<Point> mtire = new();
    protected List<Point> body = new(24);
    protected List<Point> tire = new();
    protected int carWireHeight = 150;
    protected float? pitch;
    public Point mtireCenter = new();
    protected bool isShangPoAction;
    protected float? shangpoPitch;
    protected int carMinx;
    protected int carMaxY;
    protected int carModelType;
    protected int version;
    protected string? carModel;
    protected string? uuid;

    public virtual int CarModelType { get => carModelType; set => carModelType = value; }
    public virtual int CarMinx { get => carMinx; set => carMinx = value; }
    public virtual int CarMaxY { get => carMaxY; set => carMaxY = value; }
    public virtual List<Point> Body { get => body; set => body = value; }
    public virtual List<Point> Tire { get => tire; set => tire = value; }
    public virtual int CarWireHeight { get => carWireHeight; set => carWireHeight = value; }
    public virtual float? Pitch { get => pitch; set => pitch = value; }

    /// <summary>Slope mode. Leaving it also forgets the fixed slope pitch, so a later slope starts clean.</summary>
    public virtual bool ShangPoAction
    {
        set
        {
            isShangPoAction = value;
            if (!value) shangpoPitch = null;
        }
    }

    public virtual float? ShangpoPitch { get => shangpoPitch; set => shangpoPitch = value; }

    /// <summary>
    /// Places outline and tyres for a reference point at (<paramref name="x"/>, <paramref name="y"/>) venue
    /// centimetres, heading <paramref name="angle"/> degrees clockwise from venue +y, and computes the tyre centre.
    /// Single-precision throughout so every platform lands on the same centimetre.
    /// </summary>
    public virtual void Move(float x, float y, float angle, float pitchAng)
    {
        mAngle = angle;

        // Off the slope the pitch is 0, whose cosine is exactly 1: no need to compute it per record.
        float s = 0f, c = 1f;
        if (isShangPoAction)
        {
            float h = carWireHeight;
            float p = shangpoPitch ?? (pitch.HasValue ? pitchAng - pitch.Value : pitchAng);
            s = MathF.Sin(p * DegToRad) * h;
            c = MathF.Cos(p * DegToRad);
        }

        // Nothing is placed for a car without an outline: the caller keeps the reported position.
#pragma warning disable CA2201 // a point past the car's geometry is the index error its callers catch
        if (body.Count == 0) throw new IndexOutOfRangeException("the car has no outline points");
#pragma warning restore CA2201

        mPoint.setXY(Round(x), Round(y));

        float rad = angle * DegToRad;
        float ca = MathF.Cos(rad), sa = MathF.Sin(rad);

        Place(CollectionsMarshal.AsSpan(body), mbody, x, y, s, c, ca, sa, out _, out _);
        Place(CollectionsMarshal.AsSpan(tire), mtire, x, y, s, c, ca, sa, out float sumX, out float sumY);

        int n = mtire.Count;
        if (n == 0) mtireCenter.setXY(0, 0);
        else mtireCenter.setXY(Round(sumX / n), Round(sumY / n));
    }

    /// <summary>Moves each frame point into its venue point, in order; sums the unrounded venue coordinates.</summary>
    static void Place(ReadOnlySpan<Point> frame, List<Point> moved, float x, float y, float s, float c, float ca, float sa,
        out float sumX, out float sumY)
    {
        var target = CollectionsMarshal.AsSpan(moved);
        sumX = 0f;
        sumY = 0f;
        for (int i = 0; i < frame.Length; i++)
        {
#pragma warning disable CA2201 // a point past the car's geometry is the index error its callers catch
            if (i >= target.Length) throw new IndexOutOfRangeException($"point {i} of {target.Length}");
#pragma warning restore CA2201
            var fp = frame[i];
            float fy = s + c * fp.y;
            float X = ca * fp.x + sa * fy + x;
            float Y = ca * fy - sa * fp.x + y;
            var mp = target[i];
            mp.x = Round(X);
            mp.y = Round(Y);
            sumX += X;
            sumY += Y;
        }
    }

    public virtual Point BackPoint => At(mbody, CarBackIndex);
    public virtual Point HeadPoint => At(mbody, 0);

    /// <summary>Refers to the moved outline points themselves, so it follows later moves.</summary>
    public virtual Line CarAxis => new(HeadPoint, BackPoint);

    public virtual string? CarModel => carModel;
    public virtual void setCarModel(string carModel) => this.carModel = carModel;
    public virtual string? Uuid { get => uuid; set => uuid = value; }
    public virtual int Version { get => version; set => version = value; }

    /// <summary>A copy for placing independently; the frame outline and tyres are fixed, so they are shared.</summary>
    public virtual Car clone()
    {
        var c = new Car
        {
            mAngle = mAngle,
            mPoint = new Point(mPoint),
            mtireCenter = new Point(mtireCenter),
            body = body,
            tire = tire,
            carWireHeight = carWireHeight,
            pitch = pitch,
        };
        foreach (var p in mbody) c.mbody.Add(new Point(p));
        foreach (var p in mtire) c.mtire.Add(new Point(p));
        return c;
    }

    /// <summary>Builds a car from its geometry document; an absent text gives no car. A malformed document throws.</summary>
    public static Car? loadCar(string? json)
    {
        if (json == null) return null;
        var car = new Car();
        using (var doc = JsonDocument.Parse(json))
            ReadDocument(car, doc.RootElement);
        foreach (var p in car.Body) car.mbody.Add(new Point(p.x, p.y, 0));
        foreach (var p in car.Tire) car.mtire.Add(new Point(p.x, p.y, 0));
        return car;
    }

    static void ReadDocument(Car car, JsonElement root)
    {
        foreach (var m in root.EnumerateObject())
        {
            var v = m.Value;
            switch (m.Name.ToLowerInvariant())
            {
                case "carmodeltype": car.CarModelType = v.GetInt32(); break;
                case "carminx": car.CarMinx = v.GetInt32(); break;
                case "carmaxy": car.CarMaxY = v.GetInt32(); break;
                case "body": car.Body = ReadPoints(v); break;
                case "tire": car.Tire = ReadPoints(v); break;
                case "carwireheight": car.CarWireHeight = v.GetInt32(); break;
                case "pitch": car.Pitch = ReadOptionalFloat(v); break;
                case "shangpoaction": car.ShangPoAction = v.GetBoolean(); break;
                case "shangpopitch": car.ShangpoPitch = ReadOptionalFloat(v); break;
                case "uuid": car.Uuid = v.ValueKind == JsonValueKind.Null ? null : v.GetString(); break;
                case "version": car.Version = v.GetInt32(); break;
            }
        }
    }

    // A null list reads as an empty one: a car without tyres is still a car, not a later null dereference.
    static List<Point> ReadPoints(JsonElement v)
    {
        var list = new List<Point>();
        if (v.ValueKind == JsonValueKind.Null) return list;
        foreach (var e in v.EnumerateArray())
        {
            var p = new Point();
            foreach (var m in e.EnumerateObject())
            {
                switch (m.Name.ToLowerInvariant())
                {
                    case "x": p.x = m.Value.GetInt32(); break;
                    case "y": p.y = m.Value.GetInt32(); break;
                    case "z": p.z = m.Value.GetInt32(); break;
                }
            }
            list.Add(p);
        }
        return list;
    }

    static float? ReadOptionalFloat(JsonElement v) => v.ValueKind == JsonValueKind.Null ? null : v.GetSingle();

    /// <summary>Nearest centimetre, halves to even.</summary>
    internal static int Round(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    static Point At(List<Point> points, int i)
    {
        if ((uint)i >= (uint)points.Count)
#pragma warning disable CA2201 // a point past the car's geometry is the index error its callers catch
            throw new IndexOutOfRangeException($"point {i} of {points.Count}");
#pragma warning restore CA2201
        return points[i];
    }
}
