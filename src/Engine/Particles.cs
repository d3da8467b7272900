namespace Engine;

/// <summary>
/// A particle system. Headless nothing is emitted; it keeps whether it plays and for how long, so the
/// game and tests can read it. A run lasts <see cref="duration"/> seconds, or until stopped when it
/// loops; "is playing" turns false when a run that does not loop has ended. Deactivating its object
/// stops it; with <see cref="playOnAwake"/> it starts again whenever its object becomes active.
/// Playing systems advance in the animation phase (7).
/// </summary>
public sealed class ParticleSystem : Component, ITemplateFields
{
    static readonly List<ParticleSystem> _playing = new();

    public float duration = 1;
    public bool loop;
    public bool playOnAwake = true;
    /// <summary>Sorting order of its renderer.</summary>
    public int sortingOrder;
    /// <summary>How long each particle lives, in seconds (nothing is emitted headless; tools read it).</summary>
    public ParticleCurve startLifetime = new(5);
    bool _playing0;
    float _time;

    /// <summary>How many runs were started (tests read it).</summary>
    public int playCount { get; private set; }

    static readonly Action _tick = tick;

    /// <summary>The particle layer: playing systems advance their time.</summary>
    public static void install() => Runtime.addPhaseHandler(FramePhase.Animation, _tick);

    static ParticleSystem() => Runtime.onReset(static () => _playing.Clear());

    public void bindFields(FieldBinder f)
    {
        f.bind("duration", ref duration);
        f.bind("loop", ref loop);
        f.bind("playOnAwake", ref playOnAwake);
        f.bind("sortingOrder", ref sortingOrder);
        var life = startLifetime;
        f.bindEnum("startLifetimeMode", ref life.mode);
        f.bind("startLifetime", ref life.constant);
        f.bind("startLifetimeMin", ref life.constantMin);
        f.bind("startLifetimeMax", ref life.constantMax);
        startLifetime = life;
    }

    public bool isPlaying => _playing0 && isActiveAndEnabled;
    public bool isStopped => !_playing0;
    /// <summary>Seconds into the current run.</summary>
    public float time => _time;

    protected override void onEnable()
    {
        if (playOnAwake) play(false);
    }

    protected override void onDisable() => halt();
    protected override void onDestroy() => halt();

    /// <summary>Plays on from where it stands (a stopped system starts from time 0); with children, those below it too.</summary>
    public void play(bool withChildren = true)
    {
        if (!_playing0)
        {
            _playing0 = true;
            _time = 0;
            playCount++;
            if (!_playing.Contains(this)) _playing.Add(this);
        }
        if (!withChildren) return;
        var list = children();
        for (int i = 0; i < list.Count; i++) if (list[i] != this) list[i].play(false);
        list.Clear();
    }

    /// <summary>Stops the run; with children, those below it too.</summary>
    public void stop(bool withChildren = true)
    {
        halt();
        if (!withChildren) return;
        var list = children();
        for (int i = 0; i < list.Count; i++) if (list[i] != this) list[i].stop(false);
        list.Clear();
    }

    /// <summary>Moves the run to a time; with restart from time 0, and it stays stopped until played.</summary>
    public void simulate(float t, bool withChildren = true, bool restart = true)
    {
        if (restart) { halt(); _time = Math.Max(0, t); }
        else _time += Math.Max(0, t);
        if (!withChildren) return;
        var list = children();
        for (int i = 0; i < list.Count; i++) if (list[i] != this) list[i].simulate(t, false, restart);
        list.Clear();
    }

    /// <summary>Back to time 0 and playing: what an effect does each time it is shown.</summary>
    public void restart(bool withChildren = true)
    {
        simulate(0, withChildren, true);
        play(withChildren);
    }

    public void clear(bool withChildren = true) { }

    void halt()
    {
        _playing0 = false;
        _playing.Remove(this);
    }

    // the systems below this one, in a list kept for it (showing an effect again allocates nothing)
    List<ParticleSystem>? _children;

    List<ParticleSystem> children()
    {
        var list = _children ??= new List<ParticleSystem>();
        list.Clear();
        gameObject.getComponentsInChildren(false, list);
        return list;
    }

    static void tick()
    {
        float dt = Time.deltaTime;
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var p = _playing[i];
            if (!p.isActiveAndEnabled) continue;
            p._time += dt;
            if (!p.loop && p._time >= p.duration) p.halt();
        }
    }
}

/// <summary>How a particle value is given: one constant, a random pick between two, or curves.</summary>
public enum ParticleCurveMode { Constant, TwoConstants, Curve, TwoCurves }

/// <summary>A particle value over a system's run; headless only its constants are kept.</summary>
public struct ParticleCurve
{
    public ParticleCurveMode mode;
    public float constant;
    public float constantMin;
    public float constantMax;

    public ParticleCurve(float constant)
    {
        mode = ParticleCurveMode.Constant;
        this.constant = constantMin = constantMax = constant;
    }

    public ParticleCurve(float min, float max)
    {
        mode = ParticleCurveMode.TwoConstants;
        constant = max;
        constantMin = min;
        constantMax = max;
    }
}
