/*
 * Checks that the built stage and the tutorial table agree: the finger and arrow objects are wired
 * up, and the step markers stand where the steps send the player. Positions are compared with
 * those of the live plant, store and pads, so moving one of these without its marker fails here.
 */
using Game;
using Xunit;

namespace Tests.World;

public class StageGuideContentTests
{
    [Fact]
    public void the_stage_carries_the_tutorial_finger_and_arrow_with_one_marker_per_step_where_the_step_points()
    {
        using var w = new WorldRig();
        var root = w.stageObject!.transform;
        var finger = root.find("GuideFingerObject")!.gameObject.getComponent<GuideFingerObjectScript>()!;
        var arrow = root.find("GuideArrow")!.gameObject.getComponent<GuideArrowScript>()!;
        Assert.NotNull(finger.guideArrowObject);
        Assert.NotNull(finger.lineArrowGuideObject);
        Assert.Same(finger.guideStepContainerObject, root.findDeep("steps")!.gameObject);
        Assert.True(arrow.arrowObject!.transform.childCount > 0);

        var markers = finger.guideScriptStepArr!;
        var steps = db.get_stage_guide_db_map()!.Keys.Select(k => Tools.safeParseInt(k)).ToList();
        // Compares as sequences: the markers must come in the table's row order, with none
        // missing, extra or doubled.
        Assert.Equal(steps, markers.Select(m => m.stepId));
        // where the data says: the first plant, the store's drop area, the pads
        System.Numerics.Vector3 at(int step) => markers.Single(m => m.stepId == step).transform.position;
        var plant = w.firstPlant.transform.position;
        // Only X and Z are compared, within half a unit, so a marker may hang at another height
        // than its target.
        Assert.True(System.Numerics.Vector2.Distance(new(plant.X, plant.Z), new(at(200).X, at(200).Z)) < 0.5f);
        var drop = w.store.gameObject.getComponentInChildren<StoreBambooScriptDropAreaScript>()!.transform.position;
        Assert.True(System.Numerics.Vector2.Distance(new(drop.X, drop.Z), new(at(210).X, at(210).Z)) < 0.5f);
        foreach (var (step, pad) in new[] { (225, 8012), (240, 8015), (270, 8013), (290, 8021) })
        {
            // Pairs a step with the unlock pad it points at; the failure message names the step,
            // as the loop covers four.
            var p = w.stage!.findUnlockArea(pad)!.transform.position;
            Assert.True(System.Numerics.Vector2.Distance(new(p.X, p.Z), new(at(step).X, at(step).Z)) < 0.5f, "step " + step);
        }
    }
}
