/*
 * Steps a main loop in 0.05 s frames to pin down when MemoryTrim counts a trim. After AfterLoad
 * the count is still 0 at 0.4 s, 1 by 0.6 s and unchanged later, while calls 0.2 s apart keep
 * putting it off.
 */
using Exam3D.Engine.Loop;

namespace Exam3D.Engine.Tests.Loop;

public class MemoryTrimTests
{
    readonly MainLoop loop = new();
    readonly MemoryTrim trim;

    public MemoryTrimTests()
    {
        trim = loop.Scene.CreateObject("MemoryTrim").AddBehaviour<MemoryTrim>();
        loop.RunFrame(0.02);
    }

    void Run(double seconds)
    {
        // The 1e-9 slack keeps rounding in the summed t from adding a frame: Run(0.4) gives 8.
        for (double t = 0; t < seconds - 1e-9; t += 0.05) loop.RunFrame(0.05);
    }

    [Fact]
    public void Memory_is_given_back_once_loading_has_settled_and_not_before()
    {
        MemoryTrim.AfterLoad(loop.Scene);
        Run(0.4);
        Assert.Equal(0, trim.Trims);
        Run(0.2);
        Assert.Equal(1, trim.Trims);
        Run(2);
        Assert.Equal(1, trim.Trims);
    }

    [Fact]
    public void A_burst_of_loads_costs_one_collection_after_the_last()
    {
        int gen2 = GC.CollectionCount(2);
        for (int i = 0; i < 10; i++)
        {
            MemoryTrim.AfterLoad(loop.Scene);
            Run(0.2);
        }
        Assert.Equal(0, trim.Trims);
        Run(0.6);
        Assert.Equal(1, trim.Trims);
        Assert.True(GC.CollectionCount(2) > gen2, "a full collection should have run");
    }
}
