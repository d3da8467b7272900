using System.Text.Json.Nodes;
using Engine;
using Game;
using Tests.Platform;
using Tests.Views;

namespace Tests.State;

/// <summary>
/// A fresh engine with the saved record in a temporary folder, configuration tables from a text, and a
/// boot object carrying the state managers. <see cref="restart"/> writes the record out as the app
/// does on quit and starts a new run on the same folder.
/// </summary>
sealed class StateRig : IDisposable
{
    public readonly PlatformRig platform = new();
    public GameObject boot = null!;
    public readonly List<object?> events = new();
    public readonly List<string> tips = new();
    string _cfg = "{}";

    public static string shippedCfg()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.sln")))
                return File.ReadAllText(Path.Combine(dir.FullName, "content", CfgLoader.CFG_PATH));
        throw new InvalidOperationException("Game.sln not found");
    }

    /// <summary>A fresh engine, record and tables; no managers yet.</summary>
    public StateRig begin(string cfgJson, DateTime? localStart = null, bool bridge = false, Device.ChannelProfile? profile = null)
    {
        _cfg = cfgJson;
        platform.start(bridge: bridge, record: true, profile: profile);
        if (localStart != null) Runtime.clock.setLocalTime(localStart.Value);
        // events queued by earlier runs go to listeners that are no longer valid
        QamEventDispatcher.Update();
        using (new LogRecorder()) CfgLoader.loadFromText(cfgJson);
        boot = new GameObject("Main");
        tips.Clear();
        QamEventDispatcher.RegisterEvent(mgrAlert.UI_SHOW_TIP, new RunListener(), t => tips.Add(t as string ?? ""));
        return this;
    }

    /// <summary>
    /// The UI as start-up sets it up on a 576 x 1024 screen: the director's layers, the widget classes and
    /// the loader extension, with those of the game's UI packages added from the content folder. With
    /// assets, the boot object's asset-bundle manager serves the built content first, so that pictures,
    /// effects and sounds load as in the game.
    /// </summary>
    public StateRig ui(IEnumerable<string> packages, bool assets = false)
    {
        if (assets)
        {
            bool manifest = false;
            boot.addComponent<AssetBundleManager>().Initialize(AppConst.PublishAssetDirName, () => manifest = true);
            for (int i = 0; i < 200 && !manifest; i++) Runtime.step();
        }
        Screen.width = 576;
        Screen.height = 1024;
        UiSetup.setContentScale();
        Director.init();
        using (new LogRecorder()) RegisterFui.registerClass();
        UiSetup.installLoaderExtension();
        foreach (var p in packages) ViewTestKit.addGamePackage(p);
        return this;
    }

    /// <summary>Adds the managers to the boot object in the start-up order and runs their start hooks.</summary>
    public StateRig managers(bool items = true, bool refills = true, bool game = true, bool building = true, bool grieve = true)
    {
        if (items) boot.addComponent<mItem>();
        if (refills) boot.addComponent<mAutoIncreaseItem>();
        if (game) boot.addComponent<mgrGame>();
        if (building) boot.addComponent<mgrBuilding>();
        if (grieve) boot.addComponent<mgrGrieveRole>();
        Runtime.step(0.001f);
        return this;
    }

    /// <summary>Quits (the record is written), then starts a new run on the same folder and tables.</summary>
    public StateRig restart(DateTime? localNow = null, bool startManagers = true)
    {
        var at = localNow ?? Runtime.clock.localNow;
        Runtime.raiseQuit();
        begin(_cfg, at);
        if (startManagers) managers();
        return this;
    }

    /// <summary>Collects the payloads of an event id for this run.</summary>
    public List<object?> listen(string eventId)
    {
        var list = new List<object?>();
        QamEventDispatcher.RegisterEvent(eventId, new RunListener(), d => list.Add(d));
        return list;
    }

    public static long amount(string id) => mItem.Inst!.getItemAmount(id, true);

    public static int statisRows(string prefix) =>
        GameStatistics.test_data.Where(kv => kv.Key.StartsWith(prefix, StringComparison.Ordinal)).Sum(kv => kv.Value);

    public void Dispose() => platform.Dispose();
}

/// <summary>Builds a configuration text table by table.</summary>
sealed class Cfg
{
    readonly JsonObject _root = new();

    public Cfg row(string table, JsonObject row)
    {
        if (_root[table] is not JsonObject t) _root[table] = t = new JsonObject();
        var key = row["id"]?.GetValue<string>() ?? row["itemId"]!.GetValue<string>();
        t[key] = row;
        return this;
    }

    public Cfg row(string table, string key, JsonObject row)
    {
        if (_root[table] is not JsonObject t) _root[table] = t = new JsonObject();
        t[key] = row;
        return this;
    }

    public Cfg list(string table, JsonArray rows)
    {
        _root[table] = rows;
        return this;
    }

    public Cfg item(string id, int initCount = 0) => row("item_db", new JsonObject { ["id"] = id, ["initCount"] = initCount });

    /// <summary>Reasons 0..14: additions except 9 and 14.</summary>
    public Cfg statisReasons()
    {
        var arr = new JsonArray();
        for (int i = 0; i <= 14; i++) arr.Add(new JsonObject { ["index"] = i, ["desc"] = "r" + i, ["bAddItem"] = i != 9 && i != 14 });
        return list("item_add_sub_statis_db", arr);
    }

    public Cfg building(string id, int line, int step, int cost = 0, int pre = 0) =>
        row("building_db", new JsonObject { ["id"] = id, ["lineNo"] = line, ["stepNo"] = step, ["costMoney"] = cost, ["preUnlockBuildingId"] = pre });

    public Cfg level(string buildingId, string propertyId, int level, float value, int cost = 0) =>
        row("building_level_db", new JsonObject
        {
            ["id"] = buildingId + propertyId + level.ToString("00", System.Globalization.CultureInfo.InvariantCulture),
            ["buildingId"] = buildingId, ["propertyId"] = propertyId, ["level"] = level,
            ["pointId"] = "p" + buildingId + "_" + propertyId + "_" + level, ["realValue"] = value, ["upgradeCost"] = cost,
        });

    public Cfg role(string id, int type, int line, int step, int grieveProperty = 0) =>
        row("role_db", new JsonObject { ["id"] = id, ["roleType"] = type, ["lineNo"] = line, ["stepNo"] = step, ["grievePropertyId"] = grieveProperty });

    public Cfg grieveLevel(string roleId, string propertyId, int level, float value, int need) =>
        row("grieve_role_level_db", new JsonObject
        {
            ["id"] = roleId + propertyId + level.ToString("00", System.Globalization.CultureInfo.InvariantCulture),
            ["roleId"] = roleId, ["propertyId"] = propertyId, ["level"] = level,
            ["pointId"] = "g" + roleId + "_" + propertyId + "_" + level, ["realValue"] = value, ["upgradeNeedCount"] = need,
        });

    public override string ToString() => _root.ToJsonString();
}
