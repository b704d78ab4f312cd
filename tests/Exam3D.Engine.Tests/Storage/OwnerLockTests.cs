/*
 * Checks a lock held through a file: one holder at a time, with waiting and clean-up. The tests
 * contend within one process, so the lock has to refuse a second taker there too.
 */
using Exam3D.Engine.Storage;

namespace Exam3D.Engine.Tests.Storage;

public sealed class OwnerLockTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_held_lock_is_refused_to_another_until_its_holder_lets_go()
    {
        var path = dir.File("x.lock");
        var held = OwnerLock.TryTake(path)!;
        Assert.Null(OwnerLock.TryTake(path));
        Assert.Null(OwnerLock.TakeAbandoned(path));
        held.Release(removeFile: true);
        Assert.False(File.Exists(path));
        // With no file there is nothing abandoned to take, whereas TryTake below creates the file.
        Assert.Null(OwnerLock.TakeAbandoned(path));
        using var next = OwnerLock.TryTake(path);
        Assert.NotNull(next);
    }

    [Fact]
    public async Task A_waiter_gets_the_lock_once_it_is_let_go_and_gives_up_at_its_limit()
    {
        var path = dir.File("x.lock");
        var held = OwnerLock.TryTake(path)!;
        // A zero limit makes the call give up while the lock is held.
        Assert.Null(OwnerLock.Take(path, TimeSpan.Zero, TimeSpan.FromMilliseconds(1)));
        // The waiter may start before or after the release, and must get the lock either way.
        var waiter = Task.Run(() => OwnerLock.Take(path, TimeSpan.FromMinutes(1), TimeSpan.FromMilliseconds(5)));
        held.Release(removeFile: true);
        using var got = await waiter;
        Assert.NotNull(got);
        Assert.True(File.Exists(path));
    }
}
