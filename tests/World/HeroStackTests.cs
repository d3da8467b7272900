/*
 * Checks that the goods on the hero's stack survive a restart through carryFoodIdList in
 * mgrMainRole's record. Carrying and dropping goods change that list at once, and after a restart
 * the hero builds the stack again from it. The tests therefore compare both sides: the list of ids
 * in the record and the objects on the hero, read by stackOf.
 */
using Engine;
using Game;
using Tests.State;
using Xunit;

namespace Tests.World;

/// <summary>The goods on the hero's stack across a restart.</summary>
public class HeroStackTests
{
    /// <summary>
    /// Reads the stack from the bottom up as pairs of food and step, so one comparison covers
    /// order, kind and step together.
    /// </summary>
    static (int food, int step)[] stackOf(baseRoleScript role) =>
        role.carryedGameObjestList.Select(g => g.getComponent<carryFoodObjectScript>()!).Select(s => (s.foodId, s.stepNo)).ToArray();

    [Fact]
    public void the_goods_the_hero_carries_come_back_in_order_after_a_restart_without_carry_events_and_a_drop_is_not_given_back()
    {
        using var w = LoopRig.stageWith(true, "8012", "8015");
        LoopRig.carry(w.hero, 101, 0);
        LoopRig.carry(w.hero, 102, 2);
        LoopRig.carry(w.hero, 101, 0);
        Assert.Equal(new[] { 101, 102, 101 }, mgrMainRole.currSaveInfo.carryFoodIdList!);

        // the machine takes the top bamboo: it is no longer the hero's
        var machine = LoopRig.building(w, "8012")!.gameObject.getComponentInChildren<baseDropAreaScript>()!;
        // The call returns the food id it took. The top is the end of the list, so 101, 102, 101
        // becomes 101, 102.
        Assert.Equal(101, machine.tryDoHitDropObject(w.hero, null));
        Assert.Equal(new[] { 101, 102 }, mgrMainRole.currSaveInfo.carryFoodIdList!);
        TestWorld.seconds(1.5);

        w.restart();
        var carried = new List<object?>();
        // Listens before time runs on, so a carry event sent while the goods are put back in the
        // next second would be caught.
        QamEventDispatcher.RegisterEvent(baseRoleScript.MSG_MAIN_ROLE_CARRYED_FOOD, new RunListener(), carried.Add);
        TestWorld.seconds(1);
        Assert.Equal(new[] { (101, 0), (102, 2) }, stackOf(w.hero));       // the food's own step: the same buildings take it
        Assert.Empty(carried);
        Assert.True(w.log.contains("playerScript: the hero carries again the 2 goods of the last run"));
        var anchor = w.hero.carryAnchor;
        Assert.Equal(2, anchor.childCount);
        Assert.Equal(0f, anchor.getChild(0).localPosition.Y, 3);
        Assert.True(anchor.getChild(1).localPosition.Y > 0);

        // the sell bar takes them: the next start finds the hands empty
        var bar = LoopRig.building(w, "8015")!.gameObject.getComponentInChildren<bambooSellBarDropAreaScript>()!;
        WorldRig.runUntil(() => bar.getCurrentDropHolderObject() != null, 60);
        // Stops when the hands are empty or the bar refuses a good, so a refusal ends in the
        // failed check below and not in an endless loop.
        while (w.hero.carryedGameObjestList.Count > 0 && bar.tryDoHitDropObject(w.hero, null) > 0) { }
        Assert.Empty(w.hero.carryedGameObjestList);
        TestWorld.seconds(1.5);
        w.restart();
        TestWorld.seconds(1);
        Assert.Empty(w.hero.carryedGameObjestList);
        Assert.Empty(mgrMainRole.currSaveInfo.carryFoodIdList!);
    }

    [Fact]
    public void a_record_without_the_stack_starts_empty_and_one_naming_unknown_foods_or_more_than_the_hands_hold_keeps_what_fits()
    {
        using (var w = new WorldRig(heroRecord: true))
            Assert.Empty(w.hero.carryedGameObjestList);                    // an older record: no field, no goods

        int limit = 0;
        using var d = new WorldRig(heroRecord: true, beforeStage: () =>
        {
            LoopRig.tutorialDone();
            limit = (int)(mgrMainRole.getCurrPropertyLevelData("2")?.realValue ?? 0);
            // With a limit of 3 the record holds 999 and five times 101. The unknown food takes up
            // no place, three 101 are kept, and the two beyond the limit are left out.
            mgrMainRole.currSaveInfo.carryFoodIdList = new[] { 999 }.Concat(Enumerable.Repeat(101, limit + 2)).ToList();
            mgrMainRole.saveRecord();                                        // what the hero's manager reads at its start
        });
        // With a limit of 0 the checks below would compare empty lists and prove nothing.
        Assert.True(limit > 0);
        Assert.Equal(Enumerable.Repeat((101, 0), limit), stackOf(d.hero));
        Assert.Contains(d.log.entries, m => m.level == LogLevel.Warning && m.message.StartsWith("playerScript: goods of the record left out", StringComparison.Ordinal) && m.message.Contains("999"));
        // The record is cut down to what the hero really holds, so the goods left out do not turn
        // up again at the next start.
        Assert.Equal(Enumerable.Repeat(101, limit), mgrMainRole.currSaveInfo.carryFoodIdList!);
    }
}
