namespace Exam3D.Contracts;

/// <summary>The venue model file named by a map: where to fetch it, its version and its name.</summary>
public class SimulatorModelBean
{
    public int id { get; set; }
    public string? fileName { get; set; }
    public string? areaCode { get; set; }
    public string? programType { get; set; }
    /// <summary>A decimal 32-bit integer written as text.</summary>
    public string? version { get; set; }
    public int devType { get; set; }
    public string? url { get; set; }
    public int subject { get; set; }
    public string? siteName { get; set; }
}
