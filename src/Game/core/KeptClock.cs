using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The game's clock: the local clock, kept from going back. Every write of the saved record carries the
/// latest time it has given. When the local clock is behind that time (set back since the last run, or
/// while the game runs), the game's clock is held at the latest time seen and runs on from there with the
/// engine's own time, so time already counted (time away, a sign-in day, a ride) is never counted again,
/// and nothing that counts down stands still. A local clock that goes forward is taken as it is.
/// </summary>
public static class KeptClock
{
    public const string RECORD_KEY = "keptClock";

    public sealed class SaveInfo
    {
        /// <summary>Local-clock milliseconds since the year 1 of the latest time the game's clock gave.</summary>
        public long latestLocalMs;
    }

    static readonly SavedRecord<SaveInfo> _record = new(RECORD_KEY, nameof(KeptClock));
    // the latest time given, in local ticks, and the engine's ticks when it was given
    static long _ticks;
    static long _engineAt;
    static bool _held;
    static bool _loaded;

    static KeptClock()
    {
        Runtime.onReset(static () =>
        {
            _ticks = 0;
            _engineAt = 0;
            _held = false;
            _loaded = false;
        });
    }

    /// <summary>The game's clock in local ticks since the year 1: the local clock, or, while that is
    /// behind, the latest time given plus the engine time since.</summary>
    public static long ticks()
    {
        long local = Time.localTicks;
        long engine = Time.ticks;
        long runOn = _ticks + (engine - _engineAt);
        _engineAt = engine;
        if (local >= runOn)
        {
            if (_held) Log.Info("KeptClock: the local clock has caught up with the game's clock (" + text(local) + ")");
            _held = false;
            _ticks = local;
            return local;
        }
        _ticks = runOn;
        if (!_held) hold(local);
        return runOn;
    }

    /// <summary>The game's clock as a local date and time.</summary>
    public static DateTime now => new(ticks(), DateTimeKind.Local);

    /// <summary>The game's clock is held ahead of a local clock that went back.</summary>
    public static bool isHeld => _held;

    /// <summary>Reads the latest time saved (with the record, before anything counts from the clock); a
    /// local clock behind it holds the game's clock there.</summary>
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
        if (latest <= ticks()) return;
        _ticks = latest;
        _engineAt = Time.ticks;
        hold(Time.localTicks);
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

    static void hold(long local)
    {
        _held = true;
        Log.Info("KeptClock: the local clock (" + text(local) + ") is behind the latest time the game has seen; the game's clock runs on from "
                 + text(_ticks) + ", so no time is counted twice");
    }

    static string text(long ticks) =>
        new DateTime(Math.Clamp(ticks, 0, DateTime.MaxValue.Ticks)).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
