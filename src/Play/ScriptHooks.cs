using Game;
using ScriptedInput;

namespace Play;

/// <summary>What an input script hears of the game and may ask of it: its events, the state line, pictures and developer actions.</summary>
public static class ScriptHooks
{
    public static ScriptRunner connect(ScriptRunner runner)
    {
        runner.subscribeEvent = static (id, seen) => QamEventDispatcher.RegisterCommonEvent(id, _ => seen());
        runner.stateLine = GameState.describe;
        runner.screenshot = Display.DeviceScreen.captureNamed;
        runner.devAction = DevActions.run;
        return runner;
    }
}
