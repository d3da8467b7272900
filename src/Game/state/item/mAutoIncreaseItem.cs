using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// Items that refill by themselves: every configured period adds a configured amount up to a cap, or the
/// item is topped up to its cap once a day. Refills are credited when the amount is read through
/// <see cref="mItem.getItemAmount"/>; the daily top-up happens when the record is loaded at start. While
/// a video ad plays the clocks of the items marked for it stand still.
/// </summary>
public sealed class mAutoIncreaseItem : Component
{
    public const string RECORD_KEY = "aotu_increase_data";
    public const string DAY_RECORD_KEY = "auto_time_data";
    public const long NO_CAP = int.MaxValue;

    /// <summary>The refill clock of one item.</summary>
    public sealed class AutoIncreaseData
    {
        /// <summary>Local seconds: the start of the current period. Lost, the period starts again now.</summary>
        [PaysNothingWhenLost(PaysNothing.LATEST_TIME)]
        public long time;
        /// <summary>Added to the configured amount per period.</summary>
        public int added;
    }

    public static mAutoIncreaseItem? Inst { get; private set; }

    /// <summary>Set while a refresh runs; a refresh that finds it set does nothing.</summary>
    public static bool lock_tag;

    readonly SavedRecord<Dictionary<string, AutoIncreaseData>> _record = new(RECORD_KEY, nameof(mAutoIncreaseItem), classWide: false)
    {
        paysNothing = new("refill", "each refill waits its whole period again, and today's top-up counts as given"),
    };

    public Dictionary<string, AutoIncreaseData> m_data
    {
        get => _record.data;
        set => _record.data = value;
    }
    /// <summary>Local seconds of the last daily top-up.</summary>
    public long autoDayTime;
    /// <summary>Local seconds when an ad pause began, 0 when not paused; not saved.</summary>
    public Dictionary<string, long> m_dataPaused = new(StringComparer.Ordinal);

    readonly List<string> _keys = new();

    static mAutoIncreaseItem()
    {
        Runtime.onReset(() =>
        {
            Inst = null;
            lock_tag = false;
        });
    }

    protected override void awake() => Inst = this;

    protected override void start() => loadRecord();

    protected override void onDestroy()
    {
        if (ReferenceEquals(Inst, this)) Inst = null;
    }

    static long now() => Tools.nowSecond();

    static mItem? items => mItem.Inst;

    static long amountOf(string itemId, bool bDisableRefresh) => items?.getItemAmount(itemId, bDisableRefresh) ?? 0;

    /// <summary>Loads the clocks (after the ledger), gives every configured item a clock and tops up daily items on a new day.</summary>
    public void loadRecord()
    {
        var read = _record.load();
        m_data = new Dictionary<string, AutoIncreaseData>(StringComparer.Ordinal);
        foreach (var (k, v) in read)
            if (v != null) m_data[k] = v;

        long t = now();
        var times = new SavedTimes(nameof(mAutoIncreaseItem), t);
        foreach (var (k, v) in m_data) v.time = times.notAfterNow(v.time, "refill clock of " + k);
        var dayText = FileRecord.getData(DAY_RECORD_KEY);
        // a day lost, or one a start cannot vouch for, is today's: its top-up counts as given (told with
        // the refills' own record where that is in doubt too)
        bool dayInDoubt = PaysNothing.inDoubt(DAY_RECORD_KEY);
        if (dayInDoubt && !_record.inDoubt) PaysNothing.tell(nameof(mAutoIncreaseItem), DAY_RECORD_KEY, "refill", "today's top-up counts as given");
        autoDayTime = !dayInDoubt && long.TryParse(dayText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var day) ? times.notAfterNow(day, "daily top-up day") : t;
        times.report();

        var rows = db.get_auto_increase_db_map();
        if (rows != null)
            foreach (var key in rows.Keys)
                if (!m_data.ContainsKey(key)) m_data[key] = new AutoIncreaseData { time = t, added = 0 };

        m_dataPaused = new Dictionary<string, long>(StringComparer.Ordinal);

        if (!Tools.isOneDay(autoDayTime, t))
        {
            autoDayTime = t;
            if (rows != null)
            {
                foreach (var (key, row) in rows)
                {
                    if (!row.dayUpdate) continue;
                    long amount = amountOf(key, false);
                    long cap = getMaxCount(key);
                    if (amount >= cap) continue;
                    items?.addItem(key, cap - amount, ITEM_CHANGE_REASON.AUTO_INCREASE);
                    if (m_data.TryGetValue(key, out var data)) data.time = t;
                }
            }
        }
        saveRecord();
    }

    public void saveRecord()
    {
        _record.save();
        FileRecord.setNumber(DAY_RECORD_KEY, autoDayTime);
    }

    /// <summary>Credits the refills that have come due for one item, or for every item with a clock when null.</summary>
    public void refresh(string? itemId)
    {
        if (lock_tag) return;
        lock_tag = true;
        try
        {
            if (itemId != null)
            {
                refreshOne(itemId);
                return;
            }
            _keys.Clear();
            _keys.AddRange(m_data.Keys);
            foreach (var key in _keys) refreshOne(key);
        }
        finally
        {
            lock_tag = false;
        }
    }

    void refreshOne(string itemId)
    {
        if (!m_data.TryGetValue(itemId, out var data)) return;
        if (getItemAdPauseRefreshTimeDiff(itemId) != 0) return;
        long t = refreshItemTime(itemId, data.time);
        if (t >= 0 && t != data.time)
        {
            data.time = t;
            saveRecord();
        }
    }

    /// <summary>Credits whole periods since the clock and answers the new clock, or -1 when nothing is credited.</summary>
    public long refreshItemTime(string itemId, long lastTime)
    {
        long t = now();
        if (t <= lastTime) return -1;
        long amount = amountOf(itemId, true);
        long cap = getMaxCount(itemId);
        if (amount >= cap) return -1;
        var row = db.get_auto_increase_db(itemId);
        if (row == null || row.dayUpdate) return -1;
        // a period of 0 or less never completes
        if (row.increaseDelta <= 0) return -1;
        if (t < lastTime + row.increaseDelta) return -1;

        long periods = (t - lastTime) / row.increaseDelta;
        long added = m_data.TryGetValue(itemId, out var data) ? data.added : 0;
        long total = amount + periods * (row.increaseCount + added);
        long clock;
        if (total > cap)
        {
            total = cap;
            clock = t;
        }
        else clock = lastTime + periods * row.increaseDelta;
        if (total > amount) items?.addItem(itemId, total - amount, ITEM_CHANGE_REASON.AUTO_INCREASE);
        return clock;
    }

    /// <summary>The cap of an item: none without a row, else its max amount, else the amount of its cap item.</summary>
    public long getMaxCount(string? itemId)
    {
        var row = db.get_auto_increase_db(itemId);
        if (row == null) return NO_CAP;
        if (row.maxAmount > 0) return row.maxAmount;
        if (string.IsNullOrEmpty(row.maxCheckItemId)) return NO_CAP;
        return amountOf(row.maxCheckItemId, false);
    }

    /// <summary>Before a spending: an item at or above its cap starts its clock now, saved at once so a
    /// restart does not count the old clock and give the spent unit back.</summary>
    public void tryForceRefreshTime(string? itemId)
    {
        if (itemId == null || !m_data.TryGetValue(itemId, out var data)) return;
        if (amountOf(itemId, true) < getMaxCount(itemId)) return;
        data.time = now();
        saveRecord();
    }

    public void pauseAdRefresh(string? itemId)
    {
        if (itemId != null)
        {
            pauseOne(itemId);
            return;
        }
        foreach (var key in m_data.Keys) pauseOne(key);
    }

    void pauseOne(string itemId)
    {
        if (!m_data.ContainsKey(itemId)) return;
        var row = db.get_auto_increase_db(itemId);
        if (row != null && row.bAdPause) m_dataPaused[itemId] = now();
    }

    public void resumeAdRefresh(string? itemId)
    {
        if (itemId != null)
        {
            resumeOne(itemId);
            return;
        }
        _keys.Clear();
        _keys.AddRange(m_data.Keys);
        foreach (var key in _keys) resumeOne(key);
    }

    void resumeOne(string itemId)
    {
        var row = db.get_auto_increase_db(itemId);
        if (row != null && row.bAdPause && m_dataPaused.TryGetValue(itemId, out var p) && p != 0 &&
            m_data.TryGetValue(itemId, out var data))
        {
            long t = now();
            // a clock older than the pause start moves on by the pause; a younger one restarts just before now
            if (data.time + (t - p) < t) data.time += t - p;
            else data.time = t - 1;
            Log.Info("mAutoIncreaseItem: the ad is over after " + (t - p).ToString(System.Globalization.CultureInfo.InvariantCulture)
                     + " s; item " + itemId + "'s refill clock stood still meanwhile");
            saveRecord();
        }
        m_dataPaused[itemId] = 0;
    }

    public long getItemAdPauseRefreshTimeDiff(string? itemId)
    {
        if (itemId == null || !m_dataPaused.TryGetValue(itemId, out var p) || p == 0) return 0;
        long diff = now() - p;
        return diff > 0 ? diff : 0;
    }

    /// <summary>Local seconds at which the next refill is due, 0 for an item without a clock.</summary>
    public long getNextTime(string? itemId)
    {
        if (itemId == null || !m_data.TryGetValue(itemId, out var data)) return 0;
        long delta = db.get_auto_increase_db(itemId)?.increaseDelta ?? 0;
        return data.time + delta + getItemAdPauseRefreshTimeDiff(itemId);
    }

    public void resetTime(string? itemId)
    {
        if (itemId != null && m_data.TryGetValue(itemId, out var data)) data.time = now();
    }

    public void addRecoverDeltaTime(string? itemId)
    {
        if (itemId == null || !m_data.TryGetValue(itemId, out var data)) return;
        var row = db.get_auto_increase_db(itemId);
        if (row == null || row.dayUpdate) return;
        data.time += row.increaseDelta;
        saveRecord();
    }

    public void setPauseTime(string? itemId, long pauseTime)
    {
        if (itemId == null) return;
        m_dataPaused[itemId] = pauseTime;
        saveRecord();
    }

    public long getIncreaseDelta(string? itemId)
    {
        if (itemId == null || !m_data.ContainsKey(itemId)) return 0;
        return db.get_auto_increase_db(itemId)?.increaseDelta ?? 0;
    }
}
