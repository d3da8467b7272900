using System.Text.Json.Nodes;
using Engine;
using Game;
using Tests.Dialogs;
using Xunit;

namespace Tests.State;

/// <summary>
/// The state rig with the timed and daily managers after the base ones, optionally the channel facade and
/// the ad points, and the UI with the reward dialogs' packages and the built content, so that the reward
/// queues open the real dialogs (see <see cref="RewardDialogs"/>). <see cref="restart"/> quits and starts again on the same
/// folder; <see cref="kill"/> lets the record reach the disk and starts again without quitting, as after the
/// process was killed.
/// </summary>
sealed class EconomyRig : IDisposable
{
    public readonly StateRig state = new();
    readonly string _cfg;
    readonly bool _ads;

    public EconomyRig(Cfg cfg, DateTime? at = null, bool ads = false)
    {
        _cfg = cfg.ToString();
        _ads = ads;
        start(at);
    }

    void start(DateTime? at)
    {
        state.begin(_cfg, at, bridge: _ads, packages: new[] { "load", "itemGot", "managericon" }, assets: true);
        var timed = new[] { typeof(mgrSign), typeof(mgrQuest), typeof(mgrResearch), typeof(mgrTown), typeof(mgrOfflineReward), typeof(mgrBoxItem) };
        state.managers(also: _ads ? timed.Append(typeof(mgrAdv)) : timed);
    }

    public GameObject boot => state.boot;
    public List<string> tips => state.tips;
    public List<object?> listen(string id) => state.listen(id);

    /// <summary>Quits and starts again; with <paramref name="leaveOut"/>, as <see cref="StateRig.restart"/>.</summary>
    public void restart(DateTime? at = null, string? leaveOut = null)
    {
        var t = at ?? Runtime.clock.localNow;
        Runtime.raiseQuit();
        if (leaveOut != null) state.leaveOutOfFile(leaveOut);
        start(t);
    }

    public void kill(DateTime? at = null)
    {
        TestWorld.seconds(1.6);
        start(at ?? Runtime.clock.localNow);
    }

    /// <summary>Steps until the channel has answered the ads asked for.</summary>
    public static void answerAds()
    {
        TestWorld.seconds(0.6);
        TestWorld.frames(2);
    }

    /// <summary>The local clock at a count of local seconds.</summary>
    public static DateTime atSecond(long seconds) => new(seconds * TimeSpan.TicksPerSecond);

    public void Dispose()
    {
        state.Dispose();
    }
}

/// <summary>
/// The reward dialogs the queues open, found through the director once built, and confirmed as a player
/// confirms them: a tap on the dialog's own button.
/// </summary>
static class RewardDialogs
{
    /// <summary>What the item-got dialogs open now show, bottom first.</summary>
    public static List<ItemInfo> items() => open<PanelItemGet>().Select(p => p.info!).ToList();

    /// <summary>The boxes of the box dialogs open now.</summary>
    public static List<PanelBoxGotDialogContext> boxes() => open<PanelBoxGotDialog>().Select(p => p.ctx!).ToList();

    // a dialog opened behind the wait spinner is built a frame or two later
    static List<T> open<T>() where T : PanelBase
    {
        TestWorld.frames(2);
        return Director.getPanels(PANEL_LAYER.FUNCTION).OfType<T>().ToList();
    }

    /// <summary>Taps the reward button of the one open item-got dialog; returns what it showed.</summary>
    public static ItemInfo confirmItem()
    {
        var p = Assert.Single(open<PanelItemGet>());
        var shown = p.info!;
        DialogRig.click(p.buttonReward!);
        return shown;
    }

    /// <summary>Taps the confirm button of the one open box dialog as soon as it shows, once every card has counted its fragments.</summary>
    public static void confirmBox()
    {
        var d = Assert.Single(open<PanelBoxGotDialog>());
        Assert.True(DialogRig.until(() => d.buttonEvent!.visible, 30), "the box dialog shows no confirm button");
        DialogRig.click(d.buttonEvent!);
    }
}

static class EconomyCfg
{
    /// <summary>Items 1 and 2, the statistics reasons, line 1 of two steps with a free first building
    /// whose base reward is <paramref name="base1"/>, and its paid second building.</summary>
    public static Cfg basic(int base1 = 10) => new Cfg().item("1").item("2").statisReasons()
        .row("line_food_db", new JsonObject
        {
            ["id"] = "1", ["lineFoodMaxStep"] = 2, ["lineSellFoodStep"] = 3,
            ["baseRewardCountArr"] = new JsonArray("0", base1.ToString(System.Globalization.CultureInfo.InvariantCulture), "40"),
        })
        .building("8011", 1, 1)
        .building("8012", 1, 2, cost: 50, pre: 8011);

    public static Cfg ad(this Cfg c, string name) =>
        c.row("adv_db", name, new JsonObject { ["advName"] = name, ["advId"] = name, ["advType"] = "video", ["defaultRate"] = 100, ["tag"] = name });
}
