using Engine;

namespace Game;

/// <summary>
/// Counts engine runs: every fresh engine is a new run. Class-wide listeners of the managers stay valid
/// for the run that registered them, which for the game is the whole process.
/// </summary>
public static class GameRun
{
    static int _current;
    static bool _hooked;

    /// <summary>The number of the run in progress.</summary>
    public static int current
    {
        get
        {
            hook();
            return _current;
        }
    }

    /// <summary>Hooks the counter to the engine's reset; called by every class that keeps run state.</summary>
    public static void hook()
    {
        if (_hooked) return;
        _hooked = true;
        Runtime.onReset(() => _current++);
    }
}

/// <summary>An event listener that stays valid for the run in which it was made.</summary>
public sealed class RunListener : IEventListener
{
    readonly int _run = GameRun.current;
    public bool isListenerValid() => _run == GameRun.current;
}
