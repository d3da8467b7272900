using System.Text.Json.Nodes;
using Engine;
using Game;

namespace Tests.State;

/// <summary>
/// The state rig with the timed and daily managers after the base ones, optionally the channel facade and
/// the ad points; a presenter that records the reward dialogs instead of opening them. <see cref="restart"/>
/// quits and starts again on the same folder; <see cref="kill"/> lets the record reach the disk and starts
/// again without quitting, as after the process was killed.
/// </summary>
sealed class EconomyRig : IDisposable
{
    public readonly StateRig state = new();
    public readonly FakePresenter presenter = new();
    readonly string _cfg;
    readonly bool _ads;
    readonly bool _withPresenter;

    public EconomyRig(Cfg cfg, DateTime? at = null, bool ads = false, bool presenter = true)
    {
        _cfg = cfg.ToString();
        _ads = ads;
        _withPresenter = presenter;
        start(at);
    }

    void start(DateTime? at)
    {
        state.begin(_cfg, at);
        StateSeams.rewardPresenter = _withPresenter ? presenter : null;
        if (_ads)
        {
            SdkBridge.init();
            state.boot.addComponent<mgrSdk>();
            state.boot.addComponent<mgrAdv>();
        }
        state.managers();
        foreach (var add in new Action[]
        {
            () => state.boot.addComponent<mgrSign>(), () => state.boot.addComponent<mgrQuest>(),
            () => state.boot.addComponent<mgrResearch>(), () => state.boot.addComponent<mgrTown>(),
            () => state.boot.addComponent<mgrOfflineReward>(), () => state.boot.addComponent<mgrBoxItem>(),
        }) add();
        Runtime.step(0.001f);
        presenter.items.Clear();
        presenter.boxes.Clear();
    }

    public GameObject boot => state.boot;
    public List<string> tips => state.tips;
    public List<object?> listen(string id) => state.listen(id);

    public void restart(DateTime? at = null)
    {
        var t = at ?? Runtime.clock.localNow;
        Runtime.raiseQuit();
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

/// <summary>Records the reward dialogs; confirming them does what the dialogs do.</summary>
sealed class FakePresenter : IRewardPresenter
{
    public readonly List<ItemInfo> items = new();
    public readonly List<PanelBoxGotDialogContext> boxes = new();

    public void openItemGet(ItemInfo item) => items.Add(item);
    public bool canOpenBoxGotDialog => true;
    public void openBoxGotDialog(PanelBoxGotDialogContext context) => boxes.Add(context);

    /// <summary>The confirm button of the last item-got dialog.</summary>
    public void confirmItem() => items[^1].cb!();

    /// <summary>The box dialog's confirm: every fragment and entry granted, then its completion callback.</summary>
    public void confirmBox()
    {
        var c = boxes[^1];
        foreach (var (id, n) in c.infoBox!.managerInfoDict ?? new()) mItem.Inst!.addItem(id, n, -1);
        foreach (var (id, n) in c.infoBox.itemInfoDict) mItem.Inst!.addItem(id, n, -1, 0, true);
        c.complatedCallback!();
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
