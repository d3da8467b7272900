using System.Text.Json.Nodes;
using QamSDK.Base;
using QamSDK.Tools;

namespace QamSDK.Statis;

/// <summary>
/// The persisted queue of statistics records, oldest first, stored whole as a JSON array of texts
/// after every change. Records taken for an upload stay stored, marked, until the answer: a sent
/// batch leaves the queue, a failed one goes back to its end, and a kill in between loses nothing.
/// </summary>
public sealed class QamStatisStorage : QamSingleton<QamStatisStorage>
{
    public const string TAG = "Statis/QamStatisStorage";
    public const string storageKey = "QamStatis_Storage_Key";

    internal sealed class Item
    {
        public Item(string text) { this.text = text; }
        public readonly string text;
        public bool inFlight;
    }

    /// <summary>Records taken out for one upload.</summary>
    public sealed class Batch
    {
        internal readonly List<Item> items = new();
        internal Batch() { }
        public int count => items.Count;
        public IEnumerable<string> texts => items.Select(i => i.text);
    }

    readonly List<Item> cacheList = new();

    protected override void Init()
    {
        QamLog.logInfo(TAG, "QamStatisStorage Init");
        var stored = QamStorageManager.getStorage(storageKey, "");
        if (string.IsNullOrEmpty(stored)) return;
        if (QamTools.tryParse(stored) is JsonArray arr && readTexts(arr, out var texts))
        {
            foreach (var t in texts) cacheList.Add(new Item(t));
            return;
        }
        // not an array of texts: start empty, keep what was there under a key of its own, once: the key
        // then holds the empty queue, so the next start finds nothing to set aside
        var aside = storageKey + ".unreadable." + QamTools.GetTimeStamp().ToString(System.Globalization.CultureInfo.InvariantCulture);
        QamStorageManager.setStorage(aside, stored);
        if (QamStorageManager.getStorage(aside, null) != stored)
        {
            QamLog.logWarning(TAG, "统计缓存无法读取，也未能移至 " + aside + "，原样保留");
            return;
        }
        QamLog.logWarning(TAG, "统计缓存无法读取，移至 " + aside);
        write();
    }

    static bool readTexts(JsonArray arr, out List<string> texts)
    {
        texts = new List<string>(arr.Count);
        foreach (var n in arr)
        {
            if (n is not JsonValue v || v.GetValueKind() != System.Text.Json.JsonValueKind.String) return false;
            texts.Add(v.GetValue<string>());
        }
        return true;
    }

    public static void saveItem(string itemString)
    {
        var s = Instance;
        s.cacheList.Add(new Item(itemString));
        s.write();
    }

    public static void saveItems(IEnumerable<string> itemList)
    {
        var s = Instance;
        foreach (var t in itemList) s.cacheList.Add(new Item(t));
        s.write();
    }

    /// <summary>Marks the oldest min(num, waiting) records not yet in flight as taken; null when none wait. They stay stored.</summary>
    public static Batch? popItems(int num)
    {
        var s = Instance;
        Batch? batch = null;
        for (int i = 0; i < s.cacheList.Count && (batch?.count ?? 0) < num; i++)
        {
            var item = s.cacheList[i];
            if (item.inFlight) continue;
            item.inFlight = true;
            (batch ??= new Batch()).items.Add(item);
        }
        return batch;
    }

    /// <summary>A sent batch leaves the queue; a failed one goes back to its end, after records queued meanwhile.</summary>
    public static void finishItems(Batch batch, bool sent)
    {
        var s = Instance;
        foreach (var item in batch.items)
        {
            if (!s.cacheList.Remove(item)) continue; // from an earlier engine run
            item.inFlight = false;
            if (!sent) s.cacheList.Add(item);
        }
        s.write();
    }

    /// <summary>Records stored, in flight or not.</summary>
    public static int cacheNum() => Instance.cacheList.Count;

    /// <summary>Records waiting for an upload (not in flight).</summary>
    public static int waitingNum()
    {
        int n = 0;
        foreach (var i in Instance.cacheList) if (!i.inFlight) n++;
        return n;
    }

    /// <summary>The stored records in order.</summary>
    public static IReadOnlyList<string> items() => Instance.cacheList.Select(i => i.text).ToArray();

    public static void save() => Instance.write();

    void write()
    {
        var arr = new JsonArray();
        foreach (var i in cacheList) arr.Add(i.text);
        QamStorageManager.setStorage(storageKey, QamTools.toJson(arr));
    }
}
