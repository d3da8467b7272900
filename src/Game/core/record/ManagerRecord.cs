using Engine;

namespace Game;

/// <summary>
/// The saved record of one manager: loaded from the saved record by key (an unreadable text is logged
/// as "&lt;owner&gt;.loadRecord error" with the message, and the manager starts from an empty record),
/// written whole on every change, and written again by a 2 s heartbeat on the millisecond loop that
/// steps <see cref="ManagerSaveInfo.tmpRecordId"/>.
/// </summary>
public sealed class ManagerRecord<T> : SavedRecord<T> where T : ManagerSaveInfo, new()
{
    public const long HEARTBEAT_MS = 2000;
    public const int RECORD_ID_WRAP = 10000;

    /// <summary>The heartbeat's entry on the millisecond loop, null before it is registered.</summary>
    public string? heartbeatUid;

    readonly Action _beat;
    bool _saveOnBeat = true;

    /// <param name="key">Key in the saved record.</param>
    /// <param name="ownerName">Name in the parse-failure log, usually the manager's class name.</param>
    public ManagerRecord(string key, string ownerName) : base(key, ownerName)
    {
        _beat = heartbeat;
    }

    protected override void resetWithRun()
    {
        base.resetWithRun();
        heartbeatUid = null;
        _saveOnBeat = true;
    }

    /// <summary>
    /// Registers the heartbeat: every 2 s, first at the next tick, bound to <paramref name="caller"/>.
    /// With <paramref name="saveOnBeat"/> false it only steps the counter.
    /// </summary>
    public string startHeartbeat(EngineObject? caller, bool saveOnBeat = true)
    {
        if (heartbeatUid != null) mgrGame.stopTimerLoop(heartbeatUid);
        _saveOnBeat = saveOnBeat;
        heartbeatUid = mgrGame.addTimerLoopCallByParam(caller, _beat, null, HEARTBEAT_MS, 0, true);
        return heartbeatUid;
    }

    /// <summary>One heartbeat: the counter runs to 10000, then starts again at 2.</summary>
    public void heartbeat()
    {
        if (data.tmpRecordId >= RECORD_ID_WRAP) data.tmpRecordId = 1;
        data.tmpRecordId++;
        if (_saveOnBeat) save();
    }
}
