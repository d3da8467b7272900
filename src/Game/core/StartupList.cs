using Engine;

namespace Game;

/// <summary>
/// One named step of start-up, or a group of steps that run one after another. A step ends by calling
/// its callback: true goes on to the next step, false stops start-up there. The boot object's list and
/// the splash scene's list are made of these; a step that adds a component to the boot object is named
/// after the component's class.
/// </summary>
public sealed class StartupStep
{
    static readonly StartupStep[] NoParts = Array.Empty<StartupStep>();

    public readonly string name;
    /// <summary>The steps of a group, in order; empty for a single step.</summary>
    public readonly IReadOnlyList<StartupStep> parts;
    readonly Action<SuccessCallback>? _work;

    public StartupStep(string name, Action<SuccessCallback> work)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.name = name;
        _work = work ?? throw new ArgumentNullException(nameof(work));
        parts = NoParts;
    }

    /// <summary>A step that is done once its work returns.</summary>
    public StartupStep(string name, Action work) : this(name, done => { work(); done(true); }) { }

    public StartupStep(string name, params StartupStep[] parts)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (parts.Length == 0) throw new ArgumentException("a group needs a step", nameof(parts));
        this.name = name;
        this.parts = parts;
    }

    /// <summary>A group done by its own work, which runs the same parts; the parts are there for a plan
    /// that stands in for one of them or stops after one.</summary>
    public StartupStep(string name, Action<SuccessCallback> work, params StartupStep[] parts) : this(name, parts) =>
        _work = work ?? throw new ArgumentNullException(nameof(work));

    /// <summary>Adds a component of the class to the boot object; the component starts itself.</summary>
    public static StartupStep component<T>(GameObject boot) where T : Component, new() =>
        new(typeof(T).Name, () => boot.addComponent<T>());

    /// <summary>Runs the whole step.</summary>
    public void run(SuccessCallback done) => new StartupPlan().run(new[] { this }, done);

    internal void work(SuccessCallback done) => _work!(done);

    internal bool hasWork => _work != null;
}

/// <summary>
/// How a start-up list runs. The game runs all of it; a plan may also stop after a step, and have steps
/// done by stand-ins (or left out), found by name at any depth. Once the stop step is done nothing more
/// of any list run by the same plan starts.
/// </summary>
public sealed class StartupPlan
{
    readonly Dictionary<string, Action<SuccessCallback>> _standIns = new(StringComparer.Ordinal);

    /// <summary>The last step to run, or null for the whole list.</summary>
    public string? stopAfter { get; init; }
    /// <summary>The stop step is done.</summary>
    public bool stopped { get; private set; }

    /// <summary>The named step is done by the stand-in instead.</summary>
    public StartupPlan standIn(string name, Action<SuccessCallback> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _standIns[name] = work;
        return this;
    }

    /// <summary>The named steps are done at once without doing anything.</summary>
    public StartupPlan leaveOut(IEnumerable<string> names)
    {
        foreach (var n in names) _standIns[n] = static done => done(true);
        return this;
    }

    public StartupPlan leaveOut(params string[] names) => leaveOut((IEnumerable<string>)names);

    /// <summary>Runs the steps in order; <paramref name="done"/> gets false when a step stopped start-up.</summary>
    public void run(IReadOnlyList<StartupStep> steps, SuccessCallback done) => next(steps, 0, done);

    void next(IReadOnlyList<StartupStep> steps, int index, SuccessCallback done)
    {
        if (stopped || index >= steps.Count)
        {
            done(true);
            return;
        }
        var step = steps[index];
        bool answered = false;
        runOne(step, ok =>
        {
            // a step answers once; a second answer would run the rest twice
            if (answered)
            {
                Log.Warning("start-up step " + step.name + " answered twice");
                return;
            }
            answered = true;
            if (!ok)
            {
                done(false);
                return;
            }
            if (step.name == stopAfter) stopped = true;
            next(steps, index + 1, done);
        });
    }

    void runOne(StartupStep step, SuccessCallback done)
    {
        if (_standIns.TryGetValue(step.name, out var standIn)) standIn(done);
        else if (step.parts.Count > 0 && (!step.hasWork || reachesInside(step))) run(step.parts, done);
        else step.work(done);
    }

    bool reachesInside(StartupStep group)
    {
        foreach (var p in group.parts)
            if (p.name == stopAfter || _standIns.ContainsKey(p.name) || reachesInside(p)) return true;
        return false;
    }
}
