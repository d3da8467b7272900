using System.Numerics;
using Engine;
using Game;
using Tests.Assets;
using Tests.State;

namespace Tests.World;

/// <summary>
/// The world as the game has it, without the screens: the shipped tables and packed content, the saved
/// record in a temporary folder, the state managers, the download queue and sound on the boot object,
/// a camera rig, and (when asked) the first stage with its map, hero, store and forests.
/// <see cref="restart"/> quits (the record is written) and builds it all again on the same folder.
/// </summary>
internal sealed class WorldRig : IDisposable
{
    /// <summary>Delivers the queued events once a frame, as the boot object does in the game.</summary>
    sealed class BusPump : Component
    {
        protected override void update() => QamEventDispatcher.Update();
    }

    public readonly StateRig state = new();
    readonly bool _withStage;
    public GameObject? stageObject;
    public stage01? stage;
    public GameObject rig = null!;
    public readonly LogRecorder log = new();

    readonly Func<string, string>? _cfg;
    Action? _beforeStage;
    readonly bool _heroRecord, _town;

    /// <summary>
    /// The world; <paramref name="cfg"/> may change the shipped tables' text first, and
    /// <paramref name="beforeStage"/> runs once the managers are up, before the first stage is built
    /// (to shape the record the stage starts from).
    /// </summary>
    /// <paramref name="heroRecord"/> adds the hero's manager, whose record the hero reads at each start,
    /// and <paramref name="town"/> the town's, which reads its record at each start.
    public WorldRig(bool withStage = true, Func<string, string>? cfg = null, Action? beforeStage = null, bool heroRecord = false, bool town = false)
    {
        _town = town;
        _withStage = withStage;
        _cfg = cfg;
        _beforeStage = beforeStage;
        _heroRecord = heroRecord;
        build(null);
    }

    void build(DateTime? at)
    {
        Application.streamingAssetsPath = AssetWorld.builtContentDir;
        var text = StateRig.shippedCfg();
        state.begin(_cfg != null ? _cfg(text) : text, at, assets: true);
        state.boot.addComponent<BusPump>();
        var more = new List<Type> { typeof(mgrSound), typeof(mgrDownload) };
        if (_heroRecord) more.Add(typeof(mgrMainRole));
        if (_town) more.Add(typeof(mgrTown));
        state.managers(also: more);
        mgrDownload.startDownload();

        rig = new GameObject("MainCamera");
        var view = new GameObject("ViewCamera", rig.transform);
        view.transform.localPosition = new Vector3(0, 20, -18);
        view.transform.localEulerAngles = new Vector3(45, 0, 0);
        view.addComponent<Camera>().tag = Camera.MainCameraTag;
        _beforeStage?.Invoke();
        _beforeStage = null;
        if (!_withStage) return;

        ObjectTemplate? tpl = null;
        ResLoader.loadRes<ObjectTemplate>("Assets/Game/res/stage/stage01.prefab", t => tpl = t);
        AssetWorld.until(() => tpl != null);
        stageObject = EngineObject.instantiate(tpl!);
        mgrGame.currStageObject = stageObject;
        stage = stageObject.getComponent<stage01>();
        // the map and the store (through its pad) stream in through the download queue; the store puts
        // its goods back a second after it has scaled in and been announced
        runUntil(() => stageObject.transform.findDeep("forest8010") != null && storeInPlace(), 8);
        TestWorld.seconds(1.2);
    }

    public playerScript hero => stage!.mainRoleScript!;

    public T find<T>(string objectName) where T : class =>
        stageObject!.transform.findDeep(objectName)?.gameObject.getComponent<T>() ?? throw new InvalidOperationException("no " + objectName);

    /// <summary>The first plant of the line-1 forest, nearest to where the hero starts.</summary>
    public BambooPlantScript firstPlant =>
        stageObject!.transform.findDeep("forest8010")!.find("group0")!.find("holder0")!.gameObject.getComponentInChildren<BambooPlantScript>()!;

    public StoreBambooScript store => find<StoreBambooScript>("b8011");

    bool storeInPlace()
    {
        var s = stageObject!.transform.findDeep("b8011")?.gameObject.getComponent<StoreBambooScript>();
        return s != null && s.buildingStatus == BUILDING_STATUS.IDLE;
    }

    /// <summary>Puts the hero at a world point; its contacts follow in the next contact phase.</summary>
    public void heroTo(Vector3 world) => hero.transform.position = world;

    public void heroTo(Transform t) => heroTo(new Vector3(t.position.X, 0, t.position.Z));

    public static bool runUntil(Func<bool> cond, double maxSeconds)
    {
        double until = Runtime.clock.seconds + maxSeconds;
        while (!cond())
        {
            if (Runtime.clock.seconds >= until) return false;
            Runtime.step(TestWorld.Frame);
        }
        return true;
    }

    public void restart()
    {
        Runtime.raiseQuit();
        build(Runtime.clock.localNow);
    }

    public void Dispose()
    {
        JoyStick.endDir();
        log.Dispose();
        state.Dispose();
        TestWorld.fresh();
    }
}
