namespace Exam3D.Contracts;

/// <summary>The label of a <see cref="K2ActionType"/> constant; metadata only.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class ActionAttribute : Attribute
{
    public string? name { get; set; }

    public ActionAttribute() { }
    public ActionAttribute(string name) { this.name = name; }
}
