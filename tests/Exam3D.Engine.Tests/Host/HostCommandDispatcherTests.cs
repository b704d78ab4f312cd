/*
 * Checks that HostCommandDispatcher.Dispatch finds a [HostCommand] method by object and method
 * name, and that names it can't resolve leave its method cache alone. The cache count is shared by
 * the whole process, so the test compares it before and after instead of expecting a fixed value.
 */
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;

namespace Exam3D.Engine.Tests.Host;

public class HostCommandDispatcherTests
{
    sealed class Counter : Behaviour
    {
        public int Pings;
        [HostCommand] public void Ping() => Pings++;
    }

    [Fact]
    public void Unknown_method_names_are_warned_and_not_remembered_while_known_ones_still_run()
    {
        using var log = Log.Capture();
        var scene = new Scene();
        var counter = scene.CreateObject("Counter").AddBehaviour<Counter>();
        Assert.True(HostCommandDispatcher.Dispatch(scene, new HostCommand("Counter", "Ping", null)));
        // Counted after the first Ping, so an entry made for that known name is not taken for
        // growth.
        int before = HostCommandDispatcher.CachedMethodCount;

        for (int i = 0; i < 2000; i++)
            Assert.False(HostCommandDispatcher.Dispatch(scene, new HostCommand("Counter", "Unknown" + i, null)));
        Assert.True(HostCommandDispatcher.Dispatch(scene, new HostCommand("Counter", "Ping", null)));

        // Other tests may resolve a few names of their own meanwhile; 2000 unknown names must leave no trace.
        Assert.InRange(HostCommandDispatcher.CachedMethodCount - before, 0, 50);
        Assert.Equal(2, counter.Pings);
        Assert.Equal(2000, log.Count(LogLevel.Warning));
    }
}
