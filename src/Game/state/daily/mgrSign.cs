using Engine;

namespace Game;

/// <summary>The state of one day cell of the sign-in dialog.</summary>
public static class SIGN_STATUS_TYPE
{
    public const int weidao = 0;
    public const int normalCanReward = 1;
    public const int normalRewarded = 2;
    public const int adCanReward = 3;
    public const int allRewarded = 4;
}

/// <summary>
/// The daily sign-in: a sequence of days, each with a normal reward taken once per calendar day and an
/// optional second reward a rewarded ad unlocks. The sequence moves on one day on each calendar day the
/// player signs in; missed days do not reset it. The days are those of the game's clock, which never
/// goes back, so turning the clock back and forward opens no day twice. Rewards go back to the caller
/// as a list to grant. A component of the boot object whose state is class-wide.
/// </summary>
public sealed class mgrSign : Component, IEventListener
{
    public const string RECORD_KEY = "mgrSign";

    public struct RecordSignInfo
    {
        public int day;
        [PaysNothingWhenLost(true)]
        public bool bNormalRewarded;
        [PaysNothingWhenLost(true)]
        public bool bAdRewarded;
    }

    public sealed class SaveInfo : ManagerSaveInfo
    {
        /// <summary>The day whose normal reward was taken last; 0 before the first.</summary>
        public int signedDay;
        /// <summary>Local seconds of that sign-in; 0 before the first. Lost, it is later than any time,
        /// which the load brings back to now: today counts as taken.</summary>
        [PaysNothingWhenLost(PaysNothing.LATEST_TIME)]
        public long signedTime;
        public Dictionary<string, RecordSignInfo>? signData;
    }

    static readonly ManagerRecord<SaveInfo> _record = new(RECORD_KEY, nameof(mgrSign))
    {
        paysNothing = new("sign-in", "today's sign-in counts as taken, its ad reward too", lastDayHasItsEntry),
    };
    public static SaveInfo currSaveInfo => _record.data;
    static SaveInfo rec => _record.data;

    public bool isListenerValid() => true;

    protected override void start()
    {
        loadRecord();
        _record.startHeartbeat(gameObject);
    }

    static long now() => Tools.nowSecond();
    static string text(int v) => IdText.of(v);
    static Dictionary<string, RecordSignInfo> data => rec.signData ??= new(StringComparer.Ordinal);

    public static void loadRecord()
    {
        var r = _record.load();
        r.signData ??= new(StringComparer.Ordinal);
        if (mendRecord(r)) saveRecord();
        int day = getCurrSignDay();
        // day 0: nothing signed, and a record the start could not vouch for counts today as taken
        string state = day == 0 ? "no day signed yet and today's sign-in counts as taken: day 1 comes tomorrow"
            : db.get_sign_db(text(day)) == null ? "the sequence is complete, day " + text(day) + " has no row"
            : isNormalRewarded(day) ? "taken today"
            : "open";
        Log.Info("mgrSign: sign-in day " + text(day) + " of " + text(db.get_sign_db_map()?.Count ?? 0) + ", " + state);
    }

    public static void saveRecord() => _record.save();

    // What a damaged record lost pays nothing: a sign-in time after now (lost, or set ahead) is now, so
    // today counts as taken; the day signed last is at least the last day whose reward was taken, so the
    // sequence does not start again. True when anything changed.
    static bool mendRecord(SaveInfo r)
    {
        bool changed = false;
        var times = new SavedTimes(nameof(mgrSign), now());
        var signedTime = times.notAfterNow(r.signedTime, nameof(r.signedTime));
        times.report();
        changed |= signedTime != r.signedTime;
        r.signedTime = signedTime;
        int taken = lastTaken(r);
        if (taken > r.signedDay)
        {
            Log.Warning("mgrSign: the day signed last reads " + text(r.signedDay) + ", before day " + text(taken) + " whose reward was taken; it counts as " + text(taken));
            r.signedDay = taken;
            changed = true;
        }
        return changed;
    }

    // the last day whose normal reward was taken, 0 before the first
    static int lastTaken(SaveInfo r)
    {
        int taken = 0;
        foreach (var (key, e) in r.signData ??= new(StringComparer.Ordinal))
            if (e.bNormalRewarded && int.TryParse(key, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int d) && d > taken) taken = d;
        return taken;
    }

    // At a start that cannot vouch for the record (its sign-in time and flags read as taken then, see
    // PaysNothing), the day signed last has its entry, both rewards taken, where the record holds none.
    static bool lastDayHasItsEntry(SaveInfo r)
    {
        int day = Math.Max(r.signedDay, lastTaken(r));
        if (day <= 0 || r.signData!.ContainsKey(text(day))) return false;
        r.signData[text(day)] = new RecordSignInfo { bNormalRewarded = true, bAdRewarded = true };
        return true;
    }

    public static void recordHeartbeat() => _record.heartbeat();

    /// <summary>The day to offer: the last day signed, plus one unless that was today.</summary>
    public static int getCurrSignDay() => rec.signedDay + (Tools.isOneDay(rec.signedTime, now()) ? 0 : 1);

    static RecordSignInfo? entry(int signDay) =>
        rec.signData != null && rec.signData.TryGetValue(text(signDay), out var e) ? e : null;

    public static bool isNormalRewarded(int signDay) => entry(signDay)?.bNormalRewarded ?? false;

    public static bool isAdRewarded(int signDay) => entry(signDay)?.bAdRewarded ?? false;

    public static bool isContainAdReward(int signDay)
    {
        var row = db.get_sign_db(text(signDay));
        return row != null && (row.adRewardCount1 > 0 || row.adRewardCount2 > 0);
    }

    /// <summary>
    /// The badge and the start-up test: the current day's normal reward is open. False once the current
    /// day is past the sequence's last row, where nothing could be taken.
    /// </summary>
    public static bool containNormalSign()
    {
        int day = getCurrSignDay();
        return db.get_sign_db(text(day)) != null && !isNormalRewarded(day);
    }

    public static Dictionary<string, RecordSignInfo> getSignData() => data;

    /// <summary>The dialog's state of a day cell.</summary>
    public static int getSignStatus(int signDay)
    {
        if (signDay > getCurrSignDay()) return SIGN_STATUS_TYPE.weidao;
        if (!isNormalRewarded(signDay)) return SIGN_STATUS_TYPE.normalCanReward;
        return !isContainAdReward(signDay) || isAdRewarded(signDay) ? SIGN_STATUS_TYPE.allRewarded : SIGN_STATUS_TYPE.adCanReward;
    }

    /// <summary>
    /// Takes the next reward of a day: the current day's normal reward (once per calendar day), or, for
    /// a day whose normal reward was taken, its ad reward. <paramref name="forceAdDay"/> above 0 names the
    /// day (after the ad). Returns the rewards for the caller to grant, or null when refused.
    /// </summary>
    public static List<ItemInfo>? sign(int forceAdDay)
    {
        int day = forceAdDay > 0 ? forceAdDay : getCurrSignDay();
        var row = db.get_sign_db(text(day));
        if (row == null) return null;
        var e = entry(day) ?? new RecordSignInfo();
        if (e.bNormalRewarded && (!isContainAdReward(day) || e.bAdRewarded)) return null;

        if (!e.bNormalRewarded)
        {
            // one normal reward per calendar day, whichever day it was
            if (Tools.isOneDay(rec.signedTime, now())) return null;
            e.bNormalRewarded = true;
            data[text(day)] = e;
            rec.signedDay = day;
            rec.signedTime = now();
            saveRecord();
            QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_SIGN_SUCESS, null);
            GameStatistics.statisCommonEvent(row.pointId, "0", "0");
            return new List<ItemInfo> { reward(row.rewardItemId, row.rewardCount) };
        }

        e.bAdRewarded = true;
        data[text(day)] = e;
        saveRecord();
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_SIGN_SUCESS, null);
        var list = new List<ItemInfo>();
        if (row.adRewardCount1 > 0) list.Add(reward(row.adRewardItemId1, row.adRewardCount1));
        if (row.adRewardCount2 > 0) list.Add(reward(row.adRewardItemId2, row.adRewardCount2));
        GameStatistics.statisCommonEvent(row.pointIdAd, "0", "0");
        return list;
    }

    /// <summary>A reward of the table: coins are that many times the coin base.</summary>
    static ItemInfo reward(string? itemId, int count)
    {
        long n = count;
        if (itemId == ITEM_ID.COIN)
        {
            long basic = mgrGame.getBasicMoneyCount();
            n = count > 0 && basic > long.MaxValue / count ? long.MaxValue : count * basic;
        }
        return new ItemInfo { itemId = itemId, count = n };
    }
}
