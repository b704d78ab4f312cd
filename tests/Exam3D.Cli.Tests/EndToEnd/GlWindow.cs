using Exam3D.Engine;
using Exam3D.Raylib.Video;

namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary>The tests of this project that draw in this process: GL lives in one hidden window per process, so
/// they run one at a time and apart from the rest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlWindow
{
    public const string Name = "drawn in this process";

    /// <summary>One frame of <paramref name="scene"/>, top row first, 3 bytes a pixel.</summary>
    public static byte[] Draw(Scene scene, int width, int height)
    {
        using var backend = new OffscreenBackend(width, height);
        backend.Draw(scene);
        var rgb = new byte[width * height * 3];
        Assert.True(backend.ReadPixels(rgb, width, height), "the frame could not be read back");
        return rgb;
    }
}
