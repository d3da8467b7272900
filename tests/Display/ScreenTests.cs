/*
 * Builds small scenes of world boxes and UI nodes and checks what DeviceScreen makes of them:
 * pixels from takePicture, text from snapshot, PNG files and log lines. A test calls fresh()
 * first, since the scene, GRoot and DeviceScreen's settings are shared by the whole process. It
 * then places a camera, boxes or nodes, and reads the result back. World positions to probe come
 * from pixelOf, which takes the same camera as the drawing, while UI positions are plain picture
 * pixels. Tests that change showTriggers or shotFolder put them back in a finally block, so a
 * failed assertion can't leak into the next test.
 */
using System.Numerics;
using Display;
using Engine;
using Game;
using Gui;
using Xunit;
using static Tests.DisplayLayer.ScreenTestKit;

namespace Tests.DisplayLayer;

public class ScreenTests
{
    [Fact]
    public void world_boxes_land_where_the_camera_projects_them_in_their_kinds_colours()
    {
        fresh();
        // straight down from above: only top faces are seen, in their kinds' own colours
        var cam = camera(new Vector3(0, 30, 0), new Vector3(90, 0, 0));
        // The first two boxes carry no kind, so Hero and Building must come from their names;
        // "crate" is tagged Coin, which its name alone doesn't say.
        box("player01", -3, 0, new Vector3(1, 2, 1));
        box("b8011", 4, 3, new Vector3(3, 3, 3));
        box("crate", 0, -5, new Vector3(1, 1, 1), RenderKind.Coin);

        using var pic = DeviceScreen.takePicture();
        Assert.Equal((576, 1024), (pic.width, pic.height));
        // Each probe is the centre of a top face: a box stands on the ground, so y equals its
        // height, 2, 3 and 1 here.
        var (hx, hy) = pixelOf(cam, new Vector3(-3, 2, 0));
        near(ui(ScreenPalette.colorOf(RenderKind.Hero)), pic.pixel(hx, hy));
        var (bx, by) = pixelOf(cam, new Vector3(4, 3, 3));
        near(ui(ScreenPalette.colorOf(RenderKind.Building)), pic.pixel(bx, by));
        var (cx, cy) = pixelOf(cam, new Vector3(0, 1, -5));
        near(ui(ScreenPalette.colorOf(RenderKind.Coin)), pic.pixel(cx, cy));
        // +x is to the right and +z up the picture for this camera
        Assert.True(bx > hx && by < hy);

        var zone = box("sellZone", 1, 5, new Vector3(2, 1, 2), RenderKind.Building).getComponent<ScreenKind>()!;
        // A trigger is left out of the snapshot until showTriggers is on, so the same zone is
        // looked for twice, before and after the switch.
        zone.trigger = true;
        Assert.DoesNotContain("trigger \"sellZone\"", DeviceScreen.snapshot());
        DeviceScreen.showTriggers = true;
        try
        {
            Assert.Contains("building trigger \"sellZone\"", DeviceScreen.snapshot());
            using var outlined = DeviceScreen.takePicture();
            // The centre of the zone's top face is the place a filled box would cover and an
            // outline would leave bare.
            var (zx, zy) = pixelOf(cam, new Vector3(1, 1, 5));
            near(ui(ScreenPalette.ground), outlined.pixel(zx, zy)); // an outline only: the ground shows through
        }
        finally { DeviceScreen.showTriggers = false; }

        // Taken with showTriggers off again. The hero's line also gives its position, to two
        // decimals; the others are matched by kind and quoted name.
        var text = DeviceScreen.snapshot();
        Assert.Contains("hero: \"player01\" at (-3.00, 0.00, 0.00)", text);
        Assert.Contains("building \"b8011\"", text);
        Assert.Contains("coin \"crate\"", text);
    }

    [Fact]
    public void an_object_behind_the_camera_is_not_drawn_and_one_across_the_near_plane_is_cut()
    {
        fresh();
        // With no rotation the camera looks along +z from z = -10, so "behind" at z = -20 lies
        // wholly at its back.
        var cam = camera(new Vector3(0, 2, -10), new Vector3(0, 0, 0));
        // behind the camera: a naive projection would mirror it to the middle of the picture
        box("behind", 0, -20, new Vector3(2, 20, 2), RenderKind.Coin);
        // from behind the camera to well in front of it
        box("across", 1, -5, new Vector3(1, 1, 30), RenderKind.Building);

        using var pic = DeviceScreen.takePicture();
        // A probe every 64 pixels gives 9 columns by 16 rows in a 576x1024 picture, enough to
        // notice a large stray box without reading every pixel.
        for (int y = 0; y < pic.height; y += 64)
            for (int x = 0; x < pic.width; x += 64)
                Assert.NotEqual(ui(ScreenPalette.colorOf(RenderKind.Coin)), pic.pixel(x, y));
        // its side towards the camera, in front of the near plane
        var (ax, ay) = pixelOf(cam, new Vector3(0.5f, 0.5f, 5));
        near(ui(ScreenPalette.shade(ScreenPalette.colorOf(RenderKind.Building), 0.78f)), pic.pixel(ax, ay));

        var text = DeviceScreen.snapshot();
        // The cut box must still be listed: being partly behind the camera is no reason to drop
        // it.
        Assert.DoesNotContain("\"behind\"", text);
        Assert.Contains("building \"across\"", text);
    }

    [Fact]
    public void ui_nodes_draw_over_the_world_in_order_and_hidden_ones_leave_no_trace()
    {
        fresh();
        // The tilted camera gives the UI a world to draw over; its return value isn't needed
        // because the probes below are UI pixels.
        camera(new Vector3(0, 20, -18), new Vector3(45, 0, 0));
        var panel = hud();
        var green = new UIColor(0, 200, 0);
        var blue = new UIColor(0, 0, 220);

        using (var pic = DeviceScreen.takePicture())
        {
            // The red graph spans x 100 to 200, so x = 120 shows it bare, x = 180 lies in both
            // shapes and must be green, and x = 240 is past the red one.
            near(new UIColor(255, 0, 0), pic.pixel(120, 150));   // the graph
            near(green, pic.pixel(180, 150));                    // the later image covers it, from its own part of the sheet
            near(green, pic.pixel(240, 150));
            near(blue, pic.pixel(350, 350));                     // shown on the first page
            Assert.NotEqual(blue, pic.pixel(350, 150));          // its own flag is off
            Assert.NotEqual(blue, pic.pixel(150, 350));          // its group is hidden
            // The probed box is the label's own, 300x60 at (100,500). Glyph edges blend with the
            // background, so the darkest pixel is the one nearest the true ink, and a margin of 60
            // tells blue ink from grey.
            var (r, g, b) = darkest(pic, 100, 500, 300, 60);     // the text, missing glyph box and all
            Assert.True(b > r + 60 && b > g + 60, $"no text colour in the label's box: {r},{g},{b}");
        }

        // No node is shown on page "gone", so the blue one at (350,350), visible a moment ago,
        // must vanish from both the picture and the text.
        panel.getController("c1")!.selectedPage = "gone";
        using (var pic = DeviceScreen.takePicture())
            Assert.NotEqual(blue, pic.pixel(350, 350));

        var text = DeviceScreen.snapshot();
        // A snapshot line holds the node's path, its type, its box as [x,y WxH] and, for a text
        // field, the quoted text.
        Assert.Contains("/red  GGraph  [100,100 100x100]", text);
        Assert.Contains("/label  GTextField  [100,500 300x60] \"Ab中\"", text);
        Assert.DoesNotContain("/paged", text);
        Assert.DoesNotContain("/hidden", text);
        Assert.DoesNotContain("/grouped", text);
        Assert.Contains("c1=gone", text);
    }

    [Fact]
    public void a_mask_child_keeps_the_drawing_inside_it_or_with_a_reversed_mask_cuts_a_hole_out_of_it()
    {
        fresh();
        var under = new GGraph { name = "under" };
        // Blue fills the whole picture below and red covers it from inside "dim", so each probe
        // tells by colour whether the mask let the red through.
        under.drawRect(576, 1024, 0, UIColor.black, new UIColor(0, 0, 255));
        GRoot.inst.addChild(under);
        var dim = new GComponent { name = "dim" };
        dim.setSize(576, 1024);
        GRoot.inst.addChild(dim);
        var fill = new GGraph { name = "fill" };
        fill.drawRect(576, 1024, 0, UIColor.black, new UIColor(255, 0, 0));
        dim.addChild(fill);
        var hole = new GGraph { name = "hole" };
        hole.setSize(100, 50);
        // The third argument makes the pivot the anchor too, so setXY places the centre. A 100x50
        // node at (300,400) covers x 250 to 350 and y 375 to 425, which puts (255,380) inside, and
        // (245,400) and (300,430) outside.
        hole.setPivot(0.5f, 0.5f, true);
        hole.setXY(300, 400);
        dim.addChild(hole);
        // The mask is a child of the component it clips. Nothing is drawn into "hole", so its box
        // alone sets the clipped area.
        dim.mask = hole;

        dim.reversedMask = true;
        using (var pic = DeviceScreen.takePicture())
        {
            near(new UIColor(0, 0, 255), pic.pixel(300, 400));            // inside the hole: what lies under
            near(new UIColor(0, 0, 255), pic.pixel(255, 380));
            near(new UIColor(255, 0, 0), pic.pixel(245, 400));            // just outside it
            near(new UIColor(255, 0, 0), pic.pixel(300, 430));
        }
        dim.reversedMask = false;
        // The same two areas swap roles: red stays inside the box, and blue shows through at
        // (100,100), far outside it.
        using (var pic = DeviceScreen.takePicture())
        {
            near(new UIColor(255, 0, 0), pic.pixel(300, 400));
            near(new UIColor(0, 0, 255), pic.pixel(100, 100));
        }
        hole.visible = false;                                               // a hidden mask clips nothing
        using (var pic = DeviceScreen.takePicture())
            near(new UIColor(255, 0, 0), pic.pixel(100, 100));
    }

    /// <summary>
    /// Scans the box, right and bottom edges excluded, for the pixel with the lowest r + g + b. The
    /// search starts from white, so a blank white area or an empty box yields (255,255,255), and
    /// the first of equally dark pixels wins. The box must lie within the picture.
    /// </summary>
    static (int r, int g, int b) darkest(ScreenPicture pic, int x0, int y0, int w, int h)
    {
        var best = new UIColor(255, 255, 255);
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var c = pic.pixel(x, y);
                if (c.r + c.g + c.b < best.r + best.g + best.b) best = c;
            }
        return (best.r, best.g, best.b);
    }

    /// <summary>
    /// Each row pairs a case name, which the test turns into a node, with words its log line must
    /// contain. A new row needs its own arm in the test's switch, or it falls through to the
    /// loader, as "failedLoader" does.
    /// </summary>
    public static TheoryData<string, string> BadNodes => new()
    {
        { "nan", "is not a number" },
        { "zero", "its size is zero" },
        { "nosprite", "it has no sprite" },
        { "empty", "its text is empty" },
        { "failedLoader", "did not load" },
    };

    [Theory]
    [MemberData(nameof(BadNodes))]
    public void a_node_with_bad_geometry_is_skipped_with_one_log_line(string which, string reason)
    {
        fresh();
        // The layer's name matters: the log line is found by the path "Layer0/bad".
        var layer = new GComponent { name = "Layer0" };
        layer.makeFullScreen();
        GRoot.inst.addChild(layer);
        GObject node = which switch
        {
            "nan" => new GGraph { name = "bad" },
            "zero" => new GGraph { name = "bad" },
            "nosprite" => new GImage { name = "bad", color = new UIColor(10, 200, 10) },
            "empty" => new GTextField { name = "bad", text = "" },
            _ => new GLoader { name = "bad" },
        };
        if (node is GGraph g) g.drawRect(80, 80, 0, UIColor.black, new UIColor(255, 0, 0));
        // Comes after drawRect, which gives the graph a size of its own; the other order would
        // undo the zero.
        node.setSize(which == "zero" ? 0 : 80, which == "zero" ? 0 : 80);
        node.setXY(which == "nan" ? float.NaN : 100, 100);
        layer.addChild(node);
        if (node is GLoader l) { l.url = "ui://nowhere/nothing"; }
        // Added after the bad node, so it is drawn later: seeing its blue at (320,320) proves that
        // skipping one node doesn't end the drawing.
        var ok = new GGraph { name = "ok" };
        ok.drawRect(50, 50, 0, UIColor.black, new UIColor(0, 0, 255));
        ok.setXY(300, 300);
        layer.addChild(ok);

        // Must start before the first picture, as that is where the one warning is written.
        using var rec = new LogRecorder();
        using (var pic = DeviceScreen.takePicture())
        {
            near(new UIColor(0, 0, 255), pic.pixel(320, 320));
            if (which is "nan" or "zero") Assert.NotEqual(new UIColor(255, 0, 0), pic.pixel(100, 100));
            if (which == "nosprite") near(new UIColor(10, 200, 10), pic.pixel(140, 140)); // a flat box stands in
        }
        // A second picture and a snapshot visit the bad node again, yet the count below stays 1:
        // the warning is given once per node, not once per drawing.
        using (DeviceScreen.takePicture()) { }
        DeviceScreen.snapshot();
        Assert.Equal(1, rec.count("\"Layer0/bad\""));
        Assert.Contains(rec.messages, m => m.Contains("Layer0/bad", StringComparison.Ordinal) && m.Contains(reason, StringComparison.Ordinal));
        Assert.Empty(rec.errors);
    }

    /// <summary>
    /// RenderKind.None means the box has no tag of its own. "rock" matches no known name and ends
    /// as Prop, while the last row shows a box's own tag beating a name that would give Hero.
    /// </summary>
    [Theory]
    [InlineData("player01", RenderKind.None, RenderKind.Hero)]
    [InlineData("b8022", RenderKind.None, RenderKind.Building)]
    [InlineData("moneyUnlockArea", RenderKind.None, RenderKind.Pad)]
    [InlineData("qian", RenderKind.None, RenderKind.Coin)]
    [InlineData("rock", RenderKind.None, RenderKind.Prop)]
    [InlineData("player01", RenderKind.Wagon, RenderKind.Wagon)]
    public void a_box_takes_its_own_kind_then_a_tag_above_it_then_a_name_above_it(string name, RenderKind own, RenderKind expected)
    {
        fresh();
        var root = new GameObject(name);
        var child = new GameObject("collider", root.transform);
        var k = child.addComponent<ScreenKind>();
        k.size = Vector3.One;
        k.kind = own;
        Assert.Equal(expected, RenderKinds.resolve(child, k, out var owner, out _));
        // The owner is the object that decided the kind: the root when its name did, the box
        // itself when its own tag did or when nothing matched. So "player01" untagged gives root,
        // while "rock" and the Wagon row give child.
        Assert.Equal(own == RenderKind.None && expected != RenderKind.Prop ? root : child, owner);

        // a tag on an ancestor beats the names
        root.addComponent<ScreenKind>().kind = RenderKind.Assistant;
        // The Wagon row is passed over because its own tag still comes before the ancestor's.
        if (own == RenderKind.None) Assert.Equal(RenderKind.Assistant, RenderKinds.resolve(child, k, out _, out _));
    }

    [Fact]
    public void a_kind_tag_comes_from_a_template()
    {
        fresh();
        // The template's fields arrive as JSON: the kind as an enum name, the size and centre as
        // three-number arrays.
        var t = ObjectTemplate.fromJson("shed", """
            { "name": "shed", "components": [ { "type": "ScreenKind", "fields": { "kind": "Building", "size": [2, 2, 2], "center": [0, 1, 0], "label": "store" } } ] }
            """);
        var go = EngineObject.instantiate(t);
        var k = go.getComponent<ScreenKind>()!;
        Assert.Equal(RenderKind.Building, k.kind);
        Assert.True(k.tryGetWorldBounds(out var b));
        // The instance stands at the origin, so the local centre (0,1,0) is also the world centre.
        Assert.Equal(new Vector3(0, 1, 0), b.center);
        Assert.Equal(RenderKind.Building, RenderKinds.resolve(go, k, out _, out var label));
        Assert.Equal("store", label);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/name")]
    [InlineData("/abs")]
    [InlineData("")]
    public void a_named_picture_stays_in_its_folder(string name)
    {
        fresh();
        var dir = Directory.CreateTempSubdirectory("shots-").FullName;
        DeviceScreen.shotFolder = dir;
        try
        {
            using var rec = new LogRecorder();
            // A refused name returns null and is logged instead of thrown, so the plain name after
            // it is still written, with ".png" added.
            Assert.Null(DeviceScreen.captureNamed(name));
            Assert.Contains(rec.messages, m => m.Contains("refused", StringComparison.Ordinal));
            var written = DeviceScreen.captureNamed("first-coin");
            Assert.Equal(Path.Combine(dir, "first-coin.png"), written);
            Assert.True(File.Exists(written));
            // One file in the folder: the refused name left nothing there.
            Assert.Single(Directory.GetFiles(dir));
        }
        finally { DeviceScreen.shotFolder = null; }
    }

    [Fact]
    public void a_picture_asked_for_during_a_frame_is_taken_at_its_end()
    {
        fresh();
        var path = Path.Combine(Directory.CreateTempSubdirectory("shots-").FullName, "end.png");
        var marker = new GameObject("marker");
        // The call only queues the request; the file must not exist until a frame has run to its
        // end.
        DeviceScreen.captureAtFrameEnd(path);
        Assert.False(File.Exists(path));
        TestWorld.frames(1);
        var bytes = File.ReadAllBytes(path);
        // 0x89 is the first byte of the PNG signature.
        Assert.Equal(0x89, bytes[0]);
        // With the file deleted, a second frame must not bring it back: a request is used up by
        // the frame that serves it.
        File.Delete(path);
        TestWorld.frames(1);
        Assert.False(File.Exists(path));
        Assert.NotNull(marker);
    }

    [Fact]
    public void the_frame_rate_counter_is_drawn_over_the_ui_while_it_is_on_and_gone_once_it_is_off()
    {
        fresh();
        var sheet = new GGraph { name = "sheet" };
        sheet.drawRect(576, 1024, 0, UIColor.white, UIColor.white);
        GRoot.inst.addChild(sheet);
        var fps = new GameObject("Main").addComponent<FpsGUI>();
        // The counter works from frames that have run, so some engine time must pass before its
        // text means anything.
        TestWorld.seconds(0.6);
        // Counts dark pixels in the box by their red channel; the white sheet reads 255 and isn't
        // counted. A top of 500 and a bottom of 530 give rows 500 to 529.
        static int inked(ScreenPicture pic, SkiaSharp.SKRect r)
        {
            int n = 0;
            for (int y = (int)r.Top; y < r.Bottom; y++)
                for (int x = (int)r.Left; x < r.Right; x++)
                    if (pic.pixel(x, y).r < 100) n++;
            return n;
        }
        // Kept outside the using block so that the same area can be searched again once the
        // counter is off.
        SkiaSharp.SKRect at;
        using (var on = DeviceScreen.takePicture())
        {
            var label = Assert.Single(on.overlay);
            Assert.Equal(("FPS:60", 30f), (label.text, label.size));
            at = label.box;
            // The right edge isn't compared, as it depends on the width of the text.
            Assert.Equal((0f, 500f, 530f), (at.Left, at.Top, at.Bottom));
            Assert.True(inked(on, at) > 100, "the counter left no ink on the white sheet");
        }
        fps.enabled = false;
        // Runs one frame with the component disabled, so that the next picture reflects the
        // change.
        TestWorld.frames(1);
        using var off = DeviceScreen.takePicture();
        Assert.Empty(off.overlay);
        Assert.Equal(0, inked(off, at));
    }
}
