namespace Exam3D.Engine.Assets;

/// <summary>A model archive could not be opened or a model could not be taken from it.</summary>
public sealed class ModelArchiveException : Exception
{
    public ModelArchiveException(string message) : base(message) { }
    public ModelArchiveException(string message, Exception inner) : base(message, inner) { }
}
