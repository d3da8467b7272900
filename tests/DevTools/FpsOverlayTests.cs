/*
 * Tests the frame-rate counter and the overlay layer it draws on. The counter publishes its rate
 * in a static value, which the tests read beside the labels that GUILayout holds for the latest
 * frame. Runtime.step gives exact frame lengths where the arithmetic matters; the other tests use
 * the rig's or the world's ordinary frames.
 */
using System.Numerics;
using Engine;
using Game;
using Tests.Dialogs;
using Xunit;

namespace Tests.DevTools;

/// <summary>The frame-rate overlay on the engine's overlay layer.</summary>
public class FpsOverlayTests
{
    /// <summary>
    /// Thirty steps make 0.49 s and leave the value at 0. One more makes 31 frames in 0.52 s, and
    /// 31 / 0.52 = 59.6 rounds to 60.
    /// </summary>
    [Fact]
    public void thirty_one_frames_in_0_52_s_give_60_and_the_overlay_shows_it_below_its_space_in_black_30()
    {
        TestWorld.fresh();
        var fps = new GameObject("Main").addComponent<FpsGUI>();
        for (int i = 0; i < 30; i++) Runtime.step(0.49f / 30);
        Assert.Equal(0, FpsGUI.value);
        Runtime.step(0.03f);
        Assert.Equal(60, FpsGUI.value);
        var label = Assert.Single(GUILayout.labels);
        Assert.Equal("FPS:60", label.text);
        Assert.Equal(30, label.fontSize);
        Assert.Equal(new Vector4(0, 0, 0, 1), label.color);
        Assert.Equal(500, label.y);

        fps.enabled = false;
        TestWorld.frames(1);
        Assert.Empty(GUILayout.labels);                                       // the overlay is drawn anew every frame
    }

    [Fact]
    public void added_at_10_s_it_first_shows_about_0_then_the_rate_and_a_second_add_re_enables_the_same_counter()
    {
        using var r = DevRig.create();
        DialogRig.seconds(10);
        var fps = DebugCheats.showFps()!;
        DialogRig.frames(1);
        Assert.Equal(0, FpsGUI.value);
        Assert.Equal("FPS:0", GUILayout.labels.Single().text);
        DialogRig.seconds(0.6);
        Assert.Equal(60, FpsGUI.value);
        // Disabled so that the second call has something to restore; it must return the same
        // component, enabled and still alone on the boot object.
        fps.enabled = false;
        Assert.Same(fps, DebugCheats.showFps());
        Assert.True(fps.enabled);
        var all = new List<FpsGUI>();
        Main.Inst!.gameObject.getComponents(all);
        Assert.Single(all);
    }

    sealed class ThrowingOverlay : Component
    {
        protected override void onGUI()
        {
            GUILayout.Label("before", null);
            throw new InvalidOperationException("overlay bug");
        }
    }

    [Fact]
    public void a_hook_that_throws_is_logged_and_the_others_still_draw()
    {
        TestWorld.fresh();
        using var log = new LogRecorder();
        var go = new GameObject("o");
        // Added ahead of the counter, so the second label proves that drawing goes on after the
        // exception.
        go.addComponent<ThrowingOverlay>();
        go.addComponent<FpsGUI>();
        TestWorld.frames(2);
        Assert.Equal(new[] { "before", "FPS:0" }, GUILayout.labels.Select(l => l.text));
        Assert.Contains(log.errors, e => e.message.Contains("ThrowingOverlay.onGUI", StringComparison.Ordinal));
    }
}
