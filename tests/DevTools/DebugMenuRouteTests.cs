using Engine;
using Game;
using Gui;
using Tests.Dialogs;
using Tests.Views;
using Xunit;

namespace Tests.DevTools;

/// <summary>
/// The host's way to the menu by taps, against stand-ins of the main screen's settings button and the
/// settings dialog's hidden entry that open the menu as those openers do.
/// </summary>
public class DebugMenuRouteTests
{
    const string Package = @"{ ""name"": ""devroute"", ""components"": [
        { ""name"": ""Btn"", ""width"": 100, ""height"": 60, ""extension"": ""Button"", ""children"": [ { ""kind"": ""text"", ""name"": ""title"", ""width"": 100, ""height"": 60 } ] },
        { ""name"": ""PanelGame"", ""width"": 576, ""height"": 1024, ""children"": [
            { ""kind"": ""button"", ""name"": ""cc_buttonSetting"", ""x"": 460, ""y"": 20, ""width"": 100, ""height"": 60, ""src"": ""Btn"" } ] },
        { ""name"": ""PanelSetting"", ""width"": 576, ""height"": 1024, ""children"": [
            { ""kind"": ""graph"", ""name"": ""bg"", ""x"": 88, ""y"": 300, ""width"": 400, ""height"": 400, ""fillColor"": ""#FFFFFF"" },
            { ""kind"": ""loader"", ""name"": ""CC_debugNode"", ""x"": 100, ""y"": 320, ""width"": 80, ""height"": 80, ""touchable"": true } ] } ] }";

    /// <summary>
    /// Sits on the bottom layer without a mask, as the main screen over which the other panels
    /// open.
    /// </summary>
    sealed class Hud : PanelBase
    {
        [UINode("cc_buttonSetting")] public GButton? buttonSetting = null;
        public Hud() { panelLayer = PANEL_LAYER.BOTTOM; bShowMask = false; }
        public override string PANEL_NAME => "hud";
        public override string getSourceName() => "ui://devroute/PanelGame";
        public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);
        public override void onLoaded() => Log.Info("PanelGame: shown");

        void on_click_buttonSetting()
        {
            // Read at the moment of the tap, so a test may set it any time before the route runs.
            // Only the value 1 opens the menu directly.
            if (db.kiv_db.b_click_setting_show_debug == 1) Director.openPanelWithSingleton<DebugMain>();
            else Director.openPanel<Setting>(null, null);
        }
    }

    sealed class Setting : PanelBase
    {
        /// <summary>
        /// Static because the test reads it after the panel has closed, with no instance at hand.
        /// Loading the panel sets it back to 0.
        /// </summary>
        public static int taps;
        [UINode("CC_debugNode")] public GLoader? debugNode = null;
        public override string PANEL_NAME => "settings";
        public override string getSourceName() => "ui://devroute/PanelSetting";
        public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

        public override void onLoaded()
        {
            taps = 0;
            debugNode!.onClick.add(() =>
            {
                // Counts first and compares after, so with ten taps required the tenth opens the
                // menu. An eleventh would pass the number and do nothing.
                if (++taps != Play.DebugMenuRoute.HIDDEN_ENTRY_TAPS) return;
                Director.openPanelWithSingleton<DebugMain>();
                close(false);
            });
        }
    }

    /// <summary>
    /// Returns the recorder still open, and the caller disposes it. Recording begins before Hud
    /// opens, so its first line is included. The loop gives up after 720 frames, so a route that
    /// gets stuck fails on the assertion instead of hanging the run.
    /// </summary>
    static (LogRecorder log, Play.DebugMenuRoute route) play(DialogRig r, string label)
    {
        ViewTestKit.addPackage(Package, "Assets/Game/fgui/devroute/devroute");
        var log = new LogRecorder();
        var route = new Play.DebugMenuRoute(label);
        Director.openPanel<Hud>(null, null);
        for (int i = 0; i < 60 * 12 && !route.done; i++)
        {
            // The route is told the time the coming frame will have, one frame past the clock, and
            // acts before the step so that the same frame can handle its touch.
            route.beforeFrame(Runtime.clock.seconds + TestWorld.Frame);
            Runtime.step();
        }
        route.Dispose();
        Assert.True(route.done);
        return (log, route);
    }

    [Fact]
    public void the_settings_button_then_ten_taps_on_the_hidden_entry_open_the_menu_and_the_entry_is_tapped_by_title()
    {
        using var r = DevRig.create();
        // Taken first because the check is on the gain of 10000, whatever the world starts with.
        long before = DialogRig.amount(ITEM_ID.DIAMOND);
        var (log, _) = play(r, "加1W钻");
        using (log)
        {
            // Equality, not a minimum: a surplus tap reaching the node would show here.
            Assert.Equal(Play.DebugMenuRoute.HIDDEN_ENTRY_TAPS, Setting.taps);
            Assert.Equal(before + 10000, DialogRig.amount(ITEM_ID.DIAMOND));
            Assert.Single(log.messages, m => m.StartsWith("[Host] developer menu: opened by taps: the main screen's settings button, then 10 taps", StringComparison.Ordinal));
            Assert.DoesNotContain(log.entries, e => e.level != LogLevel.Info);
            Assert.Null(DialogRig.find<DebugMain>());
        }
    }

    [Fact]
    public void with_b_click_setting_show_debug_1_the_settings_button_opens_the_menu_itself()
    {
        using var r = DevRig.create();
        // Has to be set before play, during which Hud's button is tapped.
        db.kiv_db.b_click_setting_show_debug = 1;
        var (log, _) = play(r, "主角加速");
        using (log)
        {
            Assert.True(mgrDebug.bSpeedPlayer);
            Assert.Single(log.messages, m => m.Contains("(b_click_setting_show_debug is 1)", StringComparison.Ordinal));
            Assert.Equal(0, log.count("CC_debugNode"));
        }
    }
}
