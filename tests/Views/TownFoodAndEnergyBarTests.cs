/*
 * Checks the bars for step food, energy and ad points, built from the "base" package, against the
 * managers whose values they show. The rig supplies the game state, and the constructor adds
 * mgrTown to it. Item changes made with setItem reach a label within the call, while step food
 * changes wait in the event queue until QamEventDispatcher.Update. The energy countdown follows
 * the clock and is read after a frame.
 */
using Game;
using Gui;
using Xunit;

namespace Tests.Views;

public class TownFoodAndEnergyBarTests : IDisposable
{
    readonly HudRig rig = new();

    /// <summary>
    /// Field initialisers run before the constructor's body, so rig already exists here.
    /// </summary>
    public TownFoodAndEnergyBarTests() => rig.state.boot.addComponent<mgrTown>();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Assert.IsType accepts the exact class only, so a widget built as its base class or as a
    /// plain component fails here.
    /// </summary>
    static T make<T>(string item) where T : GObject
    {
        var w = Assert.IsType<T>(UIPackage.createObject("base", item));
        GRoot.inst.addChild(w);
        return w;
    }

    [Fact]
    public void food_added_at_one_step_refreshes_the_three_food_bars_on_the_next_frame_each_with_its_own_step()
    {
        TestWorld.frames(1);
        var bars = new CustomStepFoodBarMain[]
        {
            make<CustomStep3FoodBarMain>("CustomStep3FoodBarMain"), make<CustomStep4FoodBarMain>("CustomStep4FoodBarMain"),
            make<CustomStep5FoodBarMain>("CustomStep5FoodBarMain"),
        };
        // A local function, so each call reads the labels anew, in the order of steps 3, 4, 5.
        string texts() => string.Join(",", bars.Select(b => b.labelCurrGold!.text));
        Assert.Equal("0,0,0", texts());
        // Step 4 is filled before step 3 on purpose to the check: the result "2,7,0" follows the
        // step number and not the order of the calls.
        mgrTown.addStepFoodCount(4, 7);
        mgrTown.addStepFoodCount(3, 2);
        Assert.Equal("0,0,0", texts());                                      // the change is queued
        QamEventDispatcher.Update();                                         // the next frame's pump (this fixture has no boot object)
        Assert.Equal("2,7,0", texts());
        // Fills one bar directly, without the queue, and leaves the other two as they were.
        bars[2].fillData(12);
        Assert.Equal("2,7,12", texts());
    }

    [Theory]
    [InlineData("CustomStep3FoodBarMain", 3)]
    [InlineData("CustomStep4FoodBarMain", 4)]
    [InlineData("CustomStep5FoodBarMain", 5)]
    public void each_food_bar_shows_the_picture_of_its_steps_goods_and_no_coin(string item, int step)
    {
        var bar = Assert.IsAssignableFrom<CustomStepFoodBarMain>(UIPackage.createObject("base", item));
        var pictures = new List<string>();
        // Gathers each picture of the bar except the background "bar_small": an image by its
        // item's name, a loader by its address without the package prefix, followed by its
        // altText. A coin would add a second entry and fail Assert.Single.
        for (int i = 0; i < bar.numChildren; i++)
            if (bar.getChildAt(i) is GImage { packageItem: { } p } && p.name != "bar_small") pictures.Add(p.name);
            else if (bar.getChildAt(i) is GLoader l) pictures.Add(l.url["ui://base/".Length..] + " " + l.altText);
        // the goods of line 1 at the step, by their food row's icon; a placeholder icon with the goods' name
        var food = db.get_food_db(mgrGame.getFoodIdByLineStep(1, step) ?? "")!;
        var picture = Assert.Single(pictures);
        // The prefix test fits both forms, a bare name and a name with altText. Above step 3 the
        // whole string must match, including the food's name.
        Assert.StartsWith(food.icon!["ui://base/".Length..], picture);
        if (step > 3) Assert.Equal(food.icon!["ui://base/".Length..] + " " + food.name, picture);
    }

    /// <summary>
    /// The unlimited time lasts 86400 s from lastEnergyInfiniteTime. Started 1 s ago, it has 86399
    /// s left, shown as 23:59:59; started 86399 s ago, it shows 00:00:01; at 86400 s the countdown
    /// is empty. The words 无限体力 stay until the next item change writes the amount.
    /// </summary>
    [Fact]
    public void the_energy_bar_counts_the_unlimited_day_down_to_its_last_second_then_empties_the_countdown()
    {
        var bar = make<CustomEnergyBar>("CustomEnergyBar");
        mItem.Inst!.setItem(ITEM_ID.ENERGY, 30);
        Assert.Equal(("30", ""), (bar.labelCurrEnergy!.text, bar.labelRemainTime!.text));
        var rec = mgrGame.currSaveInfo;
        rec.lastEnergyInfiniteTime = Tools.nowSecond() - 1;
        TestWorld.frames(1);
        Assert.Equal(("无限体力", "23:59:59"), (bar.labelCurrEnergy.text, bar.labelRemainTime.text));
        mItem.Inst.setItem(ITEM_ID.ENERGY, 31);                              // within the same second
        TestWorld.frames(1);
        Assert.Equal(("无限体力", "23:59:59"), (bar.labelCurrEnergy.text, bar.labelRemainTime.text));
        // Ten updates within one second must allocate nothing on this thread. Building the
        // countdown string on each update would show up in this count.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) bar.onUpdate();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        rec.lastEnergyInfiniteTime = Tools.nowSecond() - 86399;
        TestWorld.frames(1);
        Assert.Equal("00:00:01", bar.labelRemainTime.text);
        rec.lastEnergyInfiniteTime = Tools.nowSecond() - 86400;
        TestWorld.frames(1);
        Assert.Equal(("无限体力", ""), (bar.labelCurrEnergy.text, bar.labelRemainTime.text));
        mItem.Inst.setItem(ITEM_ID.ENERGY, 25);
        Assert.Equal("25", bar.labelCurrEnergy.text);
    }

    [Fact]
    public void the_ad_point_bar_follows_item_5_and_no_other()
    {
        mItem.Inst!.setItem(ITEM_ID.AD_SECURITIE, 3);
        var bar = make<CustomAdPointBarMain>("CustomAdPointBarMain");
        // The label shows the item's amount, 3, while the bar's own Amount is still 0: the two are
        // separate values.
        Assert.Equal(("3", 0), (bar.labelCurrGold!.text, bar.Amount));
        mItem.Inst.setItem(ITEM_ID.AD_SECURITIE, 4);
        Assert.Equal("4", bar.labelCurrGold.text);
        // a written amount is kept, and the refresh it makes shows the item's amount
        mItem.Inst.setItem(ITEM_ID.AD_SECURITIE, 6);
        bar.Amount = 9;
        Assert.Equal(("6", 9), (bar.labelCurrGold.text, bar.Amount));
        mItem.Inst.setItem(ITEM_ID.COIN, 50);
        Assert.Equal("6", bar.labelCurrGold.text);
    }
}
