using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// Rides (vehicles) the hero gets for watching an ad: per vehicle the local second at which its ride
/// ends, and how many rides were started, which makes the next ride longer. End times are wall-clock
/// seconds, so a ride runs down while the game is closed. A component of the boot object whose state
/// is class-wide; its record is written on every change, its heartbeat only counts.
/// </summary>
public sealed class mgrDrive : Component, IEventListener
{
    public const string RECORD_KEY = "mgrDrive";
    /// <summary>At most this many seconds may be banked on one vehicle.</summary>
    public const long MAX_BANKED_SECONDS = 1800;

    /// <summary>Seconds of a ride by the number of rides already started; the last entry from then on.</summary>
    public static readonly int[] usedDriveCount2TimeSecList = { 120, 180, 300 };

    public sealed class SaveInfo : ManagerSaveInfo
    {
        public Dictionary<string, long>? adDriveLastCompletedTimeDict;
        public int driveBoughtCount;
    }

    static readonly ManagerRecord<SaveInfo> _record = new(RECORD_KEY, nameof(mgrDrive));
    public static SaveInfo currSaveInfo => _record.data;
    static SaveInfo rec => _record.data;

    /// <summary>The record has been read in this run; before that no ride counts as running.</summary>
    public static bool isLoaded { get; private set; }

    static mgrDrive()
    {
        Runtime.onReset(() =>
        {
            isLoaded = false;
        });
    }

    // the component lives on the boot object for the whole process
    public bool isListenerValid() => EngineObject.exists(this);

    protected override void start()
    {
        loadRecord();
        _record.startHeartbeat(gameObject, saveOnBeat: false);
    }

    /// <summary>Reads the record; the map is created when missing, nothing is saved here. A ride never
    /// ends later than the most that may be banked from now.</summary>
    public static void loadRecord()
    {
        var r = _record.load();
        r.adDriveLastCompletedTimeDict ??= new Dictionary<string, long>(StringComparer.Ordinal);
        long now = Tools.nowSecond();
        var times = new SavedTimes(nameof(mgrDrive), now);
        var map = r.adDriveLastCompletedTimeDict;
        foreach (var id in map.Keys.ToArray())
            map[id] = times.notAfter(map[id], now + MAX_BANKED_SECONDS, "vehicle " + id + " ride end");
        times.report();
        isLoaded = true;
    }

    public static void saveRecord() => _record.save();

    public static void recordHeartbeat() => _record.heartbeat();

    static Dictionary<string, long> ends => rec.adDriveLastCompletedTimeDict ??= new Dictionary<string, long>(StringComparer.Ordinal);

    /// <summary>Seconds the next ride grants (the one after it with <paramref name="bNext"/>).</summary>
    public static int getAdDriveCanLastTime(bool bNext = false)
    {
        var list = usedDriveCount2TimeSecList;
        long index = (long)rec.driveBoughtCount + (bNext ? 1 : 0);
        return index >= 0 && index < list.Length ? list[index] : list[^1];
    }

    /// <summary>Starts or extends the vehicle's ride by the next ride's seconds, counted from now when its
    /// ride has ended, banking at most 1800 s; announces the seconds left and saves.</summary>
    public static void startUseAdDrive(string? driveId)
    {
        if (string.IsNullOrEmpty(driveId))
        {
            Log.Warning("mgrDrive.startUseAdDrive: no vehicle id");
            return;
        }
        int seconds = getAdDriveCanLastTime(false);
        if (rec.driveBoughtCount < int.MaxValue) rec.driveBoughtCount++;
        long now = Tools.nowSecond();
        var map = ends;
        long end = map.TryGetValue(driveId, out var e) ? e : 0;
        if (end < now) end = now;
        long newEnd = Math.Min(now + MAX_BANKED_SECONDS, end + seconds);
        map[driveId] = newEnd;
        long left = newEnd - now;
        Log.Info("mgrDrive.startUseAdDrive " + driveId + ": " + left.ToString(CultureInfo.InvariantCulture) + " s of ride");
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_START_USE_DRIVE, left.ToString(CultureInfo.InvariantCulture));
        saveRecord();
    }

    /// <summary>
    /// Seconds left of the vehicle's ride: 0 for an empty id, an id that is not a number above 0, and a
    /// ride that has ended. An id seen for the first time gets an end of 0, written with the next save.
    /// </summary>
    public static int getAdDriveUseLeftTime(string? driveId)
    {
        if (string.IsNullOrEmpty(driveId) || !int.TryParse(driveId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || id <= 0)
            return 0;
        var map = ends;
        if (!map.TryGetValue(driveId, out var end))
        {
            map[driveId] = 0;
            return 0;
        }
        long left = end - Tools.nowSecond();
        return left <= 0 ? 0 : left >= int.MaxValue ? int.MaxValue : (int)left;
    }

    /// <summary>At least one ride was started.</summary>
    public static bool isBoughtDrive() => rec.driveBoughtCount > 0;

    public static void addDriveBoughtCount(int delta)
    {
        rec.driveBoughtCount = (int)Math.Clamp((long)rec.driveBoughtCount + delta, 0, int.MaxValue);
        saveRecord();
    }
}
