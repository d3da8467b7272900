using Game;
using Gui;
using Tests.Views;
using Xunit;

namespace Tests.Dialogs;

/// <summary>The dialogs the main screen opens, filled from the shipped tables as a player first sees them:
/// what they show lies inside their frames, no badge or picture covers a word, no text is wider or taller
/// than its box, checked at every frame of a pulse's round, so what pulses or turns is seen at its widest.
/// (The rig draws no real pictures; <see cref="ReadableScreenTests"/> reads the pictures of a run.)</summary>
public class DialogLayoutTests
{
    static readonly Dictionary<string, Func<DialogRig, PanelBase>> Openers = new()
    {
        ["quests"] = r => r.open<PanelDailyQuest>(),
        ["quests, the boxes at their pulse's widest"] = r =>
        {
            var d = r.open<PanelDailyQuest>();
            foreach (var b in new[] { d.buttonBox1, d.buttonBox2, d.buttonBox3 }) b!.setScale(1.3f, 1.3f);
            return d;
        },
        ["quest reward"] = r => r.open<PanelDailyQuestAdReward>(new PanelDailyQuestAdRewardContext { itemId = ITEM_ID.COIN, count = 5000, adRatio = 3 }),
        ["exchange shop"] = r => r.open<PanelExchangeManagerDialog>(),
        ["speed-up"] = r => r.open<PanelGameSpeedUpDialog>(),
        ["settings"] = r => r.open<PanelSetting>(),
        ["sign-in"] = r => r.open<PanelSign>(),
        ["managers"] = r => r.open<PanelManagerDialog>(),
        ["overview"] = r => r.open<PanelBuildingOverviewDialog>(),
        ["step research"] = r => r.open<PanelStepResearchDialog>(new PanelStepResearchDialogContext()),
        ["hero"] = r => r.open<PanelMainRoleDialog>(new PanelMainRoleDialogContext()),
        ["building of a store"] = r => r.open<PanelBuildingDialog>(new PanelBuildingDialogContext { buildingId = "8011" }),
        ["building of a machine with research, its research button pulsing"] = r =>
        {
            mgrBuilding.setCurrBuildingPropertyLevel("8012", "3", 9);
            mgrResearch.setCurrStepResearchLevel("2", 1);
            var d = r.open<PanelBuildingDialog>(new PanelBuildingDialogContext { buildingId = "8012" });
            Assert.True(mgrGame.isShiningFguiNode(d.buttonResearchLevelUp));
            return d;
        },
        ["building of a machine whose manager is owned"] = r =>
        {
            DialogRig.setAmount("4131", 1);
            mgrGuide.markGuideFinished("1022");                                   // the manager button shows
            var d = r.open<PanelBuildingDialog>(new PanelBuildingDialogContext { buildingId = "8013" });
            Assert.Equal(1, d.buttonShop!.getController("c1")!.selectedIndex);
            return d;
        },
        ["building of a sell bar"] = r => r.open<PanelBuildingDialog>(new PanelBuildingDialogContext { buildingId = "8015" }),
        ["box dialog, its cards counted"] = r =>
        {
            var d = r.open<PanelBoxGotDialog>(new PanelBoxGotDialogContext { infoBox = mgrBoxItem.openBox(7002) });
            Assert.True(DialogRig.until(() => d.buttonEvent!.visible, 30), "the box dialog shows no confirm button");
            return d;
        },
        ["reward jump list"] = r =>
        {
            var d = r.open<PanelTryToPlay>();
            // the shipped channel's games, their icons from the package (the rig serves no web)
            var games = Tests.Platform.FacadeRig.shipped().jump.games
                .Select(g => new SdkStruct.JumpInfoData { index = g.index, url = "ui://channel/jump_icon", bReceived = g.bReceived, rewards = g.rewards.ToArray() });
            QamEventDispatcher.DispatchEventImm(BASE_MSG.SDK_OPEN_JUMP_RESULT, new SdkStruct.R_openJumpGame { code = 1, type = PanelTryToPlay.JUMP_TYPE, jumpInfo = games.ToArray() });
            return d;
        },
        ["developer menu"] = r => r.open<DebugMain>(),
        ["item editor"] = r => r.open<DebugItem>(),
        ["research level, its light at its widest"] = r =>
        {
            var d = r.open<PanelBuildingResearchLevelUpDialog>(new PanelBuildingResearchLevelUpDialogContext { buildingId = "8012" });
            mgrGame.stopShineFguiNode(d.customConfirmStar!.pulsing);
            d.customConfirmStar.pulsing!.setScale(1.3f, 1.3f);                   // the pulse's widest
            return d;
        },
        ["town building"] = r => r.open<PanelTownBuildingPreviewDialog>(new PanelTownBuildingPreviewDialogContext { buildingId = 9001 }),
        ["town construction"] = r =>
        {
            for (int step = 3; step <= 5; step++) mgrTown.addStepFoodCount(step, 1000);
            Assert.True(mgrTown.tryUpgradeBuilding(9001));                        // under construction
            return r.open<PanelTownBuildPreviewDialog>(new PanelTownBuildPreviewDialogContext { buildingId = 9001 });
        },
        ["manager level"] = r => r.open<PanelManagerLevelUpDialog>("4131"),
        ["offline coins"] = r =>
        {
            (mgrOfflineReward.offlineRewardSec, mgrOfflineReward.offlineRewardCount) = (45, 45_000);
            return r.open<PanelOfflineReward>(new PanelOfflineRewardContext());
        },
        ["ride offer"] = r => r.open<PanelAdDrive>(new AdDriveContext { adName = AdOffer.AD_POINT, callback = _ => { } }),
        ["skin offer"] = r => r.open<PanelAdSkin>(new AdSkinContext { skinId = int.Parse(db.get_skin_template_db_map()!.Values.First().id!) }),
        ["grandfather"] = r => r.open<PanelAdGrandfatherDialog>(new ItemInfo { itemId = ITEM_ID.DIAMOND, count = 30 }),
        ["item got"] = r => r.open<PanelItemGet>(new ItemInfo { itemId = ITEM_ID.DIAMOND, count = 30 }),
        ["skin shop"] = r => r.open<PanelShopSkin>(),
        ["lottery with a draw"] = r => { DialogRig.setAmount(PanelLotteryDialog.DRAWS_ITEM, 1); return r.open<PanelLotteryDialog>(); },
        ["lottery for an ad"] = r => { DialogRig.setAmount(PanelLotteryDialog.DRAWS_ITEM, 0); return r.open<PanelLotteryDialog>(); },
        ["lottery turned"] = r =>
        {
            DialogRig.setAmount(PanelLotteryDialog.DRAWS_ITEM, 1);
            var d = r.open<PanelLotteryDialog>();
            d.comPan!.rotation = 45;                                              // the face's corners at their widest
            return d;
        },
    };

    /// <summary>The dialogs into which the default channel's switches put the promoted game's icon, once the UI tutorial is over.</summary>
    static readonly Dictionary<string, Func<DialogRig, PanelBase>> WithIcon = new()
    {
        ["sign-in with the promoted game's icon"] = r => r.open<PanelSign>(),
        ["settings with the promoted game's icon"] = r => r.open<PanelSetting>(),
    };

    public static TheoryData<string> Dialogs() => new(Openers.Keys.Concat(WithIcon.Keys));

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void what_the_dialog_shows_lies_inside_its_frame_and_no_badge_covers_a_word(string dialog)
    {
        bool icon = WithIcon.ContainsKey(dialog);
        using var r = icon ? new DialogRig(profile: Tests.Platform.FacadeRig.shipped()) : new DialogRig();
        if (icon)
        {
            mgrSdk.setVersion();                                              // the channel answers with its switches
            DialogRig.frames(3);
            db.kiv_db.b_defaultUnlock = 1;                                    // the UI tutorial is over
        }
        var d = (icon ? WithIcon : Openers)[dialog](r);
        DialogRig.seconds(1);                                                 // past the opening animation
        var problems = LayoutCheck.checkWhileMoving(d.resNode!, dialog + " (" + d.getSourceName() + ")", () => DialogRig.frames(1));
        Assert.True(problems.Count == 0, problems.Count + " problems:\n" + string.Join("\n", problems));
    }
}
