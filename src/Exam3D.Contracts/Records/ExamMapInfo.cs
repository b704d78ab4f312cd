/*
 * Holds the name of the map that MapBean carries as examMapInfo.
 */
namespace Exam3D.Contracts;

public class ExamMapInfo
{
    public string? name { get; set; }
}
