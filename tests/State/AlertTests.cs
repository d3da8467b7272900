/*
 * Raises alerts through the static mgrAlert and inspects what appears: tip events, dialogs, flying
 * icons, an icon over the screen or a particle effect. Most tests use a fixture that prepares the
 * view packages, three item rows and a listener collecting the tips; the effect test sets up real
 * assets instead. Tips arrive inside the call, whereas panels, flights and effects need game time,
 * which the tests advance by hand to either side of an expected moment. Pools, target point and
 * the shared down-text icon are static, so disposal resets the world.
 */
using System.Numerics;
using Engine;
using Game;
using Gui;
using Tests.Views;
using Xunit;

namespace Tests.State;

sealed class AlertFixture : IDisposable
{
    /// <summary>
    /// Three kinds of name: one with a place for the count, one without, and one that is no valid
    /// format because {格式} is not a number. Id 404 has no row on purpose.
    /// </summary>
    const string Items = """
    { "item_db": {
        "1": {"id": "1", "name": "钻石{0}个"},
        "2": {"id": "2", "name": "金币", "icon": "ui://base/icon_2"},
        "7": {"id": "7", "name": "坏{格式}{0}"}
    } }
    """;

    public readonly List<string> tips = new();

    public AlertFixture()
    {
        ViewTestKit.init();
        ViewTestKit.addGamePackage("base");
        ViewTestKit.addGamePackage("main");
        ViewTestKit.addGamePackage("itemGot");
        using (new LogRecorder()) Assert.True(CfgLoader.loadFromText(Items));
        // A payload that is not a string is listed as "<null>", so it breaks a comparison instead
        // of going unnoticed.
        QamEventDispatcher.RegisterEvent(mgrAlert.UI_SHOW_TIP, new RunListener(), t => tips.Add(t as string ?? "<null>"));
    }

    /// <summary>The flying icons standing on the UI_TOP layer.</summary>
    public static List<IconAnim> flying()
    {
        var layer = Director.getLayer(PANEL_LAYER.UI_TOP);
        var list = new List<IconAnim>();
        for (int i = 0; i < layer.numChildren; i++)
            if (layer.getChildAt(i) is IconAnim icon) list.Add(icon);
        return list;
    }

    public void Dispose()
    {
        TestWorld.fresh();
    }
}

public class AlertTests
{
    [Fact]
    public void tips_are_raised_at_once_and_item_names_are_formats_that_cannot_throw()
    {
        using var f = new AlertFixture();
        using var log = new LogRecorder();
        mgrAlert.alertText("钱不够~");
        Assert.Equal(new[] { "钱不够~" }, f.tips);     // inside the call

        f.tips.Clear();
        // A null list is accepted and raises no tip.
        mgrAlert.alertItemsByText(null);
        mgrAlert.alertItemsByText(new[]
        {
            new ItemInfo { itemId = "1", count = 5_000_000_000 },
            new ItemInfo { itemId = "404", count = 1 },
            new ItemInfo { itemId = "7", count = 3 },
            new ItemInfo { itemId = "2", count = 9 },
        });
        mgrAlert.alertNoEnough("2");
        mgrAlert.alertNoEnough("404");
        mgrAlert.alertFmtText("{0}/{1}", 1, 2);
        // The first count is beyond int and must stay a long. The broken format falls back to
        // replacing {0} alone, leaving {格式} as it stands; the plain name drops its count of 9; id
        // 404 raises no tip.
        Assert.Equal(new[] { "钻石5000000000个", "坏{格式}3", "金币", "金币不足!", "1/2" }, f.tips);
        Assert.True(log.contains("not a valid format text: 坏{格式}{0}"));
        // Two entries, one from the item list and one from alertNoEnough: the missing row is
        // logged at each use.
        Assert.Equal(2, log.count("no item_db row for \"404\""));
    }

    [Fact]
    public void the_yes_no_dialog_closes_before_its_callback_and_the_item_got_panel_is_presented()
    {
        using var f = new AlertFixture();
        int yes = 0;
        PanelDialog? second = null;
        mgrAlert.alertDialog("确定吗？", () =>
        {
            yes++;
            mgrAlert.alertDialog("再问一次", null, null);
            // The callback opens another dialog while the first is closing; the newest panel is
            // the last in its layer's list.
            second = (PanelDialog)Director.getPanels(PANEL_LAYER.UI_TOP)[^1];
        }, null);
        var dialog = Director.findPanel<PanelDialog>(-1)!;
        Assert.Equal(PANEL_LAYER.UI_TOP, dialog.panelLayer);
        Assert.Equal("确定吗？", dialog.text_desc!.text);
        Assert.Null(dialog.ctx!.title);
        // The callback runs inside the click, so yes is 1 at once, but the dialog is disposed only
        // after its closing animation.
        dialog.button_yes!.onClick.call();
        Assert.Equal(1, yes);
        ViewTestKit.seconds(0.5);                                      // its closing animation
        Assert.True(dialog.isDisposed);
        Assert.NotSame(dialog, second);                                 // a fresh one on top
        Assert.Equal("再问一次", second!.text_desc!.text);
        second.button_no!.onClick.call();                                  // no callback: it only closes
        ViewTestKit.seconds(0.5);
        Assert.True(second.isDisposed);

        using (var log = new LogRecorder())
        {
            // A context of the wrong type does not throw: the panel does not stay open and the log
            // says why.
            Director.openPanel<PanelDialog>("not a context", null);
            Assert.Null(Director.findPanel<PanelDialog>(-1));
            Assert.True(log.contains("PanelDialog: opened without a DialogContext"));
        }

        mgrAlert.alertGotItem("2", 40);
        var got = Assert.Single(RewardDialogs.items());
        Assert.Equal(("2", 40L), (got.itemId, got.count));
        Assert.Null(got.cb);
        Assert.False(Director.hasWaitKey(Director.WAIT_OPEN_PANEL));      // opened behind the spinner, which is gone
    }

    [Fact]
    public void coins_fly_once_each_to_the_currency_point_and_the_icons_go_back_to_their_pool()
    {
        using var f = new AlertFixture();
        // A count of zero puts no icon on the layer.
        mgrAlert.alertCoinToCurrency(0.5f, new Vector2(10, 20), 0);
        Assert.Empty(AlertFixture.flying());
        // The target is a static point that has to be set before the flight starts.
        mgrAlert.currencyWorldPos = new Vector2(500, 30);
        mgrAlert.alertCoinToCurrency(0.5f, new Vector2(10, 20), 2);
        // Keeps the icon objects themselves, since the layer no longer lists them after landing,
        // yet their final position and later reuse are checked below.
        var icons = AlertFixture.flying();
        Assert.Equal(2, icons.Count);
        Assert.Equal("ui://base/icon_2", icons[0].loader.url);
        Assert.Equal(new Vector2(10, 20), icons[0].xy);
        ViewTestKit.seconds(1);
        Assert.Empty(AlertFixture.flying());
        Assert.Equal(new Vector2(500, 30), icons[0].xy);                 // landed on the currency point

        bool done = false;
        // Asks for a single icon with another picture. Finding it among the earlier two proves
        // that the pool hands out the same objects, whatever they showed before.
        mgrAlert.burstOutAndJumpTo("ui://x", 0.3f, Vector3.Zero, Vector3.One, 1, () => done = true);
        Assert.Contains(AlertFixture.flying().Single(), icons);            // a pooled icon is taken again
        ViewTestKit.seconds(1);
        Assert.True(done);
    }

    /// <summary>
    /// The second text starts the time anew. It comes at 0.5; at 1.7 the icon still stands, though
    /// 1.3 seconds from the first text are over, and at 1.85, 1.35 after the second, it is gone.
    /// </summary>
    [Fact]
    public void two_down_texts_half_a_second_apart_share_one_icon_that_goes_13_seconds_after_the_second()
    {
        using var f = new AlertFixture();
        mgrAlert.alertDownText(1);
        var icon = mgrAlert.downTextIcon!;
        Assert.Equal("ui://main/mark_01", icon.loader.url);
        ViewTestKit.seconds(0.5);
        mgrAlert.alertDownText(2);
        Assert.Same(icon, mgrAlert.downTextIcon);
        Assert.Equal("ui://main/mark_02", icon.loader.url);
        ViewTestKit.seconds(1.2);
        Assert.NotNull(icon.parent);
        ViewTestKit.seconds(0.15);
        Assert.Null(icon.parent);
        // The icon is only taken off its parent, not dropped, so it remains at hand for the next
        // text.
        Assert.Same(icon, mgrAlert.downTextIcon);
    }

    [Fact]
    public void a_ui_effect_plays_as_an_effect_over_the_ui_top_layer_and_goes_after_a_second()
    {
        // The content folder must be set before the kit starts with assets, or the effect's prefab
        // would have nowhere to load from.
        Application.streamingAssetsPath = Tests.Assets.AssetWorld.builtContentDir;
        ViewTestKit.init(withAssets: true);
        var layer = Director.getLayer(PANEL_LAYER.UI_TOP).displayObject.transform;
        mgrAlert.alertUiEffect("Assets/Art/effect/prefab/fx_role_music.prefab", new Vector2(40, 60), 9);
        Tests.Assets.AssetWorld.until(() => layer.childCount > 0);
        // The effect is added as the layer's last child, and only once its prefab has loaded.
        var holder = layer.getChild(layer.childCount - 1).gameObject;
        Assert.Equal("fx_role_music", holder.name);
        Assert.Equal(new Vector3(40, 60, 0), holder.transform.localPosition);
        var systems = holder.getComponentsInChildren<ParticleSystem>(true);
        Assert.NotEmpty(systems);
        // Inactive children are included. Each particle system must carry the UI layer and the
        // sorting order, since one left out would be drawn apart from the rest of the effect.
        Assert.All(systems, p => Assert.True(p.isPlaying && p.sortingOrder == 3000 && p.gameObject.layer == LayerMaskValue.UI));
        TestWorld.seconds(0.9);
        // Looks just before and just after one second, at 0.9 and 1.1, to pin down the lifetime.
        Assert.False(holder.isDestroyed);
        TestWorld.seconds(0.2);
        Assert.True(holder.isDestroyed);
    }

    /// <summary>
    /// Only a point with both parts zero means the middle of the screen, 288 by 512; (0, 5) has one
    /// zero and is taken as given. Zero counts as positive and shows as "+0", while a negative
    /// amount brings its own sign.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 288f, 512f, -3L, "-3")]
    [InlineData(0f, 5f, 0f, 5f, 0L, "+0")]
    [InlineData(40f, 50f, 40f, 50f, 7L, "+7")]
    public void an_item_tip_icon_shows_its_signed_amount_at_the_point_or_the_middle_of_the_screen(float x, float y, float ex, float ey, long amount, string text)
    {
        using var f = new AlertFixture();
        mgrAlert.alertItemTipIcon("2", amount, new Vector2(x, y));
        var top = Director.getLayer(PANEL_LAYER.TOP);
        // The tip was added last, so it is the top child of its layer.
        var tip = (ViewTipIcon)top.getChildAt(top.numChildren - 1);
        Assert.Equal(new Vector2(ex, ey), tip.xy);
        Assert.Equal(text, tip.labelAmount!.text);
        Assert.Equal("ui://base/icon_2", tip.loaderIcon!.url);
        ViewTestKit.seconds(1);                                             // its "in" transition has played
        Assert.True(tip.isDisposed);
    }
}
