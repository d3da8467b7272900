using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The ledger of everything the player owns, counted as items. Every change is saved at once under
/// "items_data" and announced at once as "ITEM_CHANGE"; gains and spendings send statistics rows by the
/// caller's reason.
/// </summary>
public sealed class mItem : Component
{
    public const string RECORD_KEY = "items_data";
    public const string ITEM_CHANGE = "ITEM_CHANGE";
    public const string EVENT_POOL_KEY = "ItemChangeEvent";

    public static mItem? Inst { get; private set; }

    /// <summary>Copied into every change event.</summary>
    public string uid = "";
    readonly SavedRecord<Dictionary<string, RecoreItemInfo>> _record = new(RECORD_KEY, nameof(mItem), "mItem.loadRecord error:", classWide: false);

    /// <summary>The ledger: item id -> entry.</summary>
    public Dictionary<string, RecoreItemInfo> m_data
    {
        get => _record.data;
        set => _record.data = value;
    }

    static mItem()
    {
        Runtime.onReset(() => Inst = null);
    }

    protected override void awake() => Inst = this;

    protected override void start()
    {
        loadRecord();
        checkItems();
    }

    protected override void onDestroy()
    {
        if (ReferenceEquals(Inst, this)) Inst = null;
    }

    // ---- record

    public void loadRecord()
    {
        _record.load();
        // nothing is owed: a negative amount in the record (edited or damaged) counts as none
        var clamped = new FirstFew();
        string? firstWarning = null;
        foreach (var key in m_data.Keys.ToArray())
        {
            var info = m_data[key];
            if (info.amount >= 0) continue;
            clamped.add(string.Format(CultureInfo.InvariantCulture, "{0} ({1})", key, info.amount));
            firstWarning ??= string.Format(CultureInfo.InvariantCulture, "mItem.loadRecord: item {0} had the amount {1}; it starts at 0", key, info.amount);
            info.amount = 0;
            m_data[key] = info;
        }
        if (clamped.count == 0) return;
        if (clamped.count == 1) Log.Warning(firstWarning!);
        else Log.Warning("mItem.loadRecord: " + clamped.count.ToString(CultureInfo.InvariantCulture) + " items had a negative amount; they start at 0: " + clamped);
        saveRecord();
    }

    /// <summary>Every configured item not in the ledger starts with its initial amount; saved once if any was added.</summary>
    public void checkItems()
    {
        var items = db.get_item_db_map();
        if (items == null) return;
        bool added = false;
        foreach (var (key, row) in items)
        {
            if (m_data.ContainsKey(key)) continue;
            m_data[key] = new RecoreItemInfo { amount = row.initCount, bRepeated = false };
            added = true;
        }
        if (added) saveRecord();
    }

    public void saveRecord() => _record.save();

    // ---- amounts

    /// <summary>The amount held, 0 for an unknown id; unless disabled, due refills are credited first.</summary>
    public long getItemAmount(string? itemId, bool bDisableRefresh = false)
    {
        if (itemId == null) return 0;
        if (!bDisableRefresh) mAutoIncreaseItem.Inst?.refresh(itemId);
        return m_data.TryGetValue(itemId, out var info) ? info.amount : 0;
    }

    /// <summary>
    /// Adds to an item, saves and announces it. True when the amount was stored; false for a count of 0
    /// or less or an empty id, when nothing happens.
    /// </summary>
    public bool addItem(string? itemId, long count, int reason, int param1 = 0, bool bFlyEff = false)
    {
        if (count <= 0) return false;
        if (string.IsNullOrEmpty(itemId))
        {
            Log.Warning("mItem.addItem: no item id");
            return false;
        }
        long old = getItemAmount(itemId);
        // a sum past the 64-bit range stays at the top instead of wrapping to a debt
        long amount = old > long.MaxValue - count ? long.MaxValue : old + count;
        store(itemId, amount);
        announce(itemId, amount, old, count, reason, param1, bFlyEff);
        return true;
    }

    /// <summary>Takes from an item. True when done (or when there was nothing to take), false when refused.</summary>
    public bool subItem(string? itemId, long count, int reason)
    {
        if (count <= 0) return true;
        if (string.IsNullOrEmpty(itemId)) return false;
        long old = getItemAmount(itemId);
        if (old < count) return false;
        mAutoIncreaseItem.Inst?.tryForceRefreshTime(itemId);
        long amount = old - count;
        store(itemId, amount);
        announce(itemId, amount, old, -count, reason, 0, false);
        return true;
    }

    /// <summary>Sets an amount outright; the event is a fresh record with reason 0 and no statistics row.</summary>
    public void setItem(string? itemId, long count)
    {
        if (count < 0 || string.IsNullOrEmpty(itemId)) return;
        long old = getItemAmount(itemId);
        if (count == old) return;
        store(itemId, count);
        var e = new ItemChangeEvent
        {
            uid = uid,
            itemId = itemId,
            count = count,
            lastCount = old,
            changeCount = count - old,
            itemDb = db.get_item_db(itemId),
            reason = 0,
            param1 = 0,
            bFlyEff = false,
        };
        QamEventDispatcher.DispatchEventImm(ITEM_CHANGE, e);
    }

    void store(string itemId, long amount)
    {
        m_data[itemId] = new RecoreItemInfo { amount = amount, bRepeated = false };
        saveRecord();
    }

    /// <summary>
    /// Sends the statistics row of a change when the reason's row asks for one (additions for rows that
    /// count additions, subtractions for the others), then "ITEM_CHANGE" at once with a pooled record,
    /// which goes back to the pool when the dispatch returns.
    /// </summary>
    void announce(string itemId, long amount, long old, long change, int reason, int param1, bool bFlyEff)
    {
        var e = Pool.Inst.getByKey<ItemChangeEvent>(EVENT_POOL_KEY, true)!;
        e.uid = uid;
        e.itemId = itemId;
        e.count = amount;
        e.lastCount = old;
        e.changeCount = change;
        e.itemDb = db.get_item_db(itemId);
        e.reason = reason;
        e.param1 = param1;
        e.bFlyEff = bFlyEff;

        bool added = change > 0;
        var statis = db.get_item_add_sub_statis_db(reason);
        if (reason >= 0 && statis != null && statis.bAddItem == added)
        {
            // the row carries 32 bits: a large change is clamped, never wrapped into a wrong or negative row
            int sent = GameStatistics.clampAmount(change == long.MinValue ? long.MaxValue : Math.Abs(change));
            var reasonText = reason.ToString(CultureInfo.InvariantCulture);
            if (added) GameStatistics.statisOnAddItemAmount(itemId, sent, reasonText);
            else GameStatistics.statisOnSubItemAmount(itemId, sent, reasonText);
        }

        try
        {
            QamEventDispatcher.DispatchEventImm(ITEM_CHANGE, e);
        }
        finally
        {
            e.clear();
            Pool.Inst.putByKey(EVENT_POOL_KEY, e);
        }
    }

    // ---- queries kept with the ledger

    public Dictionary<string, RecoreItemInfo> getAllItemInBag() => m_data;

    /// <summary>Ids held (amount 1 or more) whose item type is the given one.</summary>
    public List<string> getItemByType(int type)
    {
        var list = new List<string>();
        foreach (var (id, info) in m_data)
        {
            if (info.amount < 1) continue;
            var row = db.get_item_db(id);
            if (row != null && row.type == type) list.Add(id);
        }
        return list;
    }

    /// <summary>Ids of every configured item of the type.</summary>
    public List<string> getAllItem(int type)
    {
        var list = new List<string>();
        var items = db.get_item_db_map();
        if (items == null) return list;
        foreach (var (key, row) in items)
            if (row.type == type) list.Add(key);
        return list;
    }

    public int getItemCountByType(int type)
    {
        int n = 0;
        foreach (var (id, info) in m_data)
        {
            if (info.amount <= 0) continue;
            var row = db.get_item_db(id);
            if (row != null && row.type == type) n++;
        }
        return n;
    }

    public bool isItemRepeated(string? itemId)
    {
        if (itemId == null) return false;
        mAutoIncreaseItem.Inst?.refresh(itemId);
        return m_data.TryGetValue(itemId, out var info) && info.bRepeated;
    }

    public bool enoughItem(string? itemId, long count) => count <= 0 || getItemAmount(itemId) >= count;

    public bool isOwned(string? itemId) => getItemAmount(itemId) > 0;

    /// <summary>Sells a count (0 or less: all) and credits the row's sell item at its price. True when sold.</summary>
    public bool sellItem(string? itemId, long count)
    {
        if (count <= 0) count = getItemAmount(itemId);
        if (!subItem(itemId, count, -1)) return false;
        var row = db.get_item_db(itemId);
        if (row != null && !string.IsNullOrEmpty(row.sellItemId))
        {
            long price = count > 0 && row.sellPrice > long.MaxValue / count ? long.MaxValue : count * row.sellPrice;
            addItem(row.sellItemId, price, -1);
        }
        return true;
    }

    [EmptyBody("no item is used up by this call; spending goes through subItem")]
    public void useItem(string? itemId, long count) { }
}
