/*
 * Checks how a Car is read from JSON, placed in the world by Move, and cloned. The loader keeps
 * the car's own frame in Body and Tire, and Move writes turned, shifted and rounded coordinates to
 * mbody, mtire, mtireCenter and mPoint, which the tests read back. Those coordinates are integers,
 * so expected values are rounded results. Points derived from the outline, such as HeadPoint,
 * BackPoint and CarAxis, refer to the moved points themselves and therefore follow each Move.
 */
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Tests.Vehicle;

public class CarTests
{
    /// <summary>Four tyres 160 cm apart across and 260 cm along, the rear axle at the reference point.</summary>
    internal static Car FourTyreCar() => Car.loadCar("""
        {"body":[{"x":0,"y":300}],
         "tire":[{"x":-80,"y":0},{"x":80,"y":0},{"x":-80,"y":260},{"x":80,"y":260}]}
        """)!;

    /// <summary>
    /// The extra text is spliced in directly after the Body array, so it has to start with a comma
    /// to keep the JSON valid.
    /// </summary>
    static Car OnePoint(int bx, int by, string extra = "") =>
        Car.loadCar($$"""{"Body":[{"x":{{bx}},"y":{{by}}}]{{extra}}}""")!;

    /// <summary>
    /// The rows fit x' = x·cos h + y·sin h and y' = y·cos h − x·sin h, added to the reference
    /// point. At 90° a point 100 ahead lands at +100 in x, and a point 50 to the right lands at −50
    /// in y, giving 1950.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 90f, 1100, 2000)]
    [InlineData(0, 100, 0f, 1000, 2100)]
    [InlineData(0, 100, 180f, 1000, 1900)]
    [InlineData(50, 0, 90f, 1000, 1950)]
    [InlineData(50, 0, 0f, 1050, 2000)]
    [InlineData(0, 100, -90f, 900, 2000)]
    public void Heading_turns_the_car_frame_clockwise(int bx, int by, float heading, int ex, int ey)
    {
        var car = OnePoint(bx, by);
        car.Move(1000, 2000, heading, 0);
        Assert.Equal((ex, ey), (car.mbody[0].x, car.mbody[0].y));
        Assert.Equal((1000, 2000), (car.mPoint.x, car.mPoint.y));
        // The heading is stored as passed in: −90 stays −90 and is not wrapped to 270.
        Assert.Equal(heading, car.mAngle);
    }

    /// <summary>
    /// In slope mode a point 200 ahead moves to sin p × wire height + cos p × 200. The JSON sets no
    /// height, and the figures imply a default of 150: 150 × sin 5° = 13.07. A fixed ShangpoPitch
    /// replaces the whole measured-minus-resting difference, so a measured 60 with a resting 20
    /// still gives 208.
    /// </summary>
    [Theory]
    [InlineData("", 7f, 200)]             // slope mode off: the measured pitch is ignored
    [InlineData("", 40f, 200)]
    [InlineData(",\"ShangPoAction\":true,\"Pitch\":2", 7f, 212)]  // p = 7 - 2 = 5: 13.07 + 199.24
    [InlineData(",\"ShangPoAction\":true", 5f, 212)]            // no resting pitch: the measured one as it is
    [InlineData(",\"ShangPoAction\":true,\"Pitch\":2,\"ShangpoPitch\":3", 7f, 208)] // fixed 3: 7.85 + 199.73
    [InlineData(",\"ShangPoAction\":true,\"Pitch\":20,\"ShangpoPitch\":3", 60f, 208)]
    [InlineData(",\"ShangpoPitch\":3,\"ShangPoAction\":false", 7f, 200)]
    public void Slope_mode_shifts_the_outline_by_the_pitch(string extra, float pitchAng, int expectedAhead)
    {
        var car = OnePoint(0, 200, extra);
        car.Move(0, 0, 0, pitchAng);
        Assert.Equal((0, expectedAhead), (car.mbody[0].x, car.mbody[0].y));
    }

    /// <summary>
    /// Exact halves go to the even neighbour, so 12.5 gives 12 while 13.5 gives 14. Rounding halves
    /// away from zero would break the 12.5, 2.5 and −12.5 rows.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 12)]
    [InlineData(13.5f, 14)]
    [InlineData(-12.5f, -12)]
    [InlineData(2.5f, 2)]
    [InlineData(12.4f, 12)]
    [InlineData(12.6f, 13)]
    public void Coordinates_round_half_to_even(float v, int expected)
    {
        // Outline point and tyre both sit at the frame's origin, so each result is v itself after
        // rounding, with nothing added by rotation.
        var car = OnePoint(0, 0, ",\"tire\":[{\"x\":0,\"y\":0}]");
        car.Move(v, v, 0, 0);
        Assert.Equal((expected, expected), (car.mbody[0].x, car.mbody[0].y));
        Assert.Equal((expected, expected), (car.mPoint.x, car.mPoint.y));
        Assert.Equal((expected, expected), (car.mtireCenter.x, car.mtireCenter.y));
    }

    [Fact]
    public void Tyre_centre_is_the_mean_of_the_moved_tyres()
    {
        var car = FourTyreCar();
        car.Move(0, 0, 0, 0);
        // The y mean is (0 + 0 + 260 + 260) / 4 = 130, while the x values cancel to 0.
        Assert.Equal((0, 130), (car.mtireCenter.x, car.mtireCenter.y));
        Assert.Equal([(-80, 0), (80, 0), (-80, 260), (80, 260)], car.mtire.Select(p => (p.x, p.y)));
    }

    /// <summary>
    /// With no tyres there is nothing to average: the centre stays at (0, 0) instead of following
    /// the car to (500, 500), and no division by zero surfaces.
    /// </summary>
    [Fact]
    public void Car_without_tyres_centres_at_the_origin()
    {
        var car = OnePoint(0, 100);
        car.Move(500, 500, 0, 0);
        Assert.Equal((0, 0), (car.mtireCenter.x, car.mtireCenter.y));
    }

    [Fact]
    public void Move_without_outline_fails_before_placing_anything()
    {
        var car = Car.loadCar("{\"tire\":[{\"x\":1,\"y\":2}]}")!;
        // The heading is stored before the outline is touched, so the failed call leaves mAngle at
        // 33. Reference point, tyres and tyre centre keep their values from loading.
        Assert.Throws<IndexOutOfRangeException>(() => car.Move(10, 20, 33, 0));
        Assert.Equal(33f, car.mAngle);
        Assert.Equal((0, 0), (car.mPoint.x, car.mPoint.y));
        Assert.Equal((1, 2), (car.mtire[0].x, car.mtire[0].y));
        Assert.Equal((0, 0), (car.mtireCenter.x, car.mtireCenter.y));
    }

    [Fact]
    public void Load_reads_members_case_insensitively_and_keeps_defaults_for_absent_ones()
    {
        var car = Car.loadCar("""
            {"BODY":[{"x":1,"y":2,"z":3}],"carwireheight":140,"PITCH":1.5,"shangpopitch":null,
             "carModelType":4,"CarMinx":-5,"CARMAXY":6,"version":7,"uuid":"u-1","unknown":{"a":1},"mbody":[]}
            """)!;

        Assert.Equal((1, 2, 3), (car.Body[0].x, car.Body[0].y, car.Body[0].z));
        // Before the first Move, mbody already holds the frame coordinates, without z. The empty
        // "mbody" array in the JSON does not replace them.
        Assert.Equal((1, 2, 0), (car.mbody[0].x, car.mbody[0].y, car.mbody[0].z));
        Assert.Empty(car.Tire);
        Assert.Empty(car.mtire);
        Assert.Equal((140, 1.5f, (float?)null), (car.CarWireHeight, car.Pitch, car.ShangpoPitch));
        Assert.Equal((4, -5, 6, 7, "u-1"), (car.CarModelType, car.CarMinx, car.CarMaxY, car.Version, car.Uuid));
        Assert.Null(car.CarModel);
        // The text has no back index, so the default of 12 stands.
        Assert.Equal(12, car.CarBackIndex);
    }

    [Fact]
    public void Load_of_no_text_gives_no_car_and_bad_json_throws()
    {
        Assert.Null(Car.loadCar(null));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => Car.loadCar("{\"body\":"));
    }

    [Fact]
    public void Moved_points_keep_their_identity_so_the_axis_follows()
    {
        // Thirteen points are the fewest that reach the default back index 12. Point i has y = 200
        // − 20i, so the head is at 200 and the back at −40.
        var json = "{\"body\":[" + string.Join(",", Enumerable.Range(0, 13).Select(i => $"{{\"x\":0,\"y\":{200 - 20 * i}}}")) + "]}";
        var car = Car.loadCar(json)!;
        // The axis is taken before the move on purpose: it can only show the new coordinates if
        // Move updates the existing Point objects instead of replacing them.
        var axis = car.CarAxis;

        car.Move(1000, 1000, 90, 0);

        Assert.Same(car.HeadPoint, axis.start);
        Assert.Same(car.BackPoint, axis.end);
        // At 90° the distance ahead becomes x: 1000 + 200 = 1200 for the head and 1000 − 40 = 960
        // for the back.
        Assert.Equal((1200, 1000), (axis.start!.x, axis.start.y));
        Assert.Equal((960, 1000), (axis.end!.x, axis.end.y));
    }

    [Fact]
    public void Derived_points_need_a_long_enough_outline()
    {
        var car = OnePoint(0, 0);
        Assert.Same(car.mbody[0], car.HeadPoint);
        // One point is enough for the head at index 0, but the back index of 12 lies beyond the
        // outline.
        Assert.Throws<IndexOutOfRangeException>(() => car.BackPoint);
        Assert.Throws<IndexOutOfRangeException>(() => Car.loadCar("{}")!.HeadPoint);
    }

    [Fact]
    public void Clone_copies_placement_and_shares_the_frame_lists()
    {
        var car = Car.loadCar("""{"body":[{"x":0,"y":100}],"tire":[{"x":0,"y":50}],"carWireHeight":120,"pitch":2,"ShangPoAction":true,"ShangpoPitch":4,"uuid":"u","version":3}""")!;
        // Set to a non-null value so that the null CarModel on the copy shows it was not carried
        // over.
        car.setCarModel("M");
        car.Move(10, 20, 0, 0);

        var copy = car.clone();
        // Moving the source after cloning proves that the copy's placed points are its own,
        // although both cars share Body and Tire.
        car.Move(500, 500, 0, 0);

        // 20 + sin 4° × 120 + cos 4° × 100 = 128.13 in slope mode.
        Assert.Equal((10, 128), (copy.mbody[0].x, copy.mbody[0].y));
        Assert.Equal((10, 20), (copy.mPoint.x, copy.mPoint.y));
        Assert.NotSame(car.mtireCenter, copy.mtireCenter);
        Assert.Same(car.Body, copy.Body);
        Assert.Same(car.Tire, copy.Tire);
        Assert.Equal((120, 2f), (copy.CarWireHeight, copy.Pitch));
        // Slope mode and the descriptive fields start afresh.
        Assert.Equal(((float?)null, (string?)null, (string?)null, 0), (copy.ShangpoPitch, copy.Uuid, copy.CarModel, copy.Version));
        // A pitch of 30 would shift the outline if the clone had kept slope mode; it lands at a
        // plain 100.
        copy.Move(0, 0, 0, 30);
        Assert.Equal((0, 100), (copy.mbody[0].x, copy.mbody[0].y));
    }

    [Fact]
    public void Leaving_slope_mode_forgets_the_fixed_pitch()
    {
        var car = OnePoint(0, 200);
        car.ShangpoPitch = 3;
        car.ShangPoAction = true;
        Assert.Equal(3f, car.ShangpoPitch);
        // Switching the mode off clears the fixed pitch through the setter, so switching it on
        // again later starts without one.
        car.ShangPoAction = false;
        Assert.Null(car.ShangpoPitch);
    }

    [Fact]
    public void Points_and_lines()
    {
        var p = new Point(1, 2, 3);
        p.setXY(4, 5);
        var copy = new Point(p);
        var clone = p.Clone();
        var line = new Line(p, copy);

        Assert.Equal((4, 5, 3), (clone.x, clone.y, clone.z));
        Assert.NotSame(p, clone);
        Assert.Equal((4, 5, 3), (copy.x, copy.y, copy.z));
        // A Line holds the Point it is given, whereas the copying constructor and Clone make new
        // ones.
        Assert.Same(p, line.start);
        Assert.Equal((0, 0, 0), (new Point().x, new Point().y, new Point(7, 8).z));
        Assert.Null(new Line().start);
    }
}
