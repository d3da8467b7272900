using Game;
using ScriptedInput;

namespace Play;

/// <summary>What an input script hears of the game: its events and the state line.</summary>
public static class ScriptHooks
{
    public static ScriptRunner connect(ScriptRunner runner)
    {
        runner.subscribeEvent = static (id, seen) => QamEventDispatcher.RegisterCommonEvent(id, _ => seen());
        runner.stateLine = GameState.describe;
        runner.screenshot = Display.DeviceScreen.captureNamed;
        return runner;
    }
}
