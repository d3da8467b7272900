using System.Diagnostics;
using System.Threading;
using System.Globalization;
using Engine;
using Game;

namespace Play;

/// <summary>Boots the game on the frame driver at 60 frames per second of game time and runs it.</summary>
public static class Host
{
    public const int FramesPerSecond = 60;

    // under "[    9.999] E ": a printed entry's later lines start here, so none reads as an entry of its own
    const string EntryIndent = "              ";

    /// <summary>The exit code of a run that ended with its record unsaved: its own, so a caller that
    /// checks only the code still hears that the game's progress was lost.</summary>
    public const int UnsavedExitCode = 3;

    /// <summary>Runs the host: exit code 0 after the run, 1 when start-up stopped (or a picture or the timeline
    /// asked for could not be written), 2 for bad options or data folders, <see cref="UnsavedExitCode"/> when the record could not be saved.</summary>
    public static int run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        var o = Options.parse(args, out var error);
        if (o == null) return refused(stderr, error!);
        if (o.help) { stdout.WriteLine(Options.Usage); return 0; }
        var pictureError = Pictures.check(o);
        if (pictureError != null) return refused(stderr, pictureError);

        List<ScriptedInput.ScriptStep>? steps = null;
        if (o.inputScript != null)
        {
            steps = ScriptedInput.InputScript.parse(o.inputText ?? "", Path.GetFileName(o.inputScript), out var scriptErrors, scriptChecks(o));
            if (scriptErrors.Count > 0)
            {
                foreach (var e in scriptErrors) stderr.WriteLine("error: " + e);
                return 2;
            }
        }

        var placeError = DataFolder.prepare(o.writePlaces(), out var folders);
        if (placeError != null) return refused(stderr, placeError);
        var dataPath = folders[0];

        int warnings = 0, errors = 0;
        void sink(LogEntry e)
        {
            if (e.level == LogLevel.Warning) warnings++;
            if (e.level == LogLevel.Error) errors++;
            if (o.quiet && e.level == LogLevel.Info) return;
            if (e.level == LogLevel.Debug && (!o.verbose || o.quiet)) return;
            var t = Runtime.hasClock ? Runtime.clock.seconds : 0;
            string tag = e.level switch { LogLevel.Warning => "W", LogLevel.Error => "E", LogLevel.Debug => "D", _ => "I" };
            stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "[{0,9:0.000}] {1} {2}", t, tag, Log.printed(e.message, EntryIndent)));
        }
        Log.addSink(sink);
        var shotFolder = Display.DeviceScreen.shotFolder;
        // named pictures (--screenshot-at, a script's "screenshot NAME") go with the others
        Display.DeviceScreen.shotFolder = Pictures.namedFolder(o, dataPath);
        ScriptedInput.ScriptRunner? runner = null;
        DebugMenuRoute? debugMenu = null;
        try
        {
            Boot.create(o, dataPath);
            RenderPasses.switchOn();
            var pictures = Pictures.create(o);
            if (steps != null) runner = ScriptHooks.connect(new ScriptedInput.ScriptRunner(steps, Path.GetFileName(o.inputScript!)));
            var autoplay = o.autoplay ? new Autoplay.AutoplayPlanner(pictures: o.screenshotsDir != null) : null;
            if (autoplay != null) pictures?.watch(autoplay);
            if (o.debugMenu != null) debugMenu = new DebugMenuRoute(o.debugMenu);
            int frames = o.frames;
            var wall = Stopwatch.StartNew();
            long firstFrame = Runtime.clock.frameCount;
            int backKeys = 0;
            var actions = new HostActions(o);
            var trips = new BackgroundTrips(o.backgroundTrips);
            double nextProgress = Autoplay.AutoplayProgress.Every;
            for (int i = 0; i < frames && !Application.quitRequested && Startup.stopReason == null; i++)
            {
                if (backKeys < o.backKeySeconds.Count && Runtime.clock.seconds >= o.backKeySeconds[backKeys])
                {
                    backKeys++;
                    Log.Info("[Host] back key pressed");
                    BackKey.press();
                }
                actions.beforeFrame();
                trips.beforeFrame();
                if (o.landscapeSeconds > 0 && Runtime.clock.seconds >= o.landscapeSeconds && !Screen.isPortrait)
                {
                    Screen.orientation = ScreenOrientation.Portrait;
                    Log.Info("[Host] device turned to portrait");
                }
                runner?.beforeFrame(Runtime.clock.seconds + 1.0 / Runtime.clock.frameRate);
                autoplay?.beforeFrame(Runtime.clock.seconds + 1.0 / Runtime.clock.frameRate);
                debugMenu?.beforeFrame(Runtime.clock.seconds + 1.0 / Runtime.clock.frameRate);
                Runtime.step();
                pictures?.afterFrame(Runtime.clock.seconds, stdout);
                if (autoplay != null && Runtime.clock.seconds >= nextProgress)
                {
                    nextProgress += Autoplay.AutoplayProgress.Every;
                    stderr.WriteLine(Autoplay.AutoplayProgress.line(Runtime.clock.seconds, o.seconds, Runtime.clock.frameCount - firstFrame, wall.Elapsed, autoplay));
                }
                if (o.realtime)
                {
                    var due = TimeSpan.FromSeconds((i + 1) / (double)FramesPerSecond);
                    var wait = due - wall.Elapsed;
                    if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                }
            }
            // the writes the frames handed over count in the loop's time
            DurableWrites.waitAll();
            wall.Stop();
            var unmet = UnmetOptions.warn(o, actions, debugMenu, runner, backKeys, pictures);
            long simulated = Runtime.clock.frameCount - firstFrame;
            pictures?.atEnd(stdout);
            foreach (var label in GUILayout.labels) stdout.WriteLine("overlay: " + label.text);
            // what the renderer did is part of the full log
            if (!o.quiet) stdout.WriteLine(RenderPasses.describe());
            Runtime.raiseQuit();
            SdkLibrary.tellServerNotes();
            if (runner != null)
                stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "input: {0} of {1} steps done, {2} could not be done",
                    runner.stepsDone, runner.stepCount, runner.warnings));
            autoplay?.writeTimeline(stdout);
            autoplay?.writeSummary(stdout, Runtime.clock.seconds);
            bool csvFailed = autoplay != null && o.timelineCsv != null && !Autoplay.AutoplayProgress.writeCsv(autoplay, o.timelineCsv, stderr);
            if (LoadingScreenNote.describe(o) is { } waiting) stdout.WriteLine(waiting);
            // the quit's write has landed: a record whose last write failed is not on the disk
            var unsaved = FileRecord.unsavedBecause;
            if (unsaved != null)
                stdout.WriteLine("record: could not be saved, its last write failed (" + unsaved + "); what changed since the last good write is lost");
            stdout.WriteLine("state: " + GameState.describe());
            stdout.WriteLine(speedLine(simulated, wall.Elapsed));
            var summary = string.Format(CultureInfo.InvariantCulture,
                "ran {0} frames ({1:0.###} s of game time): {2} warnings, {3} errors, {4} sound effects played",
                Runtime.clock.frameCount, Runtime.clock.seconds, warnings, errors, AudioLog.effectsPlayed);
            if (unmet.Count > 0) summary += "; never met: " + string.Join(", ", unmet);
            // a picture asked for and not made is no success, as the timeline is not
            int picturesLost = Display.DeviceScreen.picturesNotWritten;
            string? lostPictures = picturesLost == 0 ? null
                : string.Format(CultureInfo.InvariantCulture, "{0} of {1} pictures not written", picturesLost, Display.DeviceScreen.picturesAsked);
            if (lostPictures != null) summary += "; " + lostPictures;
            if (Startup.stopReason != null)
            {
                stdout.WriteLine(summary + "; start-up stopped: " + Startup.stopReason);
                stderr.WriteLine("error: start-up stopped: " + Startup.stopReason);
                return 1;
            }
            if (!Startup.started)
                summary += Startup.waitingFor != null
                    ? string.Format(CultureInfo.InvariantCulture, "; the game never started: start-up had waited {1:0} s for {0}", Startup.waitingFor, Startup.waitedSeconds)
                    : "; the game never started: start-up had not finished";
            stdout.WriteLine(summary);
            if (lostPictures != null) stderr.WriteLine("error: " + lostPictures + (unsaved == null ? " (exit code 1)" : ""));
            if (unsaved != null)
            {
                stderr.WriteLine($"error: the run ended with its record unsaved (exit code {UnsavedExitCode})");
                return UnsavedExitCode;
            }
            return csvFailed || lostPictures != null ? 1 : 0;
        }
        finally
        {
            // a run that ended early leaves no write behind either
            DurableWrites.waitAll();
            SdkLibrary.stopBackend();
            runner?.Dispose();
            debugMenu?.Dispose();
            Log.removeSink(sink);
            Display.DeviceScreen.shotFolder = shotFolder;
        }
    }

    /// <summary>An option that cannot be taken: its error, the line pointing at --help, exit code 2.</summary>
    static int refused(TextWriter stderr, string error)
    {
        stderr.WriteLine("error: " + error);
        stderr.WriteLine(Options.HelpPointer);
        return 2;
    }

    /// <summary>What a script is checked against before the run: the run's screen, and the developer
    /// actions against the bundled content's tables (read only for a script that has a "dev" step).</summary>
    public static ScriptedInput.ScriptChecks scriptChecks(Options o)
    {
        var (from, to) = UiSetup.shownDesignArea(o.screenWidth, o.screenHeight);
        var tables = new Lazy<db.AllDbType?>(static () => BundledTables.read(Boot.streamingAssetsPath));
        return new ScriptedInput.ScriptChecks
        {
            screenWidth = o.screenWidth,
            screenHeight = o.screenHeight,
            shownFrom = from,
            shownTo = to,
            devProblem = command => DevActions.problemOf(command, tables.Value),
        };
    }

    /// <summary>How fast the run simulated: game frames per second of the frame loop's real time (the
    /// pictures taken on the way and --realtime's waits count; the boot before it and the closing picture
    /// do not), and the real time an hour of game time takes at that rate.</summary>
    internal static string speedLine(long frames, TimeSpan real)
    {
        double seconds = real.TotalSeconds;
        bool measured = seconds > 0 && frames > 0;
        string rate = measured ? (frames / seconds).ToString("0", CultureInfo.InvariantCulture) : "-";
        string hour = measured ? (seconds * 3600.0 * FramesPerSecond / frames).ToString("0.0", CultureInfo.InvariantCulture) : "-";
        return string.Format(CultureInfo.InvariantCulture,
            "speed: {0} game frames simulated per second of real time ({1} frames in {2:0.000} s; an hour of game time in {3} s)",
            rate, frames, seconds, hour);
    }
}
