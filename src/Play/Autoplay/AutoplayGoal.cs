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

    /// <summary>Whether the goal has something to do now (read only: no input here).</summary>
    public abstract bool wants(AutoplayContext c);

    /// <summary>One plan step while chosen: ask the controls to walk, stand or tap.</summary>
    public abstract void act(AutoplayContext c);

    /// <summary>Chosen after another goal acted (or none): a goal with steps starts them over.</summary>
    public virtual void enter(AutoplayContext c) { }

    /// <summary>Gives up for a while: another goal gets its turn.</summary>
    protected void rest(AutoplayContext c, double seconds) => restUntil = c.now + seconds;

    protected double elapsed(AutoplayContext c) => c.now - since;

    /// <summary>True once the hero stands within the radius of the point; until then it walks there.
    /// A walk that stops making progress rests the goal.</summary>
    protected bool reach(AutoplayContext c, Vector3 point, float radius)
    {
        if (AutoplayWorld.flatDistance(c.world.heroPos, point) <= radius)
        {
            if (c.controls.walking) c.controls.stand();
            return true;
        }
        c.controls.walkTo(point, radius * 0.6f);
        if (c.controls.stuck)
        {
            c.controls.stand();
            rest(c, 5);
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
    readonly HashSet<string> _said = new(StringComparer.Ordinal);

    /// <summary>Logs a line once per run (a dialog that is not there, a goal that cannot be played).</summary>
    public void noteOnce(string line)
    {
        if (_said.Add(line)) Log.Info("[autoplay] " + line);
    }
}
