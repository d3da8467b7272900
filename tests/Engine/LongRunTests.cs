using Engine;
using Game;
using Gui;
using Tests.Views;
using Xunit;

namespace Tests.EngineLayer;

/// <summary>Idle games run for days: time is whole ticks, so nothing that measures it drifts or coarsens.</summary>
public class LongRunTests
{
    const int FortyHoursOfFrames = 40 * 3600 * 60;

    [Fact]
    public void fixed_frames_add_up_to_exact_time_over_forty_hours()
    {
        var clock = new VirtualClock(TestWorld.Start);
        for (int i = 1; i <= FortyHoursOfFrames; i++)
        {
            clock.advanceFrame();
            if (i % 1_000_003 == 0) Assert.Equal(i * VirtualClock.TicksPerSecond / 60, clock.engineTicks);
        }
        Assert.Equal(40L * 3600 * VirtualClock.TicksPerSecond, clock.engineTicks);
        Assert.Equal(144000.0, clock.seconds);
        Assert.Equal(1f / 60, clock.deltaTime);
        Assert.Equal(TestWorld.Start.AddHours(40), clock.localNow);
    }

    [Fact]
    public void after_forty_hours_the_click_debounce_and_the_banner_cool_down_hold_to_the_frame()
    {
        using var f = new PanelExtrasFixture();
        for (int h = 0; h < 40; h++) Runtime.step(3600f);
        Assert.Equal(144000.0, Runtime.clock.seconds);

        // 0.3 s is 18 frames: every click in between is ignored, the one on the 18th frame counts
        var btn = new GButton { clickDeltaTime = 0.3f };
        int clicks = 0;
        ExportViewTool.bindClickFunc(btn, () => clicks++);
        var acceptedAt = new List<int>();
        for (int frame = 0; frame <= 72; frame++)
        {
            int before = clicks;
            btn.onClick.call();
            if (clicks > before) acceptedAt.Add(frame);
            TestWorld.frames(1);
        }
        Assert.Equal(new[] { 0, 18, 36, 54, 72 }, acceptedAt);

        // the banner keeps for its 10 s (600 frames) and is asked for again on the 600th
        Director.openPanel<AdA>(null);
        Assert.Equal("banner_a", PanelBase.showingBannerAdvId);
        TestWorld.frames(599);
        f.clear();
        var b = Director.openPanel<AdB>(null);
        Assert.Empty(f.banners());
        TestWorld.frames(1);
        b.setTop();
        Assert.Equal(new[] { "close banner_a", "open banner_b" }, f.banners());
    }
}
