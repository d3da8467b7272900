using System.Diagnostics;
using System.Threading;
using System.Globalization;
using Engine;

namespace Play;

/// <summary>Boots the game on the frame driver at 60 frames per second of game time and runs it.</summary>
public static class Host
{
    public const int FramesPerSecond = 60;

    public static int run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        var o = Options.parse(args, out var error);
        if (o == null)
        {
            stderr.WriteLine("error: " + error);
            stderr.WriteLine(Options.Usage);
            return 2;
        }
        if (o.help) { stdout.WriteLine(Options.Usage); return 0; }

        int warnings = 0, errors = 0;
        void sink(LogEntry e)
        {
            if (e.level == LogLevel.Warning) warnings++;
            if (e.level == LogLevel.Error) errors++;
            if (o.quiet && e.level == LogLevel.Info) return;
            var t = Runtime.hasClock ? Runtime.clock.seconds : 0;
            string tag = e.level switch { LogLevel.Warning => "W", LogLevel.Error => "E", _ => "I" };
            stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "[{0,9:0.000}] {1} {2}", t, tag, e.message));
        }
        Log.addSink(sink);
        try
        {
            var world = Boot.create(o);
            int frames = (int)Math.Round(o.seconds * FramesPerSecond);
            float dt = 1f / FramesPerSecond;
            var wall = Stopwatch.StartNew();
            if (o.landscapeSeconds > 0) Screen.orientation = ScreenOrientation.LandscapeLeft;
            int backKeys = 0;
            var actions = new HostActions(o);
            for (int i = 0; i < frames && !Application.quitRequested; i++)
            {
                if (backKeys < o.backKeySeconds.Count && Runtime.clock.seconds >= o.backKeySeconds[backKeys])
                {
                    backKeys++;
                    Log.Info("[Host] back key pressed");
                    BackKey.press();
                }
                actions.beforeFrame();
                if (o.landscapeSeconds > 0 && Runtime.clock.seconds >= o.landscapeSeconds && !Screen.isPortrait)
                {
                    Screen.orientation = ScreenOrientation.Portrait;
                    Log.Info("[Host] device turned to portrait");
                }
                Runtime.step(dt);
                if (o.realtime)
                {
                    var due = TimeSpan.FromSeconds((i + 1) / (double)FramesPerSecond);
                    var wait = due - wall.Elapsed;
                    if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                }
            }
            Runtime.raiseQuit();
            stdout.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "ran {0} frames ({1:0.###} s of game time): {2} warnings, {3} errors, {4} sound effects played",
                Runtime.clock.frameCount, Runtime.clock.seconds, warnings, errors, AudioLog.effectsPlayed));
            return 0;
        }
        finally
        {
            Log.removeSink(sink);
        }
    }
}
