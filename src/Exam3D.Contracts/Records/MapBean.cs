/*
 * Carries the answer to a map query as plain data, with simple values first and then four nested
 * records for the venue model, car, map and route. Written through ReportJson, an unset record or
 * text appears as null instead of being dropped.
 */
namespace Exam3D.Contracts;

/// <summary>The exam's map, the payload of the map query. Members are written in this order, so keep it.</summary>
public class MapBean
{
    public int subject { get; set; }
    public int id { get; set; }
    public int userCode { get; set; }
    public int coachCode { get; set; }
    public int deviceCode { get; set; }
    public int examScore { get; set; }
    public int trainMins { get; set; }
    public string? startTime { get; set; }
    public int isFree { get; set; }
    public int paid { get; set; }
    public int areaId { get; set; }
    public string? kaochang { get; set; }
    public string? line { get; set; }
    public string? venueName { get; set; }
    public string? carModel { get; set; }
    public string? lineId { get; set; }
    public int ver { get; set; }
    /// <summary>
    /// Set independently of simulatorModel; nothing here keeps the two in step.
    /// </summary>
    public int hasSimModel { get; set; }
    public SimulatorModelBean? simulatorModel { get; set; }
    public CarModelInfo? carModelInfo { get; set; }
    public ExamMapInfo? examMapInfo { get; set; }
    public ExamLineBean? examLine { get; set; }
}
