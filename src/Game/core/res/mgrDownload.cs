/*
 * Spaces out background loads so that this queue has only one running in ResLoader at a time.
 * loadRes answers from the cache or puts the request in a static dictionary, joining an item
 * already queued for that asset. A timer calls handOut every 0.1 seconds to pick the next item.
 * finishItem, reached when the load ends or its start throws, removes the item, answers its
 * waiters and frees the slot.
 */
using Engine;

namespace Game;

/// <summary>Named download priorities; callers may pass any 32-bit value.</summary>
public static class DownloadPriority
{
    public const int priN20 = -20;
    public const int priN10 = -10;
    public const int priN5 = -5;
    public const int pri0 = 0;
    public const int pri5 = 5;
    public const int pri10 = 10;
    public const int pri20 = 20;
}

/// <summary>One queued asset: its priority (fixed by the first request), its load and its waiters.</summary>
public sealed class DownloadQueneItem
{
    public int priority;
    public Action action = null!;
    public string assetBundleKey = "";
    public string assetName = "";
    /// <summary>
    /// An order number, not a count of loads: taken from a rising counter at the first request, it
    /// breaks ties in priority, lower first.
    /// </summary>
    public int resLoadedCount;
    public readonly List<Action<EngineObject?>> callbackList = new();
}

/// <summary>
/// The background load queue: requests wait and are handed to the resource loader one at a time,
/// highest priority first and, within a priority, in the order first requested. Cached assets are
/// answered at once. Loads are handed out only once started (when the splash scene is entered).
/// </summary>
public sealed class mgrDownload : Component
{
    static readonly Dictionary<string, DownloadQueneItem> downloadQueneDict = new(StringComparer.Ordinal);
    static string? currLoadingQueneItemCacheKey;
    static int RES_GLOBAL_LOAD_COUNT;
    static bool bStartAutoDownload;
    static bool bPauseAfterDownload = false;
    static float perDownloadGapSecond = 0.3f;
    static long lastDownloadTime; // engine ticks

    /// <summary>
    /// A reset drops queued items without answering their waiters, and nothing is handed out again
    /// until startDownload is called.
    /// </summary>
    static mgrDownload() => Runtime.onReset(() =>
    {
        downloadQueneDict.Clear();
        currLoadingQueneItemCacheKey = null;
        RES_GLOBAL_LOAD_COUNT = 0;
        bStartAutoDownload = false;
        lastDownloadTime = 0;
    });

    Action? _step;

    public static int queuedCount => downloadQueneDict.Count;
    public static string? currentLoadingKey => currLoadingQueneItemCacheKey;
    public static bool isStarted => bStartAutoDownload;

    public static void loadRes<T>(string assetBundleKey, Action<T?> onLoaded, int priority = DownloadPriority.pri0) where T : EngineObject =>
        loadRes(assetBundleKey, "", onLoaded, priority);

    public static void loadRes<T>(string assetBundleKey, string? assetName, Action<T?> onLoaded, int priority = DownloadPriority.pri0) where T : EngineObject
    {
        if (string.IsNullOrEmpty(assetBundleKey)) { onLoaded(null); return; }
        if (string.IsNullOrEmpty(assetName)) assetName = ResLoader.getAssetNameByKey(assetBundleKey);
        // A cached failure counts too, so an asset that failed once is answered with null here and
        // not queued again.
        if (ResLoader.isCached<T>(assetBundleKey, assetName))
        {
            ResLoader.loadRes(assetBundleKey, assetName, onLoaded);
            return;
        }
        var cacheKey = ResLoader.getObjectCacheKey(assetBundleKey, assetName);
        if (!downloadQueneDict.TryGetValue(cacheKey, out var item))
        {
            item = new DownloadQueneItem
            {
                priority = priority,
                assetBundleKey = assetBundleKey,
                assetName = assetName,
                resLoadedCount = ++RES_GLOBAL_LOAD_COUNT,
            };
            var key = assetBundleKey;
            var name = assetName;
            var queued = item;
            // Loads as EngineObject so that requests with different T can share one item; each
            // waiter casts for itself and gets null on a mismatch.
            item.action = () => ResLoader.loadRes<EngineObject>(key, name, o => finishItem(cacheKey, queued, o));
            downloadQueneDict[cacheKey] = item;
        }
        item.callbackList.Add(o => onLoaded(o as T));
    }

    public static bool isCached<T>(string assetBundleKey, string? assetName = "") where T : EngineObject => ResLoader.isCached<T>(assetBundleKey, assetName);
    public static T? getCache<T>(string assetBundleKey, string? assetName = "") where T : EngineObject => ResLoader.getCache<T>(assetBundleKey, assetName);

    public static void startDownload() => bStartAutoDownload = true;
    /// <summary>
    /// Only holds back further items; a load already handed out still finishes and answers its
    /// waiters.
    /// </summary>
    public static void stopDownload() => bStartAutoDownload = false;

    [EmptyBody("the download queue keeps nothing in the saved record")]
    public void loadRecord() { }
    [EmptyBody("the download queue keeps nothing in the saved record")]
    public void saveRecord() { }

    protected override void start()
    {
        _step ??= handOut;
        Timer.callLoop(0.1f, _step, this);
    }

    /// <summary>Hands out the next load when none is running.</summary>
    public static void handOut()
    {
        if (!bStartAutoDownload) return;
        if (bPauseAfterDownload && Time.ticks - lastDownloadTime < Time.ticksOf(perDownloadGapSecond)) return;
        if (currLoadingQueneItemCacheKey != null) return;
        string? bestKey = null;
        DownloadQueneItem? best = null;
        foreach (var (key, item) in downloadQueneDict)
        {
            // With priority 5 number 3, priority 10 number 7 and priority 10 number 4 queued, the
            // last is picked: it ties with number 7 on priority and has the lower number.
            if (best == null || item.priority > best.priority
                || (item.priority == best.priority && item.resLoadedCount < best.resLoadedCount))
            {
                best = item;
                bestKey = key;
            }
        }
        if (best == null) return;
        // Taken before the action runs, because ResLoader may answer within the call when the
        // asset was cached in the meantime. finishItem would then clear the slot first, and
        // setting it afterwards would block the queue.
        currLoadingQueneItemCacheKey = bestKey;
        try { best.action(); }
        catch (Exception e)
        {
            Log.Exception("mgrDownload: starting the download of " + bestKey + " threw", e);
            finishItem(bestKey!, best, null);
        }
    }

    static void finishItem(string cacheKey, DownloadQueneItem item, EngineObject? obj)
    {
        // Removed before the callbacks run, so a new request for the same key cannot add to the
        // list being walked. The identity check spares an item queued anew under this key after a
        // reset.
        if (downloadQueneDict.TryGetValue(cacheKey, out var current) && current == item) downloadQueneDict.Remove(cacheKey);
        try
        {
            // callers must not throw; one that does is logged and the others still get their asset
            foreach (var cb in item.callbackList)
            {
                try { cb(obj); }
                catch (Exception e) { Log.Exception($"mgrDownload: a callback for {cacheKey} failed", e); }
            }
        }
        finally
        {
            lastDownloadTime = Time.ticks;
            // Freed only after the waiters have run, and only when the key matches, so a late
            // answer for another key leaves the slot taken.
            if (currLoadingQueneItemCacheKey == cacheKey) currLoadingQueneItemCacheKey = null;
        }
    }
}
