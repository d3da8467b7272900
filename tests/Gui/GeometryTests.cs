/*
 * Checks the mapping between an object's local units, its parents, the root and stage pixels,
 * along with layout helpers, screen changes and the stage camera. A test first calls
 * `GuiTestKit.init` with a screen size, usually sets a design size, and only then adds objects to
 * the root. Most use a 1080 x 2340 screen with a 576 x 1024 design, which gives a scale of 1.875
 * and a root of 576 x 1248. Expected points are worked out by hand and compared through `near`.
 */
using System.Numerics;
using Engine;
using Gui;
using Xunit;

namespace Tests.GuiLayer;

public class GeometryTests
{
    /// <summary>
    /// The tolerance holds for each axis on its own, not for the distance. A NaN coordinate fails,
    /// since comparing it with `&lt;=` gives false.
    /// </summary>
    static void near(Vector2 expected, Vector2 actual, float tol = 1e-3f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tol && MathF.Abs(expected.Y - actual.Y) <= tol,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// `MatchWidthOrHeight` takes the smaller of the two ratios: for 1080 x 2340 these are 1.875
    /// and about 2.285, so the scale is 1.875 and the root is 2340 / 1.875 = 1248 high.
    /// `MatchHeight` takes 2.285 instead, which narrows the root to about 472.6.
    /// </summary>
    [Theory]
    [InlineData(576, 1024, ScreenMatchMode.MatchWidthOrHeight, 1f, 576f, 1024f)]
    [InlineData(1080, 2340, ScreenMatchMode.MatchWidthOrHeight, 1.875f, 576f, 1248f)]
    [InlineData(720, 1024, ScreenMatchMode.MatchWidthOrHeight, 1f, 720f, 1024f)]
    [InlineData(1152, 2048, ScreenMatchMode.MatchWidthOrHeight, 2f, 576f, 1024f)]
    [InlineData(1024, 576, ScreenMatchMode.MatchWidthOrHeight, 0.5625f, 1820.4445f, 1024f)]
    [InlineData(1080, 2340, ScreenMatchMode.MatchHeight, 2.2851562f, 472.61538f, 1024f)]
    [InlineData(1080, 2340, ScreenMatchMode.MatchWidth, 1.875f, 576f, 1248f)]
    public void the_root_is_the_screen_divided_by_the_content_scale(int sw, int sh, ScreenMatchMode mode, float scale, float rw, float rh)
    {
        GuiTestKit.init(sw, sh);
        GRoot.inst.setContentScaleFactor(576, 1024, mode);
        Assert.Equal(scale, GRoot.contentScaleFactor, 4);
        Assert.Equal(scale, GRoot.inst.scaleX, 4);
        Assert.Equal(rw, GRoot.inst.width, 2);
        Assert.Equal(rh, GRoot.inst.height, 2);
        // a full-width point of the root lands on the screen's right edge
        near(new Vector2(sw, sh), GRoot.inst.localToGlobal(new Vector2(rw, rh)), 0.05f);
    }

    [Fact]
    public void the_root_and_full_screen_objects_follow_a_screen_size_change_at_the_next_frame()
    {
        GuiTestKit.init(576, 1024);
        UIContentScaler.setContentScale(576, 1024, ScreenMatchMode.MatchWidthOrHeight);
        var layer = GuiTestKit.layer();
        Assert.Equal((576f, 1024f), (layer.width, layer.height));
        Screen.width = 1080; Screen.height = 2340;
        // The new size is taken up in this frame, and the layer made before the change grows with
        // the root.
        GuiTestKit.step();
        Assert.Equal(1.875f, GRoot.contentScaleFactor, 4);
        Assert.Equal((576f, 1248f), (layer.width, layer.height));
        // a screen change before the root is first used is seen when it is made
        GuiTestKit.init(576, 1024);
        UIContentScaler.setContentScale(576, 1024, ScreenMatchMode.MatchWidthOrHeight);
        // Nothing may read `GRoot.inst` before this line, or the root would be made at the old
        // size. No step follows, so the scale of 2 comes from its creation.
        Screen.width = 1152; Screen.height = 2048;
        Assert.Equal(2f, GRoot.inst.scaleX);
        // before any design size is set the scale is 1
        GuiTestKit.init(1080, 2340);
        // `init` has dropped the design size set above; with it the scale would be 1.875.
        Assert.Equal(1f, GRoot.contentScaleFactor);
        Assert.Equal((1080f, 2340f), (GRoot.inst.width, GRoot.inst.height));
    }

    [Fact]
    public void local_points_go_through_parents_scales_and_pivots_to_the_stage_and_back()
    {
        GuiTestKit.init(1080, 2340);
        GRoot.inst.setContentScaleFactor(576, 1024);
        var parent = new GComponent();
        parent.setSize(300, 300);
        parent.setXY(100, 50);
        // The parent has no pivot, so its point (x, y) is at (100 + 2x, 50 + 2y) in the root, and
        // 1.875 times that on the stage.
        parent.setScale(2, 2);
        GRoot.inst.addChild(parent);

        // pivot as anchor: (x, y) places the pivot, and local (0, 0) is the pivot
        var anchored = new GGraph();
        anchored.setSize(40, 20);
        anchored.setPivot(0.5f, 0.5f, true);
        anchored.setXY(10, 20);
        parent.addChild(anchored);
        near(new Vector2(1.875f * (100 + 2 * 10), 1.875f * (50 + 2 * 20)), anchored.localToGlobal(Vector2.Zero));

        // pivot without anchor: (x, y) is the top-left before scaling; scaling turns about the pivot
        var pivoted = new GGraph();
        pivoted.setSize(40, 20);
        pivoted.setPivot(0.5f, 0.5f);
        pivoted.setXY(10, 20);
        pivoted.setScale(2, 2);
        parent.addChild(pivoted);
        // pivot at (30, 30) in the parent; the top-left moves to (30 - 40, 30 - 20)
        var tl = new Vector2(30 - 40, 30 - 20);
        // In numbers: the corner (-10, 10) in the parent is (80, 70) in the root and (150, 131.25)
        // on the stage.
        near(new Vector2(1.875f * (100 + 2 * tl.X), 1.875f * (50 + 2 * tl.Y)), pivoted.localToGlobal(Vector2.Zero));

        // a negative scale mirrors about the pivot
        pivoted.setScale(-1, 1);
        // The pivot stays at x = 30 and the left edge, 20 to its left, flips to x = 50; y keeps
        // its 20.
        near(parent.localToGlobal(new Vector2(50, 20)), pivoted.localToGlobal(Vector2.Zero));

        // 90 degrees clockwise about a top-left pivot: local +x points down
        var turned = new GGraph();
        turned.setSize(100, 10);
        turned.rotation = 90;
        parent.addChild(turned);
        near(parent.localToGlobal(new Vector2(0, 100)), turned.localToGlobal(new Vector2(100, 0)));
    }

    /// <summary>
    /// The rows go from no pivot to both scales negative with a turn past 180 degrees, with and
    /// without the pivot as anchor.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false, 1f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, true, 2f, 0.5f, 30f)]
    [InlineData(1f, 0f, false, -1f, 1f, -45f)]
    [InlineData(0.3f, 0.7f, true, -1.5f, -2f, 200f)]
    public void global_to_local_undoes_local_to_global(float px, float py, bool anchor, float sx, float sy, float rot)
    {
        GuiTestKit.init(1080, 2340);
        GRoot.inst.setContentScaleFactor(576, 1024);
        var parent = new GComponent();
        parent.setXY(33, 44);
        // The parent is anchored and turned as well, so the round trip has to undo more than the
        // root's scale.
        parent.setPivot(0.2f, 0.8f, true);
        parent.setSize(200, 100);
        parent.rotation = 15;
        GRoot.inst.addChild(parent);
        var o = new GGraph();
        o.setSize(80, 60);
        o.setPivot(px, py, anchor);
        o.setXY(12, 7);
        o.setScale(sx, sy);
        o.rotation = rot;
        parent.addChild(o);
        // The last point lies outside the object: conversion is not limited to its bounds.
        foreach (var p in new[] { Vector2.Zero, new Vector2(80, 60), new Vector2(-13, 27.5f) })
            near(p, o.globalToLocal(o.localToGlobal(p)), 2e-3f);
        // the display object sits where the top-left corner is on the stage
        var topLeftLocal = anchor ? new Vector2(-px * 80, -py * 60) : Vector2.Zero;
        // The display object starts at the corner even when local (0, 0) is the pivot. A pivot of
        // 0.5, 0.5 on 80 x 60 therefore puts the corner at local (-40, -30).
        var w = o.displayObject.transform.position;
        near(o.localToGlobal(topLeftLocal), new Vector2(w.X, w.Y), 2e-3f);
        var farCorner = o.displayObject.transform.transformPoint(new Vector3(80, 60, 0));
        near(o.localToGlobal(topLeftLocal + new Vector2(80, 60)), new Vector2(farCorner.X, farCorner.Y), 2e-3f);
    }

    [Fact]
    public void root_space_and_object_to_object_conversions()
    {
        GuiTestKit.init(1080, 2340);
        GRoot.inst.setContentScaleFactor(576, 1024);
        var a = new GComponent(); a.setXY(100, 200); GRoot.inst.addChild(a);
        var b = new GComponent(); b.setXY(50, 60); b.setScale(0.5f, 0.5f); GRoot.inst.addChild(b);
        // Root units leave out the content scale: 100 + 10 and 200 + 20, without the factor 1.875.
        near(new Vector2(110, 220), a.localToRoot(new Vector2(10, 20)));
        near(new Vector2(10, 20), a.rootToLocal(new Vector2(110, 220)));
        // The point goes up to the root as (110, 220), then loses b's position and is divided by
        // its scale, giving (120, 320).
        near(new Vector2((110 - 50) / 0.5f, (220 - 60) / 0.5f), a.transformPoint(new Vector2(10, 20), b));
        // a zero scale has no inverse
        b.setScale(0, 1);
        // The result is NaN and not an exception, so a caller has to test for it.
        Assert.True(float.IsNaN(b.globalToLocal(Vector2.One).X));
    }

    [Fact]
    public void center_and_full_screen()
    {
        GuiTestKit.init(1080, 2340);
        GRoot.inst.setContentScaleFactor(576, 1024);
        var o = new GGraph();
        o.setSize(100, 50);
        GRoot.inst.addChild(o);
        o.center();
        // (576 - 100) / 2 = 238 and (1248 - 50) / 2 = 599.
        Assert.Equal((238f, 599f), (o.x, o.y));
        o.setPivot(0.5f, 0.5f, true);
        // Called again because x and y now place the middle of the object, which belongs at half
        // the root's size.
        o.center();
        Assert.Equal((288f, 624f), (o.x, o.y));
        var full = new GComponent();
        // Takes the root's size although the component has not been added to it.
        full.makeFullScreen();
        Assert.Equal((576f, 1248f), (full.width, full.height));
    }

    [Fact]
    public void the_stage_camera_is_not_the_main_camera_and_can_be_stacked_as_an_overlay()
    {
        GuiTestKit.init();
        var mainGo = new GameObject("MainCamera");
        var main = mainGo.addComponent<Camera>();
        main.tag = Camera.MainCameraTag;
        // Read only for its effect: the root, and the stage camera with it, must exist before the
        // camera is fetched.
        _ = GRoot.inst;
        var ui = StageCamera.main;
        Assert.NotSame(ui, Camera.main);
        Assert.Same(main, Camera.main);
        Assert.True(ui.orthographic);
        Assert.Equal(CameraRenderType.Base, ui.renderType);
        ui.renderType = CameraRenderType.Overlay;
        Camera.main!.cameraStack.Add(ui);
        Assert.Equal(new[] { ui }, main.cameraStack);
        Assert.Equal(StageCamera.objectName, ui.gameObject.name);
        // The stage camera has to outlive the scene change, as the check after it shows.
        Runtime.loadEmptyScene("next");
        Assert.True(EngineObject.exists(ui));
    }
}
