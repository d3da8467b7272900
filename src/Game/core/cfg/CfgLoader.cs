using System.Globalization;
using System.Text.Json;
using Engine;

namespace Game;

/// <summary>
/// Reads the configuration file once during start-up into <see cref="db.allDb"/>, adds the derived rows
/// and announces the end of every load attempt with "CFG_LOAD_FINISH".
/// </summary>
public static partial class CfgLoader
{
    public const string CFG_PATH = "Assets/Game/cfg/allCfgDb.json";
    public const string CFG_ZIP_PATH = "res/cfg/allCfgDb.txt";

    // Fixed at build time: the tables come as one merged, uncompressed file.
    static readonly bool bMergedCfg = true;
    static readonly bool bZipCfg = false;

    static bool bLoaded;
    // callers waiting for the load under way; null when none runs
    static List<SuccessCallback?>? _waiting;

    /// <summary>
    /// Requests a text asset by key and hands it (or null) to the callback, possibly before returning.
    /// The one place the loader meets the resource loader.
    /// </summary>
    public static Action<string, Action<TextAsset?>> loadTextAsset = requestTextAsset;

    static CfgLoader()
    {
        // a fresh engine is a fresh run: nothing loaded yet, and the assets reached the usual way
        Runtime.onReset(resetRun);
        Runtime.resetWithRun(typeof(CfgLoader), nameof(loadTextAsset));
    }

    /// <summary>True once a load has succeeded.</summary>
    public static bool isLoaded => bLoaded;

    /// <summary>
    /// Loads the file once and reports through the callback: true when the tables are in place. A
    /// failed load leaves the loader unloaded, so a later call tries again.
    /// </summary>
    public static void init(SuccessCallback? cb)
    {
        if (bLoaded)
        {
            complete(true, cb);
            return;
        }
        if (!bMergedCfg)
        {
            Log.Error("暂时未接入非合并配置表的读取方式!!!");
            return;
        }
        if (bZipCfg)
        {
            loadTextAsset(CFG_ZIP_PATH, _ => { });
            return;
        }
        if (_waiting != null)
        {
            // one request serves every caller that comes while it runs
            _waiting.Add(cb);
            return;
        }
        _waiting = new List<SuccessCallback?> { cb };
        loadTextAsset(CFG_PATH, onCfgAsset);
    }

    static void onCfgAsset(TextAsset? asset)
    {
        var waiting = _waiting ?? new List<SuccessCallback?>();
        _waiting = null;
        bool ok = false;
        if (asset == null) Log.Error("CfgLoader: the configuration file " + CFG_PATH + " could not be loaded");
        else ok = loadFromText(asset.text);
        if (ok) bLoaded = true;
        foreach (var cb in waiting) complete(ok, cb);
    }

    static void complete(bool ok, SuccessCallback? cb)
    {
        QamEventDispatcher.DispatchEventImm(BASE_MSG.CFG_LOAD_FINISH, null);
        cb?.Invoke(ok);
    }

    /// <summary>
    /// Reads the configuration text into new tables, stores them in <see cref="db.allDb"/> and adds the
    /// derived rows. False, with the tables left as they were, when the text is not a JSON object.
    /// Tables missing from the text stay empty, rows that can't be read are left out; both are logged.
    /// </summary>
    public static bool loadFromText(string? json)
    {
        long start = Tools.nowMillisecond();
        var all = parse(json);
        if (all == null) return false;
        db.allDb = all;
        Log.Info("decode cfg cost time:" + secondsSince(start));
        start = Tools.nowMillisecond();
        initCfg();
        Log.Info("init cfg cost time:" + secondsSince(start));
        return true;
    }

    /// <summary>Adds the derived rows to the loaded tables (once).</summary>
    public static void initCfg()
    {
        var all = db.allDb;
        if (all == null || all.bDerived) return;
        all.bDerived = true;
        processCfg(all);
    }

    /// <summary>The tables of a configuration text with their derived rows, as a load puts them in place,
    /// without putting them there: what a run will find, read before it; null, logged, as <see cref="parse"/>.</summary>
    public static db.AllDbType? parseWithDerived(string? json)
    {
        var all = parse(json);
        if (all == null) return null;
        all.bDerived = true;
        processCfg(all);
        return all;
    }

    static string secondsSince(long startMs) =>
        ((Tools.nowMillisecond() - startMs) / 1000f).ToString(CultureInfo.InvariantCulture);

    static void resetRun()
    {
        bLoaded = false;
        _waiting = null;
        db.allDb = null;
    }

    static void requestTextAsset(string key, Action<TextAsset?> onLoaded) => ResLoader.loadRes<TextAsset>(key, t => onLoaded(t));

    // ---- derived rows ----

    static void processCfg(db.AllDbType all)
    {
        foreach (var (key, src) in all.adv_banner_int_db)
        {
            if (all.adv_db.ContainsKey(key))
            {
                Log.Error("CfgLoader: ad point \"" + key + "\" stands in adv_db and adv_banner_int_db; the adv_db row is kept");
                continue;
            }
            all.adv_db.Add(key, new db_d.adv_db
            {
                advName = src.advName,
                rewardItemId = src.rewardItemId,
                rewardAmount = src.rewardAmount,
                advId = src.advId,
                advType = src.advType,
                defaultRate = src.defaultRate,
                kivKey = src.kivKey,
                kivIndex = src.kivIndex,
                kivCdKey = src.kivCdKey,
                kivCdIndex = src.kivCdIndex,
                kivCountKey = src.kivCountKey,
                kivCountIndex = src.kivCountIndex,
                pauseSound = src.pauseSound,
                tag = src.tag,
                desc = src.desc,
            });
        }
        foreach (var (key, role) in all.role_db)
            addDerivedItem(all, key, "role_db", new db_d.item_db { id = role.id, icon = role.headIcon, iconHd = role.headIcon });
        foreach (var (key, b) in all.building_db)
            addDerivedItem(all, key, "building_db", new db_d.item_db { id = b.id, name = b.name, icon = b.icon, iconHd = b.icon });
        foreach (var (key, box) in all.item_box_db)
            addDerivedItem(all, key, "item_box_db", new db_d.item_db { id = box.id, type = 3, name = box.name, icon = box.icon, iconHd = box.icon });
    }

    static void addDerivedItem(db.AllDbType all, string key, string source, db_d.item_db row)
    {
        if (all.item_db.ContainsKey(key))
        {
            Log.Error("CfgLoader: id \"" + key + "\" of " + source + " already stands in item_db; the item_db row is kept");
            return;
        }
        all.item_db.Add(key, row);
    }

    // ---- reading ----

    /// <summary>The tables of a configuration text, read as a load reads them but not put in place (the
    /// derived rows not added); null, logged, when the text is not a JSON object.</summary>
    public static db.AllDbType? parse(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            Log.Error("CfgLoader: the configuration text is empty");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error("CfgLoader: the configuration text is not a JSON object");
                return null;
            }
            var all = new db.AllDbType();
            var seen = new bool[TABLES.Length];
            foreach (var member in root.EnumerateObject())
            {
                if (!_tableIndex.TryGetValue(member.Name, out int i))
                {
                    Log.Warning("CfgLoader: unknown table \"" + member.Name + "\" ignored");
                    continue;
                }
                if (seen[i])
                {
                    Log.Error("CfgLoader: table " + member.Name + " stands twice; the first is kept");
                    continue;
                }
                seen[i] = true;
                TABLES[i].read(member.Value, all);
            }
            for (int i = 0; i < TABLES.Length; i++)
                if (!seen[i]) Log.Warning("CfgLoader: table " + TABLES[i].name + " is missing; it stays empty");
            return all;
        }
        catch (JsonException e)
        {
            Log.Error("CfgLoader: the configuration text is not valid JSON: " + e.Message);
            return null;
        }
    }

    static Dictionary<string, int> indexTables()
    {
        var d = new Dictionary<string, int>(TABLES.Length);
        for (int i = 0; i < TABLES.Length; i++) d.Add(TABLES[i].name, i);
        return d;
    }

    static void readKeyed<TRow>(JsonElement e, string table, db_d.MapBase<string, TRow> map) where TRow : db_d.DbBase
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Log.Error("CfgLoader: table " + table + " is not an object of rows; it stays empty");
            return;
        }
        foreach (var p in e.EnumerateObject())
        {
            if (map.ContainsKey(p.Name))
            {
                Log.Error("CfgLoader: " + table + " holds the key \"" + p.Name + "\" twice; the first row is kept");
                continue;
            }
            var row = readRow<TRow>(p.Value, table, p.Name);
            if (row != null) map.Add(p.Name, row);
        }
    }

    static void readList<TRow>(JsonElement e, string table, db_d.ArrBase<TRow> list) where TRow : db_d.DbBase, new()
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            Log.Error("CfgLoader: table " + table + " is not an array of rows; it stays empty");
            return;
        }
        readRowList(e, table, "", list);
    }

    static void readRowList<TRow>(JsonElement array, string table, string keyPrefix, db_d.ArrBase<TRow> list) where TRow : db_d.DbBase, new()
    {
        int i = 0;
        foreach (var item in array.EnumerateArray())
        {
            // rows are found by position, so an unreadable one keeps its place as an empty row
            list.Add(readRow<TRow>(item, table, keyPrefix + "[" + i.ToString(CultureInfo.InvariantCulture) + "]") ?? new TRow());
            i++;
        }
    }

    static void readGrouped<TArr, TRow>(JsonElement e, string table, db_d.MapBase<string, TArr> map)
        where TArr : db_d.ArrBase<TRow>, new() where TRow : db_d.DbBase, new()
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Log.Error("CfgLoader: table " + table + " is not an object of row lists; it stays empty");
            return;
        }
        foreach (var p in e.EnumerateObject())
        {
            if (map.ContainsKey(p.Name))
            {
                Log.Error("CfgLoader: " + table + " holds the key \"" + p.Name + "\" twice; the first list is kept");
                continue;
            }
            if (p.Value.ValueKind != JsonValueKind.Array)
            {
                Log.Error("CfgLoader: " + table + " \"" + p.Name + "\" is not an array of rows; left out");
                continue;
            }
            var arr = new TArr();
            readRowList(p.Value, table, p.Name, arr);
            map.Add(p.Name, arr);
        }
    }

    static TRow? readRow<TRow>(JsonElement e, string table, string key) where TRow : db_d.DbBase
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Log.Error("CfgLoader: " + table + " row " + key + " is not an object; left out");
            return null;
        }
        try
        {
            return e.Deserialize<TRow>(GameJson.options);
        }
        catch (JsonException ex)
        {
            Log.Error("CfgLoader: " + table + " row " + key + " can't be read; left out: " + ex.Message);
            return null;
        }
    }
}
