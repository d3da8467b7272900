namespace Engine;

/// <summary>
/// The latest local clock seen: the local clock, kept from going back. While the local clock is behind
/// the latest time this clock has given (set back, or behind a later time handed in with
/// <see cref="holdAt"/>), it holds that time and runs on from there with the device's elapsed real time
/// (engine time, and the time spent in the background) until the local clock catches up; the local
/// clock's own steps count nothing meanwhile, since someone setting it forward again passes no time. A
/// local clock that goes forward while not held, time in the background included, is taken as it is.
/// So a span counted on it is counted once, nothing counted on it stands still, and time away counts
/// whether the clock is held or not. It never gives a time past the calendar's last tick: a held time
/// that would run past it is let go, and the local clock taken. Every run starts it on the local clock
/// again.
/// </summary>
public sealed class LatestLocalClock
{
    /// <summary>What a read changed.</summary>
    public enum Change
    {
        none,
        /// <summary>The local clock is behind: the clock is held from now on.</summary>
        held,
        /// <summary>The local clock has caught up with the held time and is taken again.</summary>
        caughtUp,
        /// <summary>The held time would have run past the calendar's end: it is let go and the local clock taken.</summary>
        ranOut,
    }

    static readonly long LastTick = DateTime.MaxValue.Ticks;

    // the latest time given, in local ticks, and the device's elapsed real time when it was given
    long _ticks;
    long _elapsedAt;
    bool _held;

    /// <summary>Meant for a class-wide field: the clock goes back to the local clock at every run's start.</summary>
    public LatestLocalClock() => Runtime.onReset(reset);

    /// <summary>Held ahead of a local clock that is behind.</summary>
    public bool isHeld => _held;

    /// <summary>The clock in local ticks since the year 1.</summary>
    public long ticks() => ticks(out _);

    /// <summary>The clock in local ticks since the year 1: the local clock, or, while that is behind, the
    /// latest time given plus the real time elapsed since; what the read changed.</summary>
    public long ticks(out Change change)
    {
        long local = Math.Min(Time.localTicks, LastTick);
        long elapsed = Time.elapsedRealtimeTicks;
        long ran = elapsed - _elapsedAt;
        _elapsedAt = elapsed;
        bool past = ran > LastTick - _ticks;
        long runOn = past ? LastTick : _ticks + ran;
        if (local >= runOn)
        {
            change = _held ? Change.caughtUp : Change.none;
            return take(local);
        }
        if (past)
        {
            change = Change.ranOut;
            return take(local);
        }
        change = _held ? Change.none : Change.held;
        _held = true;
        _ticks = runOn;
        return runOn;
    }

    /// <summary>Holds the clock at a time later than the one it gives (the latest time of an earlier run),
    /// from where it runs on with the real time elapsed; false, and nothing changes, when the time is not later.</summary>
    public bool holdAt(long latest)
    {
        if (latest <= ticks() || latest > LastTick) return false;
        _ticks = latest;
        _elapsedAt = Time.elapsedRealtimeTicks;
        _held = true;
        return true;
    }

    long take(long local)
    {
        _held = false;
        _ticks = local;
        return local;
    }

    void reset()
    {
        _ticks = 0;
        _elapsedAt = 0;
        _held = false;
    }
}
