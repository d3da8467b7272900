/*
 * Draws small UI trees and world scenes and checks the pictures by pixels, by the texts and
 * captions a picture lists, and by the lines of the text snapshot. A drawing test first resets the
 * world through fresh, called directly or by iconHud or mainScreenHud, because the UI root, the
 * packages and the screen size are shared by the whole process. It then builds its nodes, takes a
 * picture with DeviceScreen and compares boxes through differing, bright or near, or reads label
 * boxes back with labels. Two tests draw nothing: they hold the content folder's texts against the
 * shipped font, and the play readme against the palette.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Display;
using Engine;
using Gui;
using SkiaSharp;
using Xunit;
using static Tests.DisplayLayer.ScreenTestKit;

namespace Tests.DisplayLayer;

/// <summary>Pictures a person can read: the game's characters in the shipped font, captions on placeholder
/// art, prices and labels in the world that do not cover each other, a carried stack that shows the hero.</summary>
public class ReadablePictureTests
{
    /// <summary>
    /// Climbs from the program's folder towards the drive's root and returns the first "content"
    /// folder found on the way, so the tests run from any build output depth inside the repository.
    /// </summary>
    static string contentDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            // The inner path is tested too, so a folder that merely happens to be called "content"
            // is passed over and the climb goes on.
            if (Directory.Exists(Path.Combine(c, "Assets", "Game", "fgui"))) return c;
        }
        // Reaching the root without a match throws, so a misplaced test run fails here and not
        // later with an empty file list.
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Walks a JSON tree depth first and appends its texts to the caller's list. Numbers, booleans
    /// and nulls add nothing.
    /// </summary>
    static void strings(JsonElement e, List<string> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: into.Add(e.GetString()!); break;
            // Property names are gathered along with the values, so a character that occurs in a
            // key alone must have a glyph as well.
            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) { into.Add(p.Name); strings(p.Value, into); } break;
            case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) strings(x, into); break;
        }
    }

    /// <summary>
    /// Gathers the texts of three groups of JSON files and asks the shipped font for a glyph for
    /// their characters. The failure message lists each missing character once, with its code and
    /// one file that holds it, so that the font can be rebuilt.
    /// </summary>
    [Fact]
    public void every_character_of_the_tables_the_ui_packages_and_the_channel_profiles_has_a_glyph_in_the_shipped_font()
    {
        // the font is found beside the program, as the build puts it there
        var path = Fonts.shippedPath();
        Assert.NotNull(path);
        // A font found elsewhere, such as one installed on the machine, would hide that the build
        // did not copy the shipped one.
        Assert.StartsWith(AppContext.BaseDirectory, path);
        using var face = SKTypeface.FromFile(path!);
        Assert.Equal("Noto Sans CJK SC", face.FamilyName);
        using var font = new SKFont(face);

        var content = contentDir();
        // The package files end in .bytes but hold JSON, so one parser serves all three groups.
        // Packages lie in subfolders, hence the deep search for them.
        var files = Directory.GetFiles(Path.Combine(content, "Assets", "Game", "cfg"), "*.json")
            .Concat(Directory.GetFiles(Path.Combine(content, "Assets", "Game", "fgui"), "*_fui.bytes", SearchOption.AllDirectories))
            .Concat(Directory.GetFiles(Path.Combine(content, "Device"), "*.json"))
            .ToList();
        // Guards the loop below: with few or no files there would be no missing glyphs to find and
        // the test would pass without having checked anything.
        Assert.True(files.Count > 20, "the content's texts were not found");
        // Sorted by code point for a stable message. TryAdd keeps the first file that showed the
        // character and ignores later ones.
        var missing = new SortedDictionary<int, string>();
        int chinese = 0;
        foreach (var file in files)
        {
            var texts = new List<string>();
            // The document can be closed before the texts are used, since GetString hands out
            // strings of their own.
            using (var doc = JsonDocument.Parse(File.ReadAllBytes(file))) strings(doc.RootElement, texts);
            // Runes are used and not chars, so a character outside the basic plane, stored as a
            // surrogate pair, is looked up as one code point.
            foreach (var t in texts)
                foreach (var r in t.EnumerateRunes())
                {
                    // Line breaks, tabs and other control characters steer the layout and need no
                    // glyph.
                    if (r.Value < 0x20 || Rune.IsControl(r)) continue;
                    // Counts occurrences in the main block of Chinese ideographs, not distinct
                    // characters. The total is a second guard that real game texts were read.
                    if (r.Value >= 0x4E00 && r.Value <= 0x9FFF) chinese++;
                    if (!font.ContainsGlyph(r.Value)) missing.TryAdd(r.Value, Path.GetRelativePath(content, file));
                }
        }
        Assert.True(chinese > 1000, "the texts hold too few Chinese characters to be the game's");
        Assert.True(missing.Count == 0, "characters without a glyph in the shipped font (run tools/font/make-font.sh and commit content/Fonts): "
            + string.Join(", ", missing.Select(m => $"{char.ConvertFromUtf32(m.Key)} U+{m.Key:X4} ({m.Value})")));
    }

    /// <summary>
    /// Puts a full-screen container on the UI root. Its name matters: the snapshot gives node
    /// paths, and the test of the screen width picks its lines by the prefix "Layer0/". Call it
    /// after fresh, which sets the screen size.
    /// </summary>
    static GComponent layer()
    {
        var l = new GComponent { name = "Layer0" };
        l.makeFullScreen();
        GRoot.inst.addChild(l);
        return l;
    }

    /// <summary>
    /// Adds a white text whose box is 1.4 font sizes wide per char and 1.3 high, so "粗细" at 40 gets
    /// 112 x 52. An empty text still gets the width of one char. The name takes the child count
    /// before adding, giving t0, t1 and so on in an empty parent.
    /// </summary>
    static GTextField text(GComponent into, string s, float x, float y, float size = 64)
    {
        var t = new GTextField { name = "t" + into.numChildren, text = s, fontSize = (int)size, color = new UIColor(255, 255, 255) };
        t.setSize(size * 1.4f * Math.Max(1, s.Length), size * 1.3f);
        t.setXY(x, y);
        into.addChild(t);
        return t;
    }

    /// <summary>How many pixels of two equal boxes of a picture differ.</summary>
    static int differing(ScreenPicture pic, SKRectI a, SKRectI b)
    {
        // The loops run over the size of a, and b gives just its top-left corner, so both boxes
        // must be equally large or the count means little.
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = pic.pixel(a.Left + x, a.Top + y);
                var q = pic.pixel(b.Left + x, b.Top + y);
                // The three channel differences are summed and must pass 60, so slight shifts in
                // shade do not count. The two colours of the test sheet, (0, 200, 0) and (0, 0,
                // 220), differ by 420. Alpha is left out.
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 60) n++;
            }
        return n;
    }

    /// <summary>
    /// Counts the ink of light text on a darker ground, judged by the red channel alone. Right and
    /// bottom edges are exclusive, as in an SKRectI.
    /// </summary>
    static int bright(ScreenPicture pic, SKRectI r)
    {
        int n = 0;
        for (int y = r.Top; y < r.Bottom; y++)
            for (int x = r.Left; x < r.Right; x++)
                if (pic.pixel(x, y).r > 150) n++;
        return n;
    }

    /// <summary>
    /// Compares two characters placed alike in equal boxes: real glyphs give different pixels,
    /// while two missing-glyph boxes would give the same ones. The second half draws characters
    /// without a glyph and counts the warnings in the log.
    /// </summary>
    [Fact]
    public void chinese_texts_are_drawn_as_their_glyphs_and_characters_no_font_has_are_named_in_one_warning_per_run()
    {
        fresh();
        var l = layer();
        text(l, "熊", 100, 100);
        text(l, "猫", 300, 100);
        // a private-use and an unassigned character: no font has them
        text(l, "a\U0010FFFD\u0378", 100, 400, 24);

        // The recorder must exist before the first picture is taken, because that picture is the
        // one expected to log the warning.
        using var rec = new LogRecorder();
        using (var pic = DeviceScreen.takePicture())
        {
            var bear = new SKRectI(100, 100, 180, 190);
            var cat = new SKRectI(300, 100, 380, 190);
            Assert.True(bright(pic, bear) > 200 && bright(pic, cat) > 200, "the characters left no ink");
            // two missing-glyph boxes would be the same picture
            Assert.True(differing(pic, bear, cat) > 300, "熊 and 猫 look alike: drawn as boxes");
        }
        Assert.Equal("Noto Sans CJK SC", Fonts.familyName);
        // Another picture and a snapshot meet the same missing characters again. The check for a
        // single warning below shows that such repeats add none.
        using (DeviceScreen.takePicture()) { }
        DeviceScreen.snapshot();
        var warnings = rec.entries.Where(e => e.level == LogLevel.Warning && e.message.Contains("no glyph", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        // The third text holds three characters, but "a" has a glyph, so two are reported.
        Assert.Contains("2 characters", warnings[0].message);
        Assert.Contains("Noto Sans CJK SC", warnings[0].message);
        Assert.Contains("U+10FFFD", warnings[0].message);
        Assert.Contains("U+0378", warnings[0].message);

        // a new run warns again
        fresh();
        text(layer(), "\u0378", 100, 100, 24);
        using (DeviceScreen.takePicture()) { }
        // The recorder spans both runs: one warning from before the second fresh and one from
        // after it.
        Assert.Equal(2, rec.count("no glyph"));
    }

    /// <summary>
    /// Draws the same words twice at the same size, one of them bold, and compares the amount of
    /// ink.
    /// </summary>
    [Fact]
    public void a_bold_text_is_drawn_heavier_than_a_regular_one_in_the_same_box()
    {
        fresh();
        var l = layer();
        var regular = text(l, "粗细", 100, 100, 40);
        var bold = text(l, "粗细", 100, 300, 40);
        bold.bold = true;
        using var pic = DeviceScreen.takePicture();
        // Finds a text's entry by node identity, since both texts hold the same words. Single
        // throws when a text was not drawn or is listed twice.
        PictureText of(GTextField t) => pic.texts.Single(x => ReferenceEquals(x.node, t));
        Assert.Equal((false, true), (of(regular).bold, of(bold).bold));
        Assert.Equal(of(regular).box.Width, of(bold).box.Width);                 // the same advance: the same place
        // The boxes are equally wide, so their bright pixels can be compared directly. Bold must
        // add over 15 percent: with 1000 pixels in the regular text it needs more than 1150.
        int thin = bright(pic, SKRectI.Round(of(regular).box)), heavy = bright(pic, SKRectI.Round(of(bold).box));
        Assert.True(heavy > thin * 1.15, $"bold {heavy} bright pixels, regular {thin}");
    }

    /// <summary>
    /// Sprites on the 2 x 1 sheet of sheetPng. A region is x, y, width, height in sheet pixels: [0,
    /// 0, 1, 1] is the green pixel and [1, 0, 1, 1] the blue one. Such one-colour sprites act as
    /// placeholder art, while "art" spans both pixels and acts as real art. The tests below resize
    /// the loaders d, e and f or point them at other sprites, so a change of their names or sizes
    /// touches several tests.
    /// </summary>
    const string IconPackage = """
    {
      "name": "capt",
      "textures": [ { "name": "sheet", "width": 2, "height": 1 } ],
      "images": [
        { "name": "icon_701", "texture": "sheet", "width": 64, "height": 64, "region": [0, 0, 1, 1] },
        { "name": "icon_702", "texture": "sheet", "width": 64, "height": 64, "region": [0, 0, 1, 1] },
        { "name": "coin", "texture": "sheet", "width": 24, "height": 24, "region": [0, 0, 1, 1] },
        { "name": "panel_bg", "texture": "sheet", "width": 64, "height": 64, "region": [0, 0, 1, 1] },
        { "name": "round", "texture": "sheet", "width": 88, "height": 88, "region": [1, 0, 1, 1] },
        { "name": "art", "texture": "sheet", "width": 200, "height": 56, "region": [0, 0, 2, 1] },
        { "name": "name_8011", "texture": "sheet", "width": 200, "height": 56, "region": [0, 0, 1, 1] },
        { "name": "name_8012", "texture": "sheet", "width": 200, "height": 56, "region": [0, 0, 1, 1] },
        { "name": "arrow", "texture": "sheet", "width": 64, "height": 64, "region": [1, 0, 1, 1] },
        { "name": "barrel", "texture": "sheet", "width": 64, "height": 64, "region": [1, 0, 1, 1] },
        { "name": "logo_company", "texture": "sheet", "width": 64, "height": 64, "region": [1, 0, 1, 1] },
        { "name": "row_bg", "texture": "sheet", "width": 64, "height": 64, "region": [1, 0, 1, 1] },
        { "name": "cell_dark", "texture": "sheet", "width": 64, "height": 64, "region": [1, 0, 1, 1] },
        { "name": "titleBar", "texture": "sheet", "width": 64, "height": 64, "region": [1, 0, 1, 1] }
      ],
      "components": [
        { "name": "Round", "width": 88, "height": 88, "extension": "Button", "button": { "title": "" },
          "children": [
            { "kind": "image", "name": "bg", "x": 0, "y": 0, "width": 88, "height": 88, "image": "round" },
            { "kind": "text", "name": "title", "x": 0, "y": 30, "width": 88, "height": 28, "text": "", "fontSize": 22, "align": "center" },
            { "kind": "text", "name": "count", "x": 0, "y": 60, "width": 88, "height": 24, "text": "", "fontSize": 16, "align": "center" } ] },
        { "name": "Hud", "width": 576, "height": 1024, "opaque": false,
          "children": [
            { "kind": "button", "name": "cc_buttonSign", "x": 10, "y": 100, "width": 88, "height": 88, "src": "Round" },
            { "kind": "button", "name": "cc_buttonQuest", "x": 110, "y": 100, "width": 88, "height": 88, "src": "Round" },
            { "kind": "button", "name": "cc_buttonTitled", "x": 210, "y": 100, "width": 88, "height": 88, "src": "Round" },
            { "kind": "button", "name": "cc_buttonPlain", "x": 310, "y": 100, "width": 88, "height": 88, "src": "Round" },
            { "kind": "image", "name": "a", "x": 10, "y": 300, "image": "icon_701" },
            { "kind": "image", "name": "b", "x": 110, "y": 300, "image": "icon_702" },
            { "kind": "image", "name": "c", "x": 210, "y": 300, "image": "panel_bg" },
            { "kind": "loader", "name": "d", "x": 310, "y": 300, "width": 64, "height": 64, "url": "ui://capt/icon_702", "fill": "scale" },
            { "kind": "loader", "name": "e", "x": 10, "y": 400, "width": 200, "height": 56, "url": "ui://capt/name_8011", "fill": "scale" },
            { "kind": "loader", "name": "f", "x": 10, "y": 480, "width": 200, "height": 56, "url": "ui://capt/name_8012", "fill": "scale" }
          ] }
      ]
    }
    """;

    /// <summary>The icon package's view on the screen, its sprites on the two-pixel sheet.</summary>
    static GComponent iconHud()
    {
        // The reset must come first, because onSheet adds its component to the shared UI root.
        fresh();
        return onSheet(IconPackage, "capt");
    }

    /// <summary>
    /// The four buttons share one component with an empty title, and the icons share one sheet
    /// pixel. Whatever differs between their boxes therefore comes from captions, or from the words
    /// set at the start.
    /// </summary>
    [Fact]
    public void buttons_without_words_and_placeholder_icons_and_name_plates_carry_their_names()
    {
        var hud = iconHud();
        ((GButton)hud.getChild("cc_buttonTitled")!).title = "领取";
        // a count is no name: the caption goes above it
        ((GComponent)hud.getChild("cc_buttonPlain")!).getChild("count")!.text = "118s";
        TestWorld.frames(1);

        using var pic = DeviceScreen.takePicture();
        // Turns a node's position and size in the package into a pixel box. This needs the view to
        // lie unscaled at the top-left of the screen.
        SKRectI at(float x, float y, int w, int h) => new((int)x, (int)y, (int)x + w, (int)y + h);
        var sign = at(10, 100, 88, 88);
        var quest = at(110, 100, 88, 88);
        Assert.True(differing(pic, sign, quest) > 40, "the sign-in and quest buttons look alike");
        // the titled button shows its title only: no caption over it
        var titled = at(210, 100, 88, 88);
        Assert.True(differing(pic, sign, titled) > 40);
        Assert.True(differing(pic, quest, titled) > 40);
        // The count alone would already make this box differ from the sign-in button's. What is
        // checked here is the difference, not where the caption stands.
        Assert.True(differing(pic, at(310, 100, 88, 88), sign) > 40);

        // two icons sharing a placeholder are told apart; a background carries no caption
        Assert.True(differing(pic, at(10, 300, 64, 64), at(110, 300, 64, 64)) > 20, "icon_701 and icon_702 look alike");
        var bg = at(210, 300, 64, 64);
        // One pixel near the corner gives the plain colour. The loop then samples every third
        // pixel, 20 by 20 points in the 64 x 64 box, and a caption's ink on any of them would miss
        // that colour.
        var flat = pic.pixel(bg.Left + 1, bg.Top + 1);
        for (int y = bg.Top + 2; y < bg.Bottom - 2; y += 3)
            for (int x = bg.Left + 2; x < bg.Right - 2; x += 3)
                near(flat, pic.pixel(x, y));
        // a loader of the same sprite carries the same caption as the image
        Assert.True(differing(pic, at(110, 300, 64, 64), at(310, 300, 64, 64)) < 20);
        // name plates, wider than any icon, are told apart by their names too
        Assert.True(differing(pic, at(10, 400, 200, 56), at(10, 480, 200, 56)) > 20, "name_8011 and name_8012 look alike");
    }

    /// <summary>A node's box on the screen, in pixels.</summary>
    static SKRect screenBox(GObject n)
    {
        // Maps two opposite corners and sorts them, so a node mirrored by a negative scale still
        // gives a proper rectangle. A rotated node would need all four corners.
        var a = n.localToGlobal(Vector2.Zero);
        var b = n.localToGlobal(new Vector2(n.width, n.height));
        return new SKRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>
    /// Checks the captions of the shipped main screen's buttons by geometry: the four corners of a
    /// caption's box must lie in the button's shape.
    /// </summary>
    [Fact]
    public void the_captions_of_the_hud_buttons_stay_inside_the_buttons_breaking_long_names_into_two_lines()
    {
        var panel = mainScreenHud();
        using var pic = DeviceScreen.takePicture();
        var onButtons = pic.captions.Where(c => c.node is GButton).ToList();
        // Without a minimum count the loop below could pass over an empty list. On failure the
        // message shows the captions that were found.
        Assert.True(onButtons.Count >= 12, string.Join(", ", onButtons.Select(c => c.text)));
        foreach (var c in onButtons)
        {
            var b = screenBox(c.node);
            // the hub's round buttons: inside the circle their box holds
            bool round = c.node.width == 88 && c.node.height == 88;
            var corners = new[] { new Vector2(c.box.Left, c.box.Top), new Vector2(c.box.Right, c.box.Top), new Vector2(c.box.Left, c.box.Bottom), new Vector2(c.box.Right, c.box.Bottom) };
            foreach (var p in corners)
            {
                // For a round button the corners must lie within half its width of the centre.
                // With a radius of 44, a centred caption of 60 x 20 reaches sqrt(30² + 10²), about
                // 31.6, and fits, while one of 80 x 40 reaches 44.7 and does not. SKRect.Contains
                // leaves out the right and bottom edges, so the other case admits a corner lying
                // exactly on one.
                bool inside = round
                    ? Vector2.Distance(p, new Vector2(b.MidX, b.MidY)) <= b.Width / 2
                    : b.Contains(p.X, p.Y) || (p.X == b.Right || p.Y == b.Bottom);
                Assert.True(inside, $"the caption \"{c.text}\" of {c.node.name} ({c.box}) leaves its button ({b})");
            }
            Assert.True(c.size >= 9, $"the caption \"{c.text}\" of {c.node.name} shrank to {c.size}");
        }
        // a long name takes two lines at a readable size rather than one tiny one
        var overview = Assert.Single(onButtons, c => c.text == "Building Overview");
        Assert.Equal(2, overview.lines);
        // The counterpart to the long name: a short word stays on one line at the size 15.
        Assert.Contains(onButtons, c => c.text == "Sign" && c.lines == 1 && c.size == 15);
    }

    /// <summary>A caption is drawn at the readable size or larger, measured on the picture: a box on a scaled-down
    /// counter takes a caption that reads there, one too small for its words at that size takes none.</summary>
    [Theory]
    [InlineData("coin", 24, 1, "", 0)]                          // "coin" needs more room than a 24-unit icon has at 10 px
    [InlineData("icon_701", 24, 1, "", 10)]
    [InlineData("icon_701", 80, 1, "", 15)]                     // a large icon keeps its own larger size
    [InlineData("icon_702", 48, 0.55, "竹椅", 10)]                // a counter drawn at half size: its caption grows to read
    [InlineData("icon_702", 24, 0.55, "竹椅", 0)]
    [InlineData("icon_702", 48, 2, "竹椅", 21.1)]                 // on a screen twice as large, twice as large
    public void a_caption_is_drawn_at_a_readable_size_on_the_picture_or_not_at_all(string sprite, float side, float scale, string words, float size)
    {
        // Loader d is resized and rescaled for each case, and the expected size is that on the
        // picture, after scaling. A side of 48 at scale 0.55 is 26.4 pixels, room for two
        // full-width characters at size 10. A side of 24 at that scale is 13.2 pixels, which is
        // too narrow, so no caption is expected.
        var hud = iconHud();
        var icon = (GLoader)hud.getChild("d")!;
        icon.setSize(side, side);
        icon.setScale(scale, scale);
        // Empty words leave the caption to the sprite's name.
        icon.show("ui://capt/" + sprite, words);
        TestWorld.frames(1);
        using var pic = DeviceScreen.takePicture();
        var drawn = pic.captions.Where(c => ReferenceEquals(c.node, icon)).Select(c => MathF.Round(c.size, 1)).ToList();
        // A size of 0 in the data stands for no caption at all. Otherwise the list must hold
        // exactly one entry, compared after rounding to one decimal.
        Assert.Equal(size == 0 ? Array.Empty<float>() : new[] { size }, drawn);
        // Covers the other captions of the view too, not just the loader's.
        Assert.DoesNotContain(pic.captions, c => c.size < PictureCaption.ReadableSize);
    }

    /// <summary>A sprite is a background by a word of its name, parted at underscores and a change of case, not by a
    /// part of a word: "arrow" holds "row", "barrel" holds "bar". A logo stands for a name: it is no background.</summary>
    [Theory]
    [InlineData("arrow", "arrow")]
    [InlineData("barrel", "barrel")]
    [InlineData("logo_company", "logo company")]
    [InlineData("row_bg", null)]
    [InlineData("cell_dark", null)]
    [InlineData("titleBar", null)]
    public void a_sprite_is_a_background_by_a_word_of_its_name(string sprite, string? caption)
    {
        var hud = iconHud();
        var icon = (GLoader)hud.getChild("d")!;
        icon.url = "ui://capt/" + sprite;
        TestWorld.frames(1);
        using var pic = DeviceScreen.takePicture();
        // When no caption was drawn, SingleOrDefault returns a default value whose text is null,
        // which matches the null in the data. Two captions on the icon would throw.
        Assert.Equal(caption, pic.captions.SingleOrDefault(c => ReferenceEquals(c.node, icon)).text);
    }

    /// <summary>
    /// Three loaders show three cases: words given with a placeholder, words dropped by a later
    /// address, and words given with real art.
    /// </summary>
    [Fact]
    public void placeholder_art_given_with_its_words_carries_those_words_and_real_art_carries_none()
    {
        var hud = iconHud();
        var plate = (GLoader)hud.getChild("e")!;
        plate.show("ui://capt/name_8012", "竹笋仓库");
        var icon = (GLoader)hud.getChild("d")!;
        icon.show("ui://capt/icon_701", "竹叶披风");
        icon.url = "ui://capt/icon_702";                                // a new picture forgets the old one's words
        // Had the old words stayed, the icon would show 702's picture under 701's name. With them
        // cleared, the caption falls back to "702", the sprite's name without its "icon" part.
        Assert.Equal("", icon.altText);
        var other = (GLoader)hud.getChild("f")!;
        other.show("ui://capt/art", "竹子");                              // real art: it shows itself
        TestWorld.frames(1);

        using var pic = DeviceScreen.takePicture();
        string? captionOf(GObject n) => pic.captions.SingleOrDefault(c => ReferenceEquals(c.node, n)).text;
        Assert.Equal("竹笋仓库", captionOf(plate));
        Assert.Equal("702", captionOf(icon));
        Assert.Null(captionOf(other));
        var drawn = pic.captions.Single(c => ReferenceEquals(c.node, plate));
        // The given words are longer than the sprite's own name, so the caption's box is also held
        // against the plate's.
        Assert.True(screenBox(plate).Contains(drawn.box), $"{drawn.box} leaves {screenBox(plate)}");
    }

    /// <summary>
    /// Matches one label line of the snapshot: two spaces, the quoted text, then position and size
    /// in whole pixels, for example "150" followed by [300,420 36x18 px]. Positions may be
    /// negative, sizes may not. A change to the snapshot's format must be followed here, or labels
    /// returns an empty list.
    /// </summary>
    static readonly Regex LabelLine = new(@"^  ""(?<t>[^""]*)"" \[(?<x>-?\d+),(?<y>-?\d+) (?<w>\d+)x(?<h>\d+) px\]$", RegexOptions.Multiline);

    static List<(string text, SKRect box)> labels(string snapshot)
    {
        // Reading starts at the heading, so that quoted lines earlier in the snapshot are not
        // taken for labels. Without the heading the test fails and shows the whole snapshot.
        var at = snapshot.IndexOf("labels:\n", StringComparison.Ordinal);
        Assert.True(at >= 0, snapshot);
        var list = new List<(string, SKRect)>();
        foreach (Match m in LabelLine.Matches(snapshot[at..]))
        {
            // The invariant culture keeps the parsing independent of the machine's regional
            // settings.
            float f(string g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            list.Add((m.Groups["t"].Value, SKRect.Create(f("x"), f("y"), f("w"), f("h"))));
        }
        return list;
    }

    /// <summary>
    /// Crowds a scene seen from straight above with names, a price and a counter, then checks the
    /// label boxes pair by pair.
    /// </summary>
    [Fact]
    public void world_labels_and_prices_never_cover_each_other()
    {
        fresh();
        camera(new Vector3(0, 30, 0), new Vector3(90, 0, 0));
        // a row of machines so close that names beside their boxes would run into each other
        for (int i = 0; i < 6; i++)
        {
            // The boxes stand 2 apart and are 1.6 wide, which leaves gaps of 0.4. The six are
            // named b8012 to b8017.
            var b = box("b80" + (12 + i), -5 + i * 2, 0, new Vector3(1.6f, 2, 1.6f), RenderKind.Building);
            b.getComponent<ScreenKind>()!.label = "machine 80" + (12 + i);
        }
        box("player01", -5, -3, new Vector3(1, 2, 1));
        // an unlock pad with its price plate, as the pad template builds it
        var pad = box("moneyUnlockArea_8020", 3, -4, new Vector3(2.4f, 0.05f, 2.4f));
        // Builds the chain pad, container, price, showNumber from the inside out, each object
        // being the parent of the next.
        var show = new GameObject("showNumber", new GameObject("price", new GameObject("container", pad.transform).transform).transform);
        // A number is held as one child per character, named by that character and set 0.7 further
        // right than the one before. The snapshot joins these to "150".
        foreach (var (c, x) in new[] { ('1', 0f), ('5', 0.7f), ('0', 1.4f) })
            new GameObject(c.ToString(), show.transform).transform.localPosition = new Vector3(x, 0, 0);
        // a carry counter: "_" is its stroke
        var count = new GameObject("showNumber", new GameObject("countNumber", GameObject.find("b8013")!.transform).transform);
        // The same layout with "_" as the third kind of character: the children 2, _, 5, 0 must be
        // reported as "2/50".
        foreach (var (c, x) in new[] { ('2', 0f), ('_', 0.7f), ('5', 1.4f), ('0', 2.1f) })
            new GameObject(c.ToString(), count.transform).transform.localPosition = new Vector3(x, 0, 0);

        var snap = DeviceScreen.snapshot();
        Assert.Contains("pad \"moneyUnlockArea_8020\" shows \"150\"", snap);
        Assert.Contains("shows \"2/50\"", snap);
        var placed = labels(snap);
        foreach (var want in new[] { "player01", "150", "2/50", "machine 8012", "machine 8017" })
            Assert.Contains(placed, l => l.text == want);
        // The scene offers nine texts: six machines, the hero, the price and the counter. At least
        // eight must be placed, since dropping labels would be an easy way to avoid overlaps.
        Assert.True(placed.Count >= 8, snap);
        // Looks at each pair once. Boxes that merely share an edge do not intersect and are
        // accepted.
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
                Assert.False(placed[i].box.IntersectsWith(placed[j].box), $"{placed[i].text} and {placed[j].text} overlap");
        using var pic = DeviceScreen.takePicture();
        // the price sits on a coin-coloured plate
        var price = placed.Find(l => l.text == "150").box;
        // Samples just inside the plate's corner, beside the digits, with a wider tolerance than
        // the usual 6.
        near(ui(ScreenPalette.colorOf(RenderKind.Coin)), pic.pixel((int)price.Left + 2, (int)price.Top + 3), 20);
    }

    /// <summary>
    /// Puts a button over the place beside a building's box where its name would go, and expects
    /// the name to move elsewhere.
    /// </summary>
    [Fact]
    public void labels_keep_clear_of_the_hud_buttons()
    {
        fresh();
        var cam = camera(new Vector3(0, 30, 0), new Vector3(90, 0, 0));
        var b = box("b8011", 0, 0, new Vector3(2, 2, 2), RenderKind.Building);
        b.getComponent<ScreenKind>()!.label = "store 8011";
        // The box is 2 wide, 2 deep and 2 high around the origin, so (1, 2, 1) is a corner of its
        // top. The button starts at that pixel and is centred on it vertically.
        var (x, y) = pixelOf(cam, new Vector3(1, 2, 1));
        // a button right where the name would go beside the box
        var l = layer();
        var button = new GButton { name = "cc_buttonX" };
        button.setSize(120, 80);
        button.setXY(x, y - 40);
        l.addChild(button);
        var placed = labels(DeviceScreen.snapshot());
        // Requires the label to be present exactly once, so leaving it out does not count as
        // keeping clear.
        var name = Assert.Single(placed, p => p.text == "store 8011");
        Assert.False(name.box.IntersectsWith(SKRect.Create(x, y - 40, 120, 80)));
    }

    /// <summary>
    /// Hangs three goods under the hero's carry anchor and lays another on the ground, then samples
    /// the picture at both places.
    /// </summary>
    [Fact]
    public void a_carried_stack_lets_the_hero_show_through_and_the_snapshot_lists_it()
    {
        fresh();
        var cam = camera(new Vector3(0, 30, 0), new Vector3(90, 0, 0));
        var hero = box("player01", 0, 0, new Vector3(1, 2, 1));
        var anchor = new GameObject("Guadian_carray", hero.transform);
        for (int i = 0; i < 3; i++)
        {
            var g = box("food101", 0, 0, new Vector3(1.2f, 0.3f, 1.2f));
            // The goods become children of the anchor, which is a child of the hero. That is what
            // sets them apart from food102, which stays without a parent.
            g.transform.setParent(anchor.transform, false);
            // Replaces the ground position that box gave. The goods start at heights 2, 2.3 and
            // 2.6 and are 0.3 high, so the stack ends at 2.9, the height sampled below.
            g.transform.localPosition = new Vector3(0, 2 + i * 0.3f, 0);
        }
        box("food102", 4, 0, new Vector3(1.2f, 0.3f, 1.2f)); // lying on the ground, not carried

        using var pic = DeviceScreen.takePicture();
        var (hx, hy) = pixelOf(cam, new Vector3(0, 2.9f, 0));
        // the hero is drawn over its own stack, though the stack is nearer the camera
        near(ui(ScreenPalette.colorOf(RenderKind.Hero)), pic.pixel(hx, hy));
        var (gx, gy) = pixelOf(cam, new Vector3(4, 0.3f, 0));
        near(ui(ScreenPalette.colorOf(RenderKind.Goods)), pic.pixel(gx, gy));
        // The first 3 is the total and "x3" the count of that one kind. The food102 on the ground
        // must not appear in the line.
        Assert.Contains("  carrying: 3: food101 x3\n", DeviceScreen.snapshot());
    }

    /// <summary>The shipped UI packages of these names, loaded with their sheets.</summary>
    /// <summary>The main screen's package view with every part of the hub and the town shown at once.</summary>
    static GComponent mainScreenHud()
    {
        fresh();
        // The design size equals the screen size set by fresh, so one UI unit is one pixel. The
        // tests that turn button positions straight into pixel boxes depend on this.
        GRoot.inst.setContentScaleFactor(576, 1024);
        shippedPackages("base", "main");
        var l = layer();
        var panel = (GComponent)UIPackage.createObject("main", "PanelGame")!;
        l.addChild(panel);
        // the hub's and the town's parts at once
        foreach (var c in panel.children) c.visible = true;
        // but not the covers: the first load's and the town's curtain
        panel.getChild("cc_graphFirstLoadEvent")!.visible = false;
        // The covers are hidden after the loop, which has just made every direct child visible. In
        // the other order they would be shown again and be part of the picture.
        panel.getChild("cc_customTownLoading")!.visible = false;
        TestWorld.frames(1);
        return panel;
    }

    /// <summary>
    /// Reads the node boxes from the snapshot's text for the width check, then uses the picture to
    /// compare the round buttons with one another.
    /// </summary>
    [Fact]
    public void the_main_screen_hud_lies_inside_the_screen_width()
    {
        var panel = mainScreenHud();
        var snap = DeviceScreen.snapshot();
        // Matches a node line: two spaces, a path under Layer0, the node's kind, then its box with
        // decimals allowed.
        var box = new Regex(@"^  (?<p>Layer0/\S+)  \w+  \[(?<x>-?[\d.]+),(?<y>-?[\d.]+) (?<w>[\d.]+)x(?<h>[\d.]+)\]", RegexOptions.Multiline);
        int nodes = 0;
        foreach (Match m in box.Matches(snap))
        {
            float f(string g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            // Nodes as wide as the screen or wider, such as backgrounds, are not held to its
            // edges, and those without height show nothing.
            if (f("w") >= 576 || f("h") <= 0) continue;
            nodes++;
            // Half a pixel of slack on both sides allows for rounding in the layout.
            Assert.True(f("x") >= -0.5f && f("x") + f("w") <= 576.5f, $"{m.Groups["p"].Value} lies outside the 576 width: {m.Value.Trim()}");
        }
        // Makes sure the pattern still fits the snapshot's lines. If it matched nothing, the loop
        // above would have passed without a check.
        Assert.True(nodes > 100, snap);

        // and every round button of the hub can be told apart by its picture
        using var pic = DeviceScreen.takePicture();
        var boxes = new List<(string name, SKRectI r)>();
        foreach (var c in panel.children)
        {
            if (c is not GButton { width: 88, height: 88 } b || !b.visible) continue;
            var r = new SKRectI((int)b.x, (int)b.y, (int)b.x + 88, (int)b.y + 88);
            // With the hub's and the town's parts shown together, buttons can lie on the same
            // spot. The first one in child order is kept and later ones that overlap it are
            // skipped, as are those that pass the right edge.
            if (r.Right > 576 || boxes.Exists(o => o.r.IntersectsWith(r))) continue;
            boxes.Add((b.name, r));
        }
        Assert.True(boxes.Count >= 12, string.Join(", ", boxes.Select(b => b.name)));
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.True(differing(pic, boxes[i].r, boxes[j].r) > 40, $"{boxes[i].name} and {boxes[j].name} look alike");
    }

    /// <summary>
    /// Keeps the readme's colour key in step with the palette: a new render kind, or a changed
    /// colour, fails here until the readme names it.
    /// </summary>
    [Fact]
    public void the_key_of_the_play_readme_names_every_colour_of_the_pictures()
    {
        var readme = File.ReadAllText(Path.Combine(contentDir(), "Play", "README.md"));
        // Searches from the heading to the end of the file, so a colour named further up does not
        // count. A missing heading makes the slice throw.
        var key = readme[readme.IndexOf("## Reading the pictures", StringComparison.Ordinal)..];
        // Writes a colour as the readme must show it, in backquotes with upper-case digits: (0,
        // 200, 0) becomes #00C800. Alpha is not written.
        static string hex(SKColor c) => $"`#{c.Red:X2}{c.Green:X2}{c.Blue:X2}`";
        foreach (var kind in Enum.GetValues<RenderKind>())
            if (kind != RenderKind.None) Assert.Contains(hex(ScreenPalette.colorOf(kind)), key);
        foreach (var c in new[] { ScreenPalette.sky, ScreenPalette.trigger, ScreenPalette.noWorld })
            Assert.Contains(hex(c), key);
    }

    /// <summary>
    /// Adds a filled rectangle as the last child of its parent. Children are drawn in order, so it
    /// covers what was added before it unless it is moved.
    /// </summary>
    static GGraph block(GComponent into, string name, float x, float y, float w, float h, UIColor c)
    {
        var g = new GGraph { name = name, shape = GraphShape.Rect, color = c };
        g.setXY(x, y);
        g.setSize(w, h);
        into.addChild(g);
        return g;
    }

    /// <summary>
    /// Sets texts on known grounds and checks the measured contrast, and whether something drawn
    /// later covers the words.
    /// </summary>
    [Fact]
    public void a_picture_measures_how_far_each_text_stands_out_from_what_lies_under_it_and_tells_the_words_a_veil_covers()
    {
        fresh();
        var l = layer();
        block(l, "dark", 0, 0, 576, 200, new UIColor(20, 20, 20));
        var black = text(l, "黑字", 20, 40, 40);                                 // black on near-black: a toast's old look
        black.color = UIColor.black;
        var white = text(l, "白字", 220, 40, 40);
        var outlined = text(l, "描边", 420, 40, 40);
        outlined.stroke = 2;                                                  // white with a black outline, over white
        // Moves the white block from the end to index 1, directly above the dark one, so that it
        // lies under the texts. Left last, it would be drawn over the outlined text.
        block(l, "light", 400, 20, 176, 100, UIColor.white).parent!.setChildIndex(l.getChild("light")!, 1);
        var under = text(l, "遮住", 20, 400, 40);
        block(l, "veil", 0, 300, 576, 300, new UIColor(0, 0, 0, 200));         // a dialog's veil drawn after it

        using var pic = DeviceScreen.takePicture();
        PictureText of(GTextField t) => pic.texts.Single(x => ReferenceEquals(x.node, t));
        // By the WCAG ratio, black on (20, 20, 20) gives about 1.14 and white on it about 18.4.
        // The possible range runs from 1 for equal colours to 21 for black on white.
        Assert.InRange(of(black).contrast, 1, 1.5f);
        Assert.InRange(of(white).contrast, 15, 21);
        Assert.InRange(of(outlined).contrast, 15, 21);                          // the outline is what stands out from the white
        // The veil is added after the last text and spans heights 300 to 600, so it covers the
        // text at 400 but not those at 40. Its alpha of 200 shows that a see-through cover counts
        // too.
        Assert.Equal((false, false, true), (of(black).covered, of(white).covered, of(under).covered));
    }

    /// <summary>
    /// The texts at height 100 have boxes 52 high, so the upper 15 pixels lie on the white card,
    /// which ends at 115, and the rest on the dark track.
    /// </summary>
    [Fact]
    public void a_text_over_two_grounds_reads_as_well_as_on_the_worse_one_that_lies_under_a_fair_part_of_it()
    {
        fresh();
        var l = layer();
        // a bar's dark track whose top edge the letters' tops reach above, over the light card
        block(l, "card", 0, 0, 576, 115, UIColor.white);
        block(l, "track", 0, 115, 576, 300, new UIColor(0x55, 0x55, 0x55));
        var straddling = text(l, "1/6", 20, 100, 40);
        straddling.color = UIColor.black;
        var outlined = text(l, "1/6", 220, 100, 40);
        outlined.stroke = 2;                                                  // white with a black outline
        var onCard = text(l, "1/6", 420, 40, 40);
        onCard.color = UIColor.black;

        using var pic = DeviceScreen.takePicture();
        PictureText of(GTextField t) => pic.texts.Single(x => ReferenceEquals(x.node, t));
        // Black on (85, 85, 85) has a WCAG ratio of about 2.8, against 21 on the white card. The
        // range accepts the lower value and rules out an average of the two.
        Assert.InRange(of(straddling).contrast, 2.5f, 3.1f);                    // black on the dark grey, whatever the card above gives
        // White on the track gives about 7.5 and the black outline on the card 21, so the text has
        // a contrast above 5 on either ground.
        Assert.InRange(of(outlined).contrast, 5, 21);                           // its outline on the card, its white on the track
        Assert.InRange(of(onCard).contrast, 15, 21);
    }

    /// <summary>
    /// A loader that answers an outside address at once with a texture given beforehand, so no
    /// network is needed. Set fetched before showing an address, because LoadExternal hands over
    /// whatever it holds at that moment.
    /// </summary>
    sealed class FetchingLoader : GLoader
    {
        public Texture2D? fetched;
        protected override void LoadExternal() => onExternalLoadSuccess(new UITexture(fetched));
    }

    /// <summary>
    /// Given words win. Without them the caption is the address's file name, less its extension and
    /// any query: "prod702.png?v=3" becomes "prod702".
    /// </summary>
    [Theory]
    [InlineData("https://icons.game.invalid/prod702.png", "", "prod702")]
    [InlineData("https://icons.game.invalid/prod702.png?v=3", "", "prod702")]
    [InlineData("https://icons.game.invalid/prod702.png", "竹影坊", "竹影坊")]
    public void a_picture_fetched_from_an_address_carries_its_words_or_its_file_s_name(string url, string words, string caption)
    {
        fresh();
        var png = sheetPng();
        // The picture is the two-colour sheet, which as the package sprite "art" carries no
        // caption. Fetched from an address, it is expected to carry one.
        var icon = new FetchingLoader { name = "cc_icon", fill = LoaderFill.Scale, fetched = new Texture2D("icon", 2, 1) { data = png } };
        icon.setXY(100, 100);
        icon.setSize(120, 120);
        layer().addChild(icon);
        icon.show(url, words);
        using var pic = DeviceScreen.takePicture();
        // Single also checks that the picture holds no caption besides the icon's.
        Assert.Equal(caption, Assert.Single(pic.captions).text);
    }
}
