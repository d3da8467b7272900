namespace Engine;

/// <summary>Receives the timed events of the clips played by an animator on the same object.</summary>
public interface IAnimationEventReceiver
{
    /// <summary>Handles the event; false when this component has no method of that name.</summary>
    bool onAnimationEvent(in AnimationEvent e);
}

/// <summary>What an animator may skip while its object is off screen; headless it is only kept.</summary>
public enum AnimatorCullingMode { AlwaysAnimate, CullUpdateTransforms, CullCompletely }

/// <summary>The state a layer plays: its name, clip length and loop flag, and how far it has got.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string? name, float normalizedTime, float length, bool loop)
    {
        this.name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.loop = loop;
    }

    public string? name { get; }
    /// <summary>Whole loops done plus the part of the current one.</summary>
    public float normalizedTime { get; }
    public float length { get; }
    public bool loop { get; }
    public bool isName(string stateName) => name == stateName;
}

/// <summary>
/// An animator: named layers with weights, each playing one state by name. With a controller (a
/// ".controller" content file, template field <c>"controller": {"$asset": key}</c>) every state has a
/// clip: a length, a loop flag, timed events and position curves of named descendants. Clips advance
/// in the animation phase (7) by the frame time times the animator's speed and the state's own speed.
/// An event fires when playback crosses its time (a looping clip's events on every loop, in time order,
/// also across the loop's end; a non-looping clip's events up to and at its end, where it holds its last
/// frame or goes on to its next state), and only on the first layer or a layer of weight above 0. It
/// reaches the components of the animator's own object that receive animation events; an event no one
/// takes is a warning, once per method. Without a controller the animator only keeps which state each
/// layer plays (template field <c>"layers"</c> names them). Nothing is drawn.
/// </summary>
public sealed class Animator : Component, ITemplateFields
{
    struct LayerState
    {
        public string? name;
        public int index;          // into the controller layer's states; -1 without one
        public float time;         // seconds into the clip
        public int loops;
        public float weight;
        public float startedAt;    // engine seconds
        public bool finished;
    }

    static readonly List<Animator> _running = new();

    string[]? _layerNames;
    AnimatorController? _controller;
    LayerState[] _layers = { new() { index = -1, weight = 1 } };
    HashSet<string>? _triggers;
    HashSet<string>? _warned;
    Dictionary<PositionCurve, Transform?>? _curveTargets;
    int _runningIndex = -1;

    /// <summary>Playback speed multiplier.</summary>
    public float speed = 1;
    public AnimatorCullingMode cullingMode;

    /// <summary>How many times a state was started, over all layers (tests read it).</summary>
    public int playCount { get; private set; }

    static readonly Action _tick = tick;

    /// <summary>The animation layer: playing animators advance their clips and deliver their events.</summary>
    public static void install() => Runtime.addPhaseHandler(FramePhase.Animation, _tick);

    static Animator()
    {
        Runtime.onReset(static () =>
        {
            foreach (var a in _running) a._runningIndex = -1;
            _running.Clear();
        });
    }

    public void bindFields(FieldBinder f)
    {
        f.bind("layers", ref _layerNames);
        f.bindAsset("controller", ref _controller);
        f.bind("speed", ref speed);
        f.bindEnum("cullingMode", ref cullingMode);
        shapeLayers();
    }

    /// <summary>The state tables; setting them starts every layer afresh at its default state.</summary>
    public AnimatorController? controller
    {
        get => _controller;
        set { _controller = value; shapeLayers(); if (isActiveAndEnabled) playDefaults(); }
    }

    void shapeLayers()
    {
        int n = _controller != null ? _controller.layers.Length : Math.Max(1, _layerNames?.Length ?? 1);
        if (_layers.Length != n) Array.Resize(ref _layers, n);
        for (int i = 0; i < n; i++)
        {
            ref var l = ref _layers[i];
            l.index = -1;
            l.name = null;
            l.weight = i == 0 ? 1 : (_controller != null ? _controller.layers[i].weight : 0);
        }
        _curveTargets?.Clear();
    }

    protected override void onEnable()
    {
        if (_runningIndex < 0) { _runningIndex = _running.Count; _running.Add(this); }
        playDefaults();
    }

    protected override void onDisable() => stopRunning();
    protected override void onDestroy() => stopRunning();

    void stopRunning()
    {
        int i = _runningIndex;
        if (i < 0 || i >= _running.Count || _running[i] != this) { _runningIndex = -1; return; }
        int last = _running.Count - 1;
        var moved = _running[last];
        _running[i] = moved;
        moved._runningIndex = i;
        _running.RemoveAt(last);
        _runningIndex = -1;
    }

    void playDefaults()
    {
        if (_controller == null) return;
        for (int i = 0; i < _layers.Length; i++)
            if (_layers[i].name == null && _controller.layers[i].defaultState is { } d) play(d, i);
    }

    public int layerCount => _layers.Length;

    public string getLayerName(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length) return "";
        if (_controller != null) return _controller.layers[layer].name;
        return _layerNames != null && layer < _layerNames.Length ? _layerNames[layer] : (layer == 0 ? "Base Layer" : "");
    }

    /// <summary>The index of a layer by name; -1 when there is none.</summary>
    public int getLayerIndex(string layerName)
    {
        for (int i = 0; i < _layers.Length; i++) if (getLayerName(i) == layerName) return i;
        return -1;
    }

    public float getLayerWeight(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer].weight : 0;

    /// <summary>Sets a layer's weight (0 to 1); the first layer always weighs 1.</summary>
    public void setLayerWeight(int layer, float weight)
    {
        if (layer <= 0 || layer >= _layers.Length) return;
        _layers[layer].weight = Math.Clamp(weight, 0, 1);
    }

    /// <summary>Starts a state on a layer at a normalised time (0 its start, 1 its end).</summary>
    public void play(string stateName, int layer = 0, float normalizedTime = 0)
    {
        if ((uint)layer >= (uint)_layers.Length || string.IsNullOrEmpty(stateName)) return;
        ref var l = ref _layers[layer];
        int index = -1;
        float length = 1;
        bool loop = true;
        if (_controller != null)
        {
            var data = _controller.layers[layer];
            index = data.indexOf(stateName);
            if (index < 0)
            {
                warnOnce("state:" + layer + ":" + stateName, $"Animator on \"{gameObject.name}\": layer \"{data.name}\" has no state \"{stateName}\"");
                return;
            }
            length = data.states[index].length;
            loop = data.states[index].loop;
        }
        float nt = float.IsFinite(normalizedTime) ? Math.Max(0, normalizedTime) : 0;
        int loops = 0;
        if (loop && nt >= 1) { loops = (int)nt; nt -= loops; }
        else if (!loop) nt = Math.Min(1, nt);
        l.name = stateName;
        l.index = index;
        l.loops = loops;
        l.time = nt * length;
        l.finished = false;
        l.startedAt = Runtime.hasClock ? (float)Runtime.clock.seconds : 0;
        playCount++;
        applyCurves(layer);
    }

    /// <summary>The state a layer plays now, or null.</summary>
    public string? getCurrentStateName(int layer = 0) => (uint)layer < (uint)_layers.Length ? _layers[layer].name : null;

    public bool isCurrentState(int layer, string stateName) => getCurrentStateName(layer) == stateName;

    public AnimatorStateInfo getCurrentAnimatorStateInfo(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length) return default;
        var l = _layers[layer];
        var st = stateData(layer);
        float length = st?.length ?? 1;
        return new AnimatorStateInfo(l.name, l.loops + l.time / length, length, st?.loop ?? true);
    }

    /// <summary>Engine seconds since the layer's state started.</summary>
    public float getStateTime(int layer = 0) =>
        (uint)layer < (uint)_layers.Length && _layers[layer].name != null && Runtime.hasClock ? (float)Runtime.clock.seconds - _layers[layer].startedAt : 0;

    /// <summary>Sets a trigger; the first transition it names takes it (it stays set until one does).</summary>
    public void setTrigger(string triggerName)
    {
        if (string.IsNullOrEmpty(triggerName)) return;
        (_triggers ??= new HashSet<string>(StringComparer.Ordinal)).Add(triggerName);
    }

    public void resetTrigger(string triggerName) => _triggers?.Remove(triggerName);

    public bool isTriggerSet(string triggerName) => _triggers != null && _triggers.Contains(triggerName);

    AnimatorStateData? stateData(int layer)
    {
        var l = _layers[layer];
        return _controller != null && l.index >= 0 ? _controller.layers[layer].states[l.index] : null;
    }

    static void tick()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < _running.Count; i++)
        {
            var a = _running[i];
            if (!a.isActiveAndEnabled) continue;
            try { a.advance(dt); }
            catch (Exception e) { Log.Exception(e); }
            // an event may have stopped this animator: its slot now holds another
            if (i < _running.Count && _running[i] != a) i--;
        }
    }

    /// <summary>Moves every layer on by dt seconds of the animator's clock (speed applied here).</summary>
    public void advance(float dt)
    {
        if (_controller == null) return;
        for (int layer = 0; layer < _layers.Length; layer++)
        {
            if (_triggers is { Count: > 0 }) takeTransition(layer);
            if (_layers[layer].index < 0) continue;
            advanceLayer(layer, dt);
            if (!isActiveAndEnabled) return;
        }
    }

    void takeTransition(int layer)
    {
        var data = _controller!.layers[layer];
        var current = _layers[layer].name;
        foreach (var t in data.transitions)
        {
            if (t.from != null && t.from != current) continue;
            if (!_triggers!.Remove(t.trigger)) continue;
            play(t.to, layer);
            return;
        }
    }

    void advanceLayer(int layer, float dt)
    {
        var st = _controller!.layers[layer].states[_layers[layer].index];
        float d = dt * speed * st.speed;
        if (d <= 0 || _layers[layer].finished) return;
        float length = st.length;
        bool fire = layer == 0 || _layers[layer].weight > 0;
        ref var l = ref _layers[layer];
        // playback covers [from, to) each frame, so frames tile the clip and each event fires once
        float from = l.time;
        float to = from + d;
        if (st.loop)
        {
            // at most a few loops per frame: a tiny clip on a slow frame must not spin
            int wraps = 0;
            while (to >= length && wraps < 4)
            {
                if (fire && !fireEvents(layer, st, from, length, true)) return;
                to -= length;
                from = 0;
                wraps++;
                _layers[layer].loops++;
            }
            if (to >= length) to %= length;
            if (fire && !fireEvents(layer, st, from, to, false)) return;
            _layers[layer].time = to;
            applyCurves(layer);
        }
        else
        {
            bool ends = to >= length;
            if (ends) to = length;
            if (fire && !fireEvents(layer, st, from, to, ends)) return;
            _layers[layer].time = to;
            applyCurves(layer);
            if (ends)
            {
                _layers[layer].finished = true;
                if (st.next != null && _layers[layer].name == st.name) play(st.next, layer);
            }
        }
    }

    /// <summary>Fires the events in [from, to), to included at a clip's end; false when the animator went
    /// away or the layer changed state meanwhile.</summary>
    bool fireEvents(int layer, AnimatorStateData st, float from, float to, bool includeTo)
    {
        var evs = st.events;
        int index = _layers[layer].index;
        for (int i = 0; i < evs.Length; i++)
        {
            float t = evs[i].time;
            if (t < from || (includeTo ? t > to : t >= to)) continue;
            deliver(evs[i]);
            // a receiver may have stopped the animator or played another state
            if (!isActiveAndEnabled || _layers[layer].index != index) return false;
        }
        return true;
    }

    void deliver(in AnimationEvent e)
    {
        bool handled = false;
        var comps = gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not IAnimationEventReceiver r || !c.isActiveAndEnabled) continue;
            try { handled |= r.onAnimationEvent(e); }
            catch (Exception ex) { Log.Exception(ex); handled = true; }
        }
        if (!handled) warnOnce("event:" + e.functionName, $"Animator on \"{gameObject.name}\": the event \"{e.functionName}\" has no receiver");
    }

    void applyCurves(int layer)
    {
        var st = stateData(layer);
        if (st == null || st.curves.Length == 0) return;
        _curveTargets ??= new Dictionary<PositionCurve, Transform?>();
        float t = _layers[layer].time;
        foreach (var c in st.curves)
        {
            if (!_curveTargets.TryGetValue(c, out var target))
            {
                target = findPath(c.path);
                _curveTargets[c] = target;
                if (target == null) warnOnce("curve:" + c.path, $"Animator on \"{gameObject.name}\": no object \"{c.path}\" for a position curve");
            }
            if (target != null && !target.gameObject.isDestroyed) target.localPosition = c.sample(t);
        }
    }

    Transform? findPath(string path)
    {
        Transform? t = transform;
        foreach (var part in path.Split('/'))
        {
            t = t.find(part);
            if (t == null) return null;
        }
        return t;
    }

    void warnOnce(string key, string text)
    {
        if (!(_warned ??= new HashSet<string>(StringComparer.Ordinal)).Add(key)) return;
        Log.Warning(text);
    }
}
