using System.Globalization;
using Engine;

namespace Game;

/// <summary>A rolled reward box: the fragments per manager and the items (coins under "2") it gives.</summary>
public sealed class BoxInfo
{
    public int boxId;
    /// <summary>The row's boxType; the box dialog picks its picture by it.</summary>
    public int boxType;
    /// <summary>Fragments per manager id; null when the box gives none.</summary>
    public Dictionary<string, int>? managerInfoDict;
    /// <summary>Counts per item id, coins under "2".</summary>
    public Dictionary<string, long> itemInfoDict = new(StringComparer.Ordinal);
    public int managerCount;
    public int itemCount;
    public int totalCount;
}

/// <summary>The input of the box dialog.</summary>
public sealed class PanelBoxGotDialogContext
{
    /// <summary>Run once when the player closes the dialog, after it has granted the box.</summary>
    public Action? complatedCallback;
    public BoxInfo? infoBox;
    /// <summary>Run as the dialog grants a manager's fragments (or their diamonds), so that the saved box
    /// keeps only what is still to come and a run that ends mid-count grants nothing twice.</summary>
    public Action<string, int>? onFragmentsGranted;
}

/// <summary>
/// Rolls reward boxes and presents reward lists one dialog at a time: plain items on item-got dialogs,
/// each granted when the player confirms it, and boxes with manager fragments on the box dialog, which
/// grants the whole box. Item entries always go before boxes. A reward handed here counts as claimed:
/// until it is granted it is also kept in the saved record, and one left over from a run that ended
/// first is granted at the next start. A component of the boot object whose state is class-wide.
/// </summary>
public sealed class mgrBoxItem : Component, IEventListener
{
    public const string RECORD_KEY = "mgrBoxItem";
    public const string GUIDE_EVENT_BOUGHT = "PanelExchangeManagerDialog.boughtSuccess";

    /// <summary>A claimed reward not granted yet: one item, or a whole box with fragments.</summary>
    public sealed class WaitingReward
    {
        public int uid;
        public string? itemId;
        public long count;
        public int boxId;
        public Dictionary<string, int>? managerInfoDict;
        public Dictionary<string, long>? itemInfoDict;
    }

    public sealed class SaveInfo
    {
        public int lastUid;
        public List<WaitingReward>? waitingRewardList;
    }

    /// <summary>One box presentation of the box queue.</summary>
    public sealed class BoxPresentation
    {
        public BoxInfo info = null!;
        public Action? callback;
        /// <summary>Told at the end whether a UI tutorial step ran when the box dialog finished.</summary>
        public Action<bool>? finished;
        /// <summary>The waiting reward the box dialog grants; 0 for a box shown without a dialog.</summary>
        public int waitingUid;
        public bool needsDialog => info.managerCount > 0;
    }

    /// <summary>Item entries waiting for their item-got dialog, first in first out; each one's cb grants it.</summary>
    public static readonly List<ItemInfo> listItemForShowBox = new();
    /// <summary>An item-got dialog of this queue is open.</summary>
    public static bool bShowingItemPanel;
    /// <summary>Box presentations, first in first out.</summary>
    public static readonly List<BoxPresentation> listShowManagerAction = new();
    /// <summary>A box presentation is running.</summary>
    public static bool bShowingManager;

    static readonly SavedRecord<SaveInfo> _record = new(RECORD_KEY, nameof(mgrBoxItem));
    static SaveInfo _rec => _record.data;
    public static SaveInfo currSaveInfo => _rec;

    static mgrBoxItem()
    {
        Runtime.onReset(() =>
        {
            listItemForShowBox.Clear();
            listShowManagerAction.Clear();
            bShowingItemPanel = false;
            bShowingManager = false;
        });
    }

    public bool isListenerValid() => EngineObject.exists(this);

    protected override void start() => loadRecord();

    static string text(int v) => IdText.of(v);
    static string num(long v) => v.ToString(CultureInfo.InvariantCulture);

    // ---- record of claimed rewards not granted yet

    /// <summary>Reads the record and grants what an earlier run left claimed but not granted.</summary>
    public static void loadRecord()
    {
        _record.load();
        var left = _rec.waitingRewardList;
        if (left == null || left.Count == 0)
        {
            Log.Info("mgrBoxItem: no rewards waiting from an earlier run");
            return;
        }
        if (FileRecord.origin(RECORD_KEY) == RecordOrigin.OlderCopy)
        {
            // the record after that copy may have granted them, into the items read from it
            Log.Warning("mgrBoxItem: " + text(left.Count) + " rewards waiting in the previous copy, older than the rest of the saved game, are not granted: they may have been granted since");
            left.Clear();
            saveRecord();
            return;
        }
        var granted = new List<string>();
        foreach (var w in left)
        {
            if (w == null) continue;
            if (w.itemId != null) granted.Add(w.itemId + " x " + num(w.count));
            else granted.Add("box " + text(w.boxId));
            grant(w);
        }
        left.Clear();
        saveRecord();
        Log.Info("mgrBoxItem: granted " + text(granted.Count) + " rewards claimed in an earlier run but not confirmed: " + string.Join(", ", granted));
    }

    public static void saveRecord() => _record.save();

    static int keepWaiting(WaitingReward w)
    {
        w.uid = ++_rec.lastUid;
        if (_rec.lastUid == int.MaxValue) _rec.lastUid = 0;
        (_rec.waitingRewardList ??= new List<WaitingReward>()).Add(w);
        saveRecord();
        return w.uid;
    }

    /// <summary>Takes a waiting reward off the record; false when it is not there (granted already).</summary>
    static bool takeWaiting(int uid)
    {
        var list = _rec.waitingRewardList;
        if (list == null) return false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == null || list[i].uid != uid) continue;
            list.RemoveAt(i);
            saveRecord();
            return true;
        }
        return false;
    }

    /// <summary>Takes fragments the box dialog has granted off the waiting box.</summary>
    static void reduceWaiting(int uid, string managerId, int n)
    {
        var list = _rec.waitingRewardList;
        if (list == null || n <= 0) return;
        foreach (var w in list)
        {
            if (w == null || w.uid != uid || w.managerInfoDict == null) continue;
            if (!w.managerInfoDict.TryGetValue(managerId, out var left)) return;
            if (left <= n) w.managerInfoDict.Remove(managerId);
            else w.managerInfoDict[managerId] = left - n;
            saveRecord();
            return;
        }
    }

    static void grant(WaitingReward w)
    {
        var items = mItem.Inst;
        if (items == null) return;
        if (w.itemId != null) items.addItem(w.itemId, w.count, -1);
        if (w.managerInfoDict != null)
            foreach (var (id, n) in w.managerInfoDict) items.addItem(id, n, -1);
        if (w.itemInfoDict != null)
            foreach (var (id, n) in w.itemInfoDict) items.addItem(id, n, -1);
    }

    // ---- rolling

    public static bool isBoxItem(int boxItemId) => db.get_item_box_db(text(boxItemId)) != null;

    public static bool isBoxItem(string? itemId) => db.get_item_box_db(itemId) != null;

    /// <summary>Rolls a box: fragments shared among managers of unlocked steps, coins by the coin base, items in
    /// their ranges. Null when the box has no row. Grants nothing.</summary>
    public static BoxInfo? openBox(int boxItemId)
    {
        var row = db.get_item_box_db(text(boxItemId));
        if (row == null) return null;
        var info = new BoxInfo { boxId = boxItemId, boxType = row.boxType };

        var counts = row.managerCountArr;
        if (counts != null && counts.Length > 0 && row.managerItemCount > 0)
        {
            var managers = mgrGrieveRole.getUnlockedStepManagerIds();
            if (managers != null && managers.Count > 0)
            {
                var picked = new List<string>();
                var dict = new Dictionary<string, int>(StringComparer.Ordinal);
                long leftover = 0;
                foreach (var n in counts)
                {
                    if (managers.Count > 0)
                    {
                        var m = Tools.randomFromArr(managers, true)!;
                        picked.Add(m);
                        dict[m] = n;
                    }
                    else leftover += n;
                }
                // the leftover goes one fragment at a time over the picked managers, in the order picked
                while (leftover > 0)
                    foreach (var m in picked)
                    {
                        if (leftover <= 0) break;
                        dict[m]++;
                        leftover--;
                    }
                info.managerInfoDict = dict;
            }
        }

        if (row.coinCountRatio > 0) add(info, ITEM_ID.COIN, mgrGame.getBasicMoneyCount() * row.coinCountRatio);
        if (row.itemId1 > 0 && !(row.itemCountMin1 == 0 && row.itemCountMax1 == 0))
            add(info, text(row.itemId1), Tools.random(row.itemCountMin1, row.itemCountMax1));
        if (row.itemId2 > 0 && !(row.itemCountMin2 == 0 && row.itemCountMax2 == 0))
            add(info, text(row.itemId2), Tools.random(row.itemCountMin2, row.itemCountMax2));

        info.managerCount = info.managerInfoDict?.Count ?? 0;
        info.itemCount = info.itemInfoDict.Count;
        info.totalCount = info.managerCount + info.itemCount;
        return info;
    }

    static void add(BoxInfo info, string itemId, long count) =>
        info.itemInfoDict[itemId] = (info.itemInfoDict.TryGetValue(itemId, out var had) ? had : 0) + count;

    // ---- presenting

    /// <summary>
    /// Presents a reward list: boxes through the box queue, plain items on item-got dialogs. The callback
    /// runs after the last entry has been presented (at once for an empty list).
    /// </summary>
    public static void showItems(List<ItemInfo>? listItemInfo, Action? callback)
    {
        int last = -1;
        if (listItemInfo != null)
            for (int i = listItemInfo.Count - 1; i >= 0; i--)
                if (isPresentable(listItemInfo[i])) { last = i; break; }
        if (last < 0)
        {
            callback?.Invoke();
            return;
        }
        for (int i = 0; i <= last; i++)
        {
            var e = listItemInfo![i];
            if (!isPresentable(e)) continue;
            var cb = i == last ? callback : null;
            if (isBoxItem(e.itemId)) showBoxItem(Tools.safeParseInt(e.itemId), e.count, cb);
            else enqueueItem(e.itemId!, e.count, false, cb);
        }
        tryShowItems();
    }

    static bool isPresentable(ItemInfo? e)
    {
        if (e != null && !string.IsNullOrEmpty(e.itemId) && (e.count > 0 || isBoxItem(e.itemId))) return true;
        Log.Warning("mgrBoxItem: a reward without an item or a count is passed over (" + (e?.itemId ?? "null") + ")");
        return false;
    }

    /// <summary>One reward: a box through the box queue, else an item-got dialog.</summary>
    public static void showItem(string? itemId, long count, Action? callback) =>
        showItems(new List<ItemInfo> { new() { itemId = itemId, count = count } }, callback);

    /// <summary>
    /// Rolls a box and queues its presentation. A box with fragments goes to the box dialog, which grants
    /// all of it; a box without goes on item-got dialogs, entry by entry, coins included. The callback runs
    /// when the box's presentation ends.
    /// </summary>
    public static void showBoxItem(int boxItemId, Action? callback) => showBoxItem(boxItemId, 1, callback);

    /// <summary>As <see cref="showBoxItem(int, Action?)"/> for a count of boxes, rolled one by one and shown as one.</summary>
    public static void showBoxItem(int boxItemId, long count, Action? callback)
    {
        bool itemsWaiting = listItemForShowBox.Count > 0;
        var info = openBoxes(boxItemId, count);
        if (info == null)
        {
            Log.Warning("mgrBoxItem.showBoxItem: no item_box_db row " + text(boxItemId));
            callback?.Invoke();
            return;
        }
        presentRolledBox(info, callback, null, itemsWaiting);
    }

    /// <summary>The most boxes of one reward rolled one by one; a larger count from the tables is cut to it.</summary>
    public const int MAX_BOXES_ROLLED = 1000;

    /// <summary>
    /// Rolls a count of the same box (at least one) and sums them into one <see cref="BoxInfo"/>: fragments
    /// per manager and items per id. Null when the box has no row. Grants nothing.
    /// </summary>
    public static BoxInfo? openBoxes(int boxItemId, long count)
    {
        var info = openBox(boxItemId);
        if (info == null || count <= 1) return info;
        if (count > MAX_BOXES_ROLLED)
        {
            Log.Warning("mgrBoxItem: " + num(count) + " boxes " + text(boxItemId) + " in one reward; " + text(MAX_BOXES_ROLLED) + " are rolled");
            count = MAX_BOXES_ROLLED;
        }
        for (long i = 1; i < count; i++)
        {
            var more = openBox(boxItemId)!;
            if (more.managerInfoDict != null)
            {
                info.managerInfoDict ??= new Dictionary<string, int>(StringComparer.Ordinal);
                foreach (var (id, n) in more.managerInfoDict)
                    info.managerInfoDict[id] = (info.managerInfoDict.TryGetValue(id, out var had) ? had : 0) + n;
            }
            foreach (var (id, n) in more.itemInfoDict) add(info, id, n);
        }
        info.managerCount = info.managerInfoDict?.Count ?? 0;
        info.itemCount = info.itemInfoDict.Count;
        info.totalCount = info.managerCount + info.itemCount;
        var got = new List<string>();
        foreach (var (id, n) in info.itemInfoDict) got.Add("item " + id + " = " + num(n));
        if (info.managerInfoDict != null) foreach (var (id, n) in info.managerInfoDict) got.Add("manager " + id + " = " + text(n));
        Log.Info("mgrBoxItem: " + num(count) + " boxes " + text(boxItemId) + " rolled as one reward: " + string.Join(", ", got));
        return info;
    }

    /// <summary>
    /// Adds a reward at once with the counters' fly-in, no dialog. A box is rolled and its items added so;
    /// a box with fragments still goes to the box dialog, the one place that grants fragments.
    /// </summary>
    public static void addAtOnce(string? itemId, long count)
    {
        if (!isBoxItem(itemId))
        {
            mItem.Inst?.addItem(itemId, count, -1, 0, true);
            return;
        }
        var info = openBoxes(Tools.safeParseInt(itemId), count)!;
        if (info.managerCount > 0)
        {
            presentRolledBox(info, null);
            return;
        }
        foreach (var (id, n) in info.itemInfoDict) mItem.Inst?.addItem(id, n, -1, 0, true);
    }

    /// <summary>
    /// Queues the presentation of a box rolled already (a shop's purchase), kept in the record until
    /// granted, as <see cref="showBoxItem"/> does for the box it rolls.
    /// </summary>
    public static void presentRolledBox(BoxInfo info, Action? callback) => presentRolledBox(info, callback, null, listItemForShowBox.Count > 0);

    /// <summary>
    /// As <see cref="presentRolledBox(BoxInfo, Action?)"/>; the callback hears whether a UI tutorial step
    /// ran when the box dialog finished, the one moment the tutorial's "got manager" messages are decided.
    /// </summary>
    public static void presentRolledBoxGuided(BoxInfo info, Action<bool> finished) => presentRolledBox(info, null, finished, listItemForShowBox.Count > 0);

    static void presentRolledBox(BoxInfo info, Action? callback, Action<bool>? finished, bool itemsWaiting)
    {
        int boxItemId = info.boxId;
        var p = new BoxPresentation { info = info, callback = callback, finished = finished };
        if (p.needsDialog)
            // copies: the saved entry shrinks as the dialog grants, the dialog shows the whole box
            p.waitingUid = keepWaiting(new WaitingReward
            {
                boxId = boxItemId,
                managerInfoDict = info.managerInfoDict == null ? null : new Dictionary<string, int>(info.managerInfoDict),
                itemInfoDict = new Dictionary<string, long>(info.itemInfoDict),
            });
        else
            foreach (var (id, n) in info.itemInfoDict)
                if (n > 0) enqueueItem(id, n, true, null);
        listShowManagerAction.Add(p);
        // entries that were waiting are being run by whoever queued them
        if (!itemsWaiting) tryShowItems();
    }

    /// <summary>
    /// Claims a plain item (not a box) that is shown later, once it has been revealed: kept in the record
    /// at once, so a run that ends before <see cref="showClaimed"/> grants it at the next start.
    /// </summary>
    public static WaitingReward claimItem(string itemId, long count)
    {
        var w = new WaitingReward { itemId = itemId, count = count };
        keepWaiting(w);
        return w;
    }

    /// <summary>Queues the item-got dialog of a claimed item, its record with the caller's count text (the
    /// lottery's "+N"); its confirm grants it, once.</summary>
    public static void showClaimed(WaitingReward claimed, string? countDesc)
    {
        queueWaiting(claimed.uid, claimed.itemId!, claimed.count, false, null, countDesc);
        tryShowItems();
    }

    /// <summary>Queues an item entry whose own callback grants it (once), then runs the caller's callback.</summary>
    static void enqueueItem(string itemId, long count, bool bFlyEff, Action? callerCb) =>
        queueWaiting(claimItem(itemId, count).uid, itemId, count, bFlyEff, callerCb, null);

    static void queueWaiting(int uid, string itemId, long count, bool bFlyEff, Action? callerCb, string? countDesc)
    {
        listItemForShowBox.Add(new ItemInfo
        {
            itemId = itemId,
            count = count,
            countDesc = countDesc,
            cb = () =>
            {
                if (!takeWaiting(uid)) return;
                mItem.Inst?.addItem(itemId, count, -1, 0, bFlyEff);
                callerCb?.Invoke();
            },
        });
    }

    /// <summary>Opens the next item-got dialog unless one is open; with none waiting, goes on to the boxes.</summary>
    public static void tryShowItems()
    {
        if (bShowingItemPanel) return;
        if (listItemForShowBox.Count == 0)
        {
            tryShowManagerOneByOne();
            return;
        }
        var entry = listItemForShowBox[0];
        bShowingItemPanel = true;
        listItemForShowBox.RemoveAt(0);
        bool confirmed = false;
        var shown = new ItemInfo
        {
            itemId = entry.itemId,
            count = entry.count,
            countDesc = entry.countDesc,
            cb = () =>
            {
                if (confirmed) return;
                confirmed = true;
                try { entry.cb?.Invoke(); }
                catch (Exception e) { Log.Exception("mgrBoxItem: granting " + entry.itemId, e); }
                bShowingItemPanel = false;
                tryShowItems();
            },
        };
        // a dialog that cannot be built leaves its reward in the record for the next start, and the queue goes on
        void notShown(string why)
        {
            if (confirmed) return;
            confirmed = true;
            Log.Error("mgrBoxItem: the item-got dialog for " + entry.itemId + " x " + num(entry.count) + " " + why + "; it is granted at the next start");
            bShowingItemPanel = false;
            tryShowItems();
        }
        try { Director.openPanelByWait<PanelItemGet>(shown, suc => { if (!suc) notShown("could not be built"); }); }
        catch (Exception e) { notShown("could not be opened (" + e.Message + ")"); }
    }

    /// <summary>Runs the next box presentation unless one runs.</summary>
    public static void tryShowManagerOneByOne()
    {
        if (bShowingManager || listShowManagerAction.Count == 0) return;
        var p = listShowManagerAction[0];
        bShowingManager = true;
        listShowManagerAction.RemoveAt(0);
        bool ended = false;
        void done()
        {
            if (ended) return;
            ended = true;
            bShowingManager = false;
            tryShowManagerOneByOne();
        }

        if (!p.needsDialog)
        {
            runCallback(p.callback);
            runFinished(p.finished, false);
            done();
            return;
        }
        bool closed = false;
        var context = new PanelBoxGotDialogContext
        {
            infoBox = p.info,
            onFragmentsGranted = (id, n) => reduceWaiting(p.waitingUid, id, n),
            complatedCallback = () =>
            {
                if (closed) return;
                closed = true;
                // the dialog has granted the box
                takeWaiting(p.waitingUid);
                bool guiding = mgrGuide.isGuiding();
                if (guiding)
                {
                    string? first = null;
                    if (p.info.managerInfoDict != null)
                        foreach (var id in p.info.managerInfoDict.Keys) { first = id; break; }
                    QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_EXCHANGE_GOT_MANAGER, first);
                    mgrGuide.sendGuideMsg(GUIDE_EVENT_BOUGHT);
                }
                runCallback(p.callback);
                runFinished(p.finished, guiding);
                done();
            },
        };
        // a dialog that cannot be built leaves the box in the record for the next start, and the queue goes on
        void notShown(string why)
        {
            if (closed) return;
            closed = true;
            Log.Error("mgrBoxItem: the box dialog for box " + text(p.info.boxId) + " " + why + "; it is granted at the next start");
            done();
        }
        try { Director.openPanelByWait<PanelBoxGotDialog>(context, suc => { if (!suc) notShown("could not be built"); }); }
        catch (Exception e) { notShown("could not be opened (" + e.Message + ")"); }
    }

    static void runCallback(Action? cb)
    {
        if (cb == null) return;
        try { cb(); }
        catch (Exception e) { Log.Exception("mgrBoxItem: a reward callback", e); }
    }

    static void runFinished(Action<bool>? cb, bool guiding)
    {
        if (cb == null) return;
        try { cb(guiding); }
        catch (Exception e) { Log.Exception("mgrBoxItem: a reward callback", e); }
    }
}
