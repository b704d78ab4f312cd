/*
 * Builds the sample models and traces in static fields, once per test process, and imports a model
 * when a test first asks for it. The templates are shared between tests, so treat them as
 * read-only.
 */
using Exam3D.Engine.Assets;

namespace Exam3D.Content.Tests;

/// <summary>The sample content, generated once for all tests and read back through the importer.</summary>
static class Generated
{
    public static readonly IReadOnlyDictionary<string, byte[]> Models = SampleContent.BuildModels();
    public static readonly IReadOnlyDictionary<string, string[]> Traces = SampleContent.BuildTraces();

    static readonly Dictionary<string, ModelTemplate> templates = new();

    public static ModelTemplate Template(string name)
    {
        // Test classes can run in parallel; holding the lock through the import keeps the
        // dictionary consistent and imports each model once.
        lock (templates)
        {
            if (!templates.TryGetValue(name, out var t)) templates[name] = t = GltfImporter.ImportGlb(Models[name], name);
            return t;
        }
    }

    /// <summary>
    /// Fails on a duplicate name as well as on a missing one.
    /// </summary>
    public static TemplateNode Child(TemplateNode n, string name) => Assert.Single(n.Children, c => c.Name == name);

    public static ComponentEntry Component(TemplateNode n, string type) => Assert.Single(n.Components, c => c.Type == type);
}
