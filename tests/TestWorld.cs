using Engine;

namespace Tests;

/// <summary>A fresh engine on a fixed local clock for each test.</summary>
public static class TestWorld
{
    public static readonly DateTime Start = new(2026, 1, 5, 10, 0, 0);
    public const float Frame = 1f / 60;

    public static void fresh(int seed = 1)
    {
        Runtime.init(Start);
        RandomSource.init(seed);
    }

    public static void frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.step(Frame);
    }

    /// <summary>Steps frames until at least the given seconds of engine time have passed.</summary>
    public static void seconds(double s)
    {
        double until = Runtime.clock.seconds + s;
        while (Runtime.clock.seconds < until - 1e-9) Runtime.step(Frame);
    }
}

/// <summary>A test's event listener: valid for the engine run in which it was made.</summary>
public sealed class RunListener : Game.IEventListener
{
    readonly VirtualClock _run = Runtime.clock;
    public bool isListenerValid() => Runtime.hasClock && ReferenceEquals(Runtime.clock, _run);
}
