using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The game's clock: the local clock, kept from going back. Every write of the saved record carries the
/// latest time it has given. When the local clock is behind that time (set back since the last run, or
/// while the game runs), the game's clock is held at the latest time seen and runs on from there with the
/// device's elapsed real time (engine time, and time away in the background), so time already counted
/// (time away, a sign-in day, a ride) is never counted again, time that passes is counted once, and
/// nothing that counts down stands still. A local clock that goes forward is taken as it is. The
/// rule itself is the engine's <see cref="LatestLocalClock"/>; this class keeps its time in the record
/// and tells what it does.
/// </summary>
public static class KeptClock
{
    public const string RECORD_KEY = "keptClock";

    public sealed class SaveInfo
    {
        /// <summary>Local-clock milliseconds since the year 1 of the latest time the game's clock gave.</summary>
        public long latestLocalMs;
    }

    /// <summary>The most a saved latest time may lie ahead of the local clock at a start. A clock turned back
    /// further is taken for what it more likely is: a damaged record or a broken device clock.</summary>
    public static readonly TimeSpan MostAhead = TimeSpan.FromDays(30);

    static readonly SavedRecord<SaveInfo> _record = new(RECORD_KEY, nameof(KeptClock));
    static readonly LatestLocalClock _clock = new();
    // where the present hold began: the saved time, or the latest time given when the local clock went back
    static long _heldFrom;
    static bool _loaded;

    static KeptClock()
    {
        Runtime.onReset(static () =>
        {
            _heldFrom = 0;
            _loaded = false;
        });
    }

    /// <summary>The game's clock in local ticks since the year 1: the local clock, or, while that is
    /// behind, the latest time given plus the real time elapsed since.</summary>
    public static long ticks()
    {
        long t = _clock.ticks(out var change);
        switch (change)
        {
            case LatestLocalClock.Change.held:
                _heldFrom = t;
                hold(Time.localTicks, t);
                break;
            case LatestLocalClock.Change.caughtUp:
                Log.Info("KeptClock: the local clock has caught up with the game's clock (" + text(t) + ")");
                break;
            case LatestLocalClock.Change.ranOut:
                Log.Warning("KeptClock: the game's clock, held from " + text(_heldFrom) + " ahead of the local clock, cannot run on past the end of the calendar; "
                            + "that time is dropped and the local clock (" + text(t) + ") taken");
                break;
        }
        return t;
    }

    /// <summary>The game's clock as a local date and time.</summary>
    public static DateTime now => new(ticks(), DateTimeKind.Local);

    /// <summary>The game's clock is held ahead of a local clock that went back.</summary>
    public static bool isHeld => _clock.isHeld;

    /// <summary>Reads the latest time saved (with the record, before anything counts from the clock); a
    /// local clock behind it holds the game's clock there. A time no clock can show, or one further ahead
    /// than <see cref="MostAhead"/>, is damage: it is told and the local clock taken.</summary>
    public static void load()
    {
        var saved = _record.load();
        _loaded = true;
        long ms = saved.latestLocalMs;
        if (ms < 0 || ms > DateTime.MaxValue.Ticks / TimeSpan.TicksPerMillisecond)
        {
            Log.Warning("KeptClock: the saved latest time " + ms.ToString(CultureInfo.InvariantCulture) + " is no time of a clock; the local clock is taken");
            return;
        }
        long latest = ms * TimeSpan.TicksPerMillisecond;
        long now = ticks();
        if (latest <= now) return;
        if (latest - now > MostAhead.Ticks)
        {
            Log.Warning("KeptClock: the saved latest time " + text(latest) + " is more than " + MostAhead.Days.ToString(CultureInfo.InvariantCulture)
                        + " days ahead of the local clock (" + text(now) + "): a damaged record or a broken clock, not a clock turned back; the local clock is taken");
            return;
        }
        _clock.holdAt(latest);
        _heldFrom = latest;
        hold(Time.localTicks, latest);
    }

    /// <summary>Puts the latest time given into the record, just before the record is written, so that a
    /// record never holds a time later than the one it keeps.</summary>
    internal static void beforeWrite()
    {
        if (!_loaded) return;
        long ms = ticks() / TimeSpan.TicksPerMillisecond;
        if (ms == _record.data.latestLocalMs) return;
        _record.data.latestLocalMs = ms;
        _record.save();
    }

    static void hold(long local, long from) =>
        Log.Info("KeptClock: the local clock (" + text(local) + ") is behind the latest time the game has seen; the game's clock runs on from "
                 + text(from) + ", so no time is counted twice");

    static string text(long ticks) =>
        new DateTime(Math.Clamp(ticks, 0, DateTime.MaxValue.Ticks)).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
