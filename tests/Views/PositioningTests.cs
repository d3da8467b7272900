/*
 * Pins down the numbers that view code relies on: anchoring offsets, world-to-screen conversion,
 * hit tests, touch reports, curve paths, scene searches, rotations and collection helpers. The
 * helpers under test are static, and the window size they work from is set by ViewTestKit.init, so
 * a test that depends on layout calls it before building nodes or reading offsets. The tween and
 * scene-search tests start from TestWorld.fresh instead, while the path, rotation and collection
 * tests work on plain values and need no setup. Expected values are in design units of a 576 x
 * 1024 area unless a test deals in window pixels.
 */
using System.Numerics;
using Engine;
using Game;
using Gui;
using Xunit;

namespace Tests.Views;

public class PositioningTests
{
    /// <summary>
    /// Each row gives a window size in pixels and the offset expected in design units. The scale is
    /// the smaller of sw/576 and sh/1024, and the root is the window divided by it. For 1080 x 2400
    /// that is min(1.875, 2.34), a root of 576 x 1280; the height counts only up to 1152, so the
    /// offset is (1152 - 1024) / 2 = 64.
    /// </summary>
    [Theory]
    [InlineData(576, 1024, 0, 0)]
    [InlineData(720, 1024, 72, 0)]     // wide: the extra width is split on both sides
    [InlineData(576, 1300, 0, 64)]     // tall: counted up to a root height of 1152 only
    [InlineData(1152, 2048, 0, 0)]     // the design at twice the pixels
    [InlineData(1080, 2400, 0, 64)]    // a tall phone: root 576 x 1280
    [InlineData(1536, 2048, 96, 0)]    // a tablet: root 768 x 1024
    public void edge_anchoring_moves_nodes_by_half_the_extra_room_from_their_design_position(int sw, int sh, float offX, float offY)
    {
        ViewTestKit.init(sw, sh);
        Assert.Equal(offX, ObjExtentions.uiOffsetX, 3);
        Assert.Equal(offY, ObjExtentions.uiOffsetY, 3);

        GGraph at(float x, float y) => new GGraph { x = x, y = y };
        var lt = at(100, 100); ObjExtentions.WidgetLeftTop(lt);
        var rt = at(100, 100); ObjExtentions.WidgetRightTop(rt);
        var lb = at(100, 100); ObjExtentions.WidgetLeftBottom(lb);
        var rb = at(100, 100); ObjExtentions.WidgetRightBottom(rb);
        var l = at(100, 100); ObjExtentions.WidgetLeft(l);
        var r = at(100, 100); ObjExtentions.WidgetRight(r);
        var t = at(100, 100); ObjExtentions.WidgetTop(t);
        var b = at(100, 100); ObjExtentions.WidgetBottom(b);
        // With these flags only the vertical half of the anchoring applies, so x has to stay at
        // 100 even in the wide windows.
        var bottomOnly = at(100, 100); ObjExtentions.WidgetLeftBottom(bottomOnly, true, false);

        // Left and top subtract the offset, right and bottom add it, so nodes move outwards into
        // the extra room. A one-sided anchor must leave the other axis alone.
        Assert.Equal(new Vector2(100 - offX, 100 - offY), lt.xy);
        Assert.Equal(new Vector2(100 + offX, 100 - offY), rt.xy);
        Assert.Equal(new Vector2(100 - offX, 100 + offY), lb.xy);
        Assert.Equal(new Vector2(100 + offX, 100 + offY), rb.xy);
        Assert.Equal(new Vector2(100 - offX, 100), l.xy);
        Assert.Equal(new Vector2(100 + offX, 100), r.xy);
        Assert.Equal(new Vector2(100, 100 - offY), t.xy);
        Assert.Equal(new Vector2(100, 100 + offY), b.xy);
        Assert.Equal(new Vector2(100, 100 + offY), bottomOnly.xy);

        // a second anchoring computes from the remembered origin: no further move
        ObjExtentions.WidgetRightBottom(rb);
        Assert.Equal(new Vector2(100 + offX, 100 + offY), rb.xy);
        // The origin keeps the design position, not the moved one. If it were overwritten by the
        // first anchoring, each further call would add the offset again.
        Assert.True(rb.hasOriginPos);
        Assert.Equal(new Vector2(100, 100), new Vector2(rb.originX, rb.originY));
    }

    /// <summary>
    /// Membership is a link between siblings: groups and members are all direct children of one
    /// component, so moving a group has to pass its shift on to them explicitly. The shift must
    /// reach through an inner group, and reach each node only once.
    /// </summary>
    [Fact]
    public void a_group_moved_by_its_anchor_carries_its_members_and_the_members_of_its_inner_groups()
    {
        ViewTestKit.init(1536, 2048);                                   // a tablet: 96 units more on each side
        var c = new GComponent();
        GGraph at(float x, float y) { var n = new GGraph { x = x, y = y }; c.addChild(n); return n; }
        var outer = new GGroup { x = 400, y = 100 };
        var inner = new GGroup { x = 480, y = 200 };
        c.addChild(outer);
        c.addChild(inner);
        var a = at(400, 100);
        var b = at(480, 200);
        var loose = at(10, 10);
        inner.group = outer;
        a.group = outer;
        b.group = inner;

        ObjExtentions.WidgetRightTop(outer);
        // The window gives offsets of 96 and 0, so outer goes from 400 to 496 and inner from 480
        // to 576, with y unchanged.
        Assert.Equal((new Vector2(496, 100), new Vector2(576, 200), new Vector2(496, 100)), (outer.xy, inner.xy, a.xy));
        // b hangs on inner, which hangs on outer. It moves by 96 once; a shift applied for both
        // groups would put it at 672.
        Assert.Equal(new Vector2(576, 200), b.xy);
        Assert.Equal(new Vector2(10, 10), loose.xy);
        ObjExtentions.WidgetRightTop(outer);                            // again: from its origin, no further
        Assert.Equal((new Vector2(496, 100), new Vector2(576, 200)), (a.xy, b.xy));
        outer.visible = false;                                          // hiding still hides, moving nothing
        // b's own visible flag is not touched; it is hidden through the chain from inner to outer.
        Assert.False(b.internalVisible);
        Assert.Equal(new Vector2(576, 200), b.xy);
    }

    /// <summary>
    /// Makes a camera at the given place, with its rotation left as created. The tag matters
    /// because worldToFguiPos is passed no camera, so the main one has to be recognisable by it.
    /// </summary>
    static Camera mainCamera(Vector3 pos)
    {
        var go = new GameObject("MainCameraView");
        go.transform.position = pos;
        var cam = go.addComponent<Camera>();
        cam.tag = Camera.MainCameraTag;
        return cam;
    }

    /// <summary>
    /// Two conversions of one point are compared. worldToUIScreenPoint answers in window pixels,
    /// with y counted from the top and the depth in Z; worldToFguiPos answers in design units. The
    /// second gives (288, 512) even in the 720-wide window, so its zero is the corner of the
    /// centred design area and not of the wider root.
    /// </summary>
    [Theory]
    [InlineData(576, 1024)]
    [InlineData(720, 1024)]
    [InlineData(576, 1300)]
    [InlineData(1152, 2048)]
    public void a_world_point_straight_ahead_of_the_main_camera_lands_on_the_design_centre(int sw, int sh)
    {
        ViewTestKit.init(sw, sh);
        var cam = mainCamera(Vector3.Zero);
        var sp = ToolsUI.worldToUIScreenPoint(new Vector3(0, 0, 10), cam);
        Assert.Equal(sw / 2f, sp.X, 2);
        Assert.Equal(sh / 2f, sp.Y, 2);
        Assert.Equal(10, sp.Z, 3);

        var ui = ToolsUI.worldToFguiPos(new Vector3(0, 0, 10));
        Assert.Equal(GConst.designWidth / 2f, ui.X, 2);
        Assert.Equal(GConst.designHeight / 2f, ui.Y, 2);

        // above the camera's axis is higher on the screen: a smaller y from the top
        Assert.True(ToolsUI.worldToUIScreenPoint(new Vector3(0, 1, 10), cam).Y < sh / 2f);
        Assert.True(ToolsUI.worldToFguiPos(new Vector3(1, 0, 10)).X > GConst.designWidth / 2f);
    }

    [Fact]
    public void without_a_camera_the_screen_point_is_zero()
    {
        ViewTestKit.init();
        Assert.Equal(Vector3.Zero, ToolsUI.worldToUIScreenPoint(new Vector3(1, 2, 3), null));
        Assert.Equal(new Vector2(288, 512), ToolsUI.stageCenter);
        // The offset is added as it stands to the centre: 288 + 10 and 512 - 20.
        Assert.Equal(new Vector2(298, 492), ToolsUI.getOffsetCenter(10, -20));
    }

    /// <summary>
    /// Test points are in window pixels while the node is placed in design units. At scale 2 the
    /// node at (100, 200) sized 50 x 40 covers 200 to 300 across and 400 to 480 down, both ends
    /// included, so a single pixel beyond an edge already misses.
    /// </summary>
    [Fact]
    public void the_point_in_node_test_includes_the_edges_and_follows_the_content_scale()
    {
        ViewTestKit.init(1152, 2048);   // two pixels per design unit
        var layer = Director.getLayer(PANEL_LAYER.UI);
        var n = new GGraph { x = 100, y = 200 };
        n.setSize(50, 40);
        layer.addChild(n);
        Assert.True(ToolsUI.isContainGPosFgui(n, new Vector2(200, 400)));   // top-left corner
        Assert.True(ToolsUI.isContainGPosFgui(n, new Vector2(300, 480)));   // bottom-right corner
        Assert.False(ToolsUI.isContainGPosFgui(n, new Vector2(301, 480)));
        Assert.False(ToolsUI.isContainGPosFgui(n, new Vector2(200, 399)));

        // a centred pivot covers the same box whether or not it is the anchor
        n.setPivot(0.5f, 0.5f, false);
        Assert.True(ToolsUI.isContainGPosFgui(n, new Vector2(300, 480)));
        Assert.False(ToolsUI.isContainGPosFgui(n, new Vector2(199, 420)));
        n.setPivot(0.5f, 0.5f, true);
        // Once the pivot is the anchor, x and y name the centre. (125, 220) less half the size,
        // (25, 20), is (100, 200) again, so the same pixels must hit.
        n.setXY(125, 220);
        Assert.True(ToolsUI.isContainGPosFgui(n, new Vector2(200, 400)));
        Assert.True(ToolsUI.isContainGPosFgui(n, new Vector2(300, 480)));
        Assert.False(ToolsUI.isContainGPosFgui(n, new Vector2(301, 480)));
        n.Dispose();
        // The point lies well inside the old box, so only the disposal can make this false.
        Assert.False(ToolsUI.isContainGPosFgui(n, new Vector2(250, 420)));
    }

    [Fact]
    public void touch_registration_replaces_the_listeners_and_reports_cancel_for_an_end_outside()
    {
        ViewTestKit.init();
        var layer = Director.getLayer(PANEL_LAYER.UI);
        var n = new GGraph { x = 100, y = 100 };
        n.setSize(100, 100);
        layer.addChild(n);
        int oldClicks = 0;
        n.onClick.add(() => oldClicks++);

        var reports = new List<string>();
        ToolsUI.registerTouch(n, c =>
        {
            // The flags are tested in this order and the first one set names the report; a report
            // with none set would show as "?" and fail the comparison.
            var kind = c.bBegin ? "begin" : c.bMove ? "move" : c.bEnd ? "end" : c.bCancel ? "cancel" : c.bClick ? "click" : "?";
            reports.Add($"{kind}@{c.curPos.X},{c.curPos.Y} from {c.startPos.X},{c.startPos.Y} touch:{c.bTouch}");
        });

        ViewTestKit.down(1, 150, 150);
        ViewTestKit.move(1, 400, 600);   // captured: the move comes outside the node too
        // Lifting passes no position, so the report carries the last moved one, (400, 600). That
        // is outside the node, which turns the end into a cancel and leaves out the click.
        ViewTestKit.up(1);
        Assert.Equal(new[]
        {
            "begin@150,150 from 150,150 touch:True",
            "move@400,600 from 150,150 touch:True",
            "cancel@400,600 from 150,150 touch:True",
        }, reports);

        reports.Clear();
        ViewTestKit.down(2, 120, 130);
        ViewTestKit.up(2);
        // An end inside the node is followed by a click, in that order, and by the time of the
        // click bTouch is already false.
        Assert.Equal(new[]
        {
            "begin@120,130 from 120,130 touch:True",
            "end@120,130 from 120,130 touch:True",
            "click@120,130 from 120,130 touch:False",
        }, reports);
        // The listener added before registerTouch never ran, although a full click was made:
        // registering took its place.
        Assert.Equal(0, oldClicks);

        // a disposed node drops its registration
        n.Dispose();
        ToolsUI.registerTouch(n, _ => reports.Add("never"));
        Assert.DoesNotContain("never", reports);
    }

    /// <summary>
    /// Ten samples stand at t = 0.1, 0.2 and so on to 1, so the path opens one step after the
    /// start. lerpPath then spreads 0 to 1 over the indices 0 to 9, which means that its 0 is the
    /// first sample and not the curve's start.
    /// </summary>
    [Fact]
    public void sampled_paths_leave_out_the_start_end_on_the_end_and_interpolate_between_samples()
    {
        var start = new Vector3(0, 0, 0);
        var ctrl = new Vector3(5, 10, 0);
        var end = new Vector3(10, 0, 0);
        var path = BezierUtil.GetBezier2Path(start, ctrl, end, 10);
        Assert.Equal(10, path.Length);
        Assert.DoesNotContain(start, path);
        Assert.Equal(end, path[^1]);
        Assert.Equal(BezierUtil.Bezier2(start, ctrl, end, 0.1f), path[0]);

        // 0.5 x 9 = 4.5, halfway between samples 4 and 5.
        var mid = ToolsUI.lerpPath(path, 0.5f);
        var expected = Vector3.Lerp(path[4], path[5], 0.5f);
        Assert.Equal(expected.X, mid.X, 4);
        Assert.Equal(expected.Y, mid.Y, 4);
        // Values outside 0 to 1 are held at the first or last sample. An empty path gives zero and
        // a single sample is returned for whatever value is asked.
        Assert.Equal(path[0], ToolsUI.lerpPath(path, -1));
        Assert.Equal(path[^1], ToolsUI.lerpPath(path, 2));
        Assert.Equal(Vector3.Zero, ToolsUI.lerpPath(Array.Empty<Vector3>(), 0.3f));
        Assert.Equal(path[3], ToolsUI.lerpPath(path, 3f / 9f));
        Assert.Equal(new Vector3(7, 7, 7), ToolsUI.lerpPath(new[] { new Vector3(7, 7, 7) }, 0.6f));
        Assert.Equal(end, BezierUtil.Bezier3(start, ctrl, ctrl, end, 1));
    }

    [Fact]
    public void a_curved_tween_runs_its_setter_along_the_path_and_ends_on_the_target()
    {
        TestWorld.fresh();
        var seen = new List<Vector3>();
        var from = new Vector3(0, 0, 0);
        var to = new Vector3(100, 50, 0);
        ToolsUI.createBezier(0.5f, from, to, p => seen.Add(p), 0.5f, 10);
        // Runs a little past the 0.5 s duration so that the closing call of the setter is
        // included; the last value seen must be the target.
        TestWorld.seconds(0.6);
        Assert.NotEmpty(seen);
        Assert.Equal(to.X, seen[^1].X, 3);
        Assert.Equal(to.Y, seen[^1].Y, 3);
        Assert.DoesNotContain(seen, p => float.IsNaN(p.X) || float.IsNaN(p.Y));
    }

    /// <summary>
    /// The tree is root "x" with children a and later "x", and deep "x" two levels below a.
    /// Tools3D.findChild tests the root first; ObjExtentions.FindChild and findComponents begin
    /// with its children, going down each branch before the next sibling.
    /// </summary>
    [Fact]
    public void scene_searches_differ_in_whether_the_root_itself_is_tested()
    {
        TestWorld.fresh();
        var root = new GameObject("x");
        var a = new GameObject("a", root.transform);
        var deep = new GameObject("x", new GameObject("a1", a.transform).transform);
        var later = new GameObject("x", root.transform);
        Assert.Same(root, Tools3D.findChild(root, "x"));
        Assert.Same(deep, ObjExtentions.FindChild(root, "x"));   // the earlier subtree before a later sibling
        // later bears the name but has no children, and its own name is not looked at.
        Assert.Null(ObjExtentions.FindChild(later, "x"));
        Assert.Null(Tools3D.findChild(root, "none"));

        var tagged = new List<Camera>();
        root.addComponent<Camera>();
        deep.addComponent<Camera>();
        later.addComponent<Camera>();
        Tools3D.findComponents(root, tagged);
        // The root's camera is left out, and deep comes before later because a's branch is walked
        // first.
        Assert.Equal(new[] { deep, later }, tagged.Select(c => c.gameObject));

        Tools3D.setAllLayer(root, 5);
        Assert.All(new[] { root, a, deep, later }, g => Assert.Equal(5, g.layer));
    }

    [Fact]
    public void the_rotation_between_two_directions_turns_one_into_the_other_and_parallel_ones_stay_finite()
    {
        var q = Tools3D.createQuaternionFromTo(Vector3.UnitX, Vector3.UnitY, out var angle);
        Assert.Equal(90, angle, 3);
        var turned = Vector3.Transform(Vector3.UnitX, q);
        Assert.Equal(0, turned.X, 4);
        Assert.Equal(1, turned.Y, 4);

        // The second vector is three times as long, yet the angle is 0 and the rotation the
        // identity: only direction counts.
        Assert.Equal(Quaternion.Identity, Tools3D.createQuaternionFromTo(Vector3.UnitZ, Vector3.UnitZ * 3, out var same));
        Assert.Equal(0, same, 3);
        // Opposite directions have no single axis of rotation, as their cross product is zero. Any
        // perpendicular axis will do, so the test checks where the vector ends up and not the
        // quaternion itself.
        var half = Tools3D.createQuaternionFromTo(Vector3.UnitZ, -Vector3.UnitZ, out var opposite);
        Assert.Equal(180, opposite, 3);
        var back = Vector3.Transform(Vector3.UnitZ, half);
        Assert.Equal(-1, back.Z, 4);
    }

    [Fact]
    public void collection_helpers_keep_order_and_compare_by_equality()
    {
        var map = new Dictionary<string, int> { ["b"] = 2, ["a"] = 1 };
        // Keys and values come in the dictionary's own order, unsorted, so the two results match
        // index by index.
        Assert.Equal(new[] { "b", "a" }, ObjExtentions.GetKeys(map));
        Assert.Equal(new[] { 2, 1 }, ObjExtentions.GetValues(map));
        var list = new List<int> { 3, 4 };
        var copy = ObjExtentions.Clone(list);
        copy.Add(5);
        Assert.Equal(2, list.Count);
        // The first of equal items wins, and a null array answers -1 instead of throwing.
        Assert.Equal(1, ObjExtentions.IndexOf(new[] { 7, 8, 8 }, 8));
        Assert.Equal(-1, ObjExtentions.IndexOf((int[]?)null, 8));
        Assert.Equal(1, ObjExtentions.IndexOf(new object?[] { "a", "b" }, "b"));
        // A null element can be searched for, so the comparison must cope with null on either
        // side.
        Assert.True(ObjExtentions.Contains(new object?[] { 1, null }, null));
        Assert.False(ObjExtentions.Contains(new object?[] { 1 }, 2));
    }
}
