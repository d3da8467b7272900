using System.Globalization;
using System.Text;
using Engine;
using Game;

namespace Play;

/// <summary>
/// The game sent to the background and brought back, as a phone does it: the engine tells every
/// active component that the application lost the focus and paused, no frame runs while it is away,
/// the local clock and the device's elapsed real time move on by the time away, and the engine tells
/// them it resumed and has the focus again. What each part does on those notices is its own (the saved
/// record written, the SDK library's pause and resume events, ...); the host only reports the refilling
/// items it saw.
/// </summary>
public sealed class BackgroundTrips
{
    readonly IReadOnlyList<(double at, double seconds)> _trips;
    int _next;

    public BackgroundTrips(IReadOnlyList<(double at, double seconds)> trips) => _trips = trips;

    /// <summary>Called before each frame: takes the trips that are due.</summary>
    public void beforeFrame()
    {
        while (_next < _trips.Count && Runtime.clock.seconds >= _trips[_next].at)
            away(_trips[_next++].seconds);
    }

    /// <summary>One trip to the background of that many seconds of clock time.</summary>
    public static void away(double seconds)
    {
        var clock = Runtime.clock;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Host] the game goes to the background at {0:yyyy-MM-dd HH:mm:ss} for {1:0.###} s{2}",
            clock.localNow, seconds, refills()));
        // a phone's order: the focus goes first, then the pause; back, the pause ends before the focus returns
        Runtime.raiseFocus(false);
        Runtime.raisePause(true);
        clock.passInBackground(TimeSpan.FromTicks(VirtualClock.ticksOf(seconds)));
        Runtime.raisePause(false);
        Runtime.raiseFocus(true);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Host] the game is back in the foreground at {0:yyyy-MM-dd HH:mm:ss}{1}",
            clock.localNow, refills()));
    }

    // what the game's own displays would read (a read credits the refills that have come due)
    static string refills()
    {
        var rows = db.get_auto_increase_db_map();
        var items = mItem.Inst;
        if (rows == null || items == null) return "";
        var sb = new StringBuilder();
        foreach (var (id, row) in rows)
        {
            if (row.dayUpdate) continue;
            sb.Append(sb.Length == 0 ? "; refilling items: " : ", ").Append(id).Append(' ')
              .Append(items.getItemAmount(id).ToString(CultureInfo.InvariantCulture))
              .Append(" of ").Append(mAutoIncreaseItem.Inst?.getMaxCount(id).ToString(CultureInfo.InvariantCulture) ?? "?");
        }
        return sb.ToString();
    }
}
