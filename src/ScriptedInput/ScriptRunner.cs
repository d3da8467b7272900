using System.Globalization;
using System.Numerics;
using Engine;
using Gui;

namespace ScriptedInput;

/// <summary>
/// Plays an input script into the engine's input device, one step after the other. Call
/// <see cref="beforeFrame"/> before each frame with that frame's engine time (the host and the tests
/// do it the same way, <see cref="runFor"/> is the test's loop). A step that cannot be done (no such
/// node, a hidden or covered node, a wait that times out) is logged as a warning with its line number
/// and the script goes on with the next step.
/// </summary>
public sealed class ScriptRunner : IDisposable
{
    readonly IReadOnlyList<ScriptStep> _steps;
    readonly string _name;
    readonly List<string> _lines = new();
    readonly Dictionary<string, long> _eventSeen = new(StringComparer.Ordinal);
    readonly Action<LogEntry> _sink;
    long _seq;
    long _stepStartSeq;
    int _index;
    double _lastFinished;
    double _started = double.NaN;
    int _phase;
    GTextInput? _typingInto;
    bool _disposed;

    /// <summary>Lets the runner hear the game's events: called once per event id that a wait names, with the
    /// action to run whenever that event is delivered.</summary>
    public Action<string, Action>? subscribeEvent { get; set; }

    /// <summary>The host's one-line description of the game's state, for the "state" step.</summary>
    public Func<string>? stateLine { get; set; }

    /// <summary>Runs a "dev" step's developer action (its name and words); null when done, else why not.</summary>
    public Func<string, string?>? devAction { get; set; }

    /// <summary>Writes a picture named by a "screenshot" step; the path written, or null.</summary>
    public Func<string, string?>? screenshot { get; set; }

    public ScriptRunner(IReadOnlyList<ScriptStep> steps, string name)
    {
        _steps = steps;
        _name = name;
        _sink = onLog;
        Log.addSink(_sink);
    }

    public static ScriptRunner fromText(string text, string name = "script")
    {
        var steps = InputScript.parse(text, name, out var errors);
        if (errors.Count > 0) throw new FormatException(string.Join("\n", errors));
        return new ScriptRunner(steps, name);
    }

    public int stepCount => _steps.Count;
    public int stepsDone => _index;
    public bool finished => _index >= _steps.Count;
    /// <summary>The step not yet done, when it has started (a wait still waiting); null otherwise.</summary>
    public ScriptStep? running => !finished && !double.IsNaN(_started) ? _steps[_index] : null;
    /// <summary>Warnings the runner logged (steps that could not be done).</summary>
    public int warnings { get; private set; }

    bool _subscribed;

    void subscribeAll()
    {
        if (_subscribed) return;
        _subscribed = true;
        var hook = subscribeEvent;
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in _steps)
        {
            if (s.kind != StepKind.WaitEvent || !ids.Add(s.text)) continue;
            if (hook == null) continue;
            var id = s.text;
            hook(id, () => _eventSeen[id] = ++_seq);
        }
    }

    void onLog(LogEntry e)
    {
        if (_disposed || finished) return;
        if (e.message.StartsWith("input ", StringComparison.Ordinal)) return;
        if (_steps[_index].kind == StepKind.WaitLog) _lines.Add(e.message);
    }

    void warn(ScriptStep s, string what)
    {
        warnings++;
        Log.Warning($"input {_name}:{s.line}: {s.source}: {what}");
    }

    /// <summary>Advances the script to the frame about to run at engine time <paramref name="frameTime"/>.</summary>
    public void beforeFrame(double frameTime)
    {
        subscribeAll();
        // a step that finishes at once lets the next one start in the same frame
        for (int guard = 0; guard < 64 && !finished; guard++)
        {
            var s = _steps[_index];
            if (double.IsNaN(_started))
            {
                double due = s.relative ? _lastFinished + s.time : s.time;
                if (frameTime + 1e-9 < due) return;
                _started = frameTime;
                _phase = 0;
            }
            if (!run(s, frameTime)) return;
            _index++;
            _lastFinished = frameTime;
            _started = double.NaN;
            _stepStartSeq = _seq;
            _lines.Clear();
            // what a step did to the input is seen by this frame; the next step starts with the next frame
            if (touchesInput(s.kind)) return;
        }
    }

    static bool touchesInput(StepKind k) => k is StepKind.Down or StepKind.Move or StepKind.Up or StepKind.Drag
        or StepKind.Tap or StepKind.TapAt or StepKind.Key or StepKind.Type;

    /// <summary>One frame of a step; true when it has finished.</summary>
    bool run(ScriptStep s, double now)
    {
        var dev = Input.device;
        double elapsed = now - _started;
        switch (s.kind)
        {
            case StepKind.Down:
                if (offScreen(s, s.from)) return true;
                dev.setTouch(s.finger, DesignSpace.toScreen(s.from));
                return true;
            case StepKind.Move:
                if (!dev.isTouchDown(s.finger)) { warn(s, $"finger {s.finger} is not down"); return true; }
                if (offScreen(s, s.from)) return true;
                dev.setTouch(s.finger, DesignSpace.toScreen(s.from));
                return true;
            case StepKind.Up:
                if (!dev.isTouchDown(s.finger)) warn(s, $"finger {s.finger} is not down");
                dev.releaseTouch(s.finger);
                return true;
            case StepKind.Drag:
            {
                if (_phase == 0)
                {
                    if (offScreen(s, s.from) || offScreen(s, s.to)) return true;
                    dev.setTouch(s.finger, DesignSpace.toScreen(s.from));
                    _phase = 1;
                    return false;
                }
                if (elapsed < s.duration + s.hold)
                {
                    float k = s.duration > 0 ? (float)Math.Min(1, elapsed / s.duration) : 1;
                    dev.setTouch(s.finger, DesignSpace.toScreen(Vector2.Lerp(s.from, s.to, k)));
                    return false;
                }
                if (_phase == 1)
                {
                    // the last frame before the lift reaches the end point, so the move is heard
                    dev.setTouch(s.finger, DesignSpace.toScreen(s.to));
                    _phase = 2;
                    return false;
                }
                dev.releaseTouch(s.finger);
                return true;
            }
            case StepKind.Tap:
            case StepKind.TapAt:
            {
                if (_phase == 0)
                {
                    Vector2 at;
                    if (s.kind == StepKind.Tap)
                    {
                        if (!reach(s, out _, out at)) return true;
                    }
                    else if (offScreen(s, s.from)) return true;
                    else at = DesignSpace.toScreen(s.from);
                    dev.setTouch(s.finger, at);
                    _phase = 1;
                    return false;
                }
                dev.releaseTouch(s.finger);
                return true;
            }
            case StepKind.Type:
            {
                // the finger taps the field as a player does, then the keyboard enters the text
                if (_phase == 0)
                {
                    if (!reach(s, out var node, out var at, needs: static n => n is GTextInput, otherwise: "is not a text input")) return true;
                    _typingInto = (GTextInput)node!;
                    dev.setTouch(s.finger, at);
                    _phase = 1;
                    return false;
                }
                dev.releaseTouch(s.finger);
                var field = _typingInto;
                _typingInto = null;
                if (field == null || field.isDisposed) warn(s, "the text input went away before the text was typed");
                else if (!field.enterText(s.typed)) warn(s, "the text input takes no typing");
                return true;
            }
            case StepKind.Key:
                if (_phase == 0) { dev.setKey(s.key, true); _phase = 1; return false; }
                dev.setKey(s.key, false);
                return true;
            case StepKind.Wait:
                return elapsed + 1e-9 >= s.duration;
            case StepKind.WaitLog:
                foreach (var l in _lines)
                    if (l.Contains(s.text, StringComparison.Ordinal)) return true;
                return timedOut(s, elapsed, $"no log line with \"{s.text}\"");
            case StepKind.WaitEvent:
                if (subscribeEvent == null) { warn(s, "this runner hears no game events"); return true; }
                if (_eventSeen.TryGetValue(s.text, out var seen) && seen > _stepStartSeq) return true;
                return timedOut(s, elapsed, $"no event {s.text}");
            case StepKind.State:
                Log.Info("state: " + (stateLine?.Invoke() ?? "(no state)"));
                return true;
            case StepKind.Dev:
            {
                if (devAction == null) { warn(s, "this run has no developer actions"); return true; }
                var why = devAction(s.text);
                if (why != null) warn(s, why);
                return true;
            }
            case StepKind.Screenshot:
                if (screenshot == null) warn(s, "this run takes no pictures");
                else if (screenshot(s.text) == null) warn(s, "the picture could not be written");
                return true;
        }
        return true;
    }

    /// <summary>The one node a step's path names and the screen point where a tap reaches it; else a warning
    /// that says why not: the nodes the path names when it names several, the node it found when the
    /// player cannot see it or a tap cannot reach it, or that it is not what the step needs.</summary>
    bool reach(ScriptStep s, out GObject? node, out Vector2 at, Func<GObject, bool>? needs = null, string otherwise = "")
    {
        at = default;
        var nodes = NodePaths.named(s.text);
        node = nodes.Count == 1 ? nodes[0] : null;
        if (nodes.Count > 1) { warn(s, NodePaths.several(nodes)); return false; }
        if (node != null && needs != null && !needs(node)) { warn(s, otherwise); return false; }
        if (NodePaths.tryTapPoint(node, out at, out var why)) return true;
        // the path may be right and the node not the one meant: name it as the snapshot would
        warn(s, node != null && !NodePaths.isShown(node, out _) ? "found " + NodePaths.describe(node) + ", which " + why : why);
        return false;
    }

    /// <summary>A point no finger can touch on the screen as it is now (a script checked against another
    /// screen, or the device turned): a warning, and the step is not done.</summary>
    bool offScreen(ScriptStep s, Vector2 design)
    {
        if (ScreenEdges.holds(DesignSpace.toScreen(design), Screen.width, Screen.height)) return false;
        warn(s, string.Format(CultureInfo.InvariantCulture, "the point ({0:0.###}, {1:0.###}) is off the {2} x {3} screen",
            design.X, design.Y, Screen.width, Screen.height));
        return true;
    }

    bool timedOut(ScriptStep s, double elapsed, string what)
    {
        if (elapsed < s.timeout) return false;
        warn(s, what + " within " + s.timeout.ToString("0.###", CultureInfo.InvariantCulture) + " s");
        return true;
    }

    /// <summary>The test's loop: beforeFrame and one engine frame, for that many seconds of engine time.</summary>
    public void runFor(double seconds, float dt = 1f / 60)
    {
        double until = Runtime.clock.seconds + seconds;
        while (Runtime.clock.seconds < until - 1e-9)
        {
            beforeFrame(Runtime.clock.seconds + dt);
            Runtime.step(dt);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Log.removeSink(_sink);
    }
}
