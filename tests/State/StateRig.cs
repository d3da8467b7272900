using System.Text.Json.Nodes;
using Engine;
using Game;
using Tests.Platform;
using Tests.SavedGame;

namespace Tests.State;

/// <summary>
/// A fresh engine with the saved record in a temporary folder, configuration tables from a text, and a
/// boot object carrying the state managers, all brought up by the game's start-up list (<see cref="RigBoot"/>). <see cref="restart"/> writes the record out as the app
/// does on quit and starts a new run on the same folder.
/// </summary>
sealed class StateRig : IDisposable
{
    public readonly PlatformRig platform = new();
    public GameObject boot = null!;
    /// <summary>The run's start-up list, as far as it has run.</summary>
    public RigBoot start = null!;
    public readonly List<object?> events = new();
    public readonly List<string> tips = new();
    string? _cfg = "{}";
    bool _bridge, _assets;
    Device.ChannelProfile? _profile;
    string[]? _packages;

    public static string shippedCfg()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.sln")))
                return File.ReadAllText(Path.Combine(dir.FullName, "content", CfgLoader.CFG_PATH));
        throw new InvalidOperationException("Game.sln not found");
    }

    /// <summary>
    /// A fresh engine on the rig's folder with the simulated channel, then the game's start-up list up to
    /// its configuration step: the world's components, the saved record and the tables; no managers yet.
    /// With the bridge, the channel's steps run too (see <see cref="RigBoot.ChannelSteps"/>). With packages,
    /// the UI is set up on the 576 x 1024 screen (the director's layers, the widget classes, the loader
    /// extension) and those of the game's UI packages are added from the content folder. With assets, the
    /// asset manifest comes first, so that pictures, effects and sounds load as in the game.
    /// </summary>
    /// <param name="cfgJson">the tables' text; null reads the shipped file through the resource loader (with assets)</param>
    public StateRig begin(string? cfgJson, DateTime? localStart = null, bool bridge = false, Device.ChannelProfile? profile = null,
        IEnumerable<string>? packages = null, bool assets = false)
    {
        _cfg = cfgJson;
        _bridge = bridge;
        _packages = packages?.ToArray();
        _assets = assets;
        _profile = profile;
        platform.start(bridge: false, record: false, profile: profile);
        if (localStart != null) Runtime.clock.setLocalTime(localStart.Value);
        // events queued by earlier runs go to listeners that are no longer valid
        QamEventDispatcher.Update();
        var runs = new List<string> { "components", "record", "config" };
        if (bridge) runs.AddRange(RigBoot.ChannelSteps);
        if (assets) runs.Add("manifest");
        start = new RigBoot(runs, cfgJson, _packages).runThrough("config");
        boot = start.boot;
        tips.Clear();
        QamEventDispatcher.RegisterEvent(mgrAlert.UI_SHOW_TIP, new RunListener(), t => tips.Add(t as string ?? ""));
        return this;
    }

    /// <summary>
    /// The start-up list on to its managers, with these of the boot object's components in the list's
    /// order (the items, the refills, the game, the buildings, the assistants, and <paramref name="also"/>),
    /// then one short frame for their start hooks.
    /// </summary>
    public StateRig managers(bool items = true, bool refills = true, bool game = true, bool building = true, bool grieve = true,
        IEnumerable<Type>? also = null)
    {
        var chosen = new List<Type> { typeof(KeptClock) };
        if (items) chosen.Add(typeof(mItem));
        if (refills) chosen.Add(typeof(mAutoIncreaseItem));
        if (game) chosen.Add(typeof(mgrGame));
        if (building) chosen.Add(typeof(mgrBuilding));
        if (grieve) chosen.Add(typeof(mgrGrieveRole));
        if (also != null) chosen.AddRange(also);
        start.with(chosen.Select(t => t.Name)).runThrough("managers");
        Runtime.step(0.001f);
        return this;
    }

    /// <summary>Quits (the record is written), then starts a new run on the same folder and tables. With
    /// <paramref name="leaveOut"/>, that key is taken out of the written record first, as a record
    /// written by a build that did not keep it.</summary>
    public StateRig restart(DateTime? localNow = null, bool startManagers = true, string? leaveOut = null)
    {
        var at = localNow ?? Runtime.clock.localNow;
        Runtime.raiseQuit();
        if (leaveOut != null) leaveOutOfFile(leaveOut);
        begin(_cfg, at, _bridge, _profile, _packages, _assets);
        if (startManagers) managers();
        return this;
    }

    /// <summary>Takes a key out of the record file as it lies on disk.</summary>
    public void leaveOutOfFile(string key) => editFile(map =>
    {
        if (!map.Remove(key)) throw new InvalidOperationException("the record file holds no \"" + key + "\"");
    });

    /// <summary>Changes the record file as it lies on disk (after a quit, before the next start), as a
    /// person edits it by hand: the checksum goes, so the record is read as one written without it.</summary>
    public void editFile(Action<Dictionary<string, string?>> edit)
    {
        var map = RecordFiles.textsOf(platform.recordFile);
        edit(map);
        File.WriteAllText(platform.recordFile, System.Text.Json.JsonSerializer.Serialize(map));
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
