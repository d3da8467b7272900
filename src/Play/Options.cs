using System.Globalization;
using Engine;

namespace Play;

/// <summary>Command-line options of the headless host.</summary>
public sealed class Options
{
    public double seconds = 30;

    /// <summary>Game seconds an autoplay runs without --seconds: the tutorial, the whole line, the town and the dailies.</summary>
    public const double AutoplaySeconds = 1200;
    public string? dataPath;
    public int seed = 1;
    public DateTime? clock;
    public bool realtime;
    public bool quiet;
    public bool verbose;
    /// <summary>The game's SDK commands go to the in-engine SDK library instead of the simulated Android side.</summary>
    public bool sdkLibrary;
    /// <summary>With the SDK library: its servers run on this machine (a loopback server of the device layer) and a stand-in channel shows its ads.</summary>
    public bool sdkBackendLocal;
    public string? channelProfile;
    /// <summary>The text of <see cref="channelProfile"/>, read once when the options are read.</summary>
    public string? channelProfileText;
    /// <summary>Folder of offline web answers by address; null: the bundled content/Device/web.</summary>
    public string? webFixtures;
    public static string defaultWebFixtures => Path.Combine(AppContext.BaseDirectory, "content", "Device", "web");
    public double landscapeSeconds;
    /// <summary>The device's screen in pixels, portrait (--screen WxH).</summary>
    public int screenWidth = 576, screenHeight = 1024;
    /// <summary>Game seconds at which the phone's back key is pressed, in order.</summary>
    public readonly List<double> backKeySeconds = new();
    /// <summary>Trips to the background: at game second AT, for SECONDS of clock time; in order.</summary>
    public readonly List<(double at, double seconds)> backgroundTrips = new();
    /// <summary>Vehicle whose ride ad is asked for once the managers are up; null: none.</summary>
    public string? rideAdVehicle;
    /// <summary>Game second at which a screen recording is started; negative: none.</summary>
    public double recordVideoSeconds = -1;
    /// <summary>Marks every stage-tutorial step done once the managers are up (a player past the tutorial).</summary>
    public bool tutorialDone;
    public bool townBuilt;
    /// <summary>A line whose buildings are bought and given one assistant each once the managers are up; 0: none.</summary>
    public int staffedLine;
    public bool help;
    public string? screenshot;
    public string? screenshotsDir;
    public double every;
    public bool snapshot;
    /// <summary>Game seconds at which a picture (--screenshot-at) or a text snapshot (--snapshot-at) is taken, in order.</summary>
    public readonly List<double> screenshotAt = new(), snapshotAt = new();
    public bool triggers;
    public string? inputScript;
    /// <summary>The text of <see cref="inputScript"/>, read once when the options are read.</summary>
    public string? inputText;
    /// <summary>The game plays itself through its own input (joystick, taps, back key).</summary>
    public bool autoplay;
    /// <summary>With --autoplay: the file the timeline is written to as CSV at the end; null: none.</summary>
    public string? timelineCsv;
    /// <summary>The developer menu's entry tapped once the menu is reached by taps; null: none.</summary>
    public string? debugMenu;

    public const string Usage =
@"Runs the game headless on the bundled content.
Options:
  --seconds N      game seconds to run (default 30; with --autoplay 1200)
  --data DIR       persistent data folder (default: a folder in local application data)
  --seed N         seed of the random source (default 1)
  --clock TIME     local clock at start, ISO 8601 (default: the real local time); the whole run
                   must lie between 0001-01-02T00:00:00 and 9999-12-31T23:59:59.9999999
  --channel-profile FILE  the simulated channel's profile, a JSON file (default: the bundled one;
                   content/Device/channel_consent.json is a channel with consent and native ads)
  --web-fixtures DIR  offline web answers: a GET of https://host/path is answered with DIR/host/path
                   when that file exists (default: the bundled content/Device/web)
  --landscape N    hold the device in landscape for the first N game seconds
  --screen WxH     the device's screen in pixels, portrait (default 576x1024; 720x1280 is a taller
                   phone, 1080x1440 a wider one)
  --back-key N     press the phone's back key at game second N (may be given again)
  --background AT:SECONDS  at game second AT the game goes to the background, and comes back
                   after SECONDS of clock time (may be given again)
  --input FILE     play the input script in FILE, a regular file of at most 1 MiB (see
                   content/Play/README.md)
  --autoplay       the game plays itself through its own input (joystick drags, taps, the back
                   key) and prints a timeline and a summary; with --screenshots DIR a picture at
                   each milestone; a long run shows its progress on standard error
  --timeline FILE.csv  with --autoplay: also write the timeline as CSV into FILE.csv
  --debug-menu LABEL  once the main screen shows, reach the developer menu by taps (the settings
                   button, the settings dialog's hidden entry; past a dialog of the start that stands
                   3 s, opened with the director) and tap its entry LABEL: 删除存档, fps, 主角加速,
                   000金, 加1WW金, 加1W钻, 加竹材 or 取消引导
  --sdk SIDE       who answers the game's SDK commands: android (the simulated Android side,
                   default) or library (the in-engine SDK library with its demo channel)
  --sdk-backend local  with --sdk library: the maker's servers run on this machine (remote parameters
                   with an ad schedule, statistics batches) and a stand-in channel module shows the
                   library's ads as the channel profile's ad outcomes say (--channel-profile applies)
  --grant-ride-ad ID  ask for the ride ad of vehicle ID once the main screen is up; its success mounts the ride
  --record-video N    start a screen recording at game second N
  --tutorial-done  mark every step of the stage tutorial done once the managers are up, as for a
                   player who has played past it (pads and wagons no longer wait for it)
  --town-built     once the managers are up: the stage tutorial and the intro done and the town's
                   first building (9001) built, as a player who has reached the town; saved
  --staffed-line N  once the managers are up: the stage tutorial and the intro done, every building of
                   line N (a line of the bundled content) bought (its sell bar too) and one
                   assistant each, as a player who has hired them; the record is saved, so a later
                   run on the same --data works the line
  --realtime       pace frames to the wall clock instead of running as fast as possible
  --quiet          print only warnings, errors and the closing summary (not with --verbose)
  --screenshot FILE.png   write a picture of the last frame at the end of the run
  --screenshots DIR --every S  write a picture every S game seconds into DIR (named by game time);
                   with --input, --autoplay or --screenshot-at DIR alone is their pictures' folder
  --snapshot       print the text snapshot of the screen at the end of the run
  --screenshot-at T  write a picture at game second T (into the --screenshots folder, else beside
                   --screenshot, else the data folder; may be given again)
  --snapshot-at T  print the text snapshot at game second T (may be given again)
  --triggers       draw trigger volumes as outlines in pictures
  --verbose        also print the debug lines (every SDK command and reply; not with --quiet)
  --help, -h       this text
An option is given once, but for those that may be given again. The folders the options name to write
into (--data, --screenshots, and the folders of --screenshot and --timeline) are made when missing; a
name that holds what the option cannot write (a FIFO, a device, a socket, a folder for a file, a file
for a folder, or a link to one of them) is refused before the run.
Exit codes: 0 when the run ended, 1 when start-up stopped or a picture or the timeline asked for could
not be written, 2 for bad options or a script refused (before the run starts), 3 when the run ended
with its record unsaved (its last write failed).";

    /// <summary>The line after an option's error: where the options are told.</summary>
    public const string HelpPointer = "run with --help for every option";

    /// <summary>Parses the arguments; on a bad one returns null and sets the message.</summary>
    public static Options? parse(string[] args, out string? error)
    {
        var o = new Options();
        error = null;
        bool secondsGiven = false;
        string? clockText = null;
        // each option given so far, with its value (null for a switch)
        var given = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? value() => i + 1 < args.Length ? args[++i] : null;
            string name = a == "-h" ? "--help" : a;
            // a second value would silently replace the first
            if (given.TryGetValue(name, out var first) && !MayBeGivenAgain.Contains(name))
            {
                error = first == null ? $"{name} is given twice; give it once ({AgainInWords})"
                    : $"{name} is given twice ('{first}', then '{(i + 1 < args.Length ? args[i + 1] : "")}'); give it once ({AgainInWords})";
                return null;
            }
            int before = i;
            switch (a)
            {
                case "--seconds":
                {
                    secondsGiven = true;
                    var v = value();
                    if (!readSeconds(v, out o.seconds)) { error = needSeconds(a, v); return null; }
                    break;
                }
                case "--data":
                {
                    var v = value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--data needs a folder"; return null; }
                    o.dataPath = v;
                    break;
                }
                case "--seed":
                {
                    var v = value();
                    if (v == null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.seed))
                    { error = $"--seed needs a whole number, got '{v}'"; return null; }
                    break;
                }
                case "--clock":
                {
                    var v = value();
                    if (v == null || !DateTime.TryParse(v, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t))
                    { error = $"--clock needs an ISO 8601 time such as 2026-01-05T10:00:00, got '{v}'"; return null; }
                    // the clock is local time: an offset or Z is converted to this machine's local time
                    o.clock = t.Kind == DateTimeKind.Utc ? t.ToLocalTime() : t;
                    clockText = v;
                    break;
                }
                case "--channel-profile":
                {
                    var v = value();
                    error = checkProfile(v, out var text);
                    if (error != null) return null;
                    o.channelProfile = v;
                    o.channelProfileText = text;
                    break;
                }
                case "--web-fixtures":
                {
                    var v = value();
                    if (string.IsNullOrWhiteSpace(v) || !Directory.Exists(v)) { error = $"--web-fixtures needs an existing folder, got '{v}'"; return null; }
                    o.webFixtures = v;
                    break;
                }
                case "--landscape":
                {
                    var v = value();
                    if (!readSeconds(v, out o.landscapeSeconds)) { error = needSeconds(a, v); return null; }
                    break;
                }
                case "--screen":
                {
                    var v = value();
                    var wh = v?.Split('x');
                    if (wh is not { Length: 2 } || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out o.screenWidth)
                        || !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out o.screenHeight)
                        || o.screenWidth is < 100 or > 8192 || o.screenHeight is < 100 or > 8192)
                    { error = $"--screen needs a size such as 720x1280, each side from 100 to 8192 pixels, got '{v}'"; return null; }
                    break;
                }
                case "--back-key":
                {
                    var v = value();
                    if (!readSeconds(v, out var at)) { error = needSeconds(a, v); return null; }
                    o.backKeySeconds.Add(at);
                    o.backKeySeconds.Sort();
                    break;
                }
                case "--background":
                {
                    var v = value();
                    error = parseTrip(v, out var trip);
                    if (error != null) return null;
                    o.backgroundTrips.Add(trip);
                    o.backgroundTrips.Sort(static (a, b) => a.at.CompareTo(b.at));
                    break;
                }
                case "--screenshot":
                {
                    var v = value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file name ending in .png"; return null; }
                    o.screenshot = v;
                    break;
                }
                case "--screenshots":
                {
                    var v = value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshots needs a folder"; return null; }
                    o.screenshotsDir = v;
                    break;
                }
                case "--every":
                {
                    var v = value();
                    if (!readSeconds(v, out o.every) || o.every == 0)
                    { error = $"--every needs a number of game seconds above 0, at most {MostSeconds:0}, got '{v}'"; return null; }
                    break;
                }
                case "--snapshot": o.snapshot = true; break;
                case "--screenshot-at":
                case "--snapshot-at":
                {
                    var v = value();
                    if (!readSeconds(v, out var at)) { error = needSeconds(a, v); return null; }
                    var times = a == "--snapshot-at" ? o.snapshotAt : o.screenshotAt;
                    times.Add(at);
                    times.Sort();
                    break;
                }
                case "--triggers": o.triggers = true; break;
                case "--input":
                {
                    var v = value();
                    error = readSmallFile("--input", v, MaxScriptBytes, "a script", out var text);
                    if (error != null) return null;
                    o.inputScript = v;
                    o.inputText = text;
                    break;
                }
                case "--debug-menu":
                {
                    var v = value();
                    bool known = false;
                    foreach (var e in Game.DebugMain.ENTRIES) known |= e.label == v;
                    if (!known)
                    {
                        error = $"--debug-menu needs an entry of the developer menu ({string.Join(", ", Game.DebugMain.ENTRIES.Select(e => e.label))}), got '{v}'";
                        return null;
                    }
                    o.debugMenu = v;
                    break;
                }
                case "--sdk":
                {
                    var v = value();
                    if (v != "android" && v != "library") { error = $"--sdk needs android or library, got '{v}'"; return null; }
                    o.sdkLibrary = v == "library";
                    break;
                }
                case "--sdk-backend":
                {
                    var v = value();
                    if (v != "local") { error = $"--sdk-backend needs local, got '{v}'"; return null; }
                    o.sdkBackendLocal = true;
                    break;
                }
                case "--grant-ride-ad":
                {
                    var v = value();
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
                    { error = $"--grant-ride-ad needs a vehicle id (a whole number above 0), got '{v}'"; return null; }
                    o.rideAdVehicle = id.ToString(CultureInfo.InvariantCulture);
                    break;
                }
                case "--record-video":
                {
                    var v = value();
                    if (!readSeconds(v, out o.recordVideoSeconds)) { error = needSeconds(a, v); return null; }
                    break;
                }
                case "--tutorial-done": o.tutorialDone = true; break;
                case "--town-built": o.townBuilt = true; break;
                case "--staffed-line":
                {
                    var v = value();
                    // the lines are the content's: a line it lacks would buy nothing and hire no one
                    var lines = BundledLines.read(Boot.streamingAssetsPath);
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out o.staffedLine) || o.staffedLine < 1
                        || lines != null && !lines.Contains(o.staffedLine))
                    {
                        error = lines == null ? $"--staffed-line needs a line number, got '{v}'"
                            : $"--staffed-line needs a line the game has ({BundledLines.inWords(lines)}), got '{v}'";
                        return null;
                    }
                    break;
                }
                case "--autoplay": o.autoplay = true; break;
                case "--timeline":
                {
                    var v = value();
                    // what stands at the name is looked at with the places to write into
                    if (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".csv", StringComparison.OrdinalIgnoreCase))
                    { error = $"--timeline needs a file name ending in .csv, got '{v}'"; return null; }
                    o.timelineCsv = v;
                    break;
                }
                case "--realtime": o.realtime = true; break;
                case "--quiet": o.quiet = true; break;
                case "--verbose": o.verbose = true; break;
                case "--help": case "-h": o.help = true; break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
            given[name] = i > before ? args[i] : null;
        }
        if (o.autoplay && o.inputScript != null)
        {
            error = "--autoplay and --input both play the input: give one of them";
            return null;
        }
        if (o.autoplay && o.debugMenu != null)
        {
            error = "--autoplay and --debug-menu both play the input: give one of them";
            return null;
        }
        if (o.quiet && o.verbose)
        {
            error = "--quiet keeps only warnings and errors and --verbose adds the debug lines: give one of them";
            return null;
        }
        if (o.timelineCsv != null && !o.autoplay)
        {
            error = "--timeline writes the autoplay's timeline: give --autoplay too";
            return null;
        }
        if (o.autoplay && !secondsGiven) o.seconds = AutoplaySeconds;
        if (o.sdkBackendLocal && !o.sdkLibrary)
        {
            error = "--sdk-backend local runs the SDK library's servers: give --sdk library with it";
            return null;
        }
        if (o.sdkLibrary && o.channelProfile != null && !o.sdkBackendLocal)
        {
            error = "--channel-profile sets up the simulated Android side, which --sdk library leaves out (with --sdk-backend local it sets up the stand-in channel's ads)";
            return null;
        }
        if (o.clock is { } start && clockText != null)
        {
            error = checkClock(o, start, clockText);
            if (error != null) return null;
        }
        return o;
    }

    /// <summary>The options that may be given more than once: each adds a moment to the run.</summary>
    public static readonly IReadOnlySet<string> MayBeGivenAgain = new HashSet<string>(StringComparer.Ordinal)
        { "--back-key", "--background", "--screenshot-at", "--snapshot-at" };

    const string AgainInWords = "only --back-key, --background, --screenshot-at and --snapshot-at may be given again";

    /// <summary>The places the run writes into, the data folder first, for <see cref="DataFolder.prepare(IReadOnlyList{DataFolder.Place}, out List{string})"/>.</summary>
    public List<DataFolder.Place> writePlaces()
    {
        var places = new List<DataFolder.Place> { new("--data", dataPath ?? DataFolder.defaultPath, false) };
        if (screenshot != null) places.Add(new("--screenshot", screenshot, true));
        if (screenshotsDir != null) places.Add(new("--screenshots", screenshotsDir, false));
        if (timelineCsv != null) places.Add(new("--timeline", timelineCsv, true));
        return places;
    }

    /// <summary>Frames the run steps: its game seconds at the host's frame rate.</summary>
    public int frames => (int)Math.Round(seconds * Host.FramesPerSecond);

    /// <summary>The earliest clock a run may start on. The record reads a time of 0 (the first second of
    /// the year 1) as never, so on that first day "never" would be today: a new player's sign-in would
    /// count as done.</summary>
    public static readonly DateTime EarliestClock = new(1, 1, 2);

    /// <summary>The last moment the local clock can show; a run must end by it.</summary>
    public static readonly DateTime LatestClock = DateTime.MaxValue;

    // the local clock is the start plus the game time run plus the time spent in the background, and
    // the game reads it as a date all along: the whole run must lie between the two ends
    static string? checkClock(Options o, DateTime start, string text)
    {
        // n frames are floor(n × 10^7 / frame rate) ticks
        long span = (long)o.frames * VirtualClock.TicksPerSecond / Host.FramesPerSecond;
        double away = 0;
        foreach (var (_, s) in o.backgroundTrips)
        {
            away += s;
            span = Math.Min(span + VirtualClock.ticksOf(s), LatestClock.Ticks);
        }
        string run = o.seconds.ToString("0.###", CultureInfo.InvariantCulture) + " s of game time"
                     + (away > 0 ? " and " + away.ToString("0.###", CultureInfo.InvariantCulture) + " s in the background" : "");
        if (LatestClock.Ticks - span < EarliestClock.Ticks)
            return $"--clock: no clock from {iso(EarliestClock)} on leaves room for this run ({run}) before {iso(LatestClock)}";
        var last = new DateTime(LatestClock.Ticks - span);
        if (start >= EarliestClock && start <= last) return null;
        return $"--clock needs a time from {iso(EarliestClock)} to {iso(last)} for this run (it ends {run} later, by {iso(LatestClock)} at the latest), got '{text}'";
    }

    static string iso(DateTime t) => t.ToString("yyyy-MM-dd'T'HH:mm:ss.FFFFFFF", CultureInfo.InvariantCulture);

    /// <summary>The most seconds an option takes (a run's length, a moment in it, a time away): the longest run,
    /// about 115 days, to which a script's times keep as well.</summary>
    public const double MostSeconds = ScriptedInput.InputScript.MostSeconds;

    /// <summary>The one reading of every option's seconds: a plain number from 0 to <see cref="MostSeconds"/>.</summary>
    static bool readSeconds(string? v, out double seconds) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds >= 0 && seconds <= MostSeconds;

    static string needSeconds(string option, string? v) => $"{option} needs a number of game seconds from 0 to {MostSeconds:0}, got '{v}'";

    static string? parseTrip(string? v, out (double at, double seconds) trip)
    {
        trip = default;
        int colon = v?.IndexOf(':') ?? -1;
        if (colon < 0 || !readSeconds(v![..colon], out var at) || !readSeconds(v[(colon + 1)..], out var away))
            return $"--background needs AT:SECONDS (game second 0 to {MostSeconds:0}, then 0 to {MostSeconds:0} seconds away), got '{v}'";
        trip = (at, away);
        return null;
    }

    /// <summary>The largest channel profile taken; a profile is a small text.</summary>
    public const long MaxProfileBytes = 1 << 20;
    /// <summary>The largest input script taken: far above the bundled ones (a few KB), far below what would
    /// flood the run.</summary>
    public const long MaxScriptBytes = 1 << 20;

    static string? checkProfile(string? v, out string text)
    {
        var error = readSmallFile("--channel-profile", v, MaxProfileBytes, "a profile", out text);
        if (error != null) return error;
        // a profile that does not read would leave the run on the built-in one without saying so
        var problem = Device.ChannelProfile.problemOf(text);
        return problem == null ? null : $"--channel-profile '{v}' is not a channel profile: {problem}";
    }

    /// <summary>
    /// The text of the file an option names, or why it cannot be taken. A device, a pipe or a huge file
    /// would hang or flood the run: only a regular, non-empty file of at most <paramref name="max"/> bytes
    /// is read (what stands at the name is looked at without opening it, by the look every option's file
    /// gets, <see cref="Engine.DurableFile.notWanted(string, bool, Engine.DurableFile.Branch?)"/>; a link
    /// counts as the file it leads to), and never more than that (a file that grows meanwhile is refused too).
    /// </summary>
    static string? readSmallFile(string option, string? v, long max, string what, out string text)
    {
        text = "";
        if (string.IsNullOrWhiteSpace(v)) return $"{option} needs a file";
        try
        {
            var kind = Engine.DurableFile.kindThrough(v, out bool link);
            if (kind == Engine.DurableFile.Entry.None) return $"{option} needs an existing file, got '{v}'";
            if (Engine.DurableFile.notWanted(kind, link, folder: false) is { } wrong) return $"{option} '{v}' {wrong}";
            // a link reports its own length: the file it leads to is the one read
            var file = new FileInfo(v);
            long length = (link ? file.ResolveLinkTarget(returnFinalTarget: true) as FileInfo : file)?.Length ?? 0;
            if (length == 0) return $"{option} '{v}' is empty";
            if (length > max) return $"{option} '{v}' is {length} bytes; {what} has at most {max}";
            using var stream = new FileStream(v, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.SequentialScan);
            var bytes = new byte[max + 1];
            int read = 0;
            for (int n; read < bytes.Length && (n = stream.Read(bytes, read, bytes.Length - read)) > 0;) read += n;
            if (read > max) return $"{option} '{v}' is more than {max} bytes; {what} has at most {max}";
            text = Engine.DurableFile.textOf(bytes[..read]);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return $"{option} '{v}' cannot be read ({e.Message})"; }
    }
}
