/*
 * Checks how MonitorTraces names a group of cars and interleaves their records, round by round,
 * from the single drive of SampleTraces.Subject2.
 */
using Exam3D.Content;

namespace Exam3D.Content.Tests;

public class MonitorTracesTests
{
    [Fact]
    public void Cars_take_the_archive_models_in_turn_and_further_cars_of_a_model_are_numbered_from_2()
    {
        // Seven cars over three models make two full turns and one more, enough to reach the
        // suffix #3.
        var cars = MonitorTraces.Cars(7);
        Assert.Equal(["白色桑塔纳", "红色桑塔纳", "蓝色桑塔纳", "白色桑塔纳", "红色桑塔纳", "蓝色桑塔纳", "白色桑塔纳"], cars.Select(c => c.Model));
        Assert.Equal(["白色桑塔纳", "红色桑塔纳", "蓝色桑塔纳", "白色桑塔纳#2", "红色桑塔纳#2", "蓝色桑塔纳#2", "白色桑塔纳#3"], cars.Select(c => c.Name));
    }

    [Fact]
    public void Each_round_has_one_record_of_every_car_each_car_driving_on_from_its_own_start()
    {
        var drive = SampleTraces.Subject2();
        var lines = MonitorTraces.Lines(3, 4).ToArray();
        Assert.Equal(12, lines.Length);
        var cars = MonitorTraces.Cars(3);
        for (int round = 0; round < 4; round++)
            for (int i = 0; i < 3; i++)
            {
                // Starts are spread evenly over the drive: with 100 records and three cars they
                // would be 0, 33 and 66. Multiplying before dividing keeps the rounding to the
                // last step.
                int start = i * drive.Length / 3;
                Assert.Equal(cars[i].Name + "|" + drive[start + round], lines[round * 3 + i]);
            }
        // Round and round: after the last record the car begins its drive again.
        Assert.Equal("x|" + drive[0], MonitorTraces.Line("x", drive, drive.Length - 1, 1));
    }
}
