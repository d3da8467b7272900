/*
 * Checks the tutorial table against the building table, so that no step waits for a building the
 * player cannot open yet. Only data is read, hence the rig without a stage.
 */
using Game;
using Xunit;

namespace Tests.World;

public class StageGuideDataTests
{
    [Fact]
    public void a_step_that_unlocks_or_saves_for_a_building_comes_after_the_step_that_opens_its_pad()
    {
        using var w = new WorldRig(withStage: false);
        int checkedSteps = 0;
        foreach (var (id, row) in db.get_stage_guide_db_map()!)
            foreach (var building in new[] { row.completeUnlockBuildingId, row.enoughCoinForUnlockBuildingId })
            {
                // 0 means that the row does not set this condition.
                if (building == 0) continue;
                var b = db.get_building_db(IdText.of(building))!;
                Assert.True(b.preUnlockStageGuideId < Tools.safeParseInt(id), $"step {id} needs building {building}, whose pad opens after step {b.preUnlockStageGuideId}");
                // A prerequisite building passes if there is none, if an earlier step unlocks it,
                // or if it costs nothing.
                Assert.True(b.preUnlockBuildingId == 0 || db.get_stage_guide_db_map()!.Values.Any(r =>
                    r.completeUnlockBuildingId == b.preUnlockBuildingId && Tools.safeParseInt(r.id) < Tools.safeParseInt(id))
                    || db.get_building_db(IdText.of(b.preUnlockBuildingId))!.costMoney == 0, $"step {id}: building {building}'s prerequisite {b.preUnlockBuildingId} is unlocked by no earlier step");
                checkedSteps++;
            }
        // Keeps the loop from passing without having checked anything.
        Assert.Equal(4, checkedSteps);           // 225, 240, 270 (the coins) and 275
    }
}
