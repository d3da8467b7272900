using System.Globalization;
using System.Text;
using Engine;
using Game;

namespace Play.Autoplay;

/// <summary>
/// What the autoplay earned and did, read from the game as it plays: coins and diamonds in and out (the
/// item change events), goods sold at each sell bar and of each line (the goods loaded onto its wagons), purchases (every
/// level, building, manager, research and town building gained, every box of the exchange shop, every
/// payment in diamonds), collections (coins flying off a pile), ads, time idle. It
/// keeps one row per game hour and tells how long the game has gone without a sale, a purchase or a
/// collection.
/// </summary>
public sealed class AutoplayLedger
{
    public const double Hour = 3600;

    /// <summary>One game hour's counts.</summary>
    public sealed class HourRow
    {
        public int hour;
        public long coinsEarned, coinsSpent, diamondsEarned, diamondsSpent;
        public int sales, purchases, collections, ads;
    }

    public long coinsEarned, coinsSpent, diamondsEarned, diamondsSpent;
    public int sales, purchases, collections, rewardedAds, failedAds;
    public double idleSeconds;
    /// <summary>Goods sold per sell bar id.</summary>
    public readonly SortedDictionary<int, int> salesPerBar = new();
    /// <summary>Goods sold per production line of the goods (0: goods of no line).</summary>
    public readonly SortedDictionary<int, int> salesPerLine = new();
    public readonly List<HourRow> hours = new();
    /// <summary>Game second of the last sale, purchase or collection.</summary>
    public double lastActivity;

    readonly Dictionary<int, int> _wagonLoad = new();
    int _owned = -1;
    double _now, _lastCollectAt = double.NegativeInfinity;

    public AutoplayLedger()
    {
        QamEventDispatcher.RegisterCommonEvent(mItem.ITEM_CHANGE, onItemChange);
    }

    void onItemChange(object? data)
    {
        if (data is not ItemChangeEvent e || e.changeCount == 0) return;
        var h = hourOf(_now);
        if (e.itemId == ITEM_ID.COIN)
        {
            if (e.changeCount > 0)
            {
                coinsEarned += e.changeCount;
                h.coinsEarned += e.changeCount;
                // a pile's coins land one by one: those of one pick-up count once
                if (e.reason == ITEM_CHANGE_REASON.TRY)
                {
                    if (_now - _lastCollectAt > 1) { collections++; h.collections++; lastActivity = _now; }
                    _lastCollectAt = _now;
                }
            }
            else
            {
                coinsSpent -= e.changeCount;
                h.coinsSpent -= e.changeCount;
                lastActivity = _now;
            }
        }
        else if (e.itemId == ITEM_ID.DIAMOND)
        {
            if (e.changeCount > 0) { diamondsEarned += e.changeCount; h.diamondsEarned += e.changeCount; }
            else
            {
                diamondsSpent -= e.changeCount;
                h.diamondsSpent -= e.changeCount;
                // a box, a research or a construction finished for diamonds
                bought(h, 1);
            }
        }
    }

    /// <summary>A rewarded ad's answer: watched, or failed (the plain reward then).</summary>
    public void ad(double now, bool watched)
    {
        if (!watched) { failedAds++; return; }
        rewardedAds++;
        hourOf(now).ads++;
    }

    public HourRow hourOf(double now)
    {
        int hour = (int)Math.Floor(now / Hour);
        while (hours.Count <= hour) hours.Add(new HourRow { hour = hours.Count });
        return hours[hour];
    }

    /// <summary>At every plan: the wagons' loads and the things owned.</summary>
    public void watch(double now, AutoplayWorld w, bool idle, int owned)
    {
        double step = now - _now;
        if (idle && step > 0 && step < 1) idleSeconds += step;
        _now = now;
        var h = hourOf(now);
        foreach (var b in w.buildings)
        {
            if (!b.isSeller || b.drop == null) continue;
            var holder = b.drop.getCurrentDropHolderObject();
            int load = holder != null ? holder.transform.childCount : 0;
            _wagonLoad.TryGetValue(b.id, out var was);
            if (load > was)
            {
                int sold = load - was;
                sales += sold;
                h.sales += sold;
                salesPerBar[b.id] = (salesPerBar.TryGetValue(b.id, out var n) ? n : 0) + sold;
                for (int i = was; i < load; i++)
                {
                    int line = holder!.transform.getChild(i).gameObject.getComponent<carryFoodObjectScript>()?.lineNo ?? 0;
                    salesPerLine[line] = (salesPerLine.TryGetValue(line, out var m) ? m : 0) + 1;
                }
                lastActivity = now;
            }
            _wagonLoad[b.id] = load;
        }
        if (_owned >= 0 && owned > _owned) bought(h, owned - _owned);
        if (owned >= 0) _owned = owned;
        // the exchange shop's boxes, for an ad or free, each stamp their entry
        var shop = owned >= 0 ? db.get_exchange_manager_shop_db_map() : null;
        if (shop != null)
            foreach (var id in shop.Keys)
            {
                long at = mgrGame.getExchangeShopItemInfo(id)?.lastBoughtTime ?? 0;
                if (_boxes.TryGetValue(id, out var was) && at != was) bought(h, 1);
                _boxes[id] = at;
            }
    }

    readonly Dictionary<string, long> _boxes = new(StringComparer.Ordinal);

    void bought(HourRow h, int n)
    {
        purchases += n;
        h.purchases += n;
        lastActivity = _now;
    }

    /// <summary>Coins earned in each game hour played so far, "1: 1200, 2: 3400".</summary>
    public string coinsPerHour()
    {
        var sb = new StringBuilder();
        foreach (var h in hours)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(CultureInfo.InvariantCulture, $"{h.hour + 1}: {h.coinsEarned}");
        }
        return sb.ToString();
    }
}
