namespace Engine;

/// <summary>
/// The one virtual clock. Engine time is a whole count of 100 ns ticks that only moves when the frame
/// driver advances it, and every float or double view is derived from that count, so time keeps its
/// full resolution however long a run lasts. A fixed frame adds exactly 1/frameRate s: the sub-tick
/// remainder is carried, so n frames are always floor(n × 10^7 / frameRate) ticks. The local wall
/// clock is a settable base plus elapsed engine time, so tests can move the device clock without
/// moving engine time. The device's elapsed real time is engine time plus the time spent in the
/// background, where no frame runs; unlike the local clock, no one can set it.
/// </summary>
public sealed class VirtualClock
{
    public const long TicksPerSecond = 10_000_000;
    public const long TicksPerMillisecond = 10_000;

    long _engineTicks;
    long _localBaseTicks;
    long _awayTicks;
    // the part of a tick the fixed frames have added beyond whole ticks, in 1/frameRate of a tick
    long _remainder;

    public VirtualClock(DateTime localStart, int frameRate = 60)
    {
        if (frameRate < 1) throw new ArgumentOutOfRangeException(nameof(frameRate), "at least one frame per second");
        _localBaseTicks = localStart.Ticks;
        this.frameRate = frameRate;
    }

    /// <summary>Frames per second of <see cref="advanceFrame"/>.</summary>
    public int frameRate { get; }

    /// <summary>Seconds of the last frame step (a view of <see cref="deltaTicks"/>; exactly 1/frameRate for a fixed frame).</summary>
    public float deltaTime { get; private set; }

    /// <summary>Ticks the last frame step added.</summary>
    public long deltaTicks { get; private set; }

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

    /// <summary>Moves the local wall clock by an offset (negative = set back), as someone setting the
    /// device's clock does: no time passes.</summary>
    public void shiftLocalTime(TimeSpan offset) => _localBaseTicks += offset.Ticks;

    /// <summary>The device's elapsed real time in ticks since start: engine time and the time spent in the
    /// background (a phone's time since boot, sleep included).</summary>
    public long elapsedRealtimeTicks => _engineTicks + _awayTicks;

    /// <summary>Time passes with the app in the background: the local clock and the elapsed real time move
    /// on by it, and engine time stands still, since no frame runs. Nothing for a span that is not positive.</summary>
    public void passInBackground(TimeSpan away)
    {
        if (away <= TimeSpan.Zero) return;
        _localBaseTicks += away.Ticks;
        _awayTicks += away.Ticks;
    }

    /// <summary>Whole ticks of a duration in seconds, rounded to the nearest tick (negative and NaN give 0).</summary>
    public static long ticksOf(double seconds)
    {
        if (!(seconds > 0)) return 0;
        double t = Math.Round(seconds * TicksPerSecond);
        return t >= long.MaxValue ? long.MaxValue : (long)t;
    }

    /// <summary>One fixed frame of exactly 1/frameRate s.</summary>
    public void advanceFrame()
    {
        long whole = TicksPerSecond / frameRate;
        _remainder += TicksPerSecond % frameRate;
        if (_remainder >= frameRate) { _remainder -= frameRate; whole++; }
        step(whole, 1f / frameRate);
    }

    /// <summary>A frame of any length, rounded to whole ticks (tests and tools; the host steps fixed frames).</summary>
    public void advance(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        step(ticksOf(dt), dt);
    }

    void step(long ticks, float dt)
    {
        _engineTicks = ticks > long.MaxValue - _engineTicks ? long.MaxValue : _engineTicks + ticks;
        deltaTicks = ticks;
        deltaTime = dt;
        frameCount++;
    }
}

/// <summary>Read-only view of the running clock for game code. Compare times as <see cref="ticks"/>:
/// the float <see cref="time"/> loses whole frames after a day or two of play.</summary>
public static class Time
{
    public static float deltaTime => Runtime.clock.deltaTime;
    public static float unscaledDeltaTime => Runtime.clock.deltaTime;
    /// <summary>Engine seconds since start, as a float (display and coarse use only).</summary>
    public static float time => (float)Runtime.clock.seconds;
    public static double timeAsDouble => Runtime.clock.seconds;
    public static float realtimeSinceStartup => (float)Runtime.clock.seconds;
    public static int frameCount => Runtime.clock.frameCount;
    /// <summary>Engine time in whole 100 ns ticks; the exact form to measure durations with.</summary>
    public static long ticks => Runtime.clock.engineTicks;
    /// <summary>Whole ticks of a duration in seconds (see <see cref="VirtualClock.ticksOf"/>).</summary>
    public static long ticksOf(double seconds) => VirtualClock.ticksOf(seconds);
    public static long monotonicMilliseconds => Runtime.clock.monotonicMilliseconds;
    public static long localTicks => Runtime.clock.localTicks;
    /// <summary>The device's elapsed real time in ticks (see <see cref="VirtualClock.elapsedRealtimeTicks"/>).</summary>
    public static long elapsedRealtimeTicks => Runtime.clock.elapsedRealtimeTicks;
    public static DateTime localNow => Runtime.clock.localNow;
}
