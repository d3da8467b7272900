/*
 * Turns a package's key list into property changes on a component's nodes and advances them with
 * the engine clock. The constructor checks the raw keys once; play rewinds them, puts the
 * transition in a shared static list and applies what is due at once. From then on tickAll, called
 * with the clock running, steps the listed transitions, and each step captures a key's start value
 * (begin) before writing the blended one (apply). Ending or stopping only clears the playing flag;
 * the list entry goes in the sweep that closes tickAll.
 */
using Engine;

namespace Gui;

/// <summary>
/// A named, timed list of keys on a component, made in the package. Each key sets a property of a
/// node (or of the component itself) at its time, at once or tweened over its own duration from its
/// start value (the node's value when the key begins, unless the key gives one). One run lasts the
/// transition's duration or until its last key ends, whichever is later. <see cref="play(Action?)"/>
/// applies the keys at time 0 at once and runs the rest on the virtual clock (animation phase); the
/// completion callback runs once, after the last run. Playing again while playing first ends the
/// running play at its end values with its callback. A transition whose component is disposed stops
/// without calling back.
/// </summary>
public sealed class Transition
{
    enum Prop { X, Y, XY, Alpha, Scale, Rotation, Visible, Width, Height, Size }

    sealed class Key
    {
        public float time, duration;
        public Prop prop;
        public string node = "";
        public float[]? from;
        public float[] to = Array.Empty<float>();
        public UIEase ease;
        public bool started, done;
        /// <summary>
        /// Start values of the current run; properties with a single number use fx alone.
        /// </summary>
        public float fx, fy;
    }

    static readonly List<Transition> _playing = new();

    readonly List<Key> _keys = new();
    readonly float _declaredDuration;
    double _elapsed, _delayLeft;
    /// <summary>
    /// Runs still to finish. A negative count is never decremented, so it never reaches 0 and the
    /// play has no end.
    /// </summary>
    int _timesLeft;
    int _startFrame;
    Action? _onComplete;

    internal Transition(GComponent owner, TransitionData data)
    {
        this.owner = owner;
        name = data.name ?? "";
        _declaredDuration = Math.Max(0, data.duration);
        if (data.keys != null)
        {
            foreach (var k in data.keys)
            {
                if (!tryProp(k.prop, out var prop))
                {
                    Log.Warning($"Transition({name}) of {owner.name}: unknown property \"{k.prop}\"; key skipped");
                    continue;
                }
                if (k.to == null || k.to.Length == 0)
                {
                    Log.Warning($"Transition({name}) of {owner.name}: key at {k.time} without an end value; key skipped");
                    continue;
                }
                _keys.Add(new Key
                {
                    time = Math.Max(0, k.time), duration = Math.Max(0, k.duration), prop = prop,
                    node = k.node ?? "", from = k.from, to = k.to, ease = PackageBuilder.parseEase(k.ease),
                });
            }
        }
        totalDuration = _declaredDuration;
        // A late key stretches the run: with 0.5 s declared, a key at 0.4 lasting 0.3 gives 0.7.
        foreach (var k in _keys) totalDuration = Math.Max(totalDuration, k.time + k.duration);
    }

    public string name { get; }
    public GComponent owner { get; }

    /// <summary>Seconds of one run.</summary>
    public float totalDuration { get; }

    public bool playing { get; private set; }

    public float timeScale { get; set; } = 1f;

    public void play(Action? onComplete = null) => play(1, 0, onComplete);

    /// <summary>Plays <paramref name="times"/> runs (negative = without end, 0 counts as 1) after a delay.</summary>
    public void play(int times, float delay, Action? onComplete)
    {
        if (playing) stop(true, true);
        // Unlike disposal in the middle of a run, playing on a disposed component still calls
        // back, at once.
        if (owner.isDisposed)
        {
            Log.Warning($"Transition({name}): the component is disposed");
            invoke(onComplete);
            return;
        }
        _timesLeft = times == 0 ? 1 : times;
        _delayLeft = Math.Max(0, delay);
        _elapsed = 0;
        _onComplete = onComplete;
        resetKeys();
        playing = true;
        _startFrame = Runtime.hasClock ? Runtime.clock.frameCount : 0;
        // A transition stopped and replayed before the sweep is still listed; a second entry would
        // advance it twice a frame.
        if (!_playing.Contains(this)) _playing.Add(this);
        // With no keys left to wait for and a total of 0, a single run ends here, so the callback
        // can run before play returns.
        if (_delayLeft <= 0) step(0);
    }

    /// <summary>Stops; with setToComplete every key not yet done jumps to its end value; with
    /// processCallback the completion callback runs.</summary>
    public void stop(bool setToComplete = true, bool processCallback = false)
    {
        if (!playing) return;
        playing = false;
        if (setToComplete && !owner.isDisposed)
            foreach (var k in _keys)
                if (!k.done) { begin(k); apply(k, 1f); k.done = true; }
        // The field is emptied before the call, so a callback that plays this transition again
        // keeps the new callback it sets.
        var cb = _onComplete;
        _onComplete = null;
        if (processCallback) invoke(cb);
    }

    void resetKeys()
    {
        foreach (var k in _keys) { k.started = false; k.done = false; }
    }

    void step(double dt)
    {
        if (owner.isDisposed) { playing = false; _onComplete = null; return; }
        if (_delayLeft > 0)
        {
            // The delay runs in unscaled clock time, and what the frame has beyond it goes to the
            // run: 0.05 left and a 0.08 step start the keys at 0.03. The 1e-9 absorbs rounding.
            _delayLeft -= dt;
            if (_delayLeft > 1e-9) return;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        _elapsed += dt * timeScale;
        bool allDone = true;
        foreach (var k in _keys)
        {
            if (k.done) continue;
            // Keys stay in package order, which need not be time order, so a key not yet due is
            // passed over and does not end the loop.
            if (_elapsed + 1e-9 < k.time) { allDone = false; continue; }
            begin(k);
            if (k.duration <= 0) { apply(k, 1f); k.done = true; continue; }
            // A key at 0.2 lasting 0.4 is at 0.25 when 0.3 s have elapsed.
            float t = (float)Math.Min(1.0, (_elapsed - k.time) / k.duration);
            apply(k, t);
            if (t >= 1f) k.done = true;
            else allDone = false;
        }
        // Setting a property may run code that stops the transition; stop has then dealt with the
        // callback. The time test covers a declared duration that outlasts the keys.
        if (!playing || !allDone || _elapsed + 1e-9 < totalDuration) return;

        if (_timesLeft > 0) _timesLeft--;
        if (_timesLeft != 0)
        {
            resetKeys();
            // The overshoot carries over so repeats do not drift: a 1 s run ending at 1.02 starts
            // the next at 0.02. One step ends at most one run.
            _elapsed = totalDuration > 0 ? _elapsed - totalDuration : 0;
            return;
        }
        playing = false;
        var cb = _onComplete;
        _onComplete = null;
        invoke(cb);
    }

    void begin(Key k)
    {
        // Called on each step of a key, but the start is captured once per run; reading it again
        // would tween from the already moved value.
        if (k.started) return;
        k.started = true;
        var node = target(k);
        if (k.from is { Length: > 0 } f)
        {
            k.fx = f[0];
            k.fy = f.Length > 1 ? f[1] : f[0];
            return;
        }
        if (node == null) return;
        switch (k.prop)
        {
            case Prop.X: k.fx = node.x; break;
            case Prop.Y: k.fx = node.y; break;
            case Prop.XY: k.fx = node.x; k.fy = node.y; break;
            case Prop.Alpha: k.fx = node.alpha; break;
            case Prop.Scale: k.fx = node.scaleX; k.fy = node.scaleY; break;
            case Prop.Rotation: k.fx = node.rotation; break;
            case Prop.Visible: k.fx = node.visible ? 1 : 0; break;
            case Prop.Width: k.fx = node.width; break;
            case Prop.Height: k.fx = node.height; break;
            case Prop.Size: k.fx = node.width; k.fy = node.height; break;
        }
    }

    void apply(Key k, float t)
    {
        var node = target(k);
        if (node == null || node.isDisposed) return;
        float e = k.duration <= 0 ? 1f : UIEaseCurve.evaluate(k.ease, t);
        // One end value serves both axes, so a scale of [2] becomes 2, 2.
        float tx = k.to[0], ty = k.to.Length > 1 ? k.to[1] : k.to[0];
        float vx = k.fx + (tx - k.fx) * e, vy = k.fy + (ty - k.fy) * e;
        switch (k.prop)
        {
            case Prop.X: node.x = vx; break;
            case Prop.Y: node.y = vx; break;
            case Prop.XY: node.setXY(vx, vy); break;
            case Prop.Alpha: node.alpha = vx; break;
            case Prop.Scale: node.setScale(vx, vy); break;
            case Prop.Rotation: node.rotation = vx; break;
            // Visibility cannot be blended: the start state holds until the key ends, then a
            // non-zero end value shows the node.
            case Prop.Visible: node.visible = (t >= 1f ? tx : k.fx) != 0; break;
            case Prop.Width: node.width = vx; break;
            case Prop.Height: node.height = vx; break;
            case Prop.Size: node.setSize(vx, vy); break;
        }
    }

    /// <summary>
    /// Looked up on every use, so a node that is missing or replaced during play is handled; an
    /// empty name means the component itself.
    /// </summary>
    GObject? target(Key k) =>
        k.node.Length == 0 ? owner : owner.getChild(k.node) ?? owner.findChild(k.node);

    static bool tryProp(string? s, out Prop p)
    {
        switch (s?.ToLowerInvariant())
        {
            case "x": p = Prop.X; return true;
            case "y": p = Prop.Y; return true;
            case "xy": case "position": p = Prop.XY; return true;
            case "alpha": p = Prop.Alpha; return true;
            case "scale": p = Prop.Scale; return true;
            case "rotation": p = Prop.Rotation; return true;
            case "visible": p = Prop.Visible; return true;
            case "width": p = Prop.Width; return true;
            case "height": p = Prop.Height; return true;
            case "size": p = Prop.Size; return true;
            default: p = Prop.X; return false;
        }
    }

    static void invoke(Action? cb)
    {
        // Exceptions end here, so a throwing callback cannot keep tickAll from stepping the other
        // transitions.
        if (cb == null) return;
        try { cb(); } catch (Exception e) { Log.Exception("a transition callback threw", e); }
    }

    internal static void tickAll()
    {
        if (!Runtime.hasClock) return;
        double dt = Runtime.clock.deltaTime;
        int frame = Runtime.clock.frameCount;
        // The count is taken first, so transitions started by callbacks wait for the next tick;
        // the second bound covers a list cleared meanwhile.
        int n = _playing.Count;
        for (int i = 0; i < n && i < _playing.Count; i++)
        {
            var t = _playing[i];
            // play already applied time 0 in its own frame; adding that frame's delta would count
            // time from before the start.
            if (!t.playing || t._startFrame == frame) continue;
            t.step(dt);
        }
        // Backwards, so a removal does not shift entries still to be checked.
        for (int i = _playing.Count - 1; i >= 0; i--)
            if (!_playing[i].playing) _playing.RemoveAt(i);
    }

    internal static void reset() => _playing.Clear();
}
