/*
 * Checks the shipped UI packages and number prefabs against what the view classes and tables
 * expect, so that a renamed node, a missing controller page or a lost picture fails here and not
 * in play. The package tests first call addAll, which registers the view classes and adds each
 * package in Packages, then build components by address and inspect them. Bound and the inline
 * rows are the lists of expectations, while other tests take their addresses from the loaded
 * tables. The last test loads prefabs through a WorldRig and does not use the packages.
 */
using System.Reflection;
using Engine;
using Game;
using Gui;
using Tests.Assets;
using Xunit;

namespace Tests.Views;

/// <summary>The game's UI packages against what the code binds: every node by its exact name and kind.</summary>
public class PackageContentTests
{
    /// <summary>
    /// Used in three ways: addAll loads these packages, the icon test ignores addresses outside
    /// them, and the sheet test walks them one by one. A view added to Bound needs its package here
    /// too.
    /// </summary>
    static readonly string[] Packages =
    {
        "load", "base", "channel", "main", "PanelGuide", "itemGot", "building", "managericon", "toutiaoreward",
        "PanelAddDeskTop", "research", "town", "manager",
        "exManager", "quest", "sign", "offlineReward", "speedall", "lottery", "setting", "shop", "skin",
    };

    /// <summary>
    /// Pairs an address with the class whose bound fields are looked up in it. The class is taken
    /// from this table and not from the object created, so its fields are checked whatever type the
    /// package builds. A new view is covered only once it has a row.
    /// </summary>
    public static TheoryData<string, Type> Bound => new()
    {
        { "ui://main/PanelGame", typeof(PanelGame) },
        { "ui://main/PanelDialog", typeof(PanelDialog) },
        { "ui://itemGot/PanelItemGet", typeof(PanelItemGet) },
        { "ui://load/PanelWait", typeof(PanelWait) },
        { "ui://base/ViewTipItem", typeof(ViewTipItem) },
        { "ui://base/IconAmountTipItem", typeof(IconAmountTipItem) },
        { "ui://base/ViewTipIcon", typeof(ViewTipIcon) },
        { "ui://base/CustomGoldBarMain", typeof(CustomGoldBarMain) },
        { "ui://base/CustomDiamondBarMain", typeof(CustomDiamondBarMain) },
        { "ui://main/CustomBuildingDropCountBar", typeof(CustomBuildingDropCountBar) },
        { "ui://main/CustomLineSellMoney", typeof(CustomLineSellMoney) },
        { "ui://main/CustomBuildingTipBar", typeof(CustomBuildingTipBar) },
        { "ui://main/CustomAdGrandfatherTipBar", typeof(CustomAdGrandfatherTipBar) },
        { "ui://building/PanelBuildingDialog", typeof(PanelBuildingDialog) },
        { "ui://building/CustomBuildingItem", typeof(CustomBuildingItem) },
        { "ui://building/CustomBuildingResearchItem", typeof(CustomBuildingResearchItem) },
        { "ui://channel/PanelLocalBanner", typeof(PanelLocalBanner) },
        { "ui://channel/PanelLocalInterstitial", typeof(PanelLocalInterstitial) },
        { "ui://channel/PanelTryToPlay", typeof(PanelTryToPlay) },
        { "ui://channel/CustomTryPlayWechat", typeof(CustomTryPlayWechat) },
        { "ui://channel/ViewJumpGameSingle", typeof(ViewJumpGameSingle) },
        { "ui://channel/ViewIconHutuiWechat", typeof(ViewIconHutuiWechat) },
        { "ui://toutiaoreward/PanelLaunchRewardDialog", typeof(PanelLaunchRewardDialog) },
        { "ui://channel/PanelPrivacyTip", typeof(PanelPrivacyTip) },
        { "ui://channel/PanelPrivacy", typeof(PanelPrivacy) },
        { "ui://load/PanelAgeTip", typeof(PanelAgeTip) },
        { "ui://main/CustomMaskLoader", typeof(CustomMaskLoader) },
        { "ui://building/PanelBuildingResearchLevelUpDialog", typeof(PanelBuildingResearchLevelUpDialog) },
        { "ui://building/CustomBuildingResearchConfirmStarItem", typeof(CustomBuildingResearchConfirmStarItem) },
        { "ui://building/PanelBuildingOverviewDialog", typeof(PanelBuildingOverviewDialog) },
        { "ui://building/CustomBuildingLineOverviewItem", typeof(CustomBuildingLineOverviewItem) },
        { "ui://building/CustomBuildingStepOverviewItem", typeof(CustomBuildingStepOverviewItem) },
        { "ui://building/PanelMainRoleDialog", typeof(PanelMainRoleDialog) },
        { "ui://building/CustomMainRoleItem", typeof(CustomMainRoleItem) },
        { "ui://research/PanelStepResearchDialog", typeof(PanelStepResearchDialog) },
        { "ui://research/CustomStepResearchItem", typeof(CustomStepResearchItem) },
        { "ui://research/CustomResearchInfo", typeof(CustomResearchInfo) },
        { "ui://town/PanelTownBuildingPreviewDialog", typeof(PanelTownBuildingPreviewDialog) },
        { "ui://town/PanelTownBuildPreviewDialog", typeof(PanelTownBuildPreviewDialog) },
        { "ui://manager/PanelManagerDialog", typeof(PanelManagerDialog) },
        { "ui://manager/CustomLineTab", typeof(CustomLineTab) },
        { "ui://manager/CustomManagerItem", typeof(CustomManagerItem) },
        { "ui://manager/CustomManagerListRow1", typeof(CustomManagerListRow1) },
        { "ui://manager/CustomManagerListRow2", typeof(CustomManagerListRow2) },
        { "ui://manager/PanelManagerLevelUpDialog", typeof(PanelManagerLevelUpDialog) },
        { "ui://offlineReward/PanelOfflineReward", typeof(PanelOfflineReward) },
        { "ui://sign/PanelSign", typeof(PanelSign) },
        { "ui://sign/CustomItemSign", typeof(CustomItemSign) },
        { "ui://sign/CustomRewardIem", typeof(CustomRewardIem) },
        { "ui://itemGot/PanelBoxGotDialog", typeof(PanelBoxGotDialog) },
        { "ui://itemGot/CustomExchangeRewardResultManagerItem", typeof(CustomExchangeRewardResultManagerItem) },
        { "ui://itemGot/CustomExchangeRewardResultCoinItem", typeof(CustomExchangeRewardResultCoinItem) },
        { "ui://exManager/PanelExchangeManagerDialog", typeof(PanelExchangeManagerDialog) },
        { "ui://exManager/CustomExchangeBoxCoinListRow", typeof(CustomExchangeBoxCoinListRow) },
        { "ui://exManager/CustomExchangeBoxManagerListRow", typeof(CustomExchangeBoxManagerListRow) },
        { "ui://exManager/CustomExchangeBoxDiamondListRow", typeof(CustomExchangeBoxDiamondListRow) },
        { "ui://exManager/CustomExchangeBoxItem", typeof(CustomExchangeBoxItem) },
        { "ui://quest/PanelDailyQuest", typeof(PanelDailyQuest) },
        { "ui://quest/CustomItemDailyQuest", typeof(CustomItemDailyQuest) },
        { "ui://quest/PanelDailyQuestAdReward", typeof(PanelDailyQuestAdReward) },
        { "ui://speedall/PanelGameSpeedUpDialog", typeof(PanelGameSpeedUpDialog) },
        { "ui://speedall/PanelAdGrandfatherDialog", typeof(PanelAdGrandfatherDialog) },
        { "ui://skin/PanelAdDrive", typeof(PanelAdDrive) },
        { "ui://skin/PanelAdSkin", typeof(PanelAdSkin) },
        { "ui://setting/PanelSetting", typeof(PanelSetting) },
        { "ui://shop/PanelShopSkin", typeof(PanelShopSkin) },
        { "ui://shop/CustomItemShopSkin", typeof(CustomItemShopSkin) },
        { "ui://lottery/PanelLotteryDialog", typeof(PanelLotteryDialog) },
        { "ui://lottery/CustomLotteryPanel", typeof(CustomLotteryPanel) },
        { "ui://lottery/CustomLotteryItem", typeof(CustomLotteryItem) },
    };

    /// <summary>
    /// Prepares the UI system for a test. The classes are registered before any component is
    /// created, so that addresses can be built as their view classes, and the log lines of the
    /// registration go to a recorder of their own.
    /// </summary>
    static void addAll()
    {
        ViewTestKit.init();
        using (new LogRecorder()) RegisterFui.registerClass();
        foreach (var p in Packages) ViewTestKit.addGamePackage(p);
    }

    [Theory]
    [MemberData(nameof(Bound))]
    public void every_bound_node_is_in_its_component_with_its_exact_name_and_kind(string url, Type view)
    {
        addAll();
        // Opened after addAll, so it holds only what creating this one component logs. Anything
        // above or below Info in that log fails the test.
        using var log = new LogRecorder();
        var com = (GComponent)UIPackage.createObjectFromURL(url)!;
        Assert.DoesNotContain(log.entries, e => e.level != LogLevel.Info);
        // Climbs from the view class to its base classes. Reflection does not return private
        // fields of a base class when asked on the derived one, so each level is read by itself,
        // and DeclaredOnly keeps inherited public fields from being visited twice.
        for (var t = view; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var a = f.GetCustomAttribute<UINodeAttribute>();
                // Fields without the attribute are not filled from the package and need no node.
                if (a == null) continue;
                var node = com.findChild(a.nodeName);
                Assert.True(node != null, $"{url}: no node \"{a.nodeName}\"");
                // A node of a derived type passes, since it can be assigned to the field. A node
                // of a base or unrelated type fails, and the message names both types.
                Assert.True(f.FieldType.IsInstanceOfType(node), $"{url}: \"{a.nodeName}\" is a {node!.GetType().Name}, the code wants a {f.FieldType.Name}");
            }
    }

    /// <summary>
    /// Each row gives the component, the child that owns the controller, the controller's name and
    /// the number of pages the code relies on. An empty child name means the component itself owns
    /// it.
    /// </summary>
    [Theory]
    [InlineData("ui://main/CustomBuildingTipBar", "", "badge", 2)]
    [InlineData("ui://main/CustomAdGrandfatherTipBar", "", "c1", 2)]
    [InlineData("ui://main/PanelGame", "cc_buttonTown", "lock", 2)]
    [InlineData("ui://building/CustomBuildingItem", "", "c1", 2)]
    [InlineData("ui://building/CustomBuildingItem", "cc_buttonLvup", "badge", 2)]
    [InlineData("ui://building/CustomBuildingResearchItem", "", "c1", 3)]
    [InlineData("ui://building/PanelBuildingDialog", "cc_buttonShop", "c1", 2)]
    [InlineData("ui://building/PanelBuildingDialog", "cc_buttonMoneyAd", "c1", 2)]
    [InlineData("ui://toutiaoreward/PanelLaunchRewardDialog", "", "c1", 2)]
    [InlineData("ui://main/PanelShare", "", "time", 2)]
    [InlineData("ui://building/PanelBuildingResearchLevelUpDialog", "", "c1", 3)]
    [InlineData("ui://building/CustomBuildingResearchConfirmStarItem", "", "c1", 6)]
    [InlineData("ui://building/CustomBuildingLineOverviewItem", "", "c1", 7)]
    [InlineData("ui://building/CustomBuildingStepOverviewItem", "", "c1", 4)]
    [InlineData("ui://building/CustomMainRoleItem", "", "c1", 2)]
    [InlineData("ui://building/CustomMainRoleItem", "cc_buttonLvup", "badge", 2)]
    [InlineData("ui://building/PanelMainRoleDialog", "cc_buttonMoneyAd", "c1", 2)]
    [InlineData("ui://research/CustomStepResearchItem", "", "c1", 4)]
    [InlineData("ui://research/CustomResearchInfo", "", "c1", 4)]
    [InlineData("ui://manager/CustomLineTab", "", "c1", 2)]
    [InlineData("ui://manager/CustomLineTab", "", "badge", 2)]
    [InlineData("ui://manager/CustomManagerItem", "", "c1", 4)]
    [InlineData("ui://manager/PanelManagerLevelUpDialog", "", "c1", 2)]
    [InlineData("ui://sign/CustomItemSign", "", "c1", 5)]
    [InlineData("ui://sign/CustomItemSign", "", "signState", 1)]
    [InlineData("ui://sign/CustomRewardIem", "", "ad", 2)]
    [InlineData("ui://sign/CustomRewardIem", "", "state", 3)]
    [InlineData("ui://exManager/CustomExchangeBoxItem", "", "c1", 3)]
    [InlineData("ui://exManager/CustomExchangeBoxItem", "", "c2", 4)]
    [InlineData("ui://quest/CustomItemDailyQuest", "", "c1", 3)]
    [InlineData("ui://quest/PanelDailyQuest", "cc_buttonBox1", "c1", 2)]
    [InlineData("ui://skin/PanelAdDrive", "content", "c1", 2)]
    [InlineData("ui://setting/PanelSetting", "", "video", 2)]
    [InlineData("ui://setting/PanelSetting", "", "shock", 2)]
    [InlineData("ui://setting/PanelSetting", "", "advanceSetting", 2)]
    [InlineData("ui://setting/PanelSetting", "CC_buttonSwitchMusic", "state", 2)]
    [InlineData("ui://shop/CustomItemShopSkin", "", "itemState", 3)]
    public void the_controllers_the_code_switches_have_their_pages(string url, string node, string controller, int pages)
    {
        addAll();
        var com = (GComponent)UIPackage.createObjectFromURL(url)!;
        var owner = node.Length == 0 ? com : (GComponent)com.findChild(node)!;
        // The page count is a minimum: a row asking for 4 passes with 4 or 5 pages and fails with
        // 3. A missing controller gives null, and comparing null with >= is false, so it fails
        // with the same message.
        Assert.True(owner.getController(controller)?.pageCount >= pages, $"{url} {node}: controller \"{controller}\" with {pages} pages");
    }

    /// <summary>
    /// These children have no bound field in a view class to vouch for them; they are fetched by
    /// name from inside another node. Each row names the component, the node in it and the child
    /// looked up there.
    /// </summary>
    [Theory]
    [InlineData("ui://main/PanelGame", "cc_comMoneyTip", "label")]
    [InlineData("ui://main/PanelGame", "cc_comReduceMoneyTip", "label")]
    [InlineData("ui://main/PanelGame", "cc_componentBuildWordGuide", "text")]
    [InlineData("ui://main/PanelGame", "cc_buttonTown", "tipWord")]
    [InlineData("ui://building/CustomBuildingItem", "cc_buttonLvup", "amount")]
    [InlineData("ui://building/PanelBuildingDialog", "cc_buttonShop", "loaderIcon")]
    [InlineData("ui://building/PanelBuildingDialog", "cc_buttonMoneyAd", "labelTime")]
    [InlineData("ui://building/PanelMainRoleDialog", "cc_buttonMoneyAd", "labelTime")]
    [InlineData("ui://building/CustomMainRoleItem", "cc_buttonLvup", "amount")]
    [InlineData("ui://town/PanelTownBuildPreviewDialog", "cc_buttonCompleteNow", "labelItemCount")]
    [InlineData("ui://speedall/PanelGameSpeedUpDialog", "cc_componentTag15", "green")]
    public void the_children_read_by_name_are_there(string url, string node, string child)
    {
        addAll();
        var com = (GComponent)UIPackage.createObjectFromURL(url)!;
        // The cast also requires the node to be a component, since only a component can have
        // children; a node of another kind ends the test with an exception.
        Assert.NotNull(((GComponent)com.findChild(node)!).getChild(child));
    }

    [Fact]
    public void registered_items_of_the_added_packages_exist_the_item_tip_has_its_transition_and_the_tables_icons_resolve()
    {
        addAll();
        // Walks the addresses of all registered classes, including those in packages that addAll
        // does not load. Those are passed over, because their items could not be found here.
        foreach (var url in RegisterFui.addresses())
        {
            UIPackage.tryParseURL(url, out var pkg, out _);
            if (UIPackage.isLoaded(pkg)) Assert.True(UIPackage.getItemByURL(url) != null, url);
        }
        // Transitions are looked up by name, so a renamed one would give null and fail here.
        var tip = (GComponent)UIPackage.createObjectFromURL("ui://base/ViewTipIcon")!;
        Assert.NotNull(tip.getTransition("in"));
        var box = (GComponent)UIPackage.createObjectFromURL("ui://itemGot/PanelBoxGotDialog")!;
        Assert.NotNull(box.getTransition("idle"));
        // Each of the three box types needs two pictures, one closed and one open.
        foreach (var t in new[] { 0, 1, 2 })
        {
            var (normal, open) = PanelBoxGotDialog.boxPictures(t);
            Assert.True(UIPackage.getItemByURL(normal)?.type == PackageItemType.Image, normal);
            Assert.True(UIPackage.getItemByURL(open)?.type == PackageItemType.Image, open);
        }
        var dialog = (GComponent)UIPackage.createObjectFromURL("ui://building/PanelBuildingDialog")!;
        // The list makes its rows from this address, so it has to be the one registered for the
        // building row view.
        Assert.Equal("ui://building/CustomBuildingItem", ((GList)dialog.findChild("cc_list")!).defaultItem);

        // every address the building, item, role and research rows name for these packages is a picture
        using (new LogRecorder()) CfgLoader.loadFromText(Tests.State.StateRig.shippedCfg());
        // Gathers addresses from several tables into one list to check them in a single loop. The
        // tables must be loaded first, as the line above does, because the getters below read from
        // them.
        var urls = new List<string?>();
        foreach (var b in db.get_building_db_map()!.Values) urls.AddRange(new[] { b.nameIcon, b.iconLvup, b.icon });
        foreach (var r in db.get_role_db_map()!.Values) urls.Add(r.headIcon);
        foreach (var r in db.get_building_research_level_db_map()!.Values) urls.Add(r.icon);
        foreach (var r in db.get_step_research_level_db_map()!.Values) urls.Add(r.icon);
        foreach (var t in db.get_town_building_db_map()!.Values) urls.AddRange(new[] { t.icon, t.nameIcon });
        foreach (var b in db.get_building_db_map()!.Values) urls.Add(b.iconOverview);
        foreach (var i in db.get_item_db_map()!.Values) urls.AddRange(new[] { i.icon, i.iconHd });
        // These addresses come from a dictionary in the code and not from a table, but they have
        // to resolve just the same.
        urls.AddRange(mgrBuilding.BUILDING_PROPERTY_ICON_DICT.Values);
        // Rows may leave an icon empty; those entries are dropped, so only an address that is
        // given can fail.
        foreach (var u in urls.Where(u => !string.IsNullOrEmpty(u)))
        {
            UIPackage.tryParseURL(u!, out var pkg, out _);
            // An address in a package outside the list cannot be resolved in this test, because
            // that package was never added.
            if (!Packages.Contains(pkg)) continue;
            // Finding an item is not enough, it must be an image. A missing item gives null, which
            // is not equal to Image and fails with the address as the message.
            Assert.True(UIPackage.getItemByURL(u!)?.type == PackageItemType.Image, u);
        }
    }

    [Fact]
    public void on_a_sheet_of_several_parts_every_picture_names_its_part_and_the_skins_show_their_own_picture_and_some_speed()
    {
        addAll();
        foreach (var pkg in Packages)
        {
            var file = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(ViewTestKit.contentFile($"Assets/Game/fgui/{pkg}/{pkg}_fui.bytes")))!;
            // Reads the picture names from the package's own content file. A package without an
            // images entry gives an empty list and is then skipped by the check on regions.
            var images = file["images"]?.AsArray().Select(i => i!["name"]!.GetValue<string>()).ToList() ?? new List<string>();
            var parts = images.Select(n => UIPackage.getItemByURL($"ui://{pkg}/{n}")!).ToList();
            // A package passes over the check only when none of its pictures has a region. As soon
            // as one has, all must: with nine of ten pictures cut from the sheet, the tenth fails,
            // because it would draw the whole sheet.
            if (!parts.Any(i => i.texture?.region != null)) continue;                 // one swatch for every picture
            Assert.All(parts, i => Assert.True(i.texture?.region != null, $"{i.url} draws its whole sheet"));
        }
        using (new LogRecorder()) CfgLoader.loadFromText(Tests.State.StateRig.shippedCfg());
        // The tables are loaded just before, since the skins are read from them. Each skin needs a
        // picture with its own region and a speed above 0, because the speed is shown to the
        // player as "+N".
        foreach (var skin in db.get_skin_template_db_map()!.Values)
        {
            Assert.True(UIPackage.getItemByURL(skin.icon!)?.texture?.region != null, skin.icon);
            Assert.True(skin.speedCount > 0, $"skin {skin.id} shows \"+{skin.speedCount}\"");
        }
    }

    [Fact]
    public void every_sprite_number_of_the_templates_carries_a_template_for_each_character_and_a_row_for_them()
    {
        // Only the resource side of the world is needed, so no stage is built.
        using var w = new Tests.World.WorldRig(withStage: false);
        // The prefabs named here are the ones expected to hold sprite numbers; one that holds none
        // fails the NotEmpty check below.
        foreach (var key in new[] { "Assets/Game/res/prefab/customNumber.prefab", "Assets/Game/res/prefab/moneyAddText.prefab",
                     "Assets/Game/res/prefab/moneyUnlockArea.prefab", "Assets/Game/res/building/b8011.prefab", "Assets/Game/res/building/b8012.prefab" })
        {
            ObjectTemplate? tpl = null;
            ResLoader.loadRes<ObjectTemplate>(key, t => tpl = t);
            // The template arrives through a callback that may run later than the call, so the
            // test waits for it before making an object from it.
            AssetWorld.until(() => tpl != null);
            var go = EngineObject.instantiate(tpl!);
            var numbers = go.getComponentsInChildren<CustomNumberScript>(true);
            // Without this check a prefab that lost its number scripts would pass, since the loop
            // below would have nothing to visit.
            Assert.NotEmpty(numbers);
            foreach (var n in numbers)
            {
                // One template per character of GLYPHS. A character added there needs a matching
                // template in each of these prefabs, or the counts differ.
                Assert.Equal(CustomNumberScript.GLYPHS.Length, n.originNumberObjectDict.Count);
                // The row under which the digits are shown is found by this exact child name.
                Assert.NotNull(n.transform.find("showNumber"));
                // An entry in the dictionary is not enough: each template must carry the renderer
                // that draws its character.
                Assert.All(n.originNumberObjectDict.Values, g => Assert.NotNull(g.getComponent<SpriteRenderer>()));
            }
        }
    }
}
