namespace Exam3D.Engine.Storage;

/// <summary>A settings file that cannot be used. The message names the key, never a secret's value.</summary>
public sealed class SettingsException(string message, Exception? inner = null) : Exception(message, inner);
