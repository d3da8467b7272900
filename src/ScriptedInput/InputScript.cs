using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace ScriptedInput;

public enum StepKind { Down, Move, Up, Drag, Tap, TapAt, Key, WaitLog, WaitEvent, Wait, State, Screenshot, Dev, Type }

/// <summary>One line of an input script: when it may start, what it does and where it came from.</summary>
public sealed class ScriptStep
{
    public int line;
    public string source = "";
    /// <summary>The start time counts from when the previous step finished, not from the start of the run.</summary>
    public bool relative;
    /// <summary>Game seconds: from the start of the run, or after the previous step.</summary>
    public double time;
    public StepKind kind;
    public int finger;
    /// <summary>Design-space points (576 x 1024 frame, y downwards).</summary>
    public Vector2 from, to;
    public double duration;
    public double hold;
    /// <summary>A node path, a log text or an event id.</summary>
    public string text = "";
    /// <summary>The text a "type" step enters.</summary>
    public string typed = "";
    public KeyCode key;
    /// <summary>Seconds a wait may take; infinity without a limit.</summary>
    public double timeout = double.PositiveInfinity;
}

/// <summary>
/// What a script is checked against before a run, besides its own form: the points a finger touches
/// must lie on the run's screen, and a "dev" step must name an action the run has with arguments it
/// takes.
/// </summary>
public sealed class ScriptChecks
{
    /// <summary>The device's screen in pixels, as the run has it.</summary>
    public int screenWidth, screenHeight;
    /// <summary>The design points that screen shows, from the top-left to the bottom-right corner.</summary>
    public Vector2 shownFrom, shownTo;
    /// <summary>What is wrong with a "dev" step's action and its words, or null; null: not checked.</summary>
    public Func<string, string?>? devProblem;

    /// <summary>Why a design point is no place for a finger, or null.</summary>
    public string? offScreen(Vector2 p)
    {
        // the point in the screen's pixels, as the run will put it there
        var span = shownTo - shownFrom;
        var pixel = (p - shownFrom) / span * new Vector2(screenWidth, screenHeight);
        if (span.X > 0 && span.Y > 0 && ScreenEdges.holds(pixel, screenWidth, screenHeight)) return null;
        return string.Format(CultureInfo.InvariantCulture,
            "the point ({0:0.###}, {1:0.###}) is off the screen, which shows X from {2:0.###} to {3:0.###} and Y from {4:0.###} to {5:0.###} (--screen {6}x{7})",
            p.X, p.Y, shownFrom.X, shownTo.X, shownFrom.Y, shownTo.Y, screenWidth, screenHeight);
    }
}

/// <summary>
/// The text format of scripted input, one step a line ('#' starts a comment):
/// <code>
/// TIME ACTION ARGS
///   TIME   12.5   game seconds from the start of the run (at once when already past)
///          +0.5   seconds after the previous step finished
///   down X Y [finger N]           a finger goes down at a design point
///   move X Y [finger N]           it moves there
///   up [finger N]                 it is lifted
///   drag X1 Y1 X2 Y2 over S [hold H] [finger N]
///                                 down at the first point, slides to the second in S seconds,
///                                 stays there H seconds, lifted
///   tap PATH                      taps the centre of a UI node: "PanelLoading/CC_buttonSkip"
///   tapat X Y                     taps a design point
///   type PATH "TEXT"              taps a text input and types the text into it (replacing what it held)
///   key NAME                      presses and releases a key (Escape, Space, A ...)
///   wait S                        does nothing for S seconds
///   wait log "TEXT" [timeout S]   until a log line containing TEXT (logged after the previous step finished)
///   wait event ID [timeout S]     until the game sends that event (after the previous step finished)
///   state                         logs the host's state line
///   screenshot NAME               writes a picture of the screen as NAME.png (a plain file name)
/// </code>
/// Times and seconds lie from 0 to the longest run (<see cref="MostSeconds"/>), a finger is a whole number of
/// 0 or more, a place in a path ("CustomItemSign[2]") a whole number from 1, and a step takes only the options
/// shown with it.
/// </summary>
public static class InputScript
{
    /// <summary>The longest run, in game seconds (about 115 days): no step starts or lasts longer.</summary>
    public const double MostSeconds = 1e7;

    /// <summary>Reads a script; every line that cannot be read, or with <paramref name="checks"/> that a run
    /// could not play, is named in the errors with its number.</summary>
    public static List<ScriptStep> parse(string text, string name, out List<string> errors, ScriptChecks? checks = null)
    {
        var steps = new List<ScriptStep>();
        errors = new List<string>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            try
            {
                var tokens = tokenize(lines[i]);
                if (tokens.Count == 0) continue;
                var step = parseStep(tokens, i + 1, sourceOf(tokens));
                if (checks != null && problemOf(step, checks) is { } problem) throw new FormatException(problem);
                steps.Add(step);
            }
            catch (FormatException e) { errors.Add($"{name}:{i + 1}: {e.Message}"); }
        }
        return steps;
    }

    /// <summary>Why a step that reads could not be played on the run <paramref name="checks"/> describe, or null.</summary>
    static string? problemOf(ScriptStep s, ScriptChecks checks) => s.kind switch
    {
        StepKind.Down or StepKind.Move or StepKind.TapAt => checks.offScreen(s.from),
        StepKind.Drag => checks.offScreen(s.from) ?? checks.offScreen(s.to),
        StepKind.Dev => checks.devProblem?.Invoke(s.text),
        _ => null,
    };

    /// <summary>The step as written, without its comment.</summary>
    static string sourceOf(List<string> tokens)
    {
        var sb = new StringBuilder();
        foreach (var t in tokens)
        {
            if (sb.Length > 0) sb.Append(' ');
            if (t.Length == 0 || t.Contains(' ')) sb.Append('"').Append(t).Append('"');
            else sb.Append(t);
        }
        return sb.ToString();
    }

    static List<string> tokenize(string line)
    {
        var tokens = new List<string>();
        var sb = new StringBuilder();
        bool quoted = false, any = false;
        foreach (char ch in line)
        {
            if (quoted)
            {
                if (ch == '"') { quoted = false; continue; }
                sb.Append(ch);
                continue;
            }
            if (ch == '#') break;
            if (ch == '"') { quoted = true; any = true; continue; }
            if (char.IsWhiteSpace(ch))
            {
                if (any) { tokens.Add(sb.ToString()); sb.Clear(); any = false; }
                continue;
            }
            sb.Append(ch);
            any = true;
        }
        if (quoted) throw new FormatException("a quote is not closed");
        if (any) tokens.Add(sb.ToString());
        return tokens;
    }

    static double number(string s, string what)
    {
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)) return v;
        throw new FormatException($"{what} must be a number, got \"{s}\"");
    }

    /// <summary>Seconds of a time, a wait, a slide, a hold or a time-out: a step cannot take less than none, nor
    /// start or last past the longest run.</summary>
    static double seconds(string s, string what)
    {
        double v = number(s, what);
        if (v < 0) throw new FormatException($"{what} must not be negative, got \"{s}\"");
        if (v > MostSeconds)
            throw new FormatException(string.Format(CultureInfo.InvariantCulture, "{0} must be at most {1:0} game seconds, the longest run, got \"{2}\"", what, MostSeconds, s));
        return v;
    }

    static void checkPlaces(string action, string path)
    {
        if (NodePaths.placeProblem(path) is { } problem) throw new FormatException($"{action} PATH: {problem}");
    }

    static int finger(string s)
    {
        if (int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return n;
        throw new FormatException($"finger must be a whole number, 0 or more, got \"{s}\"");
    }

    /// <summary>The options an action takes; the others would be read and never used.</summary>
    static string[] optionsOf(StepKind kind) => kind switch
    {
        StepKind.Drag => DragOptions,
        StepKind.Down or StepKind.Move or StepKind.Up or StepKind.Tap or StepKind.TapAt or StepKind.Type => FingerOptions,
        StepKind.WaitLog or StepKind.WaitEvent => WaitOptions,
        _ => Array.Empty<string>(),
    };

    static readonly string[] DragOptions = { "over", "hold", "finger" }, FingerOptions = { "finger" }, WaitOptions = { "timeout" };

    static ScriptStep parseStep(List<string> t, int line, string source)
    {
        var step = new ScriptStep { line = line, source = source };
        var head = t[0];
        if (head.StartsWith('+')) { step.relative = true; head = head.Substring(1); }
        step.time = seconds(head, "the time");
        if (t.Count < 2) throw new FormatException("an action is missing after the time");
        int at = 2;
        string action = t[1];
        Vector2 point()
        {
            if (at + 1 >= t.Count) throw new FormatException($"{action} needs a point X Y");
            var p = new Vector2((float)number(t[at], "X"), (float)number(t[at + 1], "Y"));
            at += 2;
            return p;
        }
        void options()
        {
            var given = new List<string>();
            while (at < t.Count)
            {
                var o = t[at++];
                if (o is not ("finger" or "hold" or "timeout" or "over")) throw new FormatException($"unknown option \"{o}\"");
                if (Array.IndexOf(optionsOf(step.kind), o) < 0)
                    throw new FormatException($"{action}{(step.kind is StepKind.WaitLog or StepKind.WaitEvent ? " " + t[2] : "")} takes no \"{o}\"");
                if (given.Contains(o)) throw new FormatException($"\"{o}\" is given twice");
                given.Add(o);
                if (at >= t.Count) throw new FormatException($"\"{o}\" needs a value");
                var v = t[at++];
                switch (o)
                {
                    case "finger": step.finger = finger(v); break;
                    case "hold": step.hold = seconds(v, "hold"); break;
                    case "timeout": step.timeout = seconds(v, "timeout"); break;
                    default: step.duration = seconds(v, "over"); break;
                }
            }
        }
        switch (action)
        {
            case "down": step.kind = StepKind.Down; step.from = point(); break;
            case "move": step.kind = StepKind.Move; step.from = point(); break;
            case "up": step.kind = StepKind.Up; break;
            case "drag":
                step.kind = StepKind.Drag;
                step.from = point();
                step.to = point();
                break;
            case "tap":
                step.kind = StepKind.Tap;
                if (t.Count < 3) throw new FormatException("tap needs a node path");
                step.text = t[2];
                checkPlaces(action, step.text);
                at = 3;
                break;
            case "tapat": step.kind = StepKind.TapAt; step.from = point(); break;
            case "type":
                step.kind = StepKind.Type;
                if (t.Count < 4) throw new FormatException("type needs a node path and a text (\"\" for none)");
                step.text = t[2];
                checkPlaces(action, step.text);
                step.typed = t[3];
                at = 4;
                break;
            case "key":
                step.kind = StepKind.Key;
                if (t.Count < 3 || !Enum.TryParse(t[2], true, out step.key) || step.key == KeyCode.None)
                    throw new FormatException($"key needs a key name, got \"{(t.Count > 2 ? t[2] : "")}\"");
                at = 3;
                break;
            case "state": step.kind = StepKind.State; break;
            case "dev":
                // the host's developer action and its words, taken whole
                step.kind = StepKind.Dev;
                if (t.Count < 3) throw new FormatException("dev needs the name of a developer action");
                step.text = string.Join(" ", t.Skip(2));
                at = t.Count;
                break;
            case "screenshot":
                step.kind = StepKind.Screenshot;
                if (t.Count < 3 || !FileNames.isGivenName(t[2]))
                    throw new FormatException($"screenshot needs a plain file name (no folders), got \"{(t.Count > 2 ? t[2] : "")}\"");
                step.text = t[2];
                at = 3;
                break;
            case "wait":
                if (t.Count < 3) throw new FormatException("wait needs seconds, log \"TEXT\" or event ID");
                if (t[2] == "log" || t[2] == "event")
                {
                    step.kind = t[2] == "log" ? StepKind.WaitLog : StepKind.WaitEvent;
                    if (t.Count < 4 || t[3].Length == 0) throw new FormatException($"wait {t[2]} needs a text");
                    step.text = t[3];
                    at = 4;
                }
                else
                {
                    step.kind = StepKind.Wait;
                    step.duration = seconds(t[2], "the seconds to wait");
                    at = 3;
                }
                break;
            default: throw new FormatException($"unknown action \"{action}\"");
        }
        options();
        if (step.kind == StepKind.Drag && step.duration <= 0 && !t.Contains("over"))
            throw new FormatException("drag needs \"over SECONDS\"");
        return step;
    }
}
