/*
 * Drives the developer tools through a simulated world: the draggable menu button, the item
 * editor, the frame-rate overlay and the test scene's delayed load. The panel tests start from
 * DevRig.create, open a panel through Director and then feed it touches, clicks and typed text,
 * stepping frames so that the panel can build and react. The overlay and scene tests begin with
 * TestWorld.fresh or a booted content fixture instead. Time moves only when a test steps it, so
 * the holds and waits below are exact amounts of game time.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Game;
using Gui;
using Tests.Dialogs;
using Tests.Views;
using Xunit;

namespace Tests.DevTools;

/// <summary>The draggable menu button and the item editor, neither of which the game opens.</summary>
public class DebugGoldFingerAndItemTests
{
    /// <summary>
    /// Takes the middle in the node's own coordinates and converts it to global ones, the space the
    /// simulated touches are given in.
    /// </summary>
    static Vector2 centre(GObject n) => n.localToGlobal(new Vector2(n.width * 0.5f, n.height * 0.5f));

    /// <summary>
    /// The hold time decides what a release means: 0.5 s held makes a drag, 0.1 s a tap. The move
    /// of (100, 60) must appear unchanged as the panel's position, which shows that the button
    /// follows the finger by its offset and does not jump its corner to it.
    /// </summary>
    [Fact]
    public void a_quick_tap_opens_the_menu_and_a_long_press_drags_the_button_without_opening_it()
    {
        using var r = DevRig.create();
        var f = Director.openPanel<DebugGoldFinger>(null, null);
        DialogRig.frames(3);
        Assert.Equal("DebugGoldFinger", f.PANEL_NAME);
        Assert.Null(f.panelMask);
        var at = centre(f.buttonOpen!);
        ViewTestKit.down(0, at.X, at.Y);
        Assert.True(f.isDragging);
        DialogRig.seconds(0.5);
        ViewTestKit.move(0, at.X + 100, at.Y + 60);
        ViewTestKit.up(0);
        Assert.False(f.isDragging);
        Assert.Equal(100, f.x, 1);
        Assert.Equal(60, f.y, 1);
        DialogRig.frames(3);
        Assert.Null(DevRig.openMenuPanel());

        // The centre is measured again because the drag moved the button; the old point would
        // press where it no longer is.
        at = centre(f.buttonOpen!);
        ViewTestKit.down(0, at.X, at.Y);
        DialogRig.seconds(0.1);
        ViewTestKit.up(0);
        DialogRig.frames(3);
        Assert.NotNull(DevRig.openMenuPanel());
        Assert.Equal(100, f.x, 1);
    }

    /// <summary>
    /// Pressing starts one timer, and closing the panel in mid-press must stop it. Otherwise the
    /// timer would go on working on a disposed button.
    /// </summary>
    [Fact]
    public void a_drag_ends_when_the_button_is_disposed_in_the_middle_of_it()
    {
        using var r = DevRig.create();
        var f = Director.openPanel<DebugGoldFinger>(null, null);
        DialogRig.frames(3);
        var at = centre(f.buttonOpen!);
        // Counted once the panel is open, so the difference of one below belongs to the press
        // alone.
        int timers = Timers.inst.count;
        ViewTestKit.down(0, at.X, at.Y);
        Assert.Equal(timers + 1, Timers.inst.count);
        f.close(true);
        Assert.Equal(timers, Timers.inst.count);
        // Recording starts after the close, so the list holds only errors raised by the move and
        // the release that arrive too late.
        using var log = new LogRecorder();
        ViewTestKit.move(0, at.X + 50, at.Y);
        ViewTestKit.up(0);
        Assert.Empty(log.errors);
    }

    /// <summary>
    /// The coin amount runs 10, stays 10 through three refused entries, then 10 - 4 = 6 and 6 + 3 =
    /// 9. Only the two accepted entries may raise a change event.
    /// </summary>
    [Fact]
    public void the_item_editor_needs_a_selection_ignores_0_and_takes_a_negative_amount_with_the_debug_reason()
    {
        using var r = DevRig.create();
        DialogRig.setAmount(ITEM_ID.COIN, 10);
        var reasons = new List<int>();
        // Registered after the starting amount is set, so that setting it cannot add a reason to
        // the list.
        QamEventDispatcher.RegisterCommonEvent(BASE_MSG.ITEM_CHANGE, d => { if (d is ItemChangeEvent e) reasons.Add(e.reason); });
        var d = Director.openPanel<DebugItem>(null, null);
        DialogRig.frames(3);
        Assert.IsType<CustomEditorOption>(d.options);

        // A valid amount without a chosen item gives the tip that asks for one (\"先选择一个物品.\") and
        // nothing else.
        d.inputBox!.enterText("5");
        DialogRig.click(d.btnAdd!);
        Assert.Equal(new[] { "先选择一个物品." }, r.tips);

        d.onClickItem(ITEM_ID.COIN);
        Assert.Equal("选中[2]", r.tips[^1]);
        // Zero, empty text and text that is no number are dropped silently: the tip count stays at
        // the two from before.
        foreach (var typed in new[] { "0", "", "many" })
        {
            d.inputBox.enterText(typed);
            DialogRig.click(d.btnAdd!);
        }
        Assert.Equal(10, DialogRig.amount(ITEM_ID.COIN));
        Assert.Equal(2, r.tips.Count);

        d.inputBox.enterText("-4");
        DialogRig.click(d.btnAdd!);
        Assert.Equal(6, DialogRig.amount(ITEM_ID.COIN));
        Assert.Equal("改变[2]数量-4", r.tips[^1]);
        d.inputBox.enterText("3");
        DialogRig.click(d.btnAdd!);
        Assert.Equal(9, DialogRig.amount(ITEM_ID.COIN));
        Assert.Equal(new[] { ITEM_CHANGE_REASON.DEBUG, ITEM_CHANGE_REASON.DEBUG }, reasons);

        // Choosing a type must leave only items of that type, and the scroll list has to show as
        // many rows as the filtered list has ids.
        int type = db.get_item_db(ITEM_ID.COIN)!.type;
        d.onSelectType(type);
        Assert.Contains(ITEM_ID.COIN, d._allItems);
        Assert.All(d._allItems, id => Assert.Equal(type, db.get_item_db(id)!.type));
        Assert.Equal(d._allItems.Count, d.itemScroll!.numItems);
    }
}

/// <summary>The frame-rate overlay on the engine's overlay layer.</summary>
public class FpsOverlayTests
{
    /// <summary>
    /// Thirty steps add up to 0.49 s and publish nothing yet. The next step brings 31 frames in
    /// 0.52 s, and 31 / 0.52 = 59.6, shown as 60.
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

    /// <summary>
    /// Ten seconds pass before the counter exists, yet its first reading must be 0, and 0.6 s later
    /// it must have settled at 60.
    /// </summary>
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
        // Switched off by hand first, so the second call has to find the existing component and
        // enable it. The list of components proves that it did not add another.
        fps.enabled = false;
        Assert.Same(fps, DebugCheats.showFps());
        Assert.True(fps.enabled);
        var all = new List<FpsGUI>();
        Main.Inst!.gameObject.getComponents(all);
        Assert.Single(all);
    }

    /// <summary>
    /// Draws one label before it throws, so the test can tell that work done ahead of the exception
    /// is kept.
    /// </summary>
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
        // The throwing component is added first, so the counter's label appears only if the engine
        // carries on after the exception.
        var go = new GameObject("o");
        go.addComponent<ThrowingOverlay>();
        go.addComponent<FpsGUI>();
        TestWorld.frames(2);
        Assert.Equal(new[] { "before", "FPS:0" }, GUILayout.labels.Select(l => l.text));
        Assert.Contains(log.errors, e => e.message.Contains("ThrowingOverlay.onGUI", StringComparison.Ordinal));
    }
}

/// <summary>The test scene's behaviour: the web-script bridge and the sphere loaded three seconds after the call.</summary>
public class MainTestBehaviourTests
{
    /// <summary>
    /// The wait is bracketed: nothing at 2.9 s, the time-out line by 3.4 s. Without the sphere
    /// another prefab is packed, so the content still builds and only the load of the sphere fails.
    /// </summary>
    [Theory]
    [InlineData(true, "loaded suc")]
    [InlineData(false, "loaded fail")]
    public void start_game_waits_3_s_then_loads_the_sphere(bool withSphere, string outcome)
    {
        using var c = new Tests.Assets.ContentFixture();
        c.file(withSphere ? MainTest.SPHERE : "Assets/Game/test/Other.prefab", "{\"name\":\"Sphere\"}");
        c.build();
        Tests.Assets.AssetWorld.boot(c);
        using var log = new LogRecorder();
        var t = new GameObject("test").addComponent<MainTest>();
        Assert.NotNull(t.gameObject.getComponent<Csharp2JavaScript>());
        t.StartGame();
        TestWorld.seconds(2.9);
        Assert.False(log.contains("---> time out"));
        TestWorld.seconds(0.5);
        // The load finishes some frames after the time-out line, so the test steps until its
        // outcome is logged.
        Tests.Assets.AssetWorld.until(() => log.contains("loaded"));
        Assert.Equal(new[] { "---> time out", outcome }, log.messages.Where(m => m.StartsWith("--->", StringComparison.Ordinal) || m.StartsWith("loaded", StringComparison.Ordinal)));
        Assert.Equal(withSphere, GameObject.find("Sphere") != null || GameObject.find("Sphere(Clone)") != null);
    }
}
