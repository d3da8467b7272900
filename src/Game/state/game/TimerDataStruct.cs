using Engine;

namespace Game;

/// <summary>One registration on the game manager's millisecond loop.</summary>
public sealed class TimerDataStruct
{
    /// <summary>Given at registration: the decimal text of a run-wide counter.</summary>
    public string? uId;
    /// <summary>Period in milliseconds; raised to 16 at registration.</summary>
    public long dur;
    /// <summary>Loop clock value (ms) from which the next call is due; 0 is due at the first tick.</summary>
    public long nextExecTime;
    /// <summary>The periodic call; without one the entry only counts and waits.</summary>
    public Action? timerCall;
    /// <summary>Runs once when the entry is removed.</summary>
    public Action? stopCall;
    /// <summary>Owner; the entry ends when this object no longer exists (a null owner ends it at once).</summary>
    public EngineObject? caller;
    /// <summary>Calls to make; 0 means without end.</summary>
    public int loopCount;
    /// <summary>Calls made so far; counted only when <see cref="loopCount"/> is not 0.</summary>
    public int loopedCount;
}
