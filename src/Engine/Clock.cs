namespace Engine;

/// <summary>
/// The one virtual clock. Engine time is monotonic and only moves when the frame driver advances it;
/// the local wall clock is a settable base plus elapsed engine time, so tests can move the device
/// clock without moving engine time.
/// </summary>
public sealed class VirtualClock
{
    public const long TicksPerSecond = 10_000_000;
    public const long TicksPerMillisecond = 10_000;

    long _engineTicks;
    long _localBaseTicks;

    public VirtualClock(DateTime localStart)
    {
        _localBaseTicks = localStart.Ticks;
    }

    /// <summary>Seconds of the last frame step.</summary>
    public float deltaTime { get; private set; }

    /// <summary>Frames stepped so far.</summary>
    public int frameCount { get; private set; }

    /// <summary>Engine time in 100 ns ticks since start; never goes back.</summary>
    public long engineTicks => _engineTicks;

    /// <summary>Engine seconds since start.</summary>
    public double seconds => _engineTicks / (double)TicksPerSecond;

    /// <summary>Monotonic whole milliseconds since start.</summary>
    public long monotonicMilliseconds => _engineTicks / TicksPerMillisecond;

    /// <summary>Local clock ticks counted from the year 1.</summary>
    public long localTicks => _localBaseTicks + _engineTicks;

    public DateTime localNow => new DateTime(localTicks, DateTimeKind.Local);

    /// <summary>Sets the local wall clock to the given time; engine time is untouched.</summary>
    public void setLocalTime(DateTime local) => _localBaseTicks = local.Ticks - _engineTicks;

    /// <summary>Moves the local wall clock by an offset (negative = set back).</summary>
    public void shiftLocalTime(TimeSpan offset) => _localBaseTicks += offset.Ticks;

    public void advance(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        deltaTime = dt;
        _engineTicks += (long)Math.Round(dt * (double)TicksPerSecond);
        frameCount++;
    }
}

/// <summary>Read-only view of the running clock for game code.</summary>
public static class Time
{
    public static float deltaTime => Runtime.clock.deltaTime;
    public static float unscaledDeltaTime => Runtime.clock.deltaTime;
    /// <summary>Engine seconds since start.</summary>
    public static float time => (float)Runtime.clock.seconds;
    public static double timeAsDouble => Runtime.clock.seconds;
    public static float realtimeSinceStartup => (float)Runtime.clock.seconds;
    public static int frameCount => Runtime.clock.frameCount;
    public static long monotonicMilliseconds => Runtime.clock.monotonicMilliseconds;
    public static long localTicks => Runtime.clock.localTicks;
    public static DateTime localNow => Runtime.clock.localNow;
}
