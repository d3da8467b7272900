namespace Engine;

/// <summary>
/// An engine operation that finishes on a later frame: bundle file requests, asset loads from a
/// bundle, scene loads. Pending operations are advanced in the messages phase (2) of each frame, and
/// never in the frame that started them, so no answer arrives inside the call that asked.
/// A routine can yield one to wait until it is done.
/// </summary>
public abstract class AsyncOperation : IWait
{
    int _startFrame;
    Action<AsyncOperation>? _completed;

    protected AsyncOperation() { }

    public bool isDone { get; private set; }

    /// <summary>0 to 1; 1 once done.</summary>
    public float progress { get; protected set; }

    bool IWait.keepWaiting => !isDone;

    /// <summary>Called once when done; added after completion it is called at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add { if (isDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    /// <summary>Puts the operation on the engine's pending list; it is first advanced next frame.</summary>
    protected void begin()
    {
        _startFrame = Runtime.hasClock ? Runtime.clock.frameCount : 0;
        PendingOperations.add(this);
    }

    internal bool readyToStep(int frame) => frame > _startFrame;

    /// <summary>Advances the operation; true when it has finished (then <see cref="finish"/> has run).</summary>
    internal abstract bool step();

    // a step that threw still finishes, so nobody waits on it for ever
    internal void finishAfterFault() => finish();

    protected void finish()
    {
        if (isDone) return;
        isDone = true;
        progress = 1f;
        var cb = _completed;
        _completed = null;
        if (cb == null) return;
        try { cb(this); }
        catch (Exception e) { Log.Exception(GetType().Name + ": a completion callback threw", e); }
    }
}

/// <summary>The engine's list of running operations (the assets layer), advanced once per frame in phase (2).</summary>
public static class PendingOperations
{
    static readonly List<AsyncOperation> _ops = new();
    static readonly Action _tick = tick;

    static PendingOperations() => Runtime.onReset(_ops.Clear);

    internal static int count => _ops.Count;

    /// <summary>The assets layer: steps the running loads in the messages phase (2).</summary>
    public static void install() => Runtime.addPhaseHandler(FramePhase.Messages, _tick);

    internal static void add(AsyncOperation op) => _ops.Add(op);

    static void tick()
    {
        int frame = Runtime.clock.frameCount;
        // operations started by a completion wait for the next frame (readyToStep)
        for (int i = 0; i < _ops.Count; i++)
        {
            var op = _ops[i];
            if (!op.readyToStep(frame)) continue;
            bool done;
            try { done = op.step(); }
            catch (Exception e) { Log.Exception(op.GetType().Name + " step threw; the operation ends", e); op.finishAfterFault(); done = true; }
            if (done)
            {
                _ops.RemoveAt(i);
                i--;
            }
        }
    }
}
