namespace Engine;

/// <summary>Base of everything the engine can destroy. Destroyed objects are flagged, never dropped,
/// so one existence test covers null and destroyed alike.</summary>
public abstract partial class EngineObject
{
    public virtual string name { get; set; } = "";

    /// <summary>True once destroyed (at once or at the end of the frame that asked).</summary>
    public bool isDestroyed { get; internal set; }

    /// <summary>False for null and for destroyed objects.</summary>
    public static bool exists(EngineObject? o) => o is not null && !o.isDestroyed;

    /// <summary>Destroys at the end of the current frame; harmless on a destroyed object.</summary>
    public static void destroy(EngineObject? o)
    {
        if (!exists(o)) return;
        Runtime.queueDestroy(o!);
    }

    /// <summary>Destroys now; harmless on a destroyed object.</summary>
    public static void destroyImmediate(EngineObject? o)
    {
        if (!exists(o)) return;
        o!.destroyNow();
    }

    internal abstract void destroyNow();

    public override string ToString() => $"{GetType().Name}({name})";
}
