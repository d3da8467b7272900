using Engine;
using Game;
using Tests.Views;

namespace Tests;

/// <summary>
/// How every rig starts the game: the boot object's start-up list with the splash scene's list in place
/// of its last step (the rig runs no splash scene and no loading screen), run by the game's own plan on a
/// boot object "Main" that carries the boot component held off, since the rig runs the list itself.
/// A rig names the steps its run has; the others are left out, and two are done by stand-ins: the
/// portrait wait (a rig's screen is upright from the start) and the boot package, in whose place a rig's
/// UI packages come from the content folder (the splash packages among them, when the rig has them).
/// <see cref="runThrough"/> runs the list up to a step; a later call goes on from there.
/// </summary>
internal sealed class RigBoot
{
    /// <summary>The channel's steps: the SDK bridge, the channel facade, the base channel information,
    /// the web requests with the transport wait, and the version command with its answer.</summary>
    public static readonly string[] ChannelSteps = { "sdkBridge", nameof(mgrSdk), "channelInfo", "native", "version" };

    public readonly GameObject boot;
    public readonly Main main;
    readonly StartupStep[] _list;
    readonly HashSet<string> _runs = new(StringComparer.Ordinal);
    readonly string[]? _packages;
    // every step of the list, a group after its parts: those before _done are done
    readonly List<string> _doneOrder = new();
    int _done;

    /// <param name="runs">the steps (and boot components, by class name) this run has</param>
    /// <param name="tables">the configuration text the config step reads; null: the shipped file through the resource loader</param>
    /// <param name="packages">the UI packages added in the boot package's place; null: no UI</param>
    public RigBoot(IEnumerable<string> runs, string? tables = null, IEnumerable<string>? packages = null)
    {
        boot = new GameObject("Main");
        main = boot.addComponent<Main>();
        main.enabled = false;
        _packages = packages?.ToArray();
        if (tables != null) CfgLoader.loadTextAsset = (key, done) => done(key == CfgLoader.CFG_PATH ? new TextAsset(key, tables) : null);
        var boots = main.startupSteps();
        _list = boots.Select(s => s.name == "splash" ? new StartupStep("splash", SceneSplash.startupSteps(boot).ToArray()) : s).ToArray();
        if (_list[^1].name != "splash") throw new InvalidOperationException("the boot object's list no longer ends with the splash scene");
        foreach (var s in _list) postOrder(s);
        with(runs);
        if (_packages != null) with(new[] { "ui", "loading" });
    }

    void postOrder(StartupStep s)
    {
        foreach (var p in s.parts) postOrder(p);
        _doneOrder.Add(s.name);
    }

    /// <summary>More steps (or boot components) for the rest of the run; a name not in the list is refused.</summary>
    public RigBoot with(IEnumerable<string> more)
    {
        foreach (var n in more)
        {
            if (!_doneOrder.Contains(n)) throw new ArgumentException("the start-up list has no step \"" + n + "\"", nameof(more));
            _runs.Add(n);
        }
        return this;
    }

    /// <summary>
    /// Runs the list from where the last call stopped up to and including <paramref name="last"/>,
    /// stepping frames while steps wait; throws when start-up stops or does not get there in 20 s.
    /// </summary>
    public RigBoot runThrough(string last)
    {
        start(last);
        double end = Runtime.clock.seconds + 20;
        while (_result == null && Runtime.clock.seconds < end) Runtime.step();
        if (_result != true)
            throw new InvalidOperationException("the rig's start-up did not get through \"" + last + "\": " +
                (Startup.stopReason ?? Startup.waitingFor ?? "no answer"));
        return this;
    }

    /// <summary>Whether the run started last got through: null while it waits, false when start-up stopped.</summary>
    public bool? result => _result;
    bool? _result;

    /// <summary>Starts the list from where the last call stopped up to <paramref name="last"/>, without stepping frames.</summary>
    public RigBoot start(string last)
    {
        int stop = _doneOrder.IndexOf(last);
        if (stop < _done) throw new ArgumentException("no step \"" + last + "\" after the last one run", nameof(last));
        var plan = new StartupPlan { stopAfter = last };
        // what an earlier call did is done
        plan.leaveOut(_doneOrder.Take(_done));
        foreach (var s in allSteps(_list))
            if (s.parts.Count == 0 && !_runs.Contains(s.name)) plan.leaveOut(s.name);
        plan.standIn("orientation", static done => done(true));
        if (_packages != null)
            plan.standIn("loading", done =>
            {
                foreach (var p in _packages) ViewTestKit.addGamePackage(p);
                done(true);
            });
        _result = null;
        _done = stop + 1;
        plan.run(_list, ok => _result = ok);
        return this;
    }

    static IEnumerable<StartupStep> allSteps(IEnumerable<StartupStep> list)
    {
        foreach (var s in list)
        {
            yield return s;
            foreach (var p in allSteps(s.parts)) yield return p;
        }
    }
}
