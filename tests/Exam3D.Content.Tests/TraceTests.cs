/*
 * Checks generated drive traces, the car geometry document and the content generator against the
 * venue constants. Decode replays trace lines through TraceData and gathers the records together
 * with the events the parser raised; AssertSmooth then tests the motion between neighbouring
 * records. Records hold centimetres, while At gives metres, the unit of the road, bay and ramp
 * constants, with record y running along venue Z. Heading 0 faces +y and 90 faces +x, which
 * several position checks depend on.
 */
using System.Numerics;
using Exam3D.Viewer.Vehicle;
using static Exam3D.Content.Tests.Generated;

namespace Exam3D.Content.Tests;

public class TraceTests
{
    /// <summary>
    /// At in Items is the index of the record whose line announced the item, so records can later
    /// be cut into items. The other lists pool the events of all lines in order, without a
    /// position.
    /// </summary>
    sealed record Decoded(List<TraceData> Records, List<string> Starts, List<(int Id, string Name, int At)> Items,
        List<string> Deductions, List<int> Scores);

    static Decoded Decode(string[] lines)
    {
        var d = new Decoded(new(), new(), new(), new(), new());
        foreach (var line in lines)
        {
            // r joins Records only after its line is parsed, so the count read in the item
            // callback is the index r is about to get. Adding r before parsing would shift each
            // item's start by one.
            var r = new TraceData(s => d.Starts.Add(s), k => d.Deductions.Add(k), _ => { }, (_, _) => { }, (_, _) => { },
                (id, name) => d.Items.Add((id, name, d.Records.Count)), z => d.Scores.Add(z));
            r.parseTraceData(line, 0, null, 0);
            d.Records.Add(r);
        }
        return d;
    }

    static Vector2 At(TraceData r) => new(r.x / 100f, r.y / 100f);

    /// <summary>
    /// Compares each record with the one before it, so an empty or one-record list passes with
    /// nothing checked.
    /// </summary>
    static void AssertSmooth(List<TraceData> records)
    {
        for (int i = 1; i < records.Count; i++)
        {
            Assert.True(Vector2.Distance(At(records[i - 1]), At(records[i])) <= 2f, $"jump at record {i}");
            // Takes the shorter way round the circle: from 350 to 5 the plain difference is 345,
            // and min(345, 15) gives 15, which just passes.
            int turn = Math.Abs(records[i].carAngle - records[i - 1].carAngle) % 360;
            Assert.True(Math.Min(turn, 360 - turn) <= 15, $"heading jump at record {i}");
            Assert.InRange(records[i].carAngle, 0, 359);
            // The car faces the way it moves, or away from it when in reverse.
            var move = At(records[i]) - At(records[i - 1]);
            // Shorter steps give no usable direction. A standing car would even normalize a zero
            // vector to NaN, which fails both comparisons below.
            if (move.Length() > 0.2f)
            {
                float h = records[i].carAngle * MathF.PI / 180;
                // Sine comes first because heading is measured from +y towards +x: 0 gives (0, 1)
                // and 90 gives (1, 0). The dot product is the cosine of the angle between motion
                // and heading, so 0.8 allows about 37 degrees of slip.
                float along = Vector2.Dot(Vector2.Normalize(move), new Vector2(MathF.Sin(h), MathF.Cos(h)));
                Assert.True(records[i].daoDang ? along < -0.8f : along > 0.8f, $"record {i} moves sideways ({along})");
            }
        }
    }

    /// <summary>
    /// Each expected score is 100 less the points named in the deduction text: 10 off gives 90, 5
    /// off gives 95.
    /// </summary>
    [Theory]
    [InlineData("k2", "侧方停车车身出线，扣10分", 90)]
    [InlineData("k2-second", "倒车入库中途停车，扣5分", 95)]
    public void Subject_two_drive_stays_on_the_ground_climbs_the_ramp_and_reverses_into_the_bay(string trace, string deduction, int score)
    {
        var d = Decode(Traces[trace]);
        var recs = d.Records;
        Assert.True(recs.Count > 400);
        AssertSmooth(recs);
        // The fixed part of a line is 36 characters long, so an '@' may only follow directly after
        // it, at index 36, or be absent.
        Assert.All(Traces[trace], l => Assert.True(l.IndexOf('@') is < 0 or 36));

        // These bounds are in centimetres and so are compared with raw record values, not with At.
        var (minX, maxX, minY, maxY) = K2Venue.BoundsCm;
        Assert.All(recs, r =>
        {
            Assert.InRange(r.x, minX, maxX);
            Assert.InRange(r.y, minY, maxY);
            Assert.True(r.areaLight && r.safeTie);
        });
        Assert.Equal(new Vector2(K2Venue.CarBorn.X, K2Venue.CarBorn.Z), At(recs[0]));
        Assert.Equal(0, recs[0].carAngle);

        // Through both ramp volumes and the top one, stopping on the top with the hand brake on.
        bool Over(TraceData r, float z0, float z1) =>
            r.x / 100f > K2Venue.RampX0 && r.x / 100f < K2Venue.RampX1 && r.y / 100f > z0 && r.y / 100f < z1;
        Assert.Contains(recs, r => Over(r, K2Venue.RampUp, K2Venue.RampTop));
        Assert.Contains(recs, r => Over(r, K2Venue.RampTopEnd, K2Venue.RampDown));
        var stopped = recs.Where(r => Over(r, K2Venue.RampTop, K2Venue.RampTopEnd) && r.carSpeed == 0 && r.handLock).ToList();
        Assert.NotEmpty(stopped);
        // y + HalfLength is the nose for a car heading along +y. It must have stopped at least 4 m
        // past the start of the flat top, yet not beyond its end.
        Assert.All(stopped, r => Assert.InRange(r.y / 100f + SantanaCar.HalfLength, K2Venue.RampTop + 4, K2Venue.RampTopEnd));

        // Reversed, whole car inside the middle bay, facing out of it.
        var parked = recs.Where(r => r.daoDang && r.carSpeed == 0 && r.x / 100f < K2Venue.BayMouthX - SantanaCar.HalfLength).ToList();
        Assert.NotEmpty(parked);
        Assert.All(parked, r =>
        {
            Assert.Equal(90, r.carAngle);
            Assert.InRange(r.x / 100f - SantanaCar.HalfLength, K2Venue.BayBackX, K2Venue.BayMouthX);
            Assert.InRange(r.y / 100f, K2Venue.BayCentreZ - 0.5f, K2Venue.BayCentreZ + 0.5f);
        });

        // Each corner is signalled before the car turns: the right signal is on in the records just before.
        int firstTurn = recs.FindIndex(r => r.carAngle > 5 && r.carAngle < 180);
        Assert.All(recs.Skip(firstTurn - 20).Take(20), r => Assert.True(r.rightLight));
        Assert.Contains(recs, r => r.footLock && r.carSpeed > 0);

        Assert.Equal(["科目二考试开始，请起步"], d.Starts);
        // Pins the order in which the items are announced along the drive, not just which ones
        // occur.
        Assert.Equal([9, 2, 5, 3, 1, 4], d.Items.Select(i => i.Id));
        Assert.Equal("倒车入库", d.Items.Single(i => i.Id == 1).Name);
        Assert.Equal([deduction], d.Deductions);
        Assert.Equal([score], d.Scores);
    }

    [Fact]
    public void The_second_subject_two_attempt_is_driven_differently_in_every_item()
    {
        var first = Decode(Traces["k2"]);
        var second = Decode(Traces["k2-second"]);
        Assert.Equal(first.Items.Select(i => i.Id), second.Items.Select(i => i.Id));
        // Cuts from the item's first record up to the next item's first, or to the end of the
        // trace for the last. With starts at 0 and 100 in 250 records, item 1 gets records 100 to
        // 249.
        static List<TraceData> Item(Decoded d, int n) =>
            d.Records.GetRange(d.Items[n].At, (n + 1 < d.Items.Count ? d.Items[n + 1].At : d.Records.Count) - d.Items[n].At);
        for (int n = 0; n < first.Items.Count; n++)
        {
            var a = Item(first, n);
            var b = Item(second, n);
            // Pairs records by index, so a difference in timing counts as well as one in path. Max
            // throws on an empty sequence, so an item without records fails here too.
            float apart = Enumerable.Range(0, Math.Min(a.Count, b.Count)).Max(i => Vector2.Distance(At(a[i]), At(b[i])));
            Assert.True(a.Count != b.Count || apart > 0.3f, $"item {first.Items[n].Name} is driven the same way");
        }
        // Another line through the S-bend: somewhere in the curve item the two are a metre apart.
        int bend = first.Items.FindIndex(i => i.Id == 3);
        var c1 = Item(first, bend);
        var c2 = Item(second, bend);
        // Measures to the nearest record of the first attempt, whatever its index, so it compares
        // the paths rather than the timing along them.
        Assert.Contains(c2, r => c1.Min(q => Vector2.Distance(At(q), At(r))) > 1f);
    }

    [Fact]
    public void Subject_three_drive_keeps_to_the_road_and_turns_right_at_the_junction_without_slowing_down()
    {
        var d = Decode(Traces["k3"]);
        var recs = d.Records;
        AssertSmooth(recs);
        // The junction is the crossing square widened by Flare on each side; jz0 and jz1 are the
        // near and far edges of the cross road.
        float flare = K3Road.HalfRoad + K3Road.Flare, jz0 = K3Road.CrossZ - K3Road.HalfRoad, jz1 = K3Road.CrossZ + K3Road.HalfRoad;
        Assert.All(recs, r =>
        {
            var p = At(r);
            // The reported point has to keep 0.85 m inside the edges of either road, but the
            // widened junction area applies no such margin.
            bool main = MathF.Abs(p.X) < K3Road.HalfRoad - 0.85f && p.Y > K3Road.MainZ0 && p.Y < K3Road.MainZ1;
            bool cross = p.Y > jz0 + 0.85f && p.Y < jz1 - 0.85f && p.X > K3Road.CrossX0 && p.X < K3Road.CrossX1;
            bool junction = MathF.Abs(p.X) < flare && p.Y > jz0 - K3Road.Flare && p.Y < jz1 + K3Road.Flare;
            Assert.True(main || cross || junction, $"off the road at {p}");
        });
        // Its deduction says it crossed the junction without slowing down: about 40 km/h from the stop line on.
        var crossing = recs.Where(r => At(r) is var p && p.Y > K3Road.StopLineZ - SantanaCar.HalfLength && p.Y < jz0 && p.X < flare).ToList();
        Assert.NotEmpty(crossing);
        Assert.All(crossing, r => Assert.InRange(r.carSpeed, 36, 42));
        Assert.All(crossing, r => Assert.True(r.rightLight));
        Assert.Equal(90, recs[^1].carAngle);
        // After the right turn the car heads along +x, so its right-hand side lies towards smaller
        // y: it must end in the right half of the cross road.
        Assert.True(recs[^1].y / 100f < K3Road.CrossZ);
        Assert.Equal([90], d.Scores);
        Assert.Equal(5, d.Items.Count);
    }

    [Fact]
    public void Geometry_document_puts_the_tyre_centre_on_the_reported_point()
    {
        var car = Car.loadCar(SantanaCar.GeometryJson())!;
        Assert.Equal(24, car.Body.Count);
        Assert.Equal(4, car.Tire.Count);
        car.Move(1000, 2000, 90, 0);
        Assert.Equal((1000, 2000), (car.mtireCenter.x, car.mtireCenter.y));
        // Facing venue +x, the nose is half a car length along x and the tail behind it.
        Assert.Equal((1000 + 227, 2000), (car.HeadPoint.x, car.HeadPoint.y));
        Assert.Equal((1000 - 227, 2000), (car.BackPoint.x, car.BackPoint.y));
        // Body points stay relative to the car: after a move to x = 1000 they are still within
        // half a width of zero.
        Assert.All(car.Body, p => Assert.InRange(Math.Abs(p.x), 0, (int)(SantanaCar.HalfWidth * 100)));
    }

    [Fact]
    public void Generate_writes_the_archives_traces_and_document()
    {
        var dir = Path.Combine(Path.GetTempPath(), "exam3d-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            var packed = new List<(string Name, string[] Models)>();
            // The callback supplies the packing and also notes each archive with its model names,
            // so both the archive order and the model order are pinned below.
            SampleContent.Generate(dir, (name, models) =>
            {
                packed.Add((name, models.Keys.ToArray()));
                return Exam3D.Engine.Assets.ModelArchiveWriter.Pack(models, "0123456789ABCDEF");
            });
            Assert.Equal([("K2Venue", new[] { "K2Venue" }), ("K3Road", ["K3Road"]), ("桑塔纳", ["桑塔纳"]),
                    (SampleContent.MonitorArchive, ["白色桑塔纳", "红色桑塔纳", "蓝色桑塔纳"])],
                packed.Select(p => (p.Name, p.Models)).ToArray());
            // Length throws when the file is missing, so this line covers existence as well as
            // content.
            foreach (var f in new[] { "venues/K2Venue.cd", "venues/K3Road.cd", "cars/桑塔纳.cm", "cars/桑塔纳.json" })
                Assert.True(new FileInfo(Path.Combine(dir, f)).Length > 0, f);
            Assert.Equal(Traces["k2"], File.ReadAllLines(Path.Combine(dir, "traces/k2.txt")));
            Assert.Equal(Traces["k3"], File.ReadAllLines(Path.Combine(dir, "traces/k3.txt")));
        }
        finally
        {
            // Generate may fail before it creates the directory; deleting a missing one would
            // throw and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
