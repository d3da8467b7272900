/*
 * Tests the hero upgrade dialog on its rows, its ad path, its money box and its closing. Each test
 * starts a rig, sets coins or levels through the static managers, opens the dialog and then reads
 * the labels and buttons of its rows. Purchases go through real touches, and ads through the
 * simulated channel, except where a test dispatches the ad event itself. Rows are addressed by
 * position, which follows the order of propertyIds.
 */
using Engine;
using Game;
using Gui;
using Tests.State;
using Xunit;

namespace Tests.Dialogs;

/// <summary>The hero upgrade dialog on the shipped hero table (properties "2", "4" and "6").</summary>
public class HeroDialogTests
{
    /// <summary>
    /// A missing context is replaced by an empty one here, so the test of a null context has to
    /// call the rig's open directly.
    /// </summary>
    static PanelMainRoleDialog open(DialogRig r, object? ctx = null) => r.open<PanelMainRoleDialog>(ctx ?? new PanelMainRoleDialogContext());

    /// <summary>
    /// Fetches the row from the list at each call, so a check after a purchase reads whatever the
    /// list holds then. Index 0 is property "2", 1 is "4" and 2 is "6".
    /// </summary>
    static CustomMainRoleItem row(PanelMainRoleDialog d, int i) => (CustomMainRoleItem)d.list!.getChildAt(i);

    [Fact]
    public void every_property_of_the_table_is_a_row_with_its_values_and_the_coins_decide_between_coin_and_ad_button()
    {
        using var r = new DialogRig();
        DialogRig.setAmount(ITEM_ID.COIN, 19);
        var d = open(r);
        Assert.Equal(new[] { "2", "4", "6" }, d.propertyIds);
        Assert.Equal(("背包大小", "3/12", false), (row(d, 0).labelName!.text, row(d, 0).labelCurrValue!.text, row(d, 0).groupNextValue!.visible));
        Assert.Equal(("斧头威力", "4", "5", "1级"), (row(d, 1).labelName!.text, row(d, 1).labelCurrValue!.text, row(d, 1).labelNextValue!.text, row(d, 1).labelLv!.text));
        Assert.Equal(("5", "5.25"), (row(d, 2).labelCurrValue!.text, row(d, 2).labelNextValue!.text));
        Assert.False(row(d, 1).buttonLvup!.visible);                         // one coin short of 20
        Assert.True(row(d, 1).buttonLvupAd!.visible);

        DialogRig.setAmount(ITEM_ID.COIN, 20);                               // the rows follow the coins
        Assert.True(row(d, 1).buttonLvup!.visible);
        Assert.False(row(d, 1).buttonLvupAd!.visible);
        // The level costs 20: with 19 coins only the ad button showed, and paying from exactly 20
        // leaves 0. The labels then move up one step, the old next value 5 becoming the current
        // one.
        DialogRig.click(row(d, 1), "cc_buttonLvup");
        Assert.Equal(1, mgrMainRole.getCurrPropertyLevel("4"));
        Assert.Equal(0, DialogRig.amount(ITEM_ID.COIN));
        Assert.Equal(("5", "6", "2级"), (row(d, 1).labelCurrValue!.text, row(d, 1).labelNextValue!.text, row(d, 1).labelLv!.text));
    }

    [Fact]
    public void a_level_bought_for_an_ad_and_a_maxed_row_offers_no_ad()
    {
        using var r = new DialogRig();
        r.adOutcome(PanelMainRoleDialog.AD_LEVEL_UP, "succeed");
        // Level 9 is set before the dialog opens, so the row of property "6" is built as maxed
        // from the start.
        mgrMainRole.setCurrPropertyLevel("6", 9);
        var d = open(r);
        DialogRig.click(row(d, 1), "cc_buttonLvupAd");
        r.answerAds();
        // No coins were set for this test; the level comes from the ad alone, once the channel has
        // answered.
        Assert.Equal(1, mgrMainRole.getCurrPropertyLevel("4"));

        var maxed = row(d, 2);
        Assert.Equal(1, maxed.itemStateCtrl!.selectedIndex);
        Assert.False(maxed.buttonLvup!.visible);
        Assert.False(maxed.buttonLvupAd!.visible);
    }

    [Theory]
    [InlineData("6", false)]                 // the move speed at its top when the dialog opens
    [InlineData("4", true)]                  // the axe bought to its top while the dialog is open
    public void a_maxed_row_shows_no_next_value_opened_on_it_or_bought_to_it(string property, bool buy)
    {
        using var r = new DialogRig();
        // The top level is read from the hero table, so the test follows a change in the number of
        // levels. Buying starts at top - 1, one purchase away from it.
        int top = mgrMainRole.getPropertyMaxLevelData(property)!.level;
        mgrMainRole.setCurrPropertyLevel(property, buy ? top - 1 : top);
        var d = open(r);
        // Looks the row up again on every call, so the checks after the purchase do not depend on
        // the row object from before it.
        CustomMainRoleItem maxed() => row(d, d.propertyIds.IndexOf(property));
        if (buy)
        {
            Assert.True(Shown.isShown(maxed().labelNextValue!));           // a level below the top shows what comes next
            DialogRig.setAmount(ITEM_ID.COIN, 1_000_000);
            DialogRig.click(maxed(), "cc_buttonLvup");
            Assert.Equal(top, mgrMainRole.getCurrPropertyLevel(property));
        }
        // The label's text is compared as well as its visibility: a next value left over from the
        // level below would fail even while hidden.
        Assert.Equal((1, false, false, ""), (maxed().itemStateCtrl!.selectedIndex, maxed().groupNextValue!.visible,
            Shown.isShown(maxed().labelNextValue!), maxed().labelNextValue!.text));
    }

    [Fact]
    public void an_ad_whose_param_names_no_listed_property_is_logged_and_ignored()
    {
        using var r = new DialogRig();
        var d = open(r);
        // The success event is dispatched directly, with no ad shown, because a click on a row
        // could not produce these params. "9" is not among the listed properties and null names
        // none; each must leave one warning and no level changed.
        QamEventDispatcher.DispatchEventImm(BASE_MSG.ADV_SHOW_SUC, new AdvUserData { advName = PanelMainRoleDialog.AD_LEVEL_UP, param = "9" });
        QamEventDispatcher.DispatchEventImm(BASE_MSG.ADV_SHOW_SUC, new AdvUserData { advName = PanelMainRoleDialog.AD_LEVEL_UP, param = null });
        Assert.Equal(2, r.log.entries.Count(e => e.level == LogLevel.Warning && e.message.Contains("names no hero property")));
        Assert.All(d.propertyIds, p => Assert.Equal(0, mgrMainRole.getCurrPropertyLevel(p)));
    }

    [Fact]
    public void the_box_title_comes_a_second_after_opening_and_the_box_pays_after_the_ad_and_the_confirmation()
    {
        using var r = new DialogRig(Tests.Views.BuildingDialogTests.cfgWithCoinBase200());
        // The building is marked as unlocked before the dialog opens, so that state is there when
        // the box works out its amount.
        mgrBuilding.markUnlockedBuildingId("8011");
        r.adOutcome(MoneyBox.AD_BOX, "succeed");
        var d = open(r);
        Assert.Equal("0", d.buttonMoneyAd!.title);                          // the layout's until the first refresh
        // Just over one second, enough for the first refresh to replace the layout's "0".
        DialogRig.seconds(1.05);
        Assert.Equal("3K", d.buttonMoneyAd.title);
        long charges = DialogRig.amount(ITEM_ID.AD_BUILDING_BOX_TIME);
        DialogRig.click(d.buttonMoneyAd);
        r.answerAds();
        DialogRig.frames(3);
        // The charge is taken once the ad is answered, while the coins wait for the confirmation:
        // at this point one charge is gone and the balance is still 0.
        Assert.Equal(charges - 1, DialogRig.amount(ITEM_ID.AD_BUILDING_BOX_TIME));
        var got = DialogRig.find<PanelItemGet>()!;
        Assert.Equal(0, DialogRig.amount(ITEM_ID.COIN));
        // Fires the button's click handler directly rather than by touch, so the rig's checks for
        // hidden or covered nodes do not apply here.
        got.buttonReward!.onClick.call();
        Assert.Equal(3000, DialogRig.amount(ITEM_ID.COIN));

        // the game ends while the panel of a second box shows: the charge stays spent, the coins come at the next start
        DialogRig.click(d.buttonMoneyAd);
        r.answerAds();
        DialogRig.frames(3);
        Assert.NotNull(DialogRig.find<PanelItemGet>());
        r.restart();
        DialogRig.frames(3);
        // Two boxes took two charges. The coins are 3000 confirmed by hand plus 3000 paid at the
        // start for the unconfirmed box; 3000 would mean that the second was lost, 9000 that one
        // was paid twice.
        Assert.Equal((charges - 2, 6000L), (DialogRig.amount(ITEM_ID.AD_BUILDING_BOX_TIME), DialogRig.amount(ITEM_ID.COIN)));
    }

    [Fact]
    public void without_a_context_it_opens_and_closing_runs_nothing_with_one_onclosed_runs_once()
    {
        using var r = new DialogRig();
        var d = r.open<PanelMainRoleDialog>(null);
        Assert.Equal(3, d.propertyIds.Count);
        d.close(true);
        Assert.DoesNotContain(r.log.entries, e => e.level == LogLevel.Error);

        int closed = 0;
        // The callback counts its calls, so the check below fails both when closing skips it and
        // when closing runs it twice.
        d = open(r, new PanelMainRoleDialogContext { onClosed = () => closed++ });
        DialogRig.click(d.resNode!, "cc_buttonBack");
        DialogRig.frames(2);
        Assert.Equal(1, closed);
    }
}
