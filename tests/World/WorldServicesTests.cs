using System.Numerics;
using Engine;
using Game;
using Tweening;
using Xunit;

namespace Tests.World;

public class WorldServicesTests
{
    /// <summary>The sound ids the carry series plays for calls a number of milliseconds apart (0: the same moment).</summary>
    [Theory]
    [InlineData(new[] { 0, 50, 50, 50, 50, 50, 50, 50 }, "10201 10202 10203 10204 10205 10206 10207 10207")]
    [InlineData(new[] { 0, 50, 300 }, "10201 10202 10201")]
    [InlineData(new[] { 0, 0, 150 }, "10201 - 10202")]                 // a call within 10 ms of a sound is dropped
    [InlineData(new[] { 0, 209, 210 }, "10201 10202 10201")]
    public void sounds_step_up_while_they_come_fast_and_start_again_after_a_pause(int[] gaps, string ids)
    {
        using var w = new WorldRig(withStage: false);
        TestWorld.seconds(1);
        var played = new List<string>();
        foreach (var gap in gaps)
        {
            if (gap > 0) Runtime.step(gap / 1000f);
            long before = mgrGame.lastPlayCarrySoundTime;
            mgrGame.playCarrySound();
            played.Add(mgrGame.lastPlayCarrySoundTime == before ? "-" : mgrGame.carrySoundList[mgrGame.carrySoundPlayedIndex]);
        }
        Assert.Equal(ids, string.Join(" ", played));
        // the drop and payment series keep their own places
        mgrGame.playDropSound();
        Assert.Equal(0, mgrGame.dropSoundPlayedIndex);
        Assert.Equal(0, mgrGame.costMoneySoundPlayedIndex);

        // a device clock set back a day refuses nothing: the windows count the engine's own milliseconds
        Runtime.clock.setLocalTime(TestWorld.Start.AddDays(-1));
        Runtime.step(0.3f);
        long at = mgrGame.lastPlayCarrySoundTime;
        mgrGame.playCarrySound();
        Assert.NotEqual(at, mgrGame.lastPlayCarrySoundTime);
        Assert.Equal(0, mgrGame.carrySoundPlayedIndex);
    }

    [Fact]
    public void foods_of_steps_stacks_that_skip_flying_goods_and_the_eye_area_around_the_camera_rig()
    {
        using var w = new WorldRig();
        Assert.Equal("201", mgrGame.getFoodIdByLineStep(2, -1));
        Assert.Null(mgrGame.getFoodIdByLineStep(0, 3));
        Assert.Equal("105", mgrGame.getFoodIdByLineStep(1, 5));
        Assert.Null(mgrGame.getFoodIdByLineStep(1, 6));
        Assert.Equal("102", mgrGame.getFoodIdByLineStep(1, 2));
        Assert.Equal(50, mgrGame.getStackCount());
        Assert.Equal("carryFoodObject101", mgrGame.getCarryObjectPoolKey(101));
        Assert.Null(mgrGame.getFoodObjectPoolKey(0));

        var holder = new GameObject("holder").transform;
        var first = mgrGame.genCarryFoodObject(101, holder);
        var flying = mgrGame.genCarryFoodObject(101, holder);
        var third = mgrGame.genCarryFoodObject(101, holder);
        Assert.Equal(0.75f, mgrGame.getHolderNextCarryObjectPosY(holder), 3);
        flying.transform.localPosition = new Vector3(0, 9, 0);
        flying.transform.tweenLocalMove(new Vector3(0, 5, 0), 1f);
        mgrGame.repositionCarryObject(holder);
        Assert.Equal(0, first.transform.localPosition.Y);
        Assert.Equal(0.25f, third.transform.localPosition.Y, 3);        // the flying one adds no height
        Assert.Equal(9, flying.transform.localPosition.Y);

        // a child that is no goods object counts as the smallest goods (it would stop the count and the
        // stacking short otherwise), so what comes after stacks above it
        var mixed = new GameObject("mixed").transform;
        var below = mgrGame.genCarryFoodObject(101, mixed);
        var plain = new GameObject("plain", mixed);
        var above = mgrGame.genCarryFoodObject(101, mixed);
        float goods = below.getComponent<carryFoodObjectScript>()!.getHeight();
        Assert.Equal(2 * goods + mgrGame.CARRY_OBJECT_HEIGHT, mgrGame.getHolderNextCarryObjectPosY(mixed), 3);
        mgrGame.repositionCarryObject(mixed);
        Assert.Equal((goods, goods + mgrGame.CARRY_OBJECT_HEIGHT), (plain.transform.localPosition.Y, above.transform.localPosition.Y));

        var rig = w.stage!.mainCameraObject!.transform.position;
        Assert.True(mgrGame.isPosInPlayerEyeArea(rig + new Vector3(14.9f, 3, 49)));
        Assert.False(mgrGame.isPosInPlayerEyeArea(rig + new Vector3(15, 0, 0)));
        Assert.False(mgrGame.isPosInPlayerEyeArea(rig + new Vector3(0, 0, -20)));
        mgrTown.bTownShowing = true;
        Assert.False(mgrGame.isPosInPlayerEyeArea(rig));
    }
}
