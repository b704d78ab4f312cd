using BenchmarkDotNet.Attributes;
using Exam3D.Content;
using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Viewer;
using Exam3D.Viewer.Host;

namespace Exam3D.Bench;

/// <summary>
/// What a venue or car load costs in the view: open the sample archive (key, decrypt, unzip, import) and
/// instantiate its model. The archive sizes are printed at set-up.
/// </summary>
[MemoryDiagnoser]
public class SampleContentBenchmarks
{
    readonly Dictionary<string, byte[]> archives = new();

    [Params(K2Venue.ModelName, SantanaCar.ModelName)]
    public string Model = "";

    [GlobalSetup]
    public void Setup()
    {
        foreach (var (name, glb) in SampleContent.BuildModels())
        {
            archives[name] = ModelArchiveWriter.Pack([new(name, glb)], AssetBundleUtil.getKey(name));
            Console.WriteLine($"// {name}: GLB {glb.Length:N0} bytes, archive {archives[name].Length:N0} bytes");
        }
    }

    [Benchmark]
    public SceneObject OpenAndInstantiate()
    {
        var scene = new Scene();
        ViewerComponents.RegisterInto(ComponentRegistry.Of(scene));
        return AssetBundleUtil.LoadModel(Model, ModelArchives.OpenBytes(archives[Model], AssetBundleUtil.getKey(Model)), null, scene);
    }
}
