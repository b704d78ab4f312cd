namespace Exam3D.Engine.Host;

/// <summary>A host command: a scene object's name, a method name and at most one text argument.</summary>
public sealed record HostCommand(string Target, string Method, string? Arg);

/// <summary>Marks a public method of a behaviour as a host command (no parameter, or one text parameter).</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class HostCommandAttribute : Attribute;
