using System.Collections;

namespace Engine;

/// <summary>
/// Base of every behaviour on a scene object. Hooks: <see cref="awake"/> once when added to (or first
/// activated in) an active object; <see cref="onEnable"/>/<see cref="onDisable"/> on each change;
/// <see cref="start"/> once before its first frame step; <see cref="update"/> and <see cref="lateUpdate"/>
/// every frame while active and enabled; <see cref="onDestroy"/> once.
/// </summary>
public abstract class Component : EngineObject
{
    bool _enabled = true;
    bool _awoken;
    bool _started;
    bool _live; // enabled and its object active: onEnable ran, onDisable not yet

    public GameObject gameObject { get; private set; } = null!;
    public Transform transform => gameObject.transform;

    public override string name { get => gameObject?.name ?? ""; set { if (gameObject != null) gameObject.name = value; } }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || isDestroyed) return;
            _enabled = value;
            if (value) { if (gameObject.activeInHierarchy) onBecameActive(); }
            else if (_live) { setLive(false); safe(Hook.onDisable); }
        }
    }

    public bool isActiveAndEnabled => _live && !isDestroyed;
    internal bool started => _started;

    internal void attach(GameObject go) => gameObject = go;

    object? _lateHookKey;
    // the after-frame hook's repeats are counted apart from the update hook's
    internal object lateHookKey => _lateHookKey ??= new object();
    object? _guiHookKey;
    internal object guiHookKey => _guiHookKey ??= new object();

    internal void onBecameActive()
    {
        if (isDestroyed) return;
        if (!_awoken) { _awoken = true; safe(Hook.awake); }
        if (_enabled && !_live && !isDestroyed && gameObject.activeInHierarchy)
        {
            setLive(true);
            safe(Hook.onEnable);
            if (!_started) Runtime.queueStart(this);
        }
    }

    internal void onBecameInactive()
    {
        if (_live) { setLive(false); safe(Hook.onDisable); }
    }

    void setLive(bool live)
    {
        _live = live;
        if (this is Renderer { isCounted: true }) Scene.drawnChanged();
    }

    internal void runStart()
    {
        if (_started || isDestroyed) return;
        _started = true;
        safe(Hook.start);
    }

    internal void runUpdate() => update();
    internal void runLateUpdate() => lateUpdate();
    internal void runGui() => onGUI();

    protected virtual void awake() { }
    protected virtual void onEnable() { }
    protected virtual void start() { }
    protected virtual void update() { }
    protected virtual void lateUpdate() { }
    /// <summary>The immediate-mode overlay pass of every frame, after the after-frame updates: draw with <see cref="GUILayout"/>.</summary>
    protected virtual void onGUI() { }
    protected virtual void onDisable() { }
    protected virtual void onDestroy() { }
    /// <summary>A value of the component was changed by a tool (<see cref="Inspector"/>), as an editor's validation hook.</summary>
    protected virtual void onValidate() { }

    internal void validate() => safe(Hook.onValidate);

    /// <summary>The host raises this on every active component when the app goes to the background or back.</summary>
    protected internal virtual void onApplicationPause(bool paused) { }
    /// <summary>The host raises this on every active component when the app gains or loses the focus.</summary>
    protected internal virtual void onApplicationFocus(bool hasFocus) { }
    /// <summary>The host raises this on every active component when the app quits.</summary>
    protected internal virtual void onApplicationQuit() { }

    /// <summary>Starts a routine on this component; it ends with the component.</summary>
    public Coroutine startCoroutine(IEnumerator routine) => Runtime.routines.start(this, routine);
    public void stopCoroutine(Coroutine? c) { if (c != null) Runtime.routines.stop(c); }
    public void stopAllCoroutines() => Runtime.routines.stopAll(this);

    internal override void destroyNow()
    {
        if (isDestroyed) return;
        onBecameInactive();
        isDestroyed = true;
        Runtime.routines.stopAll(this);
        if (_awoken) safe(Hook.onDestroy);
        gameObject.removeComponent(this);
        Runtime.unregisterComponent(this);
    }

    enum Hook : byte { awake, onEnable, start, onDisable, onDestroy, onValidate }

    // by name, not by delegate: pooled objects switch on and off all the time and must not allocate
    void safe(Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.awake: awake(); break;
                case Hook.onEnable: onEnable(); break;
                case Hook.start: start(); break;
                case Hook.onDisable: onDisable(); break;
                case Hook.onValidate: onValidate(); break;
                default: onDestroy(); break;
            }
        }
        catch (Exception e) { Log.Exception(Runtime.hookText(this, hook.ToString()), e); }
    }
}
