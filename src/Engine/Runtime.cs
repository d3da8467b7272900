using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>The fixed steps of one frame, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>(2) queued platform messages: Java-side answers, web completions, finished loads.</summary>
    Messages = 2,
    /// <summary>(3) the input snapshot.</summary>
    Input = 3,
    /// <summary>(4) start hooks of new components, then per-frame updates.</summary>
    Update = 4,
    /// <summary>(5) waiting routines resume.</summary>
    Routines = 5,
    /// <summary>(6) the UI toolkit's timer service.</summary>
    GuiTimers = 6,
    /// <summary>(7) animators, agents, tweens.</summary>
    Animation = 7,
    /// <summary>(8) trigger and collision contacts.</summary>
    Physics = 8,
    /// <summary>(9) after-frame updates.</summary>
    LateUpdate = 9,
    /// <summary>(10) deferred destroys.</summary>
    Destroy = 10,
}

/// <summary>The engine's scene: its root objects in creation order.</summary>
public sealed class Scene
{
    readonly List<GameObject> _roots = new();
    public string name { get; internal set; } = "Boot";
    public IReadOnlyList<GameObject> roots => _roots;
    internal void addRoot(GameObject go) { if (!_roots.Contains(go)) { _roots.Add(go); drawnChanged(go); } }
    internal void removeRoot(GameObject go) { if (_roots.Remove(go)) drawnChanged(go); }

    /// <summary>Goes up whenever what a walk of the scene's renderers finds may have changed: an object
    /// placed, moved among its siblings, switched on or off, or gone; a renderer added, switched on or off,
    /// or given other materials. Walks that saw the same value find the same renderers in the same order.
    /// A change to objects with no renderer on or below them finds nothing new and leaves it.</summary>
    public static long drawnVersion { get; private set; }

    internal static void drawnChanged() => drawnVersion++;

    internal static void drawnChanged(GameObject go)
    {
        if (go.renderersBelow > 0) drawnVersion++;
    }
}

/// <summary>A component that receives messages sent to its scene object by name.</summary>
public interface IMessageReceiver
{
    /// <summary>Handles the method; false when this component has no such method.</summary>
    bool receiveMessage(string method, string? arg);
}

/// <summary>
/// The frame driver. Frame order: (1) advance the clock, (2) deliver messages, (3) input, (4) starts
/// then updates, (5) routines, (6) UI timers, (7) animation and tweens, (8) contacts, (9) after-frame
/// updates, (10) deferred destroys.
/// </summary>
/// <remarks>
/// A run starts with <see cref="start"/>: it drops every earlier object and phase handler, takes its
/// class-wide values from the <see cref="RunOptions"/>, runs the reset handlers of every layer and
/// service, then installs the platform layers in the order given. Inside one phase the layers' steps
/// run in that install order, the same in every process.
/// </remarks>
public static class Runtime
{
    struct PhaseStep
    {
        public Action run;
        public string layer;
    }

    static VirtualClock? _clock;
    static RunOptions? _options;
    static Scene _scene = new();
    // entries of components that go while a walk runs are blanked, and the lists closed up after it,
    // so that no other component misses its step in that frame
    static readonly List<Component?> _updaters = new();
    static readonly List<Component?> _lateUpdaters = new();
    static readonly List<Component?> _guiDrawers = new();
    static int _walking;
    static bool _blanked;
    static readonly List<Component> _toStart = new();
    static readonly List<Component> _startingNow = new();
    static readonly List<EngineObject> _toDestroy = new();
    static readonly List<EngineObject> _destroyingNow = new();
    static readonly List<PhaseStep>[] _phases = newPhaseTable();
    static readonly List<string> _installed = new();
    static string _installing = "run";
    static readonly Dictionary<Type, (bool update, bool late, bool gui)> _hookCache = new();
    static readonly ConcurrentQueue<(string obj, string method, string? arg)> _messages = new();
    static readonly List<Action> _resetHandlers = new();

    public static VirtualClock clock => _clock ?? throw new InvalidOperationException("Runtime.start has not run");
    public static bool hasClock => _clock != null;
    /// <summary>The options of the run in progress.</summary>
    public static RunOptions options => _options ?? throw new InvalidOperationException("Runtime.start has not run");
    public static Scene scene => _scene;
    public static RoutineRunner routines { get; } = new();

    /// <summary>Frames per second the app asks for; the host paces by it in real-time mode.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>The layers installed for this run, in install order.</summary>
    public static IReadOnlyList<string> installedLayers => _installed;

    static List<PhaseStep>[] newPhaseTable()
    {
        var t = new List<PhaseStep>[(int)FramePhase.Destroy + 1];
        for (int i = 0; i < t.Length; i++) t[i] = new List<PhaseStep>();
        return t;
    }

    /// <summary>
    /// Starts a fresh engine run: the objects of an earlier run are gone, the phase handlers are
    /// cleared, every class-wide value takes its start value from the options, every reset handler
    /// runs, and then the layers install themselves in the order given.
    /// </summary>
    public static void start(RunOptions options, IReadOnlyList<EngineLayer> layers)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(layers);
        // objects of an earlier run are gone: existence tests answer false for them
        foreach (var r in _scene.roots.ToArray()) r.abandon();
        _options = options;
        // the writes of the run before land first: this run may read what they wrote
        DurableWrites.startRun(options.durableWritesInBackground);
        _clock = new VirtualClock(options.localStart, options.frameRate);
        _scene = new Scene();
        _updaters.Clear(); _lateUpdaters.Clear(); _guiDrawers.Clear(); _toStart.Clear(); _toDestroy.Clear();
        _walking = 0; _blanked = false;
        while (_messages.TryDequeue(out _)) { }
        foreach (var list in _phases) list.Clear();
        _installed.Clear();
        routines.clear();
        Log.forgetRepeats();
        targetFrameRate = options.targetFrameRate;
        RandomSource.init(options.seed);
        Screen.reset(options);
        Application.reset(options);
        foreach (var r in _resetHandlers.ToArray()) r();
        foreach (var layer in layers)
        {
            _installing = layer.name;
            try { layer.install(); }
            finally { _installing = "run"; }
            _installed.Add(layer.name);
        }
    }

    /// <summary>A layer's or service's hook that runs on every <see cref="start"/> (timer services, tween pools, class-wide state).</summary>
    public static void onReset(Action handler) { if (!_resetHandlers.Contains(handler)) _resetHandlers.Add(handler); }

    /// <summary>
    /// Puts static fields of a class back to the values they hold now on every fresh run: with no
    /// names, every public static delegate field (a class of seams), else the named fields. Called once
    /// from the class's static constructor, where the fields still hold their declared defaults; a new
    /// seam in such a class needs nothing more.
    /// </summary>
    public static void resetWithRun(Type holder, params string[] fieldNames)
    {
        const BindingFlags f = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;
        var fields = new List<FieldInfo>();
        if (fieldNames.Length == 0)
        {
            foreach (var fi in holder.GetFields(BindingFlags.Public | BindingFlags.Static))
                if (typeof(Delegate).IsAssignableFrom(fi.FieldType) && !fi.IsInitOnly) fields.Add(fi);
        }
        else
            foreach (var name in fieldNames)
                fields.Add(holder.GetField(name, f) ?? throw new ArgumentException($"{holder.Name} has no static field {name}"));
        var defaults = new object?[fields.Count];
        for (int i = 0; i < fields.Count; i++) defaults[i] = fields[i].GetValue(null);
        onReset(() =>
        {
            for (int i = 0; i < fields.Count; i++) fields[i].SetValue(null, defaults[i]);
        });
    }

    /// <summary>Adds a step to a phase of every frame; steps of one phase run in the order added, which
    /// for the layers is their install order. A run's handlers end with it.</summary>
    public static void addPhaseHandler(FramePhase phase, Action handler)
    {
        var list = _phases[(int)phase];
        for (int i = 0; i < list.Count; i++) if (list[i].run == handler) return;
        list.Add(new PhaseStep { run = handler, layer = _installing });
    }

    public static void removePhaseHandler(FramePhase phase, Action handler)
    {
        var list = _phases[(int)phase];
        for (int i = 0; i < list.Count; i++)
            if (list[i].run == handler) { list.RemoveAt(i); return; }
    }

    /// <summary>The layers with steps in each phase, in the order they run: "Messages: assets, channel | Input: …".</summary>
    public static string describePhases()
    {
        var parts = new List<string>();
        foreach (FramePhase phase in Enum.GetValues<FramePhase>())
        {
            var names = new List<string>();
            foreach (var st in _phases[(int)phase]) if (!names.Contains(st.layer)) names.Add(st.layer);
            if (names.Count > 0) parts.Add(phase + ": " + string.Join(", ", names));
        }
        return string.Join(" | ", parts);
    }

    /// <summary>Runs one fixed frame of 1/<see cref="RunOptions.frameRate"/> s.</summary>
    public static void step()
    {
        clock.advanceFrame();
        runFrame();
    }

    /// <summary>Runs one frame of dt seconds (rounded to whole ticks).</summary>
    public static void step(float dt)
    {
        clock.advance(dt);
        runFrame();
    }

    static void runFrame()
    {
        runPhase(FramePhase.Messages);
        deliverMessages();
        runPhase(FramePhase.Input);
        runStarts();
        runUpdates(_updaters, late: false);
        runPhase(FramePhase.Update);
        routines.tick();
        runPhase(FramePhase.Routines);
        runPhase(FramePhase.GuiTimers);
        runPhase(FramePhase.Animation);
        runPhase(FramePhase.Physics);
        runUpdates(_lateUpdaters, late: true);
        runPhase(FramePhase.LateUpdate);
        runPhase(FramePhase.Destroy);
        flushDestroys();
    }

    static void runPhase(FramePhase phase)
    {
        var list = _phases[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            var st = list[i];
            try { st.run(); }
            catch (Exception e) { Log.Exception($"frame step {phase} of layer {st.layer} threw", e, st.run); }
        }
    }

    static void runStarts()
    {
        // components added by a start hook start in the same pass
        while (_toStart.Count > 0)
        {
            _startingNow.Clear();
            _startingNow.AddRange(_toStart);
            _toStart.Clear();
            for (int i = 0; i < _startingNow.Count; i++)
            {
                var c = _startingNow[i];
                if (c.isActiveAndEnabled) c.runStart();
                else if (!c.isDestroyed && !c.started) { /* started when it next becomes active */ }
            }
        }
        _startingNow.Clear();
    }

    /// <summary>The overlay pass: the GUI hooks of the components that have one, in the order they were added.</summary>
    internal static void runGuiHooks() => runHooks(_guiDrawers, FrameHook.gui);

    static void closeUpLists()
    {
        if (_walking == 0 && _blanked)
        {
            _blanked = false;
            _updaters.RemoveAll(static c => c == null);
            _lateUpdaters.RemoveAll(static c => c == null);
            _guiDrawers.RemoveAll(static c => c == null);
        }
    }

    enum FrameHook : byte { update, lateUpdate, gui }

    static void runUpdates(List<Component?> list, bool late) => runHooks(list, late ? FrameHook.lateUpdate : FrameHook.update);

    static void runHooks(List<Component?> list, FrameHook hook)
    {
        // components added during the walk are updated from the next frame on
        int n = list.Count;
        _walking++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = list[i];
                if (c == null || !c.isActiveAndEnabled || !c.started) continue;
                try
                {
                    switch (hook)
                    {
                        case FrameHook.update: c.runUpdate(); break;
                        case FrameHook.lateUpdate: c.runLateUpdate(); break;
                        default: c.runGui(); break;
                    }
                }
                catch (Exception e)
                {
                    // each hook's repeats are counted apart
                    Log.Exception(hookText(c, hook == FrameHook.gui ? "onGUI" : hook.ToString()), e,
                        hook == FrameHook.update ? c : hook == FrameHook.lateUpdate ? c.lateHookKey : c.guiHookKey);
                }
            }
        }
        finally { _walking--; }
        closeUpLists();
    }

    internal static void registerComponent(Component c)
    {
        var hooks = hooksOf(c.GetType());
        if (hooks.update) _updaters.Add(c);
        if (hooks.late) _lateUpdaters.Add(c);
        if (hooks.gui) _guiDrawers.Add(c);
    }

    internal static void unregisterComponent(Component c)
    {
        drop(_updaters, c);
        drop(_lateUpdaters, c);
        drop(_guiDrawers, c);
        _toStart.Remove(c);
    }

    static void drop(List<Component?> list, Component c)
    {
        int i = list.IndexOf(c);
        if (i < 0) return;
        if (_walking > 0) { list[i] = null; _blanked = true; }
        else list.RemoveAt(i);
    }

    internal static void queueStart(Component c)
    {
        if (!_toStart.Contains(c)) _toStart.Add(c);
    }

    static (bool update, bool late, bool gui) hooksOf(Type t)
    {
        if (_hookCache.TryGetValue(t, out var h)) return h;
        const BindingFlags f = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        bool overridden(string m) => t.GetMethod(m, f, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        h = (overridden("update"), overridden("lateUpdate"), overridden("onGUI"));
        _hookCache[t] = h;
        return h;
    }

    internal static void queueDestroy(EngineObject o)
    {
        if (!_toDestroy.Contains(o)) _toDestroy.Add(o);
    }

    static void flushDestroys()
    {
        while (_toDestroy.Count > 0)
        {
            _destroyingNow.Clear();
            _destroyingNow.AddRange(_toDestroy);
            _toDestroy.Clear();
            foreach (var o in _destroyingNow)
            {
                try { if (!o.isDestroyed) o.destroyNow(); }
                catch (Exception e) { Log.Exception("destroying " + o.name + " threw", e); }
            }
        }
        _destroyingNow.Clear();
    }

    /// <summary>Queues a message for the components of the named object; delivered in phase (2) of a later frame. Safe from any thread.</summary>
    public static void sendMessage(string objectName, string method, string? arg) => _messages.Enqueue((objectName, method, arg));

    static void deliverMessages()
    {
        int n = _messages.Count; // messages sent while delivering wait for the next frame
        for (int i = 0; i < n && _messages.TryDequeue(out var m); i++)
        {
            var go = GameObject.find(m.obj);
            if (go == null) { Log.Warning($"sendMessage: no object \"{m.obj}\" for {m.method}"); continue; }
            bool handled = false;
            foreach (var c in go.components.ToArray())
            {
                if (c is IMessageReceiver r && !c.isDestroyed)
                {
                    try { handled |= r.receiveMessage(m.method, m.arg); }
                    catch (Exception e) { Log.Exception($"message {m.method} to \"{m.obj}\" threw in {c.GetType().Name}", e); handled = true; }
                }
            }
            if (!handled) Log.Warning($"sendMessage: \"{m.obj}\" has no method {m.method}");
        }
    }

    /// <summary>Replaces the scene: every root object not kept across scene changes is destroyed.</summary>
    public static void loadEmptyScene(string name)
    {
        foreach (var r in _scene.roots.ToArray())
            if (!r.isPersistent) r.destroyNow();
        _scene.name = name;
    }

    /// <summary>The host raises pause and resume on every active component.</summary>
    public static void raisePause(bool paused) => eachActive(c => c.onApplicationPause(paused));

    /// <summary>The host raises focus gained or lost on every active component.</summary>
    public static void raiseFocus(bool hasFocus) => eachActive(c => c.onApplicationFocus(hasFocus));

    /// <summary>The host raises quit on every active component.</summary>
    public static void raiseQuit()
    {
        Application.isQuitting = true;
        eachActive(static c => c.onApplicationQuit());
    }

    static void eachActive(Action<Component> hook)
    {
        foreach (var c in allActiveComponents())
        {
            try { hook(c); } catch (Exception e) { Log.Exception("application notice: " + hookText(c, "hook"), e); }
        }
    }

    internal static string hookText(Component c, string hook) =>
        $"{c.GetType().Name}.{hook} on \"{c.name}\" threw";

    static List<Component> allActiveComponents()
    {
        var list = new List<Component>();
        foreach (var r in _scene.roots.ToArray())
            if (r.activeInHierarchy) collect(r, list);
        return list;

        static void collect(GameObject go, List<Component> into)
        {
            if (!go.activeInHierarchy) return;
            foreach (var c in go.components) if (c.isActiveAndEnabled) into.Add(c);
            foreach (var ch in go.transform.children) collect(ch.gameObject, into);
        }
    }
}
