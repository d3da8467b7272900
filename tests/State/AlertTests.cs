using System.Numerics;
using Engine;
using Game;
using Gui;
using Tests.Views;
using Xunit;

namespace Tests.State;

/// <summary>A flying icon that only remembers what it was asked.</summary>
sealed class FakeIcon : IIconAnim
{
    public static int made;
    public readonly List<string> calls = new();
    public Action? finish;
    public FakeIcon() => made++;
    public GObject view { get; } = new GComponent();
    public void setUrl(string? url) => calls.Add("url " + url);
    public void burstOutAndJumpTo(float time, Vector3 fromPos, Vector3 toPos, float scale, Action onFinish)
    {
        calls.Add($"burst {fromPos.X},{fromPos.Y} -> {toPos.X},{toPos.Y} x{scale}");
        finish = onFinish;
    }
    public void bezierTo(float time, Vector3 from, Vector3 to, float radiusRate, Action? callback) => finish = callback;
}

sealed class AlertFixture : IDisposable
{
    const string Items = """
    { "item_db": {
        "1": {"id": "1", "name": "钻石{0}个"},
        "2": {"id": "2", "name": "金币", "icon": "ui://base/icon_2"},
        "7": {"id": "7", "name": "坏{格式}{0}"}
    } }
    """;

    public readonly List<string> tips = new();
    public readonly List<FakeIcon> icons = new();

    public AlertFixture()
    {
        ViewTestKit.init();
        using (new LogRecorder()) Assert.True(CfgLoader.loadFromText(Items));
        QamEventDispatcher.RegisterEvent(mgrAlert.UI_SHOW_TIP, new RunListener(), t => tips.Add(t as string ?? "<null>"));
        ViewSeams.createIconAnim = () => { var i = new FakeIcon(); icons.Add(i); return i; };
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
        Assert.Equal(new[] { "钻石5000000000个", "坏{格式}3", "金币", "金币不足!", "1/2" }, f.tips);
        Assert.True(log.contains("not a valid format text: 坏{格式}{0}"));
        Assert.Equal(2, log.count("no item_db row for \"404\""));
    }

    [Fact]
    public void the_dialogs_get_their_contexts()
    {
        using var f = new AlertFixture();
        DialogContext? dialog = null;
        var presenter = new FakePresenter();
        ViewSeams.openDialog = c => dialog = c;
        StateSeams.rewardPresenter = presenter;
        {
            int yes = 0;
            mgrAlert.alertDialog("确定吗？", () => yes++, null);
            Assert.Equal("确定吗？", dialog!.desc);
            Assert.Null(dialog.title);
            dialog.onYes!();
            Assert.Equal(1, yes);
            mgrAlert.alertGotItem("2", 40);
            var got = Assert.Single(presenter.items);
            Assert.Equal(("2", 40L), (got.itemId, got.count));
            Assert.Null(got.cb);
        }
    }

    [Fact]
    public void coins_fly_once_each_to_the_currency_point_and_the_icons_go_back_to_their_pool()
    {
        using var f = new AlertFixture();
        mgrAlert.alertCoinToCurrency(0.5f, new Vector2(10, 20), 0);
        Assert.Empty(f.icons);
        mgrAlert.currencyWorldPos = new Vector2(500, 30);
        mgrAlert.alertCoinToCurrency(0.5f, new Vector2(10, 20), 2);
        Assert.Equal(2, f.icons.Count);
        Assert.Equal(new[] { "url ui://base/icon_2", "burst 10,20 -> 500,30 x0.5" }, f.icons[0].calls);
        Assert.Same(Director.getLayer(PANEL_LAYER.UI_TOP), f.icons[0].view.parent);

        bool done = false;
        f.icons[0].finish!();
        Assert.Null(f.icons[0].view.parent);
        mgrAlert.burstOutAndJumpTo("ui://x", 0.3f, Vector3.Zero, Vector3.One, 1, () => done = true);
        Assert.Equal(2, f.icons.Count);            // the pooled icon is taken again
        f.icons[0].finish!();
        Assert.True(done);
    }

    [Fact]
    public void two_down_texts_half_a_second_apart_share_one_icon_that_goes_13_seconds_after_the_second()
    {
        using var f = new AlertFixture();
        mgrAlert.alertDownText(1);
        ViewTestKit.seconds(0.5);
        mgrAlert.alertDownText(2);
        var icon = Assert.Single(f.icons);
        Assert.Equal(new[] { "url ui://main/mark_01", "url ui://main/mark_02" }, icon.calls);
        ViewTestKit.seconds(1.2);
        Assert.NotNull(icon.view.parent);
        ViewTestKit.seconds(0.15);
        Assert.Null(icon.view.parent);
        Assert.Same(icon, mgrAlert.downTextIcon);
    }

    [Theory]
    [InlineData(0f, 0f, 288f, 512f)]
    [InlineData(0f, 5f, 0f, 5f)]
    public void an_item_tip_icon_at_the_origin_shows_in_the_middle_of_the_screen(float x, float y, float ex, float ey)
    {
        using var f = new AlertFixture();
        GObject? shown = null;
        ViewSeams.createTipIcon = cb => cb(new TipIcon(v => shown = v));
        mgrAlert.alertItemTipIcon("2", -3, new Vector2(x, y));
        Assert.Equal(new Vector2(ex, ey), shown!.xy);
        Assert.Same(Director.getLayer(PANEL_LAYER.TOP), shown.parent);
    }

    sealed class TipIcon : IViewTipIcon
    {
        readonly Action<GObject> _filled;
        public TipIcon(Action<GObject> filled) => _filled = filled;
        public GObject view { get; } = new GComponent();
        public void fillData(string? itemId, long amount) => _filled(view);
    }
}
