using System.Numerics;
using Engine;

namespace Game;

/// <summary>One pending decoration of the map: its template (may be absent), its holder and what was made.</summary>
public sealed class MapDecoUnitLoadInfo
{
    public GameObject? templateObject;
    public Transform? unitHolderTrans;
    public GameObject? unitObject;
    public bool bLoaded;
}

/// <summary>One pending bamboo plant or shoot (shoots have line 0).</summary>
public sealed class BambooForestLoadBambooInfo
{
    public GameObject? templateObject;
    public Transform? unitHolderTrans;
    public int lineNo;
}

/// <summary>Kinds of decorations by use; nothing reads them.</summary>
public static class DECO_TYPE
{
    public const int signboard = 1;
    public const int streetlight = 2;
    public const int festoon = 3;
    public const int tree = 4;
}

/// <summary>A name and a grid of decorations; nothing uses it.</summary>
public sealed class TmpMapDecoForeachUseInfo
{
    public string? name;
    public Dictionary<int, Dictionary<int, List<MapDecoUnitLoadInfo>>>? dict;
}

// The map holds only empty holders for its many small things; they fill in after it is placed:
// decorations near the camera one per stage tick, plants forest by forest on a timer that slows once
// the first line has enough, shoots on a slow timer, and the four late buildings one after another.
public partial class stageBase
{
    public const string ZHUSUN = "zhusun";
    public const int DECO_WINDOW_X = 15;
    public const int DECO_WINDOW_Z_BACK = 20;
    public const int DECO_WINDOW_Z_FRONT = 50;

    /// <summary>The decoration kinds, in the order the grid takes them.</summary>
    public static readonly IReadOnlyList<string> DECO_KINDS = new[] { "guanmu", "shitou", "xiaocao", "shu", "hua", "shuitong" };

    /// <summary>The late buildings, in the order they come: the hero-upgrade building, the trash can, the research building, the money tree.</summary>
    public static readonly IReadOnlyList<string> LATE_BUILDINGS = new[]
    {
        "Assets/Game/res/prefab/mainRoleUpgardeBuilding.prefab",
        "Assets/Game/res/prefab/trashCan.prefab",
        "Assets/Game/res/prefab/researchBuilding.prefab",
        "Assets/Game/res/prefab/yaoqianshu.prefab",
    };

    /// <summary>The late building templates, streamed in after the map.</summary>
    public readonly List<string> delayLoadBuildingPathList = new(LATE_BUILDINGS);

    /// <summary>Local seconds at which streaming started; 0 before.</summary>
    public long loadedAllSuccessTime;

    /// <summary>Pending decorations by grid cell: x, then z (whole units of the holder's world position).</summary>
    public readonly Dictionary<int, Dictionary<int, List<MapDecoUnitLoadInfo>>> xzGrid2LoadUnitFlagDict = new();
    public bool bInitedMapDecoUnit;

    /// <summary>Pending plants per forest (by its building id), in order.</summary>
    public readonly Dictionary<int, List<BambooForestLoadBambooInfo>> forestBambooDict = new();
    public int loadedBambooCountLine0;
    public bool bStartSkipLoad;
    public string? currLoadForestBambooTimerUid;
    public long nextLoadForestBambooTimerGap = 2000;
    public long currLoadForestBambooTimerGap = 1000;

    /// <summary>Pending shoots: group name, then shoot group index, then the shoots in order.</summary>
    public readonly Dictionary<string, Dictionary<int, List<BambooForestLoadBambooInfo>>> forestBambooChildDict = new(StringComparer.Ordinal);
    public string? currLoadForestBambooChildTimerUid;
    public long currLoadForestBambooChildTimerGap = 3000;

    public string? currDelayLoadBuildingTimerUid;
    public int currDelayLoadBuildingIndex;
    /// <summary>Local seconds before which no late building is asked for.</summary>
    public long nextDelayLoadBuildingTime;

    Action? _loadBambooPlant, _loadBambooChildPlant, _loadDelayBuilding;
    readonly List<bambooForestScript> _forests = new();
    readonly Dictionary<int, int> _forestLines = new();
    readonly List<string> _emptyShootGroups = new(1);

    Transform? mapChild(string name) =>
        showSceneMapObject == null ? null : ObjExtentions.FindChild(showSceneMapObject, name)?.transform;

    static int cellOf(float v) => (int)MathF.Floor(v);

    // ---- decorations -------------------------------------------------------------------------------------

    /// <summary>Builds the decoration grid: every holder of every kind, in its cell; once unless forced.</summary>
    public void initMapDecoUnit(bool bForce)
    {
        if ((bInitedMapDecoUnit && !bForce) || showSceneMapObject == null) return;
        xzGrid2LoadUnitFlagDict.Clear();
        var mapObject = mapChild("MapObject");
        var templates = mapChild("TemplateUnitObject");
        int count = 0;
        foreach (var kind in DECO_KINDS)
        {
            var group = mapObject?.find(kind);
            if (group == null) continue;
            var template = templates?.find(kind)?.gameObject;
            for (int i = 0; i < group.childCount; i++)
            {
                var holder = group.getChild(i);
                var p = holder.position;
                addDeco(cellOf(p.X), cellOf(p.Z), new MapDecoUnitLoadInfo { templateObject = template, unitHolderTrans = holder });
                count++;
            }
        }
        bInitedMapDecoUnit = true;
        Log.Info($"stageBase: {count} decorations wait for the camera");
    }

    void addDeco(int x, int z, MapDecoUnitLoadInfo info)
    {
        if (!xzGrid2LoadUnitFlagDict.TryGetValue(x, out var column)) xzGrid2LoadUnitFlagDict[x] = column = new Dictionary<int, List<MapDecoUnitLoadInfo>>();
        if (!column.TryGetValue(z, out var list)) column[z] = list = new List<MapDecoUnitLoadInfo>();
        list.Add(info);
    }

    /// <summary>
    /// Makes at most one decoration: the first pending one in the window around the camera rig, x from
    /// cx - 15 to cx + 15 (outer), z from cz - 20 to cz + 50 (inner), both ends included.
    /// </summary>
    public void checkShowMapDecoUnit()
    {
        if (!bInitedMapDecoUnit || mainCameraObject == null || mainCameraObject.isDestroyed) return;
        var c = mainCameraObject.transform.position;
        int cx = cellOf(c.X), cz = cellOf(c.Z);
        var grid = xzGrid2LoadUnitFlagDict;
        for (int x = cx - DECO_WINDOW_X; x <= cx + DECO_WINDOW_X; x++)
        {
            if (!grid.TryGetValue(x, out var column)) continue;
            for (int z = cz - DECO_WINDOW_Z_BACK; z <= cz + DECO_WINDOW_Z_FRONT; z++)
            {
                if (!column.TryGetValue(z, out var list)) continue;
                for (int i = 0; i < list.Count; i++)
                {
                    var info = list[i];
                    if (info.bLoaded) continue;
                    info.bLoaded = true;
                    if (info.templateObject == null || info.unitHolderTrans == null || info.unitHolderTrans.gameObject.isDestroyed) continue;
                    info.unitObject = EngineObject.instantiate(info.templateObject, info.unitHolderTrans);
                    info.unitObject.setActive(true);
                    if (list.Count <= 1)
                    {
                        column.Remove(z);
                        if (column.Count == 0) grid.Remove(x);
                    }
                    return;
                }
            }
        }
    }

    /// <summary>Decorations still waiting in the grid (handled ones of cells kept in it not counted).</summary>
    public int pendingDecorationCount()
    {
        int n = 0;
        foreach (var column in xzGrid2LoadUnitFlagDict.Values)
            foreach (var list in column.Values)
                foreach (var info in list)
                    if (!info.bLoaded) n++;
        return n;
    }

    // ---- bamboo forests ----------------------------------------------------------------------------------

    /// <summary>Collects every forest's plant holders, forests by building id, and starts the forest timer.</summary>
    public void startInitBambooPlant()
    {
        if (showSceneMapObject == null) return;
        _forests.Clear();
        showSceneMapObject.getComponentsInChildren(true, _forests);
        _forests.Sort(static (a, b) => a.initBuildingId.CompareTo(b.initBuildingId));
        var templates = mapChild("TemplateBambooPlantObject");
        foreach (var forest in _forests)
        {
            var row = db.get_building_db(IdText.of(forest.initBuildingId));
            if (row == null)
            {
                Log.Warning($"stageBase: forest {forest.initBuildingId} has no building_db row; its plants are not made");
                continue;
            }
            if (row.lineNo < 1)
            {
                Log.Warning($"stageBase: forest {forest.initBuildingId} is of line {row.lineNo}; its plants are not made");
                continue;
            }
            var template = templates != null && row.lineNo - 1 < templates.childCount ? templates.getChild(row.lineNo - 1).gameObject : null;
            if (template == null)
            {
                Log.Warning($"stageBase: the map has no plant template of line {row.lineNo}; forest {forest.initBuildingId} stays empty");
                continue;
            }
            _forestLines[forest.initBuildingId] = row.lineNo;
            if (!forestBambooDict.TryGetValue(forest.initBuildingId, out var pending))
                forestBambooDict[forest.initBuildingId] = pending = new List<BambooForestLoadBambooInfo>();
            var t = forest.transform;
            for (int g = 0; g < t.childCount; g++)
            {
                var group = t.getChild(g);
                for (int h = 0; h < group.childCount; h++)
                    pending.Add(new BambooForestLoadBambooInfo { templateObject = template, unitHolderTrans = group.getChild(h), lineNo = row.lineNo });
            }
        }
        _forests.Clear();
        startLoadForestBambooTimer();
    }

    public void startLoadForestBambooTimer()
    {
        stopLoadForestBambooTimer();
        currLoadForestBambooTimerUid = mgrGame.addTimerLoopCall(new TimerDataStruct
        {
            dur = currLoadForestBambooTimerGap, caller = gameObject, timerCall = _loadBambooPlant ??= loadBambooPlant,
        });
    }

    public void stopLoadForestBambooTimer()
    {
        if (currLoadForestBambooTimerUid == null) return;
        mgrGame.stopTimerLoop(currLoadForestBambooTimerUid);
        currLoadForestBambooTimerUid = null;
    }

    /// <summary>
    /// The forest tick: each forest makes one plant (the first tick three in a line-1 forest, none in the
    /// others); forests of later lines wait for the stage tutorial and 6 s after streaming began.
    /// </summary>
    public void loadBambooPlant()
    {
        long now = Tools.nowSecond();
        foreach (var (forestId, pending) in forestBambooDict)
        {
            bool firstLine = _forestLines.TryGetValue(forestId, out var line) && line == 1;
            if (!firstLine && (!mgrGame.isAllStageGuideCompleted() || loadedAllSuccessTime + 6 > now)) continue;
            if (pending.Count == 0)
            {
                forestBambooDict.Remove(forestId);
                break;
            }
            int make = loadedBambooCountLine0 == 0 ? (firstLine ? 3 : 0) : 1;
            for (int i = 0; i < make && pending.Count > 0; i++) makeOnePlant(pending);
        }
        if (forestBambooDict.Count == 0) stopLoadForestBambooTimer();
    }

    void makeOnePlant(List<BambooForestLoadBambooInfo> pending)
    {
        var info = pending[0];
        pending.RemoveAt(0);
        if (info.lineNo == 1) loadedBambooCountLine0++;
        if (!bStartSkipLoad && info.lineNo == 1 && loadedBambooCountLine0 > 10)
        {
            bStartSkipLoad = true;
            currLoadForestBambooTimerGap = nextLoadForestBambooTimerGap;
            startLoadForestBambooTimer();
        }
        var holder = info.unitHolderTrans;
        if (holder == null || holder.gameObject.isDestroyed || info.templateObject == null) return;
        holder.localEulerAngles = new Vector3(0, Tools.random(-50, 50), 0);
        float d = Tools.random(-100, 100), e = Tools.random(-100, 100);
        holder.localPosition += new Vector3(d / 100 * 0.5f, 0, e / 100 * 0.5f);
        var plant = EngineObject.instantiate(info.templateObject, holder);
        plant.setActive(true);
    }

    // ---- shoots ------------------------------------------------------------------------------------------

    /// <summary>Collects the shoot groups under "MapObject"/"zhusun" with their templates and starts the shoot timer.</summary>
    public void startInitBambooChildPlant()
    {
        if (showSceneMapObject == null) return;
        if (!forestBambooChildDict.TryGetValue(ZHUSUN, out var groups))
            forestBambooChildDict[ZHUSUN] = groups = new Dictionary<int, List<BambooForestLoadBambooInfo>>();
        var shoots = mapChild("MapObject")?.find(ZHUSUN);
        var templates = mapChild("TemplateUnitObject")?.find(ZHUSUN);
        if (shoots != null)
        {
            for (int k = 0; k < shoots.childCount; k++)
            {
                var group = shoots.getChild(k);
                var template = templates != null && k < templates.childCount ? templates.getChild(k).gameObject : null;
                var list = new List<BambooForestLoadBambooInfo>(group.childCount);
                for (int h = 0; h < group.childCount; h++)
                    list.Add(new BambooForestLoadBambooInfo { templateObject = template, unitHolderTrans = group.getChild(h) });
                groups[k] = list;
            }
        }
        startLoadForestBambooChildTimer();
    }

    public void startLoadForestBambooChildTimer()
    {
        stopLoadForestBambooChildTimer();
        currLoadForestBambooChildTimerUid = mgrGame.addTimerLoopCall(new TimerDataStruct
        {
            dur = currLoadForestBambooChildTimerGap, caller = gameObject, timerCall = _loadBambooChildPlant ??= loadBambooChildPlant,
        });
    }

    public void stopLoadForestBambooChildTimer()
    {
        if (currLoadForestBambooChildTimerUid == null) return;
        mgrGame.stopTimerLoop(currLoadForestBambooChildTimerUid);
        currLoadForestBambooChildTimerUid = null;
    }

    /// <summary>The shoot tick: group 0, and once the tutorial is done one random group of 1 to 5, each makes its next shoot.</summary>
    public void loadBambooChildPlant()
    {
        if (forestBambooChildDict.Count == 0) return;
        _emptyShootGroups.Clear();
        foreach (var (name, groups) in forestBambooChildDict)
        {
            serveShoots(groups, 0);
            if (mgrGame.isAllStageGuideCompleted()) serveShoots(groups, Tools.random(1, 5));
            if (groups.Count == 0) _emptyShootGroups.Add(name);
        }
        foreach (var name in _emptyShootGroups) forestBambooChildDict.Remove(name);
        _emptyShootGroups.Clear();
        if (forestBambooChildDict.Count == 0) stopLoadForestBambooChildTimer();
    }

    static void serveShoots(Dictionary<int, List<BambooForestLoadBambooInfo>> groups, int index)
    {
        if (!groups.TryGetValue(index, out var list)) return;
        if (list.Count == 0)
        {
            groups.Remove(index);
            return;
        }
        var info = list[0];
        list.RemoveAt(0);
        var holder = info.unitHolderTrans;
        if (info.templateObject == null || holder == null || holder.gameObject.isDestroyed) return;
        EngineObject.instantiate(info.templateObject, holder).setActive(true);
    }

    // ---- late buildings ----------------------------------------------------------------------------------

    long lateBuildingGap() => mgrGame.isAllStageGuideCompleted() ? 5 : 16;

    /// <summary>Starts the late buildings: the first after 5 s (16 s while the stage tutorial runs).</summary>
    public void startDelayLoadBuildingTimer()
    {
        stopDelayLoadBuildingTimer();
        currDelayLoadBuildingTimerUid = mgrGame.addTimerLoopCall(new TimerDataStruct
        {
            dur = 6, caller = gameObject, timerCall = _loadDelayBuilding ??= loadDelayLoadBulding,
        });
        nextDelayLoadBuildingTime = Tools.nowSecond() + lateBuildingGap();
    }

    public void stopDelayLoadBuildingTimer()
    {
        if (currDelayLoadBuildingTimerUid == null) return;
        mgrGame.stopTimerLoop(currDelayLoadBuildingTimerUid);
        currDelayLoadBuildingTimerUid = null;
    }

    /// <summary>On every loop tick: asks for the next late building once its time has come, one at a time.</summary>
    public void loadDelayLoadBulding()
    {
        if (Tools.nowSecond() < nextDelayLoadBuildingTime) return;
        if (currDelayLoadBuildingIndex >= delayLoadBuildingPathList.Count)
        {
            stopDelayLoadBuildingTimer();
            return;
        }
        var path = delayLoadBuildingPathList[currDelayLoadBuildingIndex];
        currDelayLoadBuildingIndex++;
        // no further request while this one loads; one that never comes holds the next back 100 s
        nextDelayLoadBuildingTime = Tools.nowSecond() + 100;
        mgrDownload.loadRes<ObjectTemplate>(path, template =>
        {
            if (!EngineObject.exists(this)) return;
            nextDelayLoadBuildingTime = Tools.nowSecond() + lateBuildingGap();
            if (template == null)
            {
                Log.Warning("stageBase: the late building " + path + " did not load; the next one follows");
                return;
            }
            EngineObject.instantiate(template, transform);
            Log.Info("stageBase: the late building " + path + " arrives");
        }, DownloadPriority.pri0);
    }
}
