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
}
