namespace Exam3D.Content;

/// <summary>
/// Sample drives for monitor mode: any number of cars of the monitor archive, each driving the subject-two drive
/// round and round from its own start, as "CAR|RECORD" lines, one round of every car after the other.
/// </summary>
public static class MonitorTraces
{
    /// <summary>
    /// The model and the name of each of <paramref name="count"/> cars loaded in order, the archive's models taken in
    /// turn: the first car of a model has the model's name, further ones "NAME#2", "NAME#3", … as the view names them.
    /// </summary>
    public static (string Model, string Name)[] Cars(int count) =>
        Enumerable.Range(0, count).Select(i =>
        {
            var model = SampleContent.MonitorCars[i % SampleContent.MonitorCars.Length].Name;
            int occurrence = i / SampleContent.MonitorCars.Length + 1;
            return (model, occurrence == 1 ? model : model + "#" + occurrence);
        }).ToArray();

    /// <summary>Where car <paramref name="car"/> of <paramref name="count"/> starts in a drive of <paramref name="length"/>
    /// records: spread evenly round it, so the cars are apart on the venue.</summary>
    public static int StartOf(int car, int count, int length) => count == 0 ? 0 : (int)((long)car * length / count);

    /// <summary>The record line of one car in one round (a round is one record of every car, 150 ms of driving).</summary>
    public static string Line(string name, string[] drive, int start, int round) =>
        name + "|" + drive[(start + round) % drive.Length];

    /// <summary><paramref name="rounds"/> rounds of <paramref name="count"/> cars on the subject-two drive.</summary>
    public static IEnumerable<string> Lines(int count, int rounds)
    {
        var drive = SampleTraces.Subject2();
        var cars = Cars(count);
        for (int round = 0; round < rounds; round++)
            for (int i = 0; i < count; i++)
                yield return Line(cars[i].Name, drive, StartOf(i, count, drive.Length), round);
    }
}
