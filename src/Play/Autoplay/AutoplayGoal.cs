using System.Numerics;
using Engine;

namespace Play.Autoplay;

/// <summary>
/// One small goal of the autoplay's planner. At every plan the goals are asked in priority order and
/// the first that <see cref="wants"/> to act is the one that acts; a goal that gave up rests a while.
/// A new goal (a HUD button, a reward dialog) is one more subclass and one entry in
/// <see cref="AutoplayPlanner.defaultGoals"/>.
/// </summary>
public abstract class AutoplayGoal
{
    /// <summary>Short name for the debug log and the tests.</summary>
    public abstract string name { get; }

    /// <summary>Plan time until which the goal is not asked (after it gave up).</summary>
    public double restUntil;

    /// <summary>Plan time at which the goal was chosen this time.</summary>
    public double since;

    /// <summary>Plan time from which the goal has acted with nothing changing; -1 before it acts.</summary>
    public double actingSince = -1;

    /// <summary>Whether the planner gives the goal up when it acts on and on with nothing changing.</summary>
    public virtual bool givesUp => true;

    /// <summary>Given up by the planner: a goal forgets its target (and may tell the world to avoid it).</summary>
    public virtual void giveUp(AutoplayContext c) { }

    /// <summary>What the goal waits for or walks to, for the stall line; null when nothing.</summary>
    public virtual string? target(AutoplayContext c) => null;

    /// <summary>Whether the goal has something to do now (read only: no input here).</summary>
    public abstract bool wants(AutoplayContext c);

    /// <summary>One plan step while chosen: ask the controls to walk, stand or tap.</summary>
    public abstract void act(AutoplayContext c);

    /// <summary>Chosen after another goal acted (or none): a goal with steps starts them over.</summary>
    public virtual void enter(AutoplayContext c) { }

    /// <summary>Gives up for a while: another goal gets its turn.</summary>
    protected void rest(AutoplayContext c, double seconds) => restUntil = c.now + seconds;

    protected double elapsed(AutoplayContext c) => c.now - since;

    Vector3? _detour;
    int _detours, _side = 1;

    /// <summary>True once the hero stands within the radius of the point; until then it walks there.
    /// A walk blocked by a building goes round it: a few steps aside, then on; one blocked again and
    /// again rests the goal.</summary>
    protected bool reach(AutoplayContext c, Vector3 point, float radius)
    {
        if (AutoplayWorld.flatDistance(c.world.heroPos, point) <= radius)
        {
            if (c.controls.walking) c.controls.stand();
            _detour = null;
            _detours = 0;
            return true;
        }
        if (_detour is { } aside)
        {
            c.controls.walkTo(aside, 0.5f);
            if (AutoplayWorld.flatDistance(c.world.heroPos, aside) <= 0.6f || c.controls.stuck)
            {
                _detour = null;
                c.controls.stand();
            }
            return false;
        }
        c.controls.walkTo(point, radius * 0.6f);
        if (c.controls.stuck)
        {
            c.controls.stand();
            if (++_detours > 4)
            {
                _detours = 0;
                rest(c, 5);
                return false;
            }
            var to = point - c.world.heroPos;
            to.Y = 0;
            if (to.LengthSquared() > 1e-6f)
            {
                var side = Vector3.Normalize(new Vector3(-to.Z, 0, to.X)) * (4f * _side);
                // back a little and aside, the other side the next time
                _detour = c.world.heroPos + side - Vector3.Normalize(to) * 1.5f;
                _side = -_side;
            }
        }
        return false;
    }
}

/// <summary>What a goal sees and uses at a plan: the world it reads, the controls it acts through, the time.</summary>
public sealed class AutoplayContext
{
    public readonly AutoplayWorld world = new();
    public readonly AutoplayControls controls = new();
    public double now;
    /// <summary>Rewarded ads answered so far (watched or failed): a dialog that asked for one sees its answer come.</summary>
    public int adAnswers;
    /// <summary>Rewarded ads failed so far.</summary>
    public int adFailures;
    readonly HashSet<string> _said = new(StringComparer.Ordinal);

    /// <summary>Logs a line once per run (a dialog that is not there, a goal that cannot be played).</summary>
    public void noteOnce(string line)
    {
        if (_said.Add(line)) Log.Info("[autoplay] " + line);
    }
}
