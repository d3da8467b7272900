using Engine;
using Game;
using ScriptedInput;

namespace Tests.Views;

/// <summary>
/// One run of the whole game in this process, the way the host boots it, on a data folder the test
/// keeps between runs; an input script (or none) is played into it by the same runner the host uses.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public readonly LogRecorder log = new();
    public readonly ScriptRunner script;

    /// <summary>A first run's way past the loading screen: its intro's skip button.</summary>
    public const string SkipIntro = """
    0   wait log "--------------SceneSplash.onEnter" timeout 20
    +1  tap PanelLoading/CC_buttonSkip
    """;

    public static string newDataFolder() => Directory.CreateTempSubdirectory("game-run-").FullName;

    /// <summary>The text of a bundled input script of content/Play.</summary>
    public static string bundledScript(string fileName)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.sln")))
                return File.ReadAllText(Path.Combine(dir.FullName, "content", "Play", fileName));
        throw new InvalidOperationException("Game.sln not found");
    }

    readonly Play.HostActions _actions;

    /// <summary>With <paramref name="tutorialDone"/>, <paramref name="staffedLine"/> and <paramref name="townBuilt"/> the run is told what the host's
    /// --tutorial-done, --staffed-line and --town-built tell it.</summary>
    /// <paramref name="screen"/> is the host's --screen.
    public GameRun(string dataFolder, string? scriptText = null, DateTime? clock = null, bool tutorialDone = false, int staffedLine = 0, bool townBuilt = false,
        string? channelProfile = null, (int w, int h)? screen = null)
    {
        var o = new Play.Options
        {
            clock = clock ?? TestWorld.Start, dataPath = dataFolder, tutorialDone = tutorialDone, staffedLine = staffedLine, townBuilt = townBuilt,
            channelProfile = channelProfile
        };
        if (screen is { } s) (o.screenWidth, o.screenHeight) = s;
        Play.Boot.create(o, dataFolder);
        _actions = new Play.HostActions(o);
        script = Play.ScriptHooks.connect(scriptText == null
            ? new ScriptRunner(Array.Empty<ScriptStep>(), "none")
            : ScriptRunner.fromText(scriptText, "test.input"));
    }

    /// <summary>Frames as the host runs them: its options' actions, the script's step, the frame.</summary>
    public void run(double seconds)
    {
        const float dt = 1f / 60;
        double until = Runtime.clock.seconds + seconds;
        while (Runtime.clock.seconds < until - 1e-9)
        {
            _actions.beforeFrame();
            script.beforeFrame(Runtime.clock.seconds + dt);
            Runtime.step(dt);
        }
    }

    /// <summary>Runs until the condition holds; false when it did not within the time.</summary>
    public bool runUntil(Func<bool> cond, double maxSeconds)
    {
        double until = Runtime.clock.seconds + maxSeconds;
        while (!cond())
        {
            if (Runtime.clock.seconds >= until) return false;
            run(TestWorld.Frame);
        }
        return true;
    }

    public PanelGame? hud => Director.findPanel<PanelGame>(PANEL_LAYER.UI);

    /// <summary>
    /// Runs until the main screen shows; the start sequence's sign-in dialog of a returning player is
    /// closed without signing on the way. False when the screen did not show within the time.
    /// </summary>
    public bool untilHud(double maxSeconds = 20) => runUntil(() =>
    {
        if (Director.findPanel<PanelSign>(-1) is { isLoaded: true } sign && !sign.isDisposed) sign.close(true);
        return hud?.bShown == true;
    }, maxSeconds);

    /// <summary>Opens a dialog as the game opens it, through the director's wait, and runs until it has loaded;
    /// fails when it has not within the time.</summary>
    public T open<T>(object? context = null, double maxSeconds = 10) where T : PanelBase, new()
    {
        Director.openPanelByWait<T>(context, null);
        T? opened = null;
        Xunit.Assert.True(runUntil(() => (opened = Director.findPanel<T>(-1)) is { isLoaded: true }, maxSeconds), typeof(T).Name + " did not open");
        return opened!;
    }

    /// <summary>Index of the first log line containing the text at or after a position; -1 when none.</summary>
    public int indexOf(string text, int from = 0)
    {
        var e = log.entries;
        for (int i = Math.Max(0, from); i < e.Count; i++)
            if (e[i].message.Contains(text, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Fails unless each text is in a log line, in this order.</summary>
    public void assertInOrder(params string[] lines)
    {
        int at = 0;
        foreach (var line in lines)
        {
            int i = indexOf(line, at);
            Xunit.Assert.True(i >= at, "missing or out of order: " + line);
            at = i;
        }
    }

    public void Dispose()
    {
        Runtime.raiseQuit();            // the record is written as the app goes
        script.Dispose();
        log.Dispose();
        TestWorld.fresh();
    }
}
