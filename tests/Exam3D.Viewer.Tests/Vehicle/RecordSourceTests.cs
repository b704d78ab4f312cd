/*
 * Drives a CarController from a hand-made record source and watches where the car goes. Records
 * are parsed from text into a queue, Init hands the source to the controller, and each frame run
 * by the loop lets the controller take records and move its owner. Record coordinates are a
 * hundred times the scene's units, with record y becoming scene Z.
 */
using Exam3D.Engine.Loop;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Tests.Vehicle;

/// <summary>The car controller drives from whatever implements the record source, knowing nothing else of it.</summary>
public class RecordSourceTests
{
    /// <summary>A finished recording: every record queued at once, bounds from a box.</summary>
    sealed class Recording(IEnumerable<string> records, (int MinX, int MaxX) bounds) : IRecordSource
    {
        /// <summary>
        /// Parsed once, when the source is built. The queue is shared with the controller, which
        /// empties it, so the tests can use its emptiness as proof that the records were consumed.
        /// </summary>
        public Queue<TraceData> Queued { get; } = new(records.Select(text =>
        {
            var record = new TraceData();
            record.parseTraceData(text, 0, null, 0);
            return record;
        }));
        public bool IsStreaming => true;
        public TraceData? Current => null;
        public int DelayCount => 0;
        public double? RecordPeriodMs => null;
        public bool TakeFirstPlacement() => false;
        /// <summary>
        /// Only x is tested, and the bounds themselves count as inside.
        /// </summary>
        public bool IsOutsideVenue(TraceData record) => record.x < bounds.MinX || record.x > bounds.MaxX;
    }

    static CarController Car(MainLoop loop, IRecordSource source)
    {
        var controller = loop.Scene.CreateObject("Car").AddBehaviour<CarController>();
        controller.Init(Mode.Normal, source);
        return controller;
    }

    [Fact]
    public void A_recording_drives_the_car_to_its_last_record()
    {
        var loop = new MainLoop();
        var source = new Recording([TraceRecords.Body(0, 0), TraceRecords.Body(100, 0), TraceRecords.Body(200, 300)], (-1000, 1000));
        var car = Car(loop, source);

        for (int i = 0; i < 40; i++) loop.RunFrame(0.02);

        Assert.Same(source, car.Source);
        Assert.Empty(source.Queued);
        // The last record (200, 300) becomes X = 2 and Z = 3.
        Assert.Equal(2f, car.Owner.Position.X, 0.001f);
        Assert.Equal(3f, car.Owner.Position.Z, 0.001f);
    }

    [Fact]
    public void A_record_the_source_calls_outside_its_venue_is_not_applied()
    {
        var loop = new MainLoop();
        var source = new Recording([TraceRecords.Body(50, 0), TraceRecords.Body(5000, 0)], (-1000, 1000));
        var car = Car(loop, source);

        // The maximum over all frames is kept, since the final position alone would miss a brief
        // jump toward the outside record.
        float furthest = 0;
        for (int i = 0; i < 40; i++)
        {
            loop.RunFrame(0.02);
            furthest = MathF.Max(furthest, car.Owner.Position.X);
        }

        // The glide toward the first record stops where the second one, outside, took over: never beyond it.
        Assert.InRange(furthest, 0.1f, 0.5f);
        // The rejected record is still removed from the queue, so it cannot hold up later ones.
        Assert.Empty(source.Queued);
    }
}
