using Engine;
using Game;
using Gui;
using Xunit;

namespace Tests.Core;

/// <summary>Identifiers, texture copies, built-in sprites and UI objects painted into textures.</summary>
public class TextureToolsTests
{
    /// <summary>Draws from a fixed generator for the rest of the run, and a twin of it for the test.</summary>
    static System.Random twinGenerator(int seed)
    {
        RandomSource.use(new System.Random(seed));
        return new System.Random(seed);
    }

    static float draw(System.Random twin) => twin.Next(0, (1 << 24) + 1) / (float)(1 << 24);

    [Fact]
    public void generateUUID_draws_one_number_for_every_character_of_the_template_the_copied_ones_too()
    {
        TestWorld.fresh();
        var twin = twinGenerator(11);
        long a = Time.localTicks;
        var expected = new System.Text.StringBuilder();
        foreach (var ch in "xxxxxxxx-xxxx-4xxx-yxxx-xxxxxxxxxxxx")
        {
            long r = (long)Math.Floor(draw(twin) * 16);
            long d = (a + r) % 16;
            a = (a + r) / 16;
            expected.Append(ch switch { 'x' => d.ToString("x"), 'y' => (d % 4 + 8).ToString("x"), _ => ch.ToString() });
        }
        Assert.Equal(expected.ToString(), Tools.generateUUID());
        // the next draw is the 37th of the generator: nothing more was drawn
        Assert.Equal(draw(twin), RandomSource.value);
    }

    [Fact]
    public void textureToTexture2D_copies_the_bytes_and_pixels_so_the_copy_changes_alone()
    {
        TestWorld.fresh();
        var source = new Texture2D("src", 1, 1) { data = new byte[] { 1, 2, 3 }, pixels = new byte[] { 9, 8, 7, 6 } };
        var copy = Tools.textureToTexture2D(source);
        Assert.Equal((1, 1, "src"), (copy.width, copy.height, copy.name));
        Assert.Equal(source.data, copy.data);
        Assert.Equal(source.pixels, copy.pixels);
        copy.data![0] = 100;
        copy.pixels![0] = 100;
        Assert.Equal(new byte[] { 1, 2, 3 }, source.data);
        Assert.Equal(new byte[] { 9, 8, 7, 6 }, source.pixels);
    }

    [Fact]
    public void LoadSourceSprite_copies_the_built_in_sprite_and_a_missing_name_gives_null_with_one_warning()
    {
        TestWorld.fresh();
        var a = Tools.LoadSourceSprite("ui/white");
        var b = Tools.LoadSourceSprite("ui/white");
        Assert.NotNull(a);
        Assert.NotSame(a, b);
        Assert.Equal("white", a!.name);
        Assert.Equal((16, 16), (a.texture!.width, a.texture.height));
        Assert.Same(a.texture, b!.texture);
        // the picture is still there as a texture for whoever asks for one
        Assert.Same(a.texture, Engine.Resources.load<Texture2D>("ui/white"));

        using var log = new LogRecorder();
        Assert.Null(Tools.LoadSourceSprite("ui/none"));
        var w = Assert.Single(log.entries);
        Assert.Equal(LogLevel.Warning, w.level);
        Assert.Contains("ui/none", w.message);
    }

    static GComponent twoColourPanel()
    {
        // 40 x 20: the left half red, the right half blue; placed and scaled on the stage on purpose
        var panel = new GComponent { name = "card" };
        panel.setSize(40, 20);
        var left = new GGraph();
        left.drawRect(20, 20, 0, UIColor.black, new UIColor(255, 0, 0));
        var right = new GGraph { x = 20 };
        right.drawRect(20, 20, 0, UIColor.black, new UIColor(0, 0, 255));
        panel.addChild(left);
        panel.addChild(right);
        panel.setXY(300, 500);
        panel.setScale(3, 3);
        GRoot.inst.addChild(panel);
        return panel;
    }

    /// <summary>The boot object for its routines only: the start-up sequence counts as done.</summary>
    static void bootObject()
    {
        Main.isInited = true;
        Main.Inst = new GameObject("Main").addComponent<Main>();
    }

    static Texture2D? paintAndWait(GObject obj, float scale)
    {
        Texture2D? got = null;
        bool called = false;
        ToolsUI.drawToTexture(obj, scale, t => { got = t; called = true; });
        Assert.False(called);   // one frame later
        TestWorld.frames(2);
        Assert.True(called);
        return got;
    }

    static (byte r, byte g, byte b, byte a) px(Texture2D t, int x, int y)
    {
        int i = (y * t.width + x) * 4;
        return (t.pixels![i], t.pixels[i + 1], t.pixels[i + 2], t.pixels[i + 3]);
    }

    [Fact]
    public void drawToTexture_paints_the_ui_object_in_its_own_space_at_the_scale()
    {
        Tests.DisplayLayer.ScreenTestKit.fresh();
        bootObject();
        var panel = twoColourPanel();

        var tex = paintAndWait(panel, 2);
        Assert.NotNull(tex);
        Assert.Equal((80, 40), (tex!.width, tex.height));
        Assert.True(tex.mipChain);
        Assert.Equal(80 * 40 * 4, tex.pixels!.Length);
        Assert.Equal((255, 0, 0, 255), px(tex, 10, 20));
        Assert.Equal((0, 0, 255, 255), px(tex, 70, 20));
        // the picture's bytes decode as a picture of that size (the screen can show the texture)
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, tex.data![..4]);

        // no boot object: none at once
        Main.Inst = null;
        Texture2D? none = new("x", 1, 1);
        ToolsUI.drawToTexture(panel, 1, t => none = t);
        Assert.Null(none);
    }

    [Fact]
    public void drawToTexture_without_a_painter_gives_a_blank_texture_and_says_why_once()
    {
        TestWorld.fresh();
        OffscreenPainting.install(null);
        bootObject();
        var panel = twoColourPanel();

        using var log = new LogRecorder();
        var a = paintAndWait(panel, 1);
        var b = paintAndWait(panel, 1);
        Assert.Equal((40, 20), (a!.width, a.height));
        Assert.All(a.pixels!, p => Assert.Equal(0, p));
        Assert.NotNull(b);
        var w = Assert.Single(log.entries, e => e.level == LogLevel.Warning);
        Assert.Contains("no painter is installed", w.message);
    }
}
