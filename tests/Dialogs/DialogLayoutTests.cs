using Game;
using Gui;
using Tests.Views;
using Xunit;

namespace Tests.Dialogs;

/// <summary>The dialogs the main screen opens, filled from the shipped tables as a player first sees them and
/// in the states of <see cref="DialogStates"/>: what they show lies inside their frames, no badge, picture or
/// other words cover a word, no text is wider or taller than its box, a shown icon shows a picture, a
/// button's words stand in its middle, checked at every frame of a pulse's round, so what pulses or turns is
/// seen at its widest, and on every page of every controller. (The rig draws no real pictures;
/// <see cref="ReadableScreenTests"/> reads the pictures of a run.)</summary>
public class DialogLayoutTests
{
    static readonly Dictionary<string, Func<DialogRig, PanelBase>> Openers = new()
    {
        ["quests, the boxes at their pulse's widest"] = r =>
        {
            var d = r.open<PanelDailyQuest>();
            foreach (var b in new[] { d.buttonBox1, d.buttonBox2, d.buttonBox3 }) b!.setScale(1.3f, 1.3f);
            return d;
        },
        ["managers"] = r => r.open<PanelManagerDialog>(),
        ["overview"] = r => r.open<PanelBuildingOverviewDialog>(),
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
        ["research level, its light at its widest"] = r =>
        {
            var d = r.open<PanelBuildingResearchLevelUpDialog>(new PanelBuildingResearchLevelUpDialogContext { buildingId = "8012" });
            mgrGame.stopShineFguiNode(d.customConfirmStar!.pulsing);
            d.customConfirmStar.pulsing!.setScale(1.3f, 1.3f);                   // the pulse's widest
            return d;
        },
        ["developer menu"] = r => r.open<DebugMain>(),
        ["item editor"] = r => r.open<DebugItem>(),
        ["step research"] = r => r.open<PanelStepResearchDialog>(new PanelStepResearchDialogContext()),
        ["hero"] = r => r.open<PanelMainRoleDialog>(new PanelMainRoleDialogContext()),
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

    public static TheoryData<string> Dialogs() => new(Openers.Keys.Concat(WithIcon.Keys).Concat(DialogStates.all().Select(s => s.name)));

    /// <summary>Opens a state of <see cref="DialogStates"/> in the rig and keeps the dialog it opened.</summary>
    sealed class Opener(DialogRig rig) : IDialogOpener
    {
        public PanelBase? opened;
        public void open<T>(object? context = null) where T : PanelBase, new() => opened = rig.open<T>(context);
    }

    static PanelBase open(DialogRig r, string dialog)
    {
        if ((WithIcon.TryGetValue(dialog, out var opens) || Openers.TryGetValue(dialog, out opens)) && opens != null) return opens(r);
        var state = DialogStates.all().Single(s => s.name == dialog);
        var o = new Opener(r);
        state.open(o);
        Assert.True(state.ready == null || DialogRig.until(state.ready, 30), dialog + ": the dialog did not get ready");
        return o.opened!;
    }

    /// <summary>Checked as opened at every frame of a pulse's round, then with each controller turned to each of its pages.</summary>
    [Theory]
    [MemberData(nameof(Dialogs))]
    public void what_the_dialog_shows_on_each_page_lies_inside_its_frame_and_no_badge_or_word_covers_a_word(string dialog)
    {
        bool icon = WithIcon.ContainsKey(dialog);
        using var r = icon ? new DialogRig(profile: Tests.Platform.FacadeRig.shipped()) : new DialogRig();
        if (icon)
        {
            mgrSdk.setVersion();                                              // the channel answers with its switches
            DialogRig.frames(3);
            db.kiv_db.b_defaultUnlock = 1;                                    // the UI tutorial is over
        }
        var d = open(r, dialog);
        DialogRig.seconds(1);                                                 // past the opening animation
        var where = dialog + " (" + d.getSourceName() + ")";
        var told = new HashSet<string>(StringComparer.Ordinal);
        var problems = LayoutCheck.checkWhileMoving(d.resNode!, where, () => DialogRig.frames(1), told);
        problems.AddRange(LayoutCheck.checkEveryPage(d.resNode!, where, told));
        Assert.True(problems.Count == 0, problems.Count + " problems:\n" + string.Join("\n", problems));
    }
}
