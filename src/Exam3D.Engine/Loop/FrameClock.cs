namespace Exam3D.Engine.Loop;

/// <summary>Main-loop time: scaled time since start, the frame's duration, the fixed-step length.</summary>
public sealed class FrameClock
{
    public const double DefaultFixedStep = 0.02;

    double fixedStep = DefaultFixedStep;

    /// <summary>Scaled seconds since the loop started (advances by whole fixed steps inside a fixed step).</summary>
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double FixedTime { get; internal set; }

    /// <summary>This frame's scaled duration; inside a fixed step, the fixed-step length.</summary>
    public float DeltaTime => InFixedStep ? (float)fixedStep : FrameDelta;
    public float FrameDelta { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }

    public float FixedDeltaTime => (float)fixedStep;

    /// <summary>The fixed step in ticks of 100 ns, so that whole-millisecond steps add up exactly.</summary>
    public long FixedStepTicks { get; private set; } = TimeSpan.FromSeconds(DefaultFixedStep).Ticks;

    public double FixedStep
    {
        get => fixedStep;
        set
        {
            if (!(value > 0) || value > 1) throw new ArgumentOutOfRangeException(nameof(value), "fixed step must be in (0, 1] s");
            fixedStep = value;
            FixedStepTicks = (long)Math.Round(value * TimeSpan.TicksPerSecond);
        }
    }

    /// <summary>
    /// Whether more than <paramref name="seconds"/> have passed since <paramref name="start"/> (a reading of
    /// <see cref="Time"/>). Frame times are sums of frame lengths, so a span that ends exactly on a frame reads a
    /// hair above or below its length depending on how long the loop ran before it began (a video export after a
    /// quick or a slow load): the span must pass its length by more than that rounding.
    /// </summary>
    public bool Passed(double start, double seconds) => Time - start > seconds + SpanRounding;

    /// <summary>Whether less than <paramref name="seconds"/> have passed since <paramref name="start"/>, as
    /// <see cref="Passed"/> counts them.</summary>
    public bool Within(double start, double seconds) => Time - start < seconds - SpanRounding;

    /// <summary>Far above the rounding of frame-time sums over days, far below any frame.</summary>
    const double SpanRounding = 1e-6;

    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>The frame rate the backend is asked to hold; 0 or less means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;
}
