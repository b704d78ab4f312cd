namespace Exam3D.Engine.Loop;

/// <summary>Milliseconds since 1970-01-01 UTC. Every wall-clock read of the system goes through here.</summary>
public interface IWallClock
{
    long NowMs { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();
    public long NowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}

/// <summary>A wall clock that tests set and advance.</summary>
public sealed class ManualWallClock(long startMs = 1_700_000_000_000) : IWallClock
{
    long now = startMs;
    public long NowMs { get => Interlocked.Read(ref now); set => Interlocked.Exchange(ref now, value); }
    public void Advance(long ms) => Interlocked.Add(ref now, ms);
}

public static class WallClock
{
    static readonly AsyncLocal<IWallClock?> overridden = new();

    /// <summary>The clock in force: a test's own (for its flow of execution) or the system's.</summary>
    public static IWallClock Current => overridden.Value ?? SystemWallClock.Instance;

    public static long NowMs => Current.NowMs;

    /// <summary>Uses <paramref name="clock"/> in this flow of execution until disposed.</summary>
    public static IDisposable Use(IWallClock clock)
    {
        var prev = overridden.Value;
        overridden.Value = clock;
        return new Restore(() => overridden.Value = prev);
    }

    sealed class Restore(Action undo) : IDisposable { public void Dispose() => undo(); }
}
