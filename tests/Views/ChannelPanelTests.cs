/*
 * Opens the panels used on particular channels against a simulated SDK and checks how they are
 * built, what their buttons send and what they own. Every test calls channel first, because it
 * loads the packages and installs the SDK, and then open, which goes through the director as the
 * game does. Opening and closing take game time, so a test steps frames or seconds before it looks
 * at the panel. The log recorder is handed to channel and read at the end, where an unexpected
 * entry fails the test.
 */
using Device;
using Engine;
using Game;
using Gui;
using Xunit;

namespace Tests.Views;

public class ChannelPanelTests
{
    /// <summary>
    /// The log is cleared last, so entries written by the set-up cannot fail a test that checks the
    /// panel's own. The caller disposes the returned SDK.
    /// </summary>
    static SimulatedChannelSdk channel(LogRecorder log)
    {
        ViewTestKit.init();
        foreach (var p in new[] { "channel", "main", "PanelAddDeskTop" }) ViewTestKit.addGamePackage(p);
        var sdk = SimulatedChannelSdk.install(new ChannelProfile { startDelaySeconds = 0 });
        SdkBridge.init();
        log.clear();
        return sdk;
    }

    /// <summary>
    /// The panel type is known only at run time, so the generic method is closed over it by
    /// reflection. Single throws unless exactly one openPanel overload takes two parameters, so
    /// adding another such overload breaks these tests.
    /// </summary>
    static PanelBase open(Type t, object? context)
    {
        var m = typeof(Director).GetMethods().Single(x => x.Name == nameof(Director.openPanel) && x.GetParameters().Length == 2);
        return (PanelBase)m.MakeGenericMethod(t).Invoke(null, new[] { context, null })!;
    }

    /// <summary>
    /// Columns are the panel type, its expected PANEL_NAME, its layer and whether it animates on
    /// opening and closing. Three rows share one name, so a name does not identify a panel.
    /// </summary>
    public static TheoryData<Type, string, int, bool> Panels => new()
    {
        { typeof(PanelAddDeskTop), "添加到桌面提示弹窗", PANEL_LAYER.UI_TOP, true },
        { typeof(PanelAddToDesktopDouyin), "添加到桌面抖音", PANEL_LAYER.UI, false },
        { typeof(PanelFindMeBaidu), "找到我百度", PANEL_LAYER.UI, false },
        { typeof(PanelFindMeDouyin), "抖音界面", PANEL_LAYER.UI, true },
        { typeof(PanelFindMeWeixin), "找到我微信", PANEL_LAYER.UI, false },
        { typeof(PanelFindmeToutiao), "找到我头条", PANEL_LAYER.UI, true },
        { typeof(PanelFriendHutui), "互推", PANEL_LAYER.UI, false },
        { typeof(PanelMoreGameOppo), "无效界面", PANEL_LAYER.UI, false },
        { typeof(PanelMoreGameOppoDown), "无效界面", PANEL_LAYER.UI, false },
        { typeof(PanelShare), "无效界面", PANEL_LAYER.UI, true },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void every_channel_panel_builds_with_all_its_nodes_on_its_layer(Type type, string name, int layer, bool anim)
    {
        using var log = new LogRecorder();
        using var sdk = channel(log);
        var panel = open(type, null);
        TestWorld.frames(2);
        Assert.True(panel.isLoaded);
        Assert.DoesNotContain(log.entries, e => e.level != LogLevel.Info);     // every bound node was found as its kind
        Assert.Equal((name, layer, anim, true, PANEL_STYLE.DIALOG), (panel.PANEL_NAME, panel.panelLayer, panel.bOpenAndCloseAnim, panel.bShowMask, panel.panelStyle));
        // Only public instance fields are checked, inherited ones included; a field without the
        // UINode attribute may stay null.
        foreach (var f in type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
            if (f.GetCustomAttributes(typeof(UINodeAttribute), false).Length > 0) Assert.NotNull(f.GetValue(panel));
    }

    /// <summary>
    /// The first value is the name of a public field of the panel, looked up by reflection. Both
    /// buttons must close the panel, but only buttonGo may leave an installShortcut command; after
    /// buttonClose the last such command must be null.
    /// </summary>
    [Theory]
    [InlineData("buttonGo", true)]
    [InlineData("buttonClose", false)]
    public void the_desktop_prompt_closes_and_its_go_button_asks_for_the_shortcut(string button, bool asks)
    {
        using var log = new LogRecorder();
        using var sdk = channel(log);
        var p = (PanelAddDeskTop)open(typeof(PanelAddDeskTop), null);
        TestWorld.frames(1);
        ((GButton)typeof(PanelAddDeskTop).GetField(button)!.GetValue(p)!).onClick.call();
        TestWorld.seconds(0.5);
        Assert.Null(Director.findPanel<PanelAddDeskTop>());
        Assert.Equal(asks, sdk.lastCommand(SdkCmd.installShortcut) != null);
    }

    [Fact]
    public void the_share_panel_shows_its_picture_shares_and_destroys_the_picture_once()
    {
        using var log = new LogRecorder();
        using var sdk = channel(log);
        var still = new Texture2D("still", 320, 568);
        var share = (PanelShare)open(typeof(PanelShare), still);
        TestWorld.frames(1);
        Assert.Equal(1, share.resNode!.getController("time")!.selectedIndex);
        // Same compares references: the loader must show the very texture passed as context, not a
        // copy.
        Assert.Same(still, share.maskLoader!.canvas!.texture!.nativeTexture);

        mgrVideoRecorder.lastRecordVideoTime = 30;
        share.btn_share!.onClick.call();
        share.button_play!.onClick.call();
        // Each of the two buttons sends its own share command, so two clicks give a count of 2.
        Assert.Equal(2, sdk.commands.Count(c => c.cmd == SdkCmd.shareGameVideo));

        QamEventDispatcher.DispatchEventImm(BASE_MSG.SDK_VIDEO_SHARE_SUC, null);
        TestWorld.seconds(0.5);
        Assert.Null(Director.findPanel<PanelShare>());
        Assert.True(share.isDisposed);
        // The panel owns the texture it was given: disposing the panel destroys it, so a caller
        // must not use it afterwards.
        Assert.False(EngineObject.exists(still));
        share.Dispose();      // a second disposal destroys nothing more
        Assert.DoesNotContain(log.entries, e => e.level == LogLevel.Error);
    }

    /// <summary>
    /// A null context and one of the wrong type must behave alike: the panel opens, the picture
    /// stays empty, and closing logs no error.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not a texture")]
    public void a_share_panel_without_a_texture_shows_the_layout_and_owns_nothing(object? context)
    {
        using var log = new LogRecorder();
        using var sdk = channel(log);
        var share = (PanelShare)open(typeof(PanelShare), context);
        TestWorld.frames(1);
        Assert.Null(share.maskLoader!.canvas!.texture);
        share.button_close!.onClick.call();
        TestWorld.seconds(0.5);
        Assert.True(share.isDisposed);
        Assert.DoesNotContain(log.entries, e => e.level == LogLevel.Error);
    }
}
