/*
 * Types a gift code twice by script, checks the grant and the refusal in the log, then reopens the
 * folder to see that the goods were saved.
 */
using Game;
using Tests.Views;
using Xunit;

namespace Tests.Dialogs;

/// <summary>The bundled script that types a gift code into the settings dialog.</summary>
public class GiftCodeScriptTests
{
    [Fact]
    public void a_typed_code_grants_its_goods_once_the_same_code_again_is_refused_and_the_goods_stay_after_a_restart()
    {
        var folder = GameRun.newDataFolder();
        using (var run = new GameRun(folder, GameRun.bundledScript("gift-code.input")))
        {
            run.run(12);
            Assert.True(run.script.finished);
            Assert.Equal(0, run.script.warnings);
            Assert.Empty(run.log.errors);
            int first = run.indexOf("\"cmd\":\"/c/useCdkey\",\"data\":{\"code\":1");
            Assert.True(first >= 0);
            // The refusal is searched from the first request onwards and must lie after it, so the
            // first use was not the one refused.
            Assert.True(run.indexOf("兑换码已使用", first) > first);
            Assert.Equal(-1, run.indexOf("PANDA2026"));                // the code is never logged in the clear
            Assert.Equal(500, mItem.Inst!.getItemAmount(ITEM_ID.COIN));
            Assert.Equal(70, mItem.Inst!.getItemAmount(ITEM_ID.DIAMOND));
        }
        using var again = new GameRun(folder);
        again.run(3);
        // These are the totals from before the restart: goods lost on saving, or granted again on
        // loading, would change them.
        Assert.Equal(500, mItem.Inst!.getItemAmount(ITEM_ID.COIN));
        Assert.Equal(70, mItem.Inst!.getItemAmount(ITEM_ID.DIAMOND));
    }
}
