using System.Globalization;
using Display;
using Engine;
using Game;
using Gui;

namespace Play;

/// <summary>
/// The host's picture options: their paths are checked before the run starts; pictures are taken
/// after the frames that reach the next due time (--screenshots, --every; --screenshot-at and
/// --snapshot-at at their times) and at the end (--screenshot, --snapshot, and with --screenshots the
/// last frame as "last.png"). A run without them never touches the screen layer.
/// </summary>
internal sealed class Pictures
{
    /// <summary>The last frame's picture in the --screenshots folder.</summary>
    public const string LastPicture = "last.png";

    readonly Options _o;
    readonly PictureNames _names;
    double _nextDue;
    int _nextShotAt, _nextSnapshotAt;
    MilestonePictures? _milestones;

    Pictures(Options o)
    {
        _o = o;
        _names = new PictureNames(o.frames / (double)Host.FramesPerSecond);
        _nextDue = o.every;
    }

    /// <summary>What is wrong with the picture options, or null.</summary>
    public static string? check(Options o)
    {
        // the autoplay takes its own pictures at its milestones, a script at its screenshot steps and
        // --screenshot-at at its times, so their folder needs no --every
        if (o.screenshotsDir == null ? o.every > 0 : o.every <= 0 && !o.autoplay && o.inputScript == null && o.screenshotAt.Count == 0)
            return "--screenshots DIR and --every S go together (or give --screenshots with --input, --autoplay or --screenshot-at)";
        if (o.screenshot != null)
        {
            if (!o.screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                return $"--screenshot needs a file name ending in .png, got '{o.screenshot}'";
        }
        // what stands at the names is looked at, and the folders made, with the data folder, by the rule of
        // every place a run writes into
        return null;
    }

    /// <summary>The folder of the named pictures (--screenshot-at, a script's screenshot steps): the
    /// --screenshots folder, else the --screenshot file's, else the data folder, so that a run writes
    /// nothing into the folder it was started from unless told to.</summary>
    public static string namedFolder(Options o, string dataPath) =>
        o.screenshotsDir != null ? Path.GetFullPath(o.screenshotsDir)
        : o.screenshot != null ? Path.GetDirectoryName(Path.GetFullPath(o.screenshot))!
        : dataPath;

    /// <summary>The pictures of a run, or null when no option asks for one.</summary>
    public static Pictures? create(Options o)
    {
        if (o.screenshot == null && o.screenshotsDir == null && !o.snapshot && o.screenshotAt.Count == 0 && o.snapshotAt.Count == 0) return null;
        DeviceScreen.showTriggers = o.triggers;
        DeviceScreen.addCounter("coins", () => hudText("cc_customGoldBar", "CC_labelCurrGold"));
        DeviceScreen.addCounter("diamonds", () => hudText("cc_customDiamondBar", "CC_labelCurrGold"));
        return new Pictures(o);
    }

    static string? hudText(string bar, string label) =>
        (GRoot.existing?.findChild(bar) as GComponent)?.findChild(label)?.text;

    /// <summary>The autoplay's milestone pictures (with --screenshots), and its current goal in snapshots.</summary>
    public void watch(Autoplay.AutoplayPlanner planner)
    {
        DeviceScreen.addCounter("autoplay goal", () => planner.active?.name);
        _milestones = planner.shots;
    }

    /// <summary>After a frame: the --every picture when its time has come, the pictures and snapshots
    /// asked for at this time, and the milestone pictures whose moment has come.</summary>
    public void afterFrame(double gameSeconds, TextWriter stdout)
    {
        _milestones?.afterFrame(gameSeconds);
        while (_nextShotAt < _o.screenshotAt.Count && gameSeconds + 1e-9 >= _o.screenshotAt[_nextShotAt])
        {
            DeviceScreen.captureNamed(_names.at(_o.screenshotAt[_nextShotAt++]));
        }
        while (_nextSnapshotAt < _o.snapshotAt.Count && gameSeconds + 1e-9 >= _o.snapshotAt[_nextSnapshotAt])
        {
            _nextSnapshotAt++;
            stdout.Write(DeviceScreen.snapshot());
        }
        if (_o.screenshotsDir == null || _o.every <= 0 || gameSeconds + 1e-9 < _nextDue) return;
        DeviceScreen.capture(Path.Combine(_o.screenshotsDir, _names.timed(gameSeconds)));
        while (_nextDue <= gameSeconds + 1e-9) _nextDue += _o.every;
    }

    /// <summary>The --screenshot-at and --snapshot-at times the run ended before.</summary>
    public IEnumerable<string> unmet()
    {
        for (int i = _nextShotAt; i < _o.screenshotAt.Count; i++) yield return UnmetOptions.endedFirst("--screenshot-at", _o.screenshotAt[i]);
        for (int i = _nextSnapshotAt; i < _o.snapshotAt.Count; i++) yield return UnmetOptions.endedFirst("--snapshot-at", _o.snapshotAt[i]);
    }

    /// <summary>After the last frame: milestone pictures still waiting for their moment, the last frame
    /// in the --screenshots folder, the --screenshot picture and the --snapshot text.</summary>
    public void atEnd(TextWriter stdout)
    {
        _milestones?.atEnd();
        if (_o.screenshotsDir != null) DeviceScreen.capture(Path.Combine(_o.screenshotsDir, LastPicture));
        if (_o.screenshot != null) DeviceScreen.capture(_o.screenshot);
        if (_o.snapshot) stdout.Write(DeviceScreen.snapshot());
    }
}

/// <summary>
/// The names of the pictures taken at a game time (--every's "t0005.000.png", --screenshot-at's
/// "at0012.500.png"): the seconds in as many digits as the run's last second has, at least four, so that
/// a run's pictures listed by name come in the order of their times, and a run under 10,000 s names
/// them in four.
/// </summary>
public sealed class PictureNames
{
    readonly string _format;

    /// <summary>For a run whose last frame is at that game second.</summary>
    public PictureNames(double runSeconds)
    {
        // as the name writes it: a last second of 9999.9996 is named 10000.000
        var last = Math.Max(0, runSeconds).ToString("0.000", CultureInfo.InvariantCulture);
        int digits = Math.Max(4, last.IndexOf('.'));
        _format = "{0:" + new string('0', digits) + ".000}";
    }

    /// <summary>The picture --every takes at that game second.</summary>
    public string timed(double seconds) => "t" + text(seconds) + ".png";

    /// <summary>The picture --screenshot-at takes at that game second.</summary>
    public string at(double seconds) => "at" + text(seconds) + ".png";

    // adding 0 makes a "-0" asked for the 0 it is, which would be written with its sign
    string text(double seconds) => string.Format(CultureInfo.InvariantCulture, _format, seconds + 0.0);
}

/// <summary>
/// The autoplay's milestone pictures, each taken once what it names is on screen: the HUD faded in,
/// every open dialog done opening, and for some milestones their own dialog or view (a research in the
/// research dialog, the town building in the town, the quests in their dialog). A picture whose moment
/// does not come within its wait is taken anyway, with a line that says so. Only reads the screen.
/// </summary>
public sealed class MilestonePictures
{
    /// <summary>How long a picture waits for a settled screen, and for its own dialog or view.</summary>
    public const double SettleWait = 20, SceneWait = 300;

    readonly List<(string name, string key, double since)> _due = new();

    /// <summary>Pictures still waiting for their moment.</summary>
    public int waiting => _due.Count;

    /// <summary>A milestone reached: its picture NAME is taken when its moment comes (at once when it is there).</summary>
    public void ask(string name, string key, double now)
    {
        _due.Add((name, key, now));
        afterFrame(now);
    }

    public void afterFrame(double now)
    {
        if (_due.Count == 0) return;
        bool settled = screenSettled();
        for (int i = 0; i < _due.Count; i++)
        {
            var (name, key, since) = _due[i];
            var scene = sceneOf(key);
            double waited = now - since;
            bool ready = settled && (scene == null || scene.Value.shown(waited));
            if (!ready && waited < (scene == null ? SettleWait : SceneWait)) continue;
            if (!ready)
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[autoplay] picture {0} taken after {1:0} s without {2}",
                    name, waited, scene?.what ?? "a settled screen"));
            DeviceScreen.captureNamed(name);
            _due.RemoveAt(i--);
        }
    }

    /// <summary>The run ends: the waiting pictures are taken as the screen is.</summary>
    public void atEnd()
    {
        foreach (var (name, key, _) in _due)
        {
            Log.Info($"[autoplay] picture {name} taken at the end of the run, before {sceneOf(key)?.what ?? "a settled screen"}");
            DeviceScreen.captureNamed(name);
        }
        _due.Clear();
    }

    /// <summary>What a milestone's picture shows besides the settled screen (told the seconds waited so far), or null.</summary>
    static (string what, Func<double, bool> shown)? sceneOf(string key) => key switch
    {
        "research-done" => ("the step research dialog", static _ => open<PanelStepResearchDialog>()),
        "quest-claimed" => ("the daily quests", static _ => open<PanelDailyQuest>()),
        "offline-reward" => ("the offline earnings dialog", static _ => open<PanelOfflineReward>()),
        "town-built" => ("the town", static _ => mgrTown.bTownShowing && noDialog()),
        // a bought building scales in and pops for 0.8 s
        _ when key.StartsWith("unlocked-", StringComparison.Ordinal) => ("the building grown in", static waited => waited >= BuildingGrows),
        _ => null,
    };

    /// <summary>Game seconds a newly bought building takes to scale in and pop.</summary>
    public const double BuildingGrows = 1.0;

    static bool open<T>() where T : PanelBase => Director.getOpenedPanel(typeof(T)) is { isDisposed: false, resNode: { isDisposed: false } };

    /// <summary>No panel but the main screen and the banner is open.</summary>
    static bool noDialog()
    {
        for (int layer = 0; layer < Director.LAYER_COUNT; layer++)
            foreach (var p in Director.getPanels(layer))
                if (p is not (PanelGame or PanelLocalBanner)) return false;
        return true;
    }

    /// <summary>No curtain is down, every open dialog has finished opening, and with none open the main
    /// screen's HUD is faded in (a dialog fades the HUD out behind it).</summary>
    static bool screenSettled()
    {
        var game = Director.getOpenedPanel(typeof(PanelGame)) as PanelGame;
        if (game is not { isDisposed: false, bShown: true } || game.resNode is not { isDisposed: false } hud) return false;
        // the town's curtain hides the screen while the view changes
        if (game.bLoadingTown || game.customTownLoading is { isDisposed: false, visible: true }) return false;
        bool dialog = false;
        for (int layer = 0; layer < Director.LAYER_COUNT; layer++)
            foreach (var p in Director.getPanels(layer))
            {
                if (p is PanelGame || p.isDisposed) continue;
                if (p is not PanelLocalBanner) dialog = true;
                var node = p.resNode;
                if (node == null || node.isDisposed) continue;
                if (node.alpha < 0.99f || UITween.isTweening(node)) return false;
            }
        return dialog || (hud.alpha >= 0.99f && !UITween.isTweening(hud));
    }
}
