namespace Kranova.Engine;

/// <summary>Frame timing, read anywhere on the main thread.</summary>
public static class Time
{
    /// <summary>Seconds of frame time since the previous frame, scaled by <see cref="TimeScale"/>.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Seconds since the previous frame, unscaled.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Frame time in seconds since start (scaled).</summary>
    public static double TimeSinceStart { get; private set; }

    /// <summary>Real seconds since start, unaffected by the time scale.</summary>
    public static double RealtimeSinceStartup => Clock?.Now ?? 0;

    /// <summary>Frames run so far.</summary>
    public static long FrameCount { get; private set; }

    /// <summary>Multiplies frame time; 0 pauses it (real time goes on).</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = Math.Max(0, value);
    }

    /// <summary>The longest frame step counted, so a stall does not jump animations too far.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    static float _timeScale = 1;
    static double _lastReal;
    internal static IClock? Clock;

    internal static void Reset(IClock clock)
    {
        Clock = clock;
        _lastReal = clock.Now;
        DeltaTime = UnscaledDeltaTime = 0;
        TimeSinceStart = 0;
        FrameCount = 0;
        _timeScale = 1;
    }

    internal static void BeginFrame()
    {
        var now = Clock!.Now;
        var raw = (float)Math.Max(0, now - _lastReal);
        _lastReal = now;
        UnscaledDeltaTime = Math.Min(raw, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * _timeScale;
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }
}

/// <summary>A source of real time in seconds.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

/// <summary>The wall clock.</summary>
public sealed class RealClock : IClock
{
    readonly System.Diagnostics.Stopwatch _sw = System.Diagnostics.Stopwatch.StartNew();

    /// <inheritdoc />
    public double Now => _sw.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told: headless tests step it.</summary>
public sealed class ManualClock : IClock
{
    /// <inheritdoc />
    public double Now { get; private set; }

    /// <summary>Moves the clock forward.</summary>
    public void Advance(double seconds) => Now += Math.Max(0, seconds);
}
