using Engine;

namespace Game;

/// <summary>
/// Saved local-clock times as a manager reads them back. The game's clock does not go back (see
/// <see cref="KeptClock"/>), so a time later than it comes from a record that does not keep the clock
/// (an earlier build's) or was changed outside the game; it would freeze whatever counts from it, so
/// it is pulled back to now, or to the most it may lie ahead; one warning per load names the times
/// that were (the first few of many). The latest time of all is a value lost to damage, told where it
/// was lost (see <see cref="PaysNothingWhenLostAttribute"/>): it is brought back without a word.
/// </summary>
internal sealed class SavedTimes
{
    readonly string _owner;
    readonly FirstFew _pulled = new();

    public SavedTimes(string owner, long now)
    {
        _owner = owner;
        this.now = now;
    }

    public long now { get; }

    /// <summary>The saved time, or now when it lies after now.</summary>
    public long notAfterNow(long saved, string name) => notAfter(saved, now, name);

    /// <summary>The saved time, or the limit when it lies after the limit (for times that may lie ahead by a bounded span).</summary>
    public long notAfter(long saved, long limit, string name)
    {
        if (saved <= limit) return saved;
        if (saved != PaysNothing.LATEST_TIME) _pulled.add(name);
        return limit;
    }

    /// <summary>Logs the one warning of this load, when any time was pulled back.</summary>
    public void report()
    {
        if (_pulled.count == 0) return;
        Log.Warning(_owner + ": saved times later than the local clock were pulled back: " + _pulled);
    }
}
