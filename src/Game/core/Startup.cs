using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// How far start-up has come, for the host and the developer tools. Start-up stops for good when the
/// asset manifest or the configuration did not load. It may wait for an answer of the channel for as
/// long as it takes (a phone's channel can be slow), but it says what it waits for after 5 s and again
/// every 30 s. The game has started once the splash scene has entered.
/// </summary>
public static class Startup
{
    public const double FIRST_WAIT_WARNING_SECONDS = 5;
    public const double WAIT_WARNING_EVERY_SECONDS = 30;

    /// <summary>The splash scene has entered.</summary>
    public static bool started { get; private set; }
    /// <summary>Why start-up stopped, or null.</summary>
    public static string? stopReason { get; private set; }
    /// <summary>What start-up waits for now, or null.</summary>
    public static string? waitingFor { get; private set; }
    static long _waitStart;

    static Startup() => Runtime.onReset(() => { started = false; stopReason = null; waitingFor = null; _waitStart = 0; });

    /// <summary>Seconds of the wait under way, 0 when none.</summary>
    public static double waitedSeconds => waitingFor == null ? 0 : (Time.ticks - _waitStart) / (double)VirtualClock.TicksPerSecond;

    /// <summary>Start-up cannot go on: logged once as "start-up stopped: " and the reason.</summary>
    public static void stop(string reason)
    {
        if (stopReason != null) return;
        stopReason = reason;
        Log.Error("start-up stopped: " + reason);
    }

    internal static void markStarted()
    {
        started = true;
        waitingFor = null;
    }

    /// <summary>
    /// Checks <paramref name="ready"/> every <paramref name="interval"/> seconds (a timer bound to the
    /// owner) and calls <paramref name="done"/> once it holds; meanwhile a warning names what is awaited
    /// after 5 s and every 30 s after that.
    /// </summary>
    public static void waitFor(string what, float interval, Func<bool> ready, Action done, EngineObject owner)
    {
        waitingFor = what;
        long start = _waitStart = Time.ticks;
        long nextWarning = start + Time.ticksOf(FIRST_WAIT_WARNING_SECONDS);
        Timer.callLoop(interval, t =>
        {
            if (ready())
            {
                t.stop();
                if (waitingFor == what) waitingFor = null;
                done();
                return;
            }
            long now = Time.ticks;
            if (now < nextWarning) return;
            nextWarning += Time.ticksOf(WAIT_WARNING_EVERY_SECONDS);
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "start-up has waited {0:0} s for {1}; still waiting",
                (now - start) / (double)VirtualClock.TicksPerSecond, what));
        }, owner);
    }
}
