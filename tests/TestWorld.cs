using Engine;

namespace Tests;

/// <summary>A fresh engine run on a fixed local clock for each test, started the way the host starts one.</summary>
public static class TestWorld
{
    public static readonly DateTime Start = new(2026, 1, 5, 10, 0, 0);
    public const float Frame = 1f / 60;

    public static RunOptions options(int seed = 1, string? dataPath = null) => new()
    {
        localStart = Start,
        seed = seed,
        persistentDataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "game-tests"),
    };

    public static void fresh(int seed = 1, string? dataPath = null) => Play.EngineStartup.start(options(seed, dataPath));

    public static void start(RunOptions o) => Play.EngineStartup.start(o);

    /// <summary>Steps whole fixed frames of 1/60 s.</summary>
    public static void frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.step();
    }

    /// <summary>Steps frames until at least the given seconds of engine time have passed.</summary>
    public static void seconds(double s)
    {
        long until = Runtime.clock.engineTicks + VirtualClock.ticksOf(s);
        while (Runtime.clock.engineTicks < until) Runtime.step();
    }
}

/// <summary>A test's event listener: valid for the engine run in which it was made.</summary>
public sealed class RunListener : Game.IEventListener
{
    readonly VirtualClock _run = Runtime.clock;
    public bool isListenerValid() => Runtime.hasClock && ReferenceEquals(Runtime.clock, _run);
}
