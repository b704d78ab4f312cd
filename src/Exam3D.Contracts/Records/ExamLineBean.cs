namespace Exam3D.Contracts;

/// <summary>The route of a subject-three exam; <see cref="name"/> is the line's file name.</summary>
public class ExamLineBean
{
    public string? name { get; set; }
}
