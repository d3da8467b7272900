using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The online tick and the offline reward. Every 2 s while the game runs the time of the tick is kept in
/// the record and the online tick is announced; at start-up the minutes since the last tick (at least
/// 3, at most 60) become an offer of that many times the coin base, once the stage tutorial is complete.
/// The offer is made once per start. The minutes count on the game's clock, which never goes back, so
/// time away already offered is not offered again after the clock was turned back and forward. A
/// component of the boot object whose state is class-wide.
/// </summary>
public sealed class mgrOfflineReward : Component, IEventListener
{
    /// <summary>The record's key as stored, spelling included.</summary>
    public const string RECORD_KEY = "mgroOfflineReward";
    public const long TICK_MS = 2000;
    public const int MIN_MINUTES = 3;
    public const int MAX_MINUTES = 60;

    public sealed class SaveInfo : ManagerSaveInfo
    {
        /// <summary>Local seconds of the last online tick; 0 before the first. Lost, it is later than any
        /// time: no time away is offered until the next tick.</summary>
        [PaysNothingWhenLost(PaysNothing.LATEST_TIME)]
        public long lastCheckTimeSec;
    }

    static readonly ManagerRecord<SaveInfo> _record = new(RECORD_KEY, RECORD_KEY)
    {
        paysNothing = new("offline reward", "no time away is offered at this start"),
    };
    public static SaveInfo currSaveInfo => _record.data;
    static SaveInfo rec => _record.data;

    /// <summary>The minutes counted at start-up (despite the name).</summary>
    public static int offlineRewardSec;
    /// <summary>The coins offered at start-up.</summary>
    public static long offlineRewardCount;

    static string? _tickUid;
    static readonly Action _tick = onlineTick;

    static mgrOfflineReward()
    {
        Runtime.onReset(() =>
        {
            offlineRewardSec = 0;
            offlineRewardCount = 0;
            _tickUid = null;
        });
    }

    public bool isListenerValid() => true;

    protected override void start()
    {
        loadRecord();
        if (_tickUid != null) mgrGame.stopTimerLoop(_tickUid);
        _tickUid = mgrGame.addTimerLoopCallByParam(gameObject, _tick, null, TICK_MS, 0, true);
    }

    static long now() => Tools.nowSecond();

    /// <summary>Reads the record and works out the offer of this start.</summary>
    public static void loadRecord()
    {
        var r = _record.load();
        offlineRewardSec = 0;
        offlineRewardCount = 0;
        if (r.lastCheckTimeSec == 0)
        {
            Log.Info("mgroOfflineReward: no offline offer is due (no earlier run)");
            return;
        }
        if (!mgrGame.isAllStageGuideCompleted())
        {
            Log.Info("mgroOfflineReward: no offline offer is due (the stage tutorial is not complete)");
            return;
        }
        long minutes = (now() - r.lastCheckTimeSec) / 60;
        if (minutes < MIN_MINUTES)
        {
            Log.Info("mgroOfflineReward: no offline offer is due (" + Math.Max(0, minutes).ToString(CultureInfo.InvariantCulture) + " minutes away)");
            return;
        }
        offlineRewardSec = (int)Math.Min(minutes, MAX_MINUTES);
        long basic = mgrGame.getBasicMoneyCount();
        offlineRewardCount = basic > long.MaxValue / offlineRewardSec ? long.MaxValue : offlineRewardSec * basic;
        Log.Info("mgroOfflineReward: offline offer of " + offlineRewardSec.ToString(CultureInfo.InvariantCulture) + " x " +
                 basic.ToString(CultureInfo.InvariantCulture) + " = " + offlineRewardCount.ToString(CultureInfo.InvariantCulture) +
                 " coins (" + minutes.ToString(CultureInfo.InvariantCulture) + " minutes away)");
    }

    /// <summary>The online tick, which is also the record's heartbeat.</summary>
    static void onlineTick()
    {
        rec.lastCheckTimeSec = now();
        _record.heartbeat();
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_ONLINE_TIME_CHANGED, null);
    }

    /// <summary>{minutes counted at start-up, coins offered}; {0, 0} when nothing is due.</summary>
    public static long[] getOfflineRewardCount() => new long[] { offlineRewardSec, offlineRewardCount };

    /// <summary>
    /// Shows the item-got dialog with the coins; they are added when the player confirms it. The coins are
    /// kept with the waiting rewards until then, so a game closed meanwhile still grants them.
    /// </summary>
    public static void doOfflineReward(long rewardCount)
    {
        if (rewardCount <= 0) return;
        mgrBoxItem.showItem(ITEM_ID.COIN, rewardCount, null);
    }
}
