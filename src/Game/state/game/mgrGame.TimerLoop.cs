using System.Globalization;
using Engine;

namespace Game;

// The shared millisecond loop: one 0.03 s timer walks every registered entry.
public sealed partial class mgrGame
{
    public const float TIMER_LOOP_INTERVAL = 0.03f;
    public const long MIN_TIMER_LOOP_DUR = 16;

    /// <summary>Last uid number given; the first uid is "1". Never reset during a run.</summary>
    public static int timerLoopCallUniId;
    /// <summary>Entries registered since the last tick.</summary>
    public static readonly Dictionary<string, TimerDataStruct> waitAddTimerLoopCallDict = new(StringComparer.Ordinal);
    /// <summary>Active entries, walked every tick.</summary>
    public static readonly Dictionary<string, TimerDataStruct> timerLoopCallDict = new(StringComparer.Ordinal);
    /// <summary>Stop requests collected since the last tick, in the order asked.</summary>
    public static readonly List<string> willRemoveTimerUidList = new();
    /// <summary>Loop clock value read at the current tick.</summary>
    public static long tempNowTime;
    /// <summary>Length of the stop list when the current tick began.</summary>
    public static int tmpWillRemoveCurrCount;

    // the uids of willRemoveTimerUidList, so that a repeated request is found without a walk
    static readonly HashSet<string> _willRemoveTimerUidSet = new(StringComparer.Ordinal);
    static Timer? _timerLoop;

    /// <summary>
    /// The loop's clock. It is the engine's monotonic milliseconds, not the local wall clock: a device
    /// clock set back would otherwise push every due time into the future and freeze all periodic work
    /// until it caught up. Nothing of the loop is saved, so the values never leave the run.
    /// </summary>
    public static long timerLoopNow() => Time.monotonicMilliseconds;

    /// <summary>Registers an entry; it joins the loop at the next tick. Answers its uid.</summary>
    public static string addTimerLoopCall(TimerDataStruct data)
    {
        ArgumentNullException.ThrowIfNull(data);
        timerLoopCallUniId++;
        return register(data, timerLoopCallUniId.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Registers an entry under the uid its holder kept from its own last entry, when that uid was given
    /// since the last reset and the loop has let it go (no entry holds it, no stop of it waits); else
    /// under a new uid. Only for a holder that alone ever had that uid.
    /// </summary>
    /// <remarks>
    /// Why an entry may take an old uid instead of the counter's next text: a hand-over area stops its
    /// entry when the last role walks out and starts it again when one walks in, many times a minute on
    /// a busy stage, and a new uid is a new string each time (32 bytes a restart) on a path that
    /// otherwise allocates nothing (bench TimerLoopRestartBench). The uid given again is still a decimal
    /// text of the run-wide counter, the one its holder's first entry was given, and no other entry has
    /// it; the counter counts this registration too, so every new uid is the number it would have been.
    /// </remarks>
    public static string addTimerLoopCall(TimerDataStruct data, string? keptUid, int keptGeneration)
    {
        if (keptUid == null || keptGeneration != timerLoopUidGeneration || isTimerLoopHeld(keptUid) || _willRemoveTimerUidSet.Contains(keptUid))
            return addTimerLoopCall(data);
        ArgumentNullException.ThrowIfNull(data);
        // the uids given to others stay the numbers they would have been
        timerLoopCallUniId++;
        return register(data, keptUid);
    }

    /// <summary>Counts the resets: uid numbers start again after one, so a uid kept from before is no longer its holder's alone.</summary>
    public static int timerLoopUidGeneration { get; private set; }

    static string register(TimerDataStruct data, string uid)
    {
        data.uId = uid;
        data.dur = Math.Max(MIN_TIMER_LOOP_DUR, data.dur);
        waitAddTimerLoopCallDict[uid] = data;
        return uid;
    }

    /// <summary>
    /// Registers an entry built from the arguments. With <paramref name="bExecOnceNow"/> the first call
    /// comes at the next tick, else at the first tick at or after now + <paramref name="millionSecDur"/>.
    /// </summary>
    public static string addTimerLoopCallByParam(EngineObject? caller, Action? timerCall, Action? stopCall,
        long millionSecDur, int loopCount, bool bExecOnceNow)
    {
        var data = new TimerDataStruct
        {
            caller = caller,
            timerCall = timerCall,
            stopCall = stopCall,
            dur = millionSecDur,
            loopCount = loopCount,
            loopedCount = 0,
            // the 16 ms floor is for the period only
            nextExecTime = bExecOnceNow ? 0 : timerLoopNow() + millionSecDur,
        };
        return addTimerLoopCall(data);
    }

    /// <summary>Asks for an entry to be removed at the start of the next tick; a call in progress finishes.</summary>
    public static void stopTimerLoop(string? uId)
    {
        if (string.IsNullOrEmpty(uId)) return;
        if (!_willRemoveTimerUidSet.Add(uId)) return;
        willRemoveTimerUidList.Add(uId);
    }

    /// <summary>Whether the loop still holds an entry with the uid, asked to stop or not.</summary>
    internal static bool isTimerLoopHeld(string? uId) =>
        !string.IsNullOrEmpty(uId) && (timerLoopCallDict.ContainsKey(uId) || waitAddTimerLoopCallDict.ContainsKey(uId));

    /// <summary>Whether an entry with the uid is registered (waiting or active) and not yet asked to stop.</summary>
    public static bool isTimerLoopRunning(string? uId) =>
        !string.IsNullOrEmpty(uId) && !_willRemoveTimerUidSet.Contains(uId) &&
        (timerLoopCallDict.ContainsKey(uId) || waitAddTimerLoopCallDict.ContainsKey(uId));

    static void startTimerLoop(EngineObject owner)
    {
        if (_timerLoop != null && _timerLoop.isValid) return;
        _timerLoop = Timer.callLoop(TIMER_LOOP_INTERVAL, onCustomTimerLoopCall, owner);
    }

    /// <summary>One tick of the loop. Run by the 0.03 s timer; tests and benchmarks may call it directly.</summary>
    public static void onCustomTimerLoopCall()
    {
        removeRequestedTimerLoops();

        if (waitAddTimerLoopCallDict.Count > 0)
        {
            foreach (var kv in waitAddTimerLoopCallDict) timerLoopCallDict[kv.Key] = kv.Value;
            waitAddTimerLoopCallDict.Clear();
        }

        long now = tempNowTime = timerLoopNow();

        // calls may register and stop entries: those wait in the waiting table and the stop list, so the
        // active table stays as it is during the walk
        foreach (var data in timerLoopCallDict.Values)
        {
            if (!EngineObject.exists(data.caller) || (data.loopCount != 0 && data.loopedCount >= data.loopCount))
            {
                stopTimerLoop(data.uId);
                continue;
            }
            if (now < data.nextExecTime) continue;
            if (data.loopCount != 0) data.loopedCount++;
            data.nextExecTime = now + data.dur;
            if (data.timerCall == null) continue;
            try
            {
                data.timerCall();
            }
            catch (Exception e)
            {
                // one faulty entry must not hold up the others; it runs again a period later
                Log.Exception("mgrGame timer loop entry " + data.uId + " failed", e, data);
            }
        }
    }

    static void removeRequestedTimerLoops()
    {
        int n = willRemoveTimerUidList.Count;
        if (n == 0) return;
        tmpWillRemoveCurrCount = n;
        for (int i = n - 1; i >= 0; i--)
        {
            var uid = willRemoveTimerUidList[i];
            _willRemoveTimerUidSet.Remove(uid);
            if (timerLoopCallDict.Remove(uid, out var data) || waitAddTimerLoopCallDict.Remove(uid, out data))
                runStopCall(data);
        }
        // requests made by the stop calls above stay for the next tick
        willRemoveTimerUidList.RemoveRange(0, n);
    }

    static void runStopCall(TimerDataStruct data)
    {
        if (data.stopCall == null) return;
        try
        {
            data.stopCall();
        }
        catch (Exception e)
        {
            Log.Exception("mgrGame timer loop entry " + data.uId + " stop call failed", e);
        }
    }

    static void resetTimerLoop()
    {
        timerLoopCallUniId = 0;
        timerLoopUidGeneration++;
        waitAddTimerLoopCallDict.Clear();
        timerLoopCallDict.Clear();
        willRemoveTimerUidList.Clear();
        _willRemoveTimerUidSet.Clear();
        tempNowTime = 0;
        tmpWillRemoveCurrCount = 0;
        _timerLoop = null;
    }
}
