using Exam3D.Viewer.Capture;

namespace Exam3D.Viewer.Tests.Capture;

public sealed class ExportCollectionsTests
{
    [Theory]
    // Nothing before the first second of video is over.
    [InlineData(30, 29, 0, 0)]
    [InlineData(30, 30, 1, 0)]
    // The minute's own collection is the full one.
    [InlineData(10, 600, 59, 1)]
    [InlineData(10, 1205, 118, 2)]
    public void The_young_generations_are_collected_each_second_of_video_and_everything_each_minute(int fps, int frames, int young, int full)
    {
        var collections = new ExportCollections(fps);
        int gen1Before = GC.CollectionCount(1);

        for (int i = 0; i < frames; i++) collections.AfterFrame();

        Assert.Equal(young, collections.Young);
        Assert.Equal(full, collections.Full);
        Assert.True(GC.CollectionCount(1) - gen1Before >= young + full, "the collector ran as often as counted");
    }
}
