using System.Runtime.CompilerServices;
using Engine;
using Game;

namespace Bench;

/// <summary>A fresh engine run as the host starts one.</summary>
static class BenchWorld
{
    public static void fresh(string? dataPath = null) => Play.EngineStartup.start(new RunOptions
    {
        localStart = new DateTime(2026, 1, 5, 10, 0, 0),
        persistentDataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "game-bench"),
    });

    static string contentDir([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "content"));

    /// <summary>
    /// Builds the bundled content into a new temporary folder and boots the game on it as the host does,
    /// with the options given (their clock and data folder are set here); returns the folder.
    /// </summary>
    public static string bootHost(string prefix, Play.Options o)
    {
        var root = Directory.CreateTempSubdirectory(prefix).FullName;
        var streaming = Path.Combine(root, "StreamingAssets");
        var built = ContentBuild.Builder.build(contentDir(), streaming);
        if (!built.ok) throw new InvalidOperationException(string.Join("\n", built.errors));
        var data = Path.Combine(root, "data");
        o.clock = new DateTime(2026, 1, 5, 10, 0, 0);
        o.dataPath = data;
        // the built-in resources (the render pipeline asset among them) beside the bundles, as the build lays them out
        var resources = Path.Combine(root, "Resources");
        Directory.CreateDirectory(resources);
        foreach (var f in Directory.GetFiles(Path.Combine(contentDir(), "Resources")))
            File.Copy(f, Path.Combine(resources, Path.GetFileName(f)));
        Play.Boot.create(o, data);
        Application.streamingAssetsPath = streaming;
        Application.dataPath = root;
        return root;
    }

    /// <summary>
    /// Plays frames as the host does: its actions of the options, the script (if any), the callback each
    /// frame (if any); the day's sign-in that a returning player meets first is closed without signing.
    /// </summary>
    public static void playHost(Play.Options o, double seconds, string? script = null, Action? eachFrame = null)
    {
        var actions = new Play.HostActions(o);
        using var runner = script == null ? null : Play.ScriptHooks.connect(ScriptedInput.ScriptRunner.fromText(script, "bench"));
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            actions.beforeFrame();
            eachFrame?.Invoke();
            if (Director.findPanel<PanelSign>(-1) is { isLoaded: true, isDisposed: false } sign) sign.close(true);
            runner?.beforeFrame(Runtime.clock.seconds + 1f / 60);
            Runtime.step(1f / 60);
        }
    }

    /// <summary>The first run's intro skipped, then the main screen.</summary>
    public const string SkipIntro = """
        0   wait log "--------------SceneSplash.onEnter" timeout 20
        +1  tap PanelLoading/CC_buttonSkip
        +0  wait log "PanelGame: shown" timeout 20
        """;

    /// <summary>Stops the managers' 2 s record re-save (bound to the boot object): it is not part of a frame.</summary>
    public static void stopRecordResaves()
    {
        var boot = GameObject.find("Main");
        var resaves = new List<string>();
        foreach (var (uid, entry) in mgrGame.timerLoopCallDict)
            if (entry.caller == boot) resaves.Add(uid);
        foreach (var uid in resaves) mgrGame.stopTimerLoop(uid);
    }

    public static void delete(string root)
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
