namespace Exam3D.Contracts;

/// <summary>The car model of a map; <see cref="content"/> is the car geometry document.</summary>
public class CarModelInfo
{
    public int id { get; set; }
    public string? uuid { get; set; }
    public string? carModel { get; set; }
    public int subject { get; set; }
    public string? content { get; set; }
    public string? coachName { get; set; }
    public int status { get; set; }
}
