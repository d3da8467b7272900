/*
 * Opens the ride, skin and gift offer dialogs in a DialogRig, clicks their buttons and checks what
 * follows. Listeners are attached before the click, and the lists they fill are read once the rig
 * has delivered the messages. The ride and skin tests centre on the message that resumes the
 * stage, which must come even when a dialog opens without its context. The gift test follows the
 * diamonds and the message that sends the grandfather away.
 */
using Game;
using Xunit;

namespace Tests.Dialogs;

/// <summary>The in-world offers' dialogs: the ride, the skin and the grandfather's gift.</summary>
public class AdOfferDialogTests
{
    /// <summary>
    /// Back and close count as refusals: one refusal message and no callback. The free button calls
    /// back once with true and sends no refusal. The resume message comes exactly once in each row.
    /// </summary>
    [Theory]
    [InlineData("cc_buttonBack", true)]
    [InlineData("cc_buttonCloseAd", true)]
    [InlineData("cc_buttonFree", false)]
    public void the_ride_dialog_resumes_the_stage_however_it_closes_and_a_refusal_tells_the_offer(string button, bool refused)
    {
        using var r = new DialogRig();
        var resumes = r.listen(BASE_MSG.MSG_RESUME_STAGE);
        var refusals = r.listen(BASE_MSG.MSG_REFUSED_AD_DRIVE);
        // Add itself is the callback, so the list shows both how often the dialog called back and
        // with which value.
        var choices = new List<bool>();
        var d = r.open<PanelAdDrive>(new AdDriveContext { adName = AdOffer.AD_POINT, callback = choices.Add });
        Assert.Equal("免费2分钟", d.buttonFree!.title);
        Assert.Equal("下次观看免费3分钟", d.labelNextTime!.text);
        Assert.Equal(0, d.page!.selectedIndex);                          // no ride before
        DialogRig.click(d.resNode!, button);
        DialogRig.deliver();
        Assert.Null(DialogRig.find<PanelAdDrive>());
        Assert.Equal(new object?[] { AdOffer.PAUSE_REASON }, resumes);
        Assert.Equal(refused ? 1 : 0, refusals.Count);
        Assert.Equal(refused ? Array.Empty<bool>() : new[] { true }, choices);
    }

    [Theory]
    [InlineData("cc_buttonFree", 0, true)]
    [InlineData("cc_buttonRewardAd", 1, false)]
    public void a_ride_choice_reaches_the_offer_before_the_dialog_closes_and_the_stage_resumes(string button, int page, bool free)
    {
        using var r = new DialogRig();
        // Three handlers write to this one list, so its sequence shows the order of events across
        // the callback and the messages.
        var order = new List<string>();
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_RESUME_STAGE, new RunListener(), _ => order.Add("resumed"));
        // Declared ahead of the open call because the callback captures it; the callback runs on
        // the later click, when the variable is set.
        PanelAdDrive? d = null;
        d = r.open<PanelAdDrive>(new AdDriveContext
        {
            adName = AdOffer.AD_POINT,
            callback = b =>
            {
                order.Add((b ? "free" : "ad") + (d!.isDisposed ? " after the close" : " while open"));
                // Sent from inside the callback to mark the moment of choice: it must arrive ahead
                // of the resume message, so the close may not announce itself first.
                QamEventDispatcher.DispatchEvent("test.choice", null);
            },
        });
        QamEventDispatcher.RegisterEvent("test.choice", new RunListener(), _ => order.Add("choice delivered"));
        // The page is turned by hand, so the ad button can be tested without an earlier ride.
        d.page!.selectedIndex = page;
        DialogRig.click(d.resNode!, button);
        DialogRig.deliver();
        Assert.Equal(new[] { (free ? "free" : "ad") + " while open", "choice delivered", "resumed" }, order);
        Assert.Null(DialogRig.find<PanelAdDrive>());
    }

    [Fact]
    public void offer_dialogs_without_their_context_log_and_close_and_still_resume_the_stage()
    {
        using var r = new DialogRig();
        var resumes = r.listen(BASE_MSG.MSG_RESUME_STAGE);
        r.open<PanelAdDrive>();
        // A context of the wrong type is treated like the missing one above: an error text in the
        // log, a close and a resume.
        r.open<PanelAdSkin>(new ItemInfo());
        DialogRig.deliver();
        Assert.Null(DialogRig.find<PanelAdDrive>());
        Assert.Null(DialogRig.find<PanelAdSkin>());
        Assert.Equal(2, resumes.Count);
        Assert.True(r.log.contains("PanelAdDrive: opened without an AdDriveContext"));
        Assert.True(r.log.contains("PanelAdSkin: opened without an AdSkinContext"));
    }

    [Fact]
    public void the_skin_dialog_asks_for_the_ride_ad_with_the_skin_id_and_closes()
    {
        using var r = new DialogRig();
        // The row comes from the loaded table, so the expected ability text and the id in the ad
        // request follow the data.
        var skin = db.get_skin_template_db_map()!.Values.First();
        var resumes = r.listen(BASE_MSG.MSG_RESUME_STAGE);
        var d = r.open<PanelAdSkin>(new AdSkinContext { skinId = int.Parse(skin.id!) });
        Assert.Equal(("跑腿速度", "+" + skin.speedCount), (d.labelAbility!.text, d.labelAbilityAdd!.text));
        r.adOutcome(AdOffer.AD_POINT, "succeed");
        DialogRig.seconds(0.5);                                          // its opening animation
        DialogRig.click(d.resNode!, "cc_button_ad");
        DialogRig.seconds(0.5);
        DialogRig.deliver();
        Assert.Null(DialogRig.find<PanelAdSkin>());
        Assert.Single(resumes);
        // The quotes in the searched text carry backslashes, as JSON nested in a JSON string does.
        Assert.True(r.log.contains("param\\\":\\\"" + skin.id), "the ad request carries the skin id");
    }

    [Theory]
    [InlineData("succeed", true)]
    [InlineData("fail", false)]
    [InlineData("closeEarly", false)]
    public void the_grandfathers_gift_is_granted_on_the_item_got_panel_after_a_watched_ad_and_each_opening_counts_511(string outcome, bool granted)
    {
        using var r = new DialogRig();
        var leaves = r.listen(BASE_MSG.MSG_GRANDFATHER_START_GET_OUT);
        // Amounts are compared with this starting balance, so the test does not depend on what a
        // new player owns.
        long diamonds = DialogRig.amount(ITEM_ID.DIAMOND);
        var d = r.open<PanelAdGrandfatherDialog>(new ItemInfo { itemId = ITEM_ID.DIAMOND, count = 30 });
        // Opening alone raises the counter to 1, before any ad is asked for.
        Assert.Equal(1, DialogRig.amount(PanelAdGrandfatherDialog.OFFERS_ITEM));
        Assert.Equal(db.ADV_DB_ADVNAME.ad_grandfather_diamond, d.adPoint);
        Assert.Equal("30", d.labelGotMoney!.text);
        r.adOutcome(d.adPoint, outcome);
        DialogRig.click(d.resNode!, "cc_buttonAd");
        r.answerAds();
        DialogRig.deliver(3);
        // A failed ad and one closed early end alike: the same dialog instance stays, and he
        // leaves only when it is closed by hand, with the balance unchanged.
        if (!granted)
        {
            Assert.Same(d, DialogRig.find<PanelAdGrandfatherDialog>());
            Assert.Empty(leaves);
            DialogRig.click(d.resNode!, "cc_buttonClose");
            DialogRig.deliver();
            Assert.Single(leaves);
            Assert.Equal(diamonds, DialogRig.amount(ITEM_ID.DIAMOND));
            return;
        }
        Assert.Null(DialogRig.find<PanelAdGrandfatherDialog>());
        Assert.Empty(leaves);                                             // he waits for the confirmation
        // The watched ad only brings up this panel; the 30 diamonds and his leaving are checked
        // after its reward button is clicked.
        var got = DialogRig.find<PanelItemGet>()!;
        DialogRig.click(got.resNode!, "cc_buttonReward");
        DialogRig.deliver();
        Assert.Equal(diamonds + 30, DialogRig.amount(ITEM_ID.DIAMOND));
        Assert.Single(leaves);
    }
}
