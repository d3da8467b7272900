using System.Text.Json;
using Game;

namespace Tests.Views;

/// <summary>Opens a dialog by class with its context (the dialog rig at once, a run through the director's wait).</summary>
internal interface IDialogOpener
{
    void open<T>(object? context = null) where T : PanelBase, new();
}

/// <summary>A state a dialog check opens: its name, what it sets on the shipped tables and opens, and what
/// the dialog must have done before it is checked (null: nothing to wait for).</summary>
internal sealed record DialogState(string name, Action<IDialogOpener> open, Func<bool>? ready = null);

/// <summary>
/// The states of the dialogs the checks open: the dialogs as a player first meets them, every card kind of the
/// box dialog (a new manager, a levelling one, one that reaches its next level, a maxed one, coins,
/// diamonds and an item of each kind), the manager cards on each page, the building dialog of every
/// building of the tables and its rows and buttons on each page.
/// </summary>
internal static class DialogStates
{
    /// <summary>The managers of line 1 and the property they improve.</summary>
    public const string Manager = "4131", SecondManager = "4141";
    const string ManagerProperty = "3";

    /// <summary>A manager with fragments at a stored level (0: not raised yet), its welcome reward taken or waiting.</summary>
    public static void manager(string id, long fragments, int level, bool rewardTaken = true)
    {
        mItem.Inst!.setItem(id, fragments);
        mgrGrieveRole.setCurrGrieveRolePropertyLevel(id, ManagerProperty, level);
        if (rewardTaken) mgrGrieveRole.markReceivedNewReward(id);
    }

    static DialogState box(string name, Action? setup, int boxType, (string id, int n)[] managers, params (string id, long n)[] items) => new(
        "box dialog: " + name,
        o =>
        {
            setup?.Invoke();
            var info = new BoxInfo { boxId = 7003, boxType = boxType, managerInfoDict = new(StringComparer.Ordinal) };
            foreach (var (id, n) in managers) info.managerInfoDict[id] = n;
            foreach (var (id, n) in items) info.itemInfoDict[id] = n;
            (info.managerCount, info.itemCount) = (managers.Length, items.Length);
            info.totalCount = info.managerCount + info.itemCount;
            o.open<PanelBoxGotDialog>(new PanelBoxGotDialogContext { infoBox = info });
        },
        // every card has counted its fragments in
        () => Director.findPanel<PanelBoxGotDialog>(-1)?.buttonEvent?.visible == true);

    static (string, int)[] fragments(params (string, int)[] managers) => managers;

    /// <summary>Every card kind of the box dialog; item kinds by the item table's types (0 counters and
    /// currencies, 1 a ride, 2 a skin), and the three box pictures.</summary>
    public static readonly DialogState[] Boxes =
    {
        box("a new manager's card", null, 2, fragments((Manager, 3))),
        box("a levelling manager's card", () => manager(Manager, 3, 2), 2, fragments((Manager, 2))),
        box("a manager's card that reaches its next level", () => manager(Manager, 8, 2), 2, fragments((Manager, 3))),
        box("a maxed manager's card, its fragments turned into diamonds", () => manager(Manager, 80, 5), 2, fragments((Manager, 3))),
        box("a new manager and a maxed one", () => manager(Manager, 80, 5), 2, fragments((SecondManager, 1), (Manager, 2))),
        box("a manager and coins", null, 1, fragments((Manager, 1)), (ITEM_ID.COIN, 12_000)),
        box("a manager and diamonds", null, 0, fragments((Manager, 1)), (ITEM_ID.DIAMOND, 30)),
        box("a manager, ad tickets and a ride", null, 2, fragments((Manager, 1)), ("5", 3), ("601", 1)),
        box("two managers, energy and a skin", null, 2, fragments((Manager, 1), (SecondManager, 1)), ("3", 10), ("701", 1)),
    };

    /// <summary>The manager dialog with its two cards of line 1 on each of their pages.</summary>
    public static readonly DialogState[] Managers =
    {
        new("managers: a card not owned and one with its welcome reward waiting", o =>
        {
            manager(SecondManager, 1, 1, rewardTaken: false);
            o.open<PanelManagerDialog>();
        }),
        new("managers: a card that can level up and one at its highest level", o =>
        {
            manager(Manager, 12, 2);
            manager(SecondManager, 80, 5);
            o.open<PanelManagerDialog>();
        }),
        new("managers: a levelling card with few fragments, its count over the bar's track", o =>
        {
            manager(Manager, 1, 2);
            o.open<PanelManagerDialog>();
        }),
    };

    /// <summary>The dialog a building's tip bar opens, by the building's kind.</summary>
    static void building(IDialogOpener o, string id, int kind)
    {
        if (kind == 7) o.open<PanelMainRoleDialog>(new PanelMainRoleDialogContext());
        else if (kind == 8) o.open<PanelStepResearchDialog>(new PanelStepResearchDialogContext());
        else o.open<PanelBuildingDialog>(new PanelBuildingDialogContext { buildingId = id });
    }

    /// <summary>Every building of the shipped tables, by id, name and kind (building_db's buildingType).</summary>
    public static IReadOnlyList<(string id, string name, int kind)> shippedBuildings()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(ViewTestKit.contentFile("Assets/Game/cfg/allCfgDb.json")));
        var list = new List<(string, string, int)>();
        foreach (var row in doc.RootElement.GetProperty("building_db").EnumerateObject())
            list.Add((row.Name, row.Value.GetProperty("name").GetString() ?? "", row.Value.GetProperty("buildingType").GetInt32()));
        return list;
    }

    /// <summary>The building dialog of every building, and a machine's on the pages its code turns to.</summary>
    public static IEnumerable<DialogState> buildings()
    {
        foreach (var (id, name, kind) in shippedBuildings())
            yield return new($"building {id} {name} (kind {kind})", o => building(o, id, kind));
        yield return new("building 8012 with every property at its highest level", o =>
        {
            foreach (var p in new[] { "1", "2", "3", "4", "5", "6", "7" })
                if (mgrBuilding.getBuildingPropertyMaxLevel("8012", p) > 0) mgrBuilding.setCurrBuildingPropertyLevel("8012", p, mgrBuilding.getBuildingPropertyMaxLevel("8012", p));
            o.open<PanelBuildingDialog>(new PanelBuildingDialogContext { buildingId = "8012" });
        });
        yield return new("building 8013 whose manager button shows with no manager", o =>
        {
            mgrGuide.markGuideFinished("1022");                                   // the manager button shows
            o.open<PanelBuildingDialog>(new PanelBuildingDialogContext { buildingId = "8013" });
        });
        yield return new("building 8092 with the research it opens on done", o =>
        {
            mgrResearch.setCurrStepResearchLevel("2", 1);
            o.open<PanelStepResearchDialog>(new PanelStepResearchDialogContext());
        });
        yield return new("building 8013 with no money box left", o =>
        {
            mItem.Inst!.setItem("512", 0);
            o.open<PanelBuildingDialog>(new PanelBuildingDialogContext { buildingId = "8013" });
        });
    }

    /// <summary>The other dialogs as a player first meets them.</summary>
    public static readonly DialogState[] Firsts =
    {
        new("quests", o => o.open<PanelDailyQuest>()),
        new("quest reward", o => o.open<PanelDailyQuestAdReward>(new PanelDailyQuestAdRewardContext { itemId = ITEM_ID.COIN, count = 5000, adRatio = 3 })),
        new("exchange shop", o => o.open<PanelExchangeManagerDialog>()),
        new("speed-up", o => o.open<PanelGameSpeedUpDialog>()),
        new("settings", o => o.open<PanelSetting>()),
        new("sign-in", o => o.open<PanelSign>()),
        new("manager level", o => o.open<PanelManagerLevelUpDialog>(Manager)),
        new("research level-up", o =>
        {
            mgrBuilding.setCurrBuildingPropertyLevel("8012", "3", 9);             // open for its price in diamonds
            mgrResearch.setCurrStepResearchLevel("2", 1);
            o.open<PanelBuildingResearchLevelUpDialog>(new PanelBuildingResearchLevelUpDialogContext { buildingId = "8012" });
        }),
        new("town building", o => o.open<PanelTownBuildingPreviewDialog>(new PanelTownBuildingPreviewDialogContext { buildingId = 9001 })),
        new("town building with the goods it costs held", o =>
        {
            for (int step = 3; step <= 5; step++) mgrTown.addStepFoodCount(step, 1000);
            o.open<PanelTownBuildingPreviewDialog>(new PanelTownBuildingPreviewDialogContext { buildingId = 9001 });
        }),
        new("town construction", o =>
        {
            for (int step = 3; step <= 5; step++) mgrTown.addStepFoodCount(step, 1000);
            Xunit.Assert.True(mgrTown.tryUpgradeBuilding(9001));                  // under construction
            o.open<PanelTownBuildPreviewDialog>(new PanelTownBuildPreviewDialogContext { buildingId = 9001 });
        }),
        new("offline coins", o =>
        {
            (mgrOfflineReward.offlineRewardSec, mgrOfflineReward.offlineRewardCount) = (45, 45_000);
            o.open<PanelOfflineReward>(new PanelOfflineRewardContext());
        }),
        new("ride offer", o => o.open<PanelAdDrive>(new AdDriveContext { adName = AdOffer.AD_POINT, callback = _ => { } })),
        new("skin offer", o => o.open<PanelAdSkin>(new AdSkinContext { skinId = int.Parse(db.get_skin_template_db_map()!.Values.First().id!) })),
        new("grandfather", o => o.open<PanelAdGrandfatherDialog>(new ItemInfo { itemId = ITEM_ID.DIAMOND, count = 30 })),
        new("item got", o => o.open<PanelItemGet>(new ItemInfo { itemId = ITEM_ID.DIAMOND, count = 30 })),
        new("skin shop", o => o.open<PanelShopSkin>()),
        new("lottery with a draw", o =>
        {
            mItem.Inst!.setItem(PanelLotteryDialog.DRAWS_ITEM, 1);
            o.open<PanelLotteryDialog>();
        }),
        new("launch reward: the way to the channel's page", o => o.open<PanelLaunchRewardDialog>()),
        new("launch reward: today's reward", o =>
        {
            mgrGame.markDailyNavigateLaunchRewardScene();                         // the player came from the channel's page
            o.open<PanelLaunchRewardDialog>();
        }),
        new("lottery for an ad", o =>
        {
            mItem.Inst!.setItem(PanelLotteryDialog.DRAWS_ITEM, 0);
            o.open<PanelLotteryDialog>();
        }),
    };

    /// <summary>Every state above.</summary>
    public static IEnumerable<DialogState> all() => Firsts.Concat(Boxes).Concat(Managers).Concat(buildings());
}
