namespace Exam3D.Cli.Tests;

/// <summary>Tests that open model archives share the process-wide decryption key: they never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ArchiveKeyCollection { public const string Name = "model archive key"; }
