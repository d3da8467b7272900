using Engine;

namespace Game;

/// <summary>
/// The tick of a hand-over area on the game's millisecond loop: every frame count times 16 ms, bound
/// to the area's object, running only while someone stands inside.
/// </summary>
internal sealed class AreaTick
{
    readonly Component _owner;
    readonly Action _call;
    public string? uid;

    public AreaTick(Component owner, Action call)
    {
        _owner = owner;
        _call = call;
    }

    public bool running => uid != null;

    public void start(int frameCount)
    {
        stop();
        uid = mgrGame.addTimerLoopCall(new TimerDataStruct { dur = frameCount * 16L, caller = _owner.gameObject, timerCall = _call });
    }

    public void stop()
    {
        if (uid == null) return;
        mgrGame.stopTimerLoop(uid);
        uid = null;
    }
}
