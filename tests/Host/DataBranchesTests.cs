using Engine;
using Game;
using Tests.Views;
using Xunit;

namespace Tests.Host;

/// <summary>The branches the bundled data switches on, each met in a run of the bundled game.</summary>
public class DataBranchesTests
{
    static void inOrder(GameRun run, params string[] lines)
    {
        int at = 0;
        foreach (var line in lines)
        {
            int i = run.indexOf(line, at);
            Assert.True(i >= at, "missing or out of order: " + line);
            at = i;
        }
    }

    [Fact]
    public void an_ad_point_waits_out_its_cool_down_stops_at_its_lifetime_count_and_the_count_is_saved()
    {
        var folder = GameRun.newDataFolder();
        using (var run = new GameRun(folder, GameRun.bundledScript("ad-limits.input")))
        {
            run.run(30);
            Assert.True(run.script.finished);
            Assert.Equal(0, run.script.warnings);
            inOrder(run, "广告弹出成功:ad_add_money", "广告点CD中", "广告弹出成功:ad_add_money", "广告点无次数");
            Assert.Equal(2, mgrAdv.getShowCount("ad_add_money"));
            Assert.Contains("\"ad_add_money\":2", FileRecord.getData(mgrAdv.RECORD_KEY) ?? "");
        }
        using var again = new GameRun(folder);
        again.run(3);
        Assert.Equal(2, mgrAdv.getShowCount("ad_add_money"));
        Assert.False(mgrAdv.checkActive("ad_add_money"));
    }

    [Fact]
    public void the_guide_money_box_pays_its_own_coins_once_and_is_gone_in_a_later_run()
    {
        var folder = GameRun.newDataFolder();
        using (var run = new GameRun(folder, GameRun.bundledScript("guide-money-box.input")))
        {
            run.run(10);
            Assert.True(run.script.finished);
            Assert.Equal(0, run.script.warnings);
            Assert.Equal(1, run.log.count("the hero collects 50 coins from the box guideMoneyBox"));
            Assert.Equal(50, mItem.Inst!.getItemAmount(ITEM_ID.COIN));
            Assert.True(mgrGame.isReceiveGuideMoney("1"));
        }
        using var again = new GameRun(folder, GameRun.bundledScript("guide-money-box.input"));
        again.run(10);
        Assert.False(GameObject.find("guideMoneyBox")!.activeSelf);
        Assert.Equal(0, again.log.count("from the box guideMoneyBox"));
        Assert.Equal(50, mItem.Inst!.getItemAmount(ITEM_ID.COIN));
    }
}
