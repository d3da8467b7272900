/*
 * Checks the start-up of the interface: UiSetup.setUpUi as a whole, the RegisterFui table of
 * widget addresses and factories, and the packages those addresses point into.
 * RegisterFui.registerClass turns entries with a factory into extensions of UIObjectFactory and
 * names the others in a single warning. The tests read the outcome from the factory, the root and
 * a LogRecorder, which has to exist before the call whose messages it is to catch.
 */
using Engine;
using Game;
using Gui;
using Xunit;

namespace Tests.Views;

public class UiSetupTests
{
    [Fact]
    public void start_up_scales_the_ui_builds_the_layers_registers_the_widgets_and_installs_the_loader()
    {
        TestWorld.fresh();
        using var log = new LogRecorder();
        UiSetup.setUpUi();
        Assert.True(log.contains("Director.onLoad"));
        Assert.Equal(7, GRoot.inst.numChildren);
        // Asks the factory for a loader, which shows that the game's own loader class is the one
        // now in use.
        Assert.IsType<QamGLoader>(UIObjectFactory.newLoader());
        Assert.Equal(576, GRoot.inst.width);
        Assert.Equal(1024, GRoot.inst.height);
        // every registered item has its widget class
        Assert.DoesNotContain(log.entries, e => e.message.StartsWith("RegisterFui: no widget class", StringComparison.Ordinal));
    }

    [Fact]
    public void the_registration_table_holds_46_items_in_order()
    {
        var all = RegisterFui.addresses().ToList();
        Assert.Equal(46, all.Count);
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.Equal("ui://base/CustomAdPointBarMain", all[0]);
        Assert.Equal("ui://sign/CustomRewardIem", all[^1]);
        Assert.Contains("ui://main/CustomJoyStick", all);
        Assert.Equal(13, all.Select(u => u.Split('/')[2]).Distinct().Count());
    }

    [Fact]
    public void entries_with_a_factory_are_built_as_their_class_and_the_rest_are_named_in_one_warning()
    {
        ViewTestKit.init();
        // Emptied so that the later check sees only the lines written by the one widget this test
        // creates.
        ViewTestLog.clear();
        using var log = new LogRecorder();
        int n = RegisterFui.registerClass(new WidgetEntry[]
        {
            new("ui://viewtest/Leaf", null),
            new("ui://viewtest/Widget", static () => new TestWidget()),
            new("ui://viewtest/Inner", null),
        });
        // The result counts the entries that had a factory, one of the three. The other two share
        // one warning, in the order of the table.
        Assert.Equal(1, n);
        Assert.True(UIObjectFactory.hasPackageItemExtension("ui://viewtest/Widget"));
        Assert.False(UIObjectFactory.hasPackageItemExtension("ui://viewtest/Leaf"));
        var warnings = log.entries.Where(e => e.level == LogLevel.Warning).Select(e => e.message).ToList();
        Assert.Equal(new[] { "RegisterFui: no widget class for ui://viewtest/Leaf, ui://viewtest/Inner" }, warnings);
        Assert.IsType<TestWidget>(UIPackage.createObjectFromURL("ui://viewtest/Widget"));
        Assert.Equal(new[] { "widget.onCreate:w:" }, ViewTestLog.lines);

        // the start-up table: one registration per factory, one warning for all items still without a class
        using var log2 = new LogRecorder();
        // The expected numbers come from the table itself, so they stay right when an entry gains
        // its factory. With a factory for every entry, no warning is expected.
        int withClass = RegisterFui.entries.Count(e => e.create != null);
        Assert.Equal(withClass, RegisterFui.registerClass());
        Assert.Equal(withClass < RegisterFui.entries.Count ? 1 : 0, log2.entries.Count(e => e.level == LogLevel.Warning));
    }

    [Fact]
    public void the_boot_packages_hold_their_registered_widget_items_and_the_main_screens_nodes()
    {
        ViewTestKit.init();
        foreach (var pkg in new[] { "load", "base", "channel", "main", "PanelGuide" }) ViewTestKit.addGamePackage(pkg);
        foreach (var url in RegisterFui.addresses())
        {
            // The table also names packages that are not loaded here. Their addresses are passed
            // over, and only items of loaded packages must be found.
            UIPackage.tryParseURL(url, out var pkg, out _);
            if (UIPackage.isLoaded(pkg)) Assert.NotNull(UIPackage.getItemByURL(url));
        }
        // Opened after the packages are added, so the check below covers only the building of
        // PanelGame, which must log nothing above Info.
        using var log = new LogRecorder();
        var game = (GComponent)UIPackage.createObjectFromURL("ui://main/PanelGame")!;
        Assert.DoesNotContain(log.entries, e => e.level != LogLevel.Info);
        foreach (var node in new[] { "cc_joystick", "cc_customGoldBar", "cc_customDiamondBar", "cc_buttonStartGame",
                     "cc_buttonTown", "cc_customTownBuilding12", "cc_groupBottom", "cc_graphFirstLoadEvent", "cc_comJumpSingle" })
            Assert.NotNull(game.findChild(node));
        Assert.IsType<GButton>(game.findChild("cc_buttonCameraScale"));
        // Presence alone is not enough for the town button: it must also carry the "lock"
        // controller.
        Assert.NotNull(((GComponent)game.findChild("cc_buttonTown")!).getController("lock"));
        var guide = (GComponent)UIPackage.createObjectFromURL("ui://PanelGuide/PanelGuide")!;
        Assert.IsType<GTextField>(guide.findChild("CC_labelContent"));
    }
}
