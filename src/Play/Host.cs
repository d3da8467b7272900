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
        var pictureError = Pictures.check(o);
        if (pictureError != null)
        {
            stderr.WriteLine("error: " + pictureError);
            return 2;
        }

        List<ScriptedInput.ScriptStep>? steps = null;
        if (o.inputScript != null)
        {
            steps = ScriptedInput.InputScript.parseFile(o.inputScript, out var scriptErrors);
            if (scriptErrors.Count > 0)
            {
                foreach (var e in scriptErrors) stderr.WriteLine("error: " + e);
                return 2;
            }
        }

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
        ScriptedInput.ScriptRunner? runner = null;
        try
        {
            var world = Boot.create(o);
            var pictures = Pictures.create(o);
            if (steps != null) runner = ScriptHooks.connect(new ScriptedInput.ScriptRunner(steps, Path.GetFileName(o.inputScript!)));
            int frames = (int)Math.Round(o.seconds * FramesPerSecond);
            float dt = 1f / FramesPerSecond;
            var wall = Stopwatch.StartNew();
            if (o.landscapeSeconds > 0) Screen.orientation = ScreenOrientation.LandscapeLeft;
            int backKeys = 0;
            for (int i = 0; i < frames && !Application.quitRequested; i++)
            {
                if (backKeys < o.backKeySeconds.Count && Runtime.clock.seconds >= o.backKeySeconds[backKeys])
                {
                    backKeys++;
                    Log.Info("[Host] back key pressed");
                    BackKey.press();
                }
                if (o.landscapeSeconds > 0 && Runtime.clock.seconds >= o.landscapeSeconds && !Screen.isPortrait)
                {
                    Screen.orientation = ScreenOrientation.Portrait;
                    Log.Info("[Host] device turned to portrait");
                }
                runner?.beforeFrame(Runtime.clock.seconds + dt);
                Runtime.step(dt);
                pictures?.afterFrame(Runtime.clock.seconds);
                if (o.realtime)
                {
                    var due = TimeSpan.FromSeconds((i + 1) / (double)FramesPerSecond);
                    var wait = due - wall.Elapsed;
                    if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                }
            }
            pictures?.atEnd(stdout);
            Runtime.raiseQuit();
            if (runner != null)
                stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "input: {0} of {1} steps done, {2} could not be done",
                    runner.stepsDone, runner.stepCount, runner.warnings));
            stdout.WriteLine("state: " + GameState.describe());
            stdout.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "ran {0} frames ({1:0.###} s of game time): {2} warnings, {3} errors, {4} sound effects played",
                Runtime.clock.frameCount, Runtime.clock.seconds, warnings, errors, AudioLog.effectsPlayed));
            return 0;
        }
        finally
        {
            runner?.Dispose();
            Log.removeSink(sink);
        }
    }
}
