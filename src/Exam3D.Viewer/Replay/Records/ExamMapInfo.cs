/*
 * Carries a single map name, which stays null until something assigns it.
 */
namespace Exam3D.Viewer.Replay;

public class ExamMapInfo
{
    public string? name { get; set; }
}
