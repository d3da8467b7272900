using System.Numerics;
using Device;
using Engine;
using Game;
using Gui;
using ScriptedInput;
using Tests.State;
using Tests.Views;

namespace Tests.Dialogs;

/// <summary>
/// One rig for the dialogs: a fresh engine with the shipped tables (or given ones), a saved record, the
/// simulated channel behind the SDK bridge, the base, economy and ad managers, the director's layers with
/// the widget classes and the game's UI packages. Dialogs open by class with their context; nodes are
/// clicked by a real touch at their centre, found by name anywhere below a root (list rows and widgets
/// included). Tips, sounds and queued events are recorded; the clock advances by frames or seconds.
/// <see cref="restart"/> quits and starts again on the same folder, as after the player left the game.
/// </summary>
internal sealed class DialogRig : IDisposable
{
    public static readonly string[] AllPackages =
    {
        "load", "base", "main", "itemGot", "building", "managericon", "research", "town", "manager",
        "exManager", "quest", "sign", "offlineReward", "speedall", "lottery", "setting", "shop", "skin",
        "debug", "channel", "toutiaoreward",
    };

    public readonly StateRig state = new();
    public readonly LogRecorder log = new();
    readonly string _cfg;
    readonly bool _shippedCfg;
    readonly string[] _packages;
    readonly ChannelProfile _profile;

    public DialogRig(string? cfg = null, DateTime? at = null, ChannelProfile? profile = null, params string[] packages)
    {
        _cfg = cfg ?? StateRig.shippedCfg();
        _shippedCfg = cfg == null;
        _packages = packages.Length > 0 ? packages : AllPackages;
        _profile = profile ?? new ChannelProfile { startDelaySeconds = 0 };
        start(at);
    }

    void start(DateTime? at)
    {
        // the shipped tables come through the resource loader as in a start, given ones with their text
        state.begin(_shippedCfg ? null : _cfg, at, bridge: true, profile: _profile,
            packages: _packages.Where(p => File.Exists(ViewTestKit.contentFile($"Assets/Game/fgui/{p}/{p}_fui.bytes"))), assets: true);
        state.managers(also: Managers);
        TestWorld.frames(2);
        AudioLog.clear();
    }

    /// <summary>The managers the dialogs need beside the state rig's.</summary>
    static readonly Type[] Managers =
    {
        typeof(mgrAdv), typeof(mgrSound), typeof(mgrGuide), typeof(mgrMainRole), typeof(mgrSign), typeof(mgrQuest),
        typeof(mgrResearch), typeof(mgrTown), typeof(mgrOfflineReward), typeof(mgrBoxItem),
    };

    // ---- the channel ----------------------------------------------------------------------------------

    public SimulatedChannelSdk sdk => state.platform.sdk;

    /// <summary>How the next ads of an ad point end: "succeed", "fail", "closeEarly", "click" or "never".</summary>
    public void adOutcome(string advName, string outcome)
    {
        var row = db.get_adv_db(advName) ?? throw new ArgumentException("no ad row " + advName);
        sdk.profile.ads.outcomes[row.advId ?? advName] = outcome;
    }

    /// <summary>Steps until the channel has answered the ads asked for.</summary>
    public void answerAds()
    {
        TestWorld.seconds(Math.Max(sdk.profile.ads.showSeconds, sdk.profile.ads.closedEarlySeconds) + 0.1);
        TestWorld.frames(2);
    }

    // ---- dialogs ----------------------------------------------------------------------------------------

    /// <summary>Opens a dialog by class with its context and lets it build.</summary>
    public T open<T>(object? context = null) where T : PanelBase, new()
    {
        var p = Director.openPanel<T>(context, null);
        TestWorld.frames(2);
        return p;
    }

    /// <summary>The open panel of a class in any layer, or null.</summary>
    public static T? find<T>() where T : PanelBase => Director.findPanel<T>(-1);

    /// <summary>The first node of that name below the root, depth first (list rows and widgets included).</summary>
    public static GObject? node(GComponent root, string name)
    {
        for (int i = 0; i < root.numChildren; i++)
        {
            var c = root.getChildAt(i);
            if (c.name == name) return c;
            if (c is GComponent cc && node(cc, name) is { } r) return r;
        }
        return null;
    }

    public static GObject need(GComponent root, string name) =>
        node(root, name) ?? throw new InvalidOperationException($"no node \"{name}\" below \"{root.name}\"");

    /// <summary>
    /// Touches the node's centre and lifts the finger, as a player does. Throws when the node is hidden,
    /// takes no touches, has its centre off the screen or is covered there, so a test cannot press what a player could not.
    /// </summary>
    public static void click(GObject node)
    {
        if (!node.onStage) throw new InvalidOperationException($"\"{node.name}\" is not on the screen");
        if (Shown.hiddenBy(node, out _) is { } by) throw new InvalidOperationException($"{NodePaths.describe(node)} is not shown ({NodePaths.describe(by)})");
        var at = NodePaths.centreOf(node);
        if (!NodePaths.onScreen(at, out var off)) throw new InvalidOperationException($"{NodePaths.describe(node)} {off}");
        var hit = Stage.hitTest(at);
        bool reaches = false;
        for (var h = hit; h != null; h = h.parent) if (h == node) { reaches = true; break; }
        if (!reaches) throw new InvalidOperationException($"{NodePaths.describe(node)} is covered at its centre by {(hit == null ? "nothing that takes a touch" : NodePaths.describe(hit))}");
        ViewTestKit.down(0, at.X, at.Y);
        ViewTestKit.up(0);
        TestWorld.frames(1);
    }

    /// <summary>Clicks the first node of that name below the root.</summary>
    public static void click(GComponent root, string name) => click(need(root, name));

    public static string text(GComponent root, string name) => need(root, name).text ?? "";

    public static int page(GComponent root, string controller) =>
        (root.getController(controller) ?? throw new InvalidOperationException($"no controller \"{controller}\" on \"{root.name}\"")).selectedIndex;

    public static bool shown(GObject node) => node.visible && node.internalVisible;

    // ---- what happened ---------------------------------------------------------------------------------

    public List<string> tips => state.tips;

    /// <summary>Collects the payloads of an event id for this run (delivered as the dispatcher delivers them).</summary>
    public List<object?> listen(string eventId) => state.listen(eventId);

    /// <summary>The clips played once (effects) since the rig started or was last cleared, oldest first.</summary>
    public static List<string> sounds()
    {
        var list = new List<string>();
        foreach (var e in AudioLog.snapshot()) if (e.action == AudioAction.OneShot && e.clip != null) list.Add(e.clip);
        return list;
    }

    public static long amount(string id) => StateRig.amount(id);
    public static void setAmount(string id, long n) => mItem.Inst!.setItem(id, n);

    public static void frames(int n = 1) => TestWorld.frames(n);
    public static void seconds(double s) => TestWorld.seconds(s);

    /// <summary>Quits (the record is written), then starts a new run on the same folder and tables.</summary>
    public void restart(DateTime? at = null)
    {
        var t = at ?? Runtime.clock.localNow;
        Runtime.raiseQuit();
        start(t);
    }

    /// <summary>Steps frames until the condition holds; false when it did not within the game seconds.</summary>
    public static bool until(Func<bool> cond, double maxSeconds)
    {
        double end = Runtime.clock.seconds + maxSeconds;
        while (!cond())
        {
            if (Runtime.clock.seconds >= end) return false;
            TestWorld.frames(1);
        }
        return true;
    }

    /// <summary>Lets the record reach the disk, then starts again without quitting, as after the process was killed.</summary>
    public void kill()
    {
        TestWorld.seconds(1.6);
        start(Runtime.clock.localNow);
    }

    public void Dispose()
    {
        log.Dispose();
        state.Dispose();
        TestWorld.fresh();
    }

    // ---- queued events ------------------------------------------------------------------------------------

    /// <summary>Frames in which the queued events are delivered, as the game's main loop does each frame.</summary>
    public static void deliver(int n = 2)
    {
        for (int i = 0; i < n; i++)
        {
            QamEventDispatcher.Update();
            TestWorld.frames(1);
        }
    }
}
