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
    /// <summary>The wall clock of <paramref name="scene"/>: the one set as its service (the system's, a test's,
    /// or a fixed clock for an offscreen render). A scene without one is refused, never given the system's
    /// silently: an export on the system clock would differ from run to run.</summary>
    /// <exception cref="InvalidOperationException">when the scene has no wall clock.</exception>
    public static IWallClock Of(Scene scene) => scene.GetService<IWallClock>()
        ?? throw new InvalidOperationException("the scene has no wall clock (" + nameof(IWallClock) + ")");
}
