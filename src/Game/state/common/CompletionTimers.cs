using Engine;

namespace Game;

/// <summary>
/// One one-shot completion timer per running item (a step's research, a town building's construction),
/// keyed by the item's id text. Timers are not saved: the owner arms them anew at load from the saved
/// completion times.
/// </summary>
public sealed class CompletionTimers
{
    public readonly Dictionary<string, Timer> timers = new(StringComparer.Ordinal);

    /// <summary>
    /// Whether the item's timer may be armed now: false while one is armed and <paramref name="force"/> is
    /// off; a forced one is stopped first.
    /// </summary>
    public bool release(string key, bool force)
    {
        if (!timers.TryGetValue(key, out var armed)) return true;
        if (!force) return false;
        armed.stop();
        timers.Remove(key);
        return true;
    }

    public void arm(string key, long seconds, Action complete, EngineObject? owner) =>
        timers[key] = Timer.callLater(seconds, complete, owner);

    public void stop(string key)
    {
        if (timers.Remove(key, out var t)) t.stop();
    }

    public void stopAll()
    {
        foreach (var t in timers.Values) t.stop();
        timers.Clear();
    }

    /// <summary>
    /// Back from the background: the engine's time, which the timers count, stood still while the clock
    /// went on, so each armed timer is set again to the seconds its saved completion has left, and one
    /// whose time came while away completes now.
    /// </summary>
    public void resume(Func<string, long> secondsLeft, Action<string> complete)
    {
        if (timers.Count == 0) return;
        foreach (var key in new List<string>(timers.Keys))
        {
            // a completion before it may have taken it
            if (!timers.TryGetValue(key, out var armed)) continue;
            long left = secondsLeft(key);
            if (left <= 0) complete(key);
            else if (!armed.restart(left)) timers.Remove(key);
        }
    }
}
