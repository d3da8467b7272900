/*
 * Tests the views that promote other games, and the launch reward dialog, against a simulated
 * channel SDK. A view asks the channel for its games by type, "reward" for the list and "single"
 * for the icon, and the tests answer by dispatching SDK_OPEN_JUMP_RESULT themselves. Clicks are
 * checked through the commands the SDK recorded. The SDK has to be installed before
 * SdkBridge.init, and views have to be open before an answer is dispatched to them. The launch
 * reward test instead lets the simulated channel answer through the event queue.
 */
using System.Text.Json.Nodes;
using Device;
using Engine;
using Game;
using Gui;
using Xunit;

namespace Tests.Views;

public class JumpGameViewTests
{
    /// <summary>
    /// Prepares the views and the channel package, then installs the SDK with no start delay before
    /// the bridge is initialised. The caller disposes the SDK it gets.
    /// </summary>
    static SimulatedChannelSdk channel()
    {
        ViewTestKit.init();
        ViewTestKit.addGamePackage("channel");
        var sdk = SimulatedChannelSdk.install(new ChannelProfile { startDelaySeconds = 0 });
        SdkBridge.init();
        return sdk;
    }

    /// <summary>
    /// Builds a successful answer; without games it carries an empty array, not null.
    /// </summary>
    static SdkStruct.R_openJumpGame answer(string type, params SdkStruct.JumpInfoData[] games) =>
        new() { code = 1, type = type, jumpInfo = games };

    /// <summary>
    /// Each reward is a pair of item id and amount: { 1, 20 } is 20 of item 1. Without pairs the
    /// array is empty.
    /// </summary>
    static SdkStruct.JumpInfoData game(string index, bool received, params int[][] rewards) =>
        new() { index = index, url = "ui://channel/jump_icon", bReceived = received, rewards = rewards };

    /// <summary>
    /// The types of the openJump requests in the order they were sent, read from each command's
    /// JSON data.
    /// </summary>
    static string[] jumpAsks(SimulatedChannelSdk sdk) =>
        sdk.commands.Where(c => c.cmd == SdkCmd.openJump).Select(c => JsonNode.Parse(c.data!)!["type"]!.GetValue<string>()).ToArray();

    [Fact]
    public void single_and_reward_answers_reach_only_their_own_view_and_the_list_keeps_its_first_entries()
    {
        using var sdk = channel();
        var list = Director.openPanel<PanelTryToPlay>(null);
        var holder = new GComponent();
        GRoot.inst.addChild(holder);
        var icon = ViewJumpGameSingle.createIn(holder);
        TestWorld.frames(1);
        // Each view sent one request of its own, the list first because it was opened first.
        // Neither shows anything until an answer comes.
        Assert.Equal(new[] { "reward", "single" }, jumpAsks(sdk));
        Assert.False(icon.visible);
        Assert.Equal(0, list.list!.numItems);

        // The immediate dispatch runs the handlers before it returns, so the views can be checked
        // without advancing a frame.
        QamEventDispatcher.DispatchEventImm(BASE_MSG.SDK_OPEN_JUMP_RESULT, answer("single", game("s1", false, new[] { 1, 5 })));
        Assert.True(icon.visible);
        Assert.Equal("s1", icon.datas![0].index);
        Assert.Equal(0, list.list.numItems);

        QamEventDispatcher.DispatchEventImm(BASE_MSG.SDK_OPEN_JUMP_RESULT, answer("reward",
            game("r1", false, new[] { 1, 20 }), game("r2", true, new[] { 1, 10 }), game("r3", false)));
        // The "reward" answer has left the icon's own data alone, as the "single" one left the
        // list empty.
        Assert.Equal("s1", icon.datas[0].index);
        Assert.Equal(3, list.list.numItems);
        var cells = list.list.children.Cast<CustomTryPlayWechat>().ToArray();
        Assert.Equal(("20", true), (cells[0].labelItemAmount!.text, cells[0].groupReward!.visible));
        Assert.False(cells[1].groupReward!.visible);              // received: the icon without the reward
        Assert.Equal("ui://channel/jump_icon", cells[1].loaderIcon!.url);
        Assert.Equal(("", false), (cells[2].labelItemAmount!.text, cells[2].groupReward!.visible));   // no reward pair

        // a second answer while the list shows entries is ignored; an empty "single" answer hides the icon
        QamEventDispatcher.DispatchEventImm(BASE_MSG.SDK_OPEN_JUMP_RESULT, answer("reward", game("x", false, new[] { 1, 1 })));
        Assert.Equal(3, list.list.numItems);
        Assert.Equal("r1", list.datas![0].index);
        QamEventDispatcher.DispatchEventImm(BASE_MSG.SDK_OPEN_JUMP_RESULT, answer("single"));
        Assert.False(icon.visible);

        // a click on an entry jumps to its game and closes the list
        list.list.onClickItem.call(cells[1]);
        // The clicked cell is the second one, so the command has to carry index r2 together with
        // the list's own type, "reward".
        var jump = JsonNode.Parse(sdk.lastCommand(SdkCmd.jumpOtherGame)!.data!)!;
        Assert.Equal(("r2", "reward"), (jump["gameIndex"]!.GetValue<string>(), jump["type"]!.GetValue<string>()));
        // Gives the panel time to close before it is looked up.
        TestWorld.seconds(0.5);
        Assert.Null(Director.findPanel<PanelTryToPlay>());
    }

    [Fact]
    public void the_rewarded_list_shows_every_reward_of_an_entry_by_its_item_and_lays_its_entries_out_three_a_row_in_its_frame()
    {
        using var r = new Tests.Dialogs.DialogRig();
        var list = r.open<PanelTryToPlay>();
        // Turns the shipped profile's games into answer data, so the layout is tested with the
        // rewards that are configured.
        var games = Tests.Platform.FacadeRig.shipped().jump.games
            .Select(g => new SdkStruct.JumpInfoData { index = g.index, url = "ui://channel/jump_icon", bReceived = g.bReceived, rewards = g.rewards.ToArray() }).ToArray();
        // Guards the test's premise: the second game has two pairs, 500 of item 2 and 5 of item 1.
        // The first pair fills the amount label, and the second goes to the label for further
        // rewards as "+钻石x5".
        Assert.Equal(new[] { 2, 500, 1, 5 }, games[1].rewards!.SelectMany(p => p));  // coins and diamonds
        QamEventDispatcher.DispatchEventImm(BASE_MSG.SDK_OPEN_JUMP_RESULT, answer("reward", games));
        // The frames let the list place its cells before their boxes are measured.
        Tests.Dialogs.DialogRig.frames(2);
        var cells = list.list!.children.Cast<CustomTryPlayWechat>().ToArray();
        Assert.Equal(("500", "+钻石x5"), (cells[1].labelItemAmount!.text, cells[1].labelMoreRewards!.text));
        Assert.Equal(("20", ""), (cells[0].labelItemAmount!.text, cells[0].labelMoreRewards!.text));
        var frame = LayoutCheck.boxOf(list.resNode!.getChild("bg")!);
        var boxes = cells.Select(LayoutCheck.boxOf).ToArray();
        Assert.All(boxes, b => Assert.True(frame.Contains(b), $"{b} lies outside the frame {frame}"));
        // Three different left edges and a single top edge mean three columns in one row.
        Assert.Equal(3, boxes.Select(b => b.Left).Distinct().Count());                // one row of three
        Assert.Single(boxes.Select(b => b.Top).Distinct());
    }

    [Fact]
    public void the_single_icon_jumps_to_its_first_game_and_its_endless_wiggle_dies_with_it()
    {
        using var sdk = channel();
        var holder = new GComponent();
        GRoot.inst.addChild(holder);
        var icon = ViewJumpGameSingle.createIn(holder);
        TestWorld.frames(1);
        QamEventDispatcher.DispatchEventImm(BASE_MSG.SDK_OPEN_JUMP_RESULT, answer("single", game("s1", false), game("s2", false)));
        icon.onClick.call();
        // The answer held two games; the icon jumps to the first, s1.
        Assert.Equal("s1", JsonNode.Parse(sdk.lastCommand(SdkCmd.jumpOtherGame)!.data!)!["gameIndex"]!.GetValue<string>());

        // a round of 2.6 s: still for 1 s, between 5 and -5 degrees, still again; then the next round
        float min = 0, max = 0, early = 0;
        // 360 frames are 6 s, enough for two full rounds of 2.6 s (5.2 s). The first 50 frames,
        // about 0.83 s, fall within the opening second of rest, so early has to stay 0.
        for (int f = 0; f < 60 * 6; f++)
        {
            TestWorld.frames(1);
            float r = icon.loaderIcon!.rotation;
            if (f < 50) early = Math.Max(early, Math.Abs(r));
            min = Math.Min(min, r);
            max = Math.Max(max, r);
        }
        Assert.Equal(0, early);
        // The range allows for a frame that does not land exactly on the peak of 5 degrees.
        Assert.InRange(max, 4.5f, 5f);
        Assert.InRange(min, -5f, -4.5f);
        Assert.True(icon.rotationTween.isActive);

        // An endless tween does not finish by itself, so disposing the icon has to stop it.
        icon.Dispose();
        Assert.False(icon.rotationTween.isActive);
    }

    [Fact]
    public void the_launch_reward_dialog_turns_to_its_reward_page_after_the_visit_and_grants_ten_diamonds_once()
    {
        using var rig = new HudRig(null, "load", "base", "main", "itemGot", "channel", "toutiaoreward");
        var sdk = SimulatedChannelSdk.install(new ChannelProfile { startDelaySeconds = 0 });
        SdkBridge.init();
        rig.state.boot.addComponent<mgrSdk>();
        var dialog = HudRig.open<PanelLaunchRewardDialog>(null);
        Assert.Equal(0, dialog.page);

        dialog.buttonGo!.onClick.call();
        // The frames let the simulated channel answer the click. The answer waits in the queue
        // until Update delivers it, and then the dialog turns to page 1.
        TestWorld.frames(3);
        QamEventDispatcher.Update();     // the channel's answer is a queued event (the boot object pumps them)
        Assert.NotNull(sdk.lastCommand(SdkCmd.navigateLaunchRewardScene));
        Assert.True(mgrGame.isDailyNavigateLaunchRewardScene());
        Assert.Equal(1, dialog.page);

        long before = mItem.Inst!.getItemAmount("1");
        dialog.buttonReward!.onClick.call();
        // The reward button closes this dialog and opens the item panel; the grant itself is left
        // to that panel's callback.
        TestWorld.seconds(1);
        Assert.Null(Director.findPanel<PanelLaunchRewardDialog>());
        var got = Director.findPanel<PanelItemGet>()!;
        Assert.Equal(("1", 10L), (got.info!.itemId, got.info.count));
        Assert.Equal(before, mItem.Inst.getItemAmount("1"));      // nothing before the confirm
        got.info.cb!();
        // The second call has to grant nothing, so the amount rises by 10 and not by 20.
        got.info.cb();
        Assert.Equal(before + 10, mItem.Inst.getItemAmount("1"));
        Assert.True(mgrGame.isDailyReceivedNavigateLaunchReward());

        // the same day shows the channel's page again
        Assert.Equal(0, HudRig.open<PanelLaunchRewardDialog>(null).page);
    }
}
