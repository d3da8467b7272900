using Display;
using Game;
using Gui;
using Xunit;

namespace Tests.Views;

/// <summary>A dialog on the UI layer with its dim mask, as the game's dialogs have.</summary>
internal sealed class VeiledDialog : TestPanel
{
    public VeiledDialog() : base(PANEL_LAYER.UI, PANEL_STYLE.DIALOG) => bShowMask = true;
}

/// <summary>
/// The picture check names a word that something drawn later hides part of, unless a dialog or mask
/// opened over the word's own panel covers it there: a mark of the same screen or a toast over the lower
/// half of a main-screen word is named, the same word under a dialog's veil is not, nor under a toast over
/// that veil, nor a word whose corner a small mark touches, nor the words of a tip that follows the world
/// under a toast (the toast covers it for its time).
/// </summary>
public class CoveredWordTests
{
    internal static GGraph block(GComponent into, string name, float x, float y, float w, float h)
    {
        var g = new GGraph { name = name };
        g.setXY(x, y);
        g.drawRect(w, h, 0, UIColor.black, new UIColor(40, 40, 40));
        into.addChild(g);
        return g;
    }

    [Theory]
    [InlineData("a mark of its own screen over its lower half", "\"Layer1/ui://viewtest/PanelPlain/GComponent/cc_mark\" (panel PanelPlain), at 16 of 32 points")]
    [InlineData("a toast over its lower half", "\"Layer5/toast\", at 16 of 32 points")]
    [InlineData("a dialog opened over it", null)]
    [InlineData("a toast over the dialog opened over it", null)]
    [InlineData("a mark over a corner", null)]
    [InlineData("a toast over a tip's words", null)]
    [InlineData("a mark of its own screen over a tip's words", "\"Layer1/ui://viewtest/PanelPlain/GComponent/cc_mark\" (panel PanelPlain), at 16 of 32 points")]
    public void a_word_partly_hidden_by_anything_but_a_dialog_opened_over_it_is_named(string cover, string? named)
    {
        ViewTestKit.init();
        var screen = Director.openPanel<Full1>(null);
        TestWorld.frames(2);
        var words = new GTextField { name = "cc_words", text = "遮住的字", fontSize = 40, color = UIColor.white };
        words.setSize(300, 60);
        words.setXY(100, 400);
        screen.resNode!.addChild(words);
        if (cover.EndsWith("a tip's words", StringComparison.Ordinal))
        {
            // the same words on a tip of the main screen's kind, standing where they stood
            var tip = new CustomLineSellMoney { name = "cc_tip" };
            tip.setSize(576, 100);
            tip.setXY(0, 380);
            screen.resNode.addChild(tip);
            tip.addChild(words);
            words.setXY(100, 20);
        }
        var toasts = Director.getLayer(PANEL_LAYER.TOP);
        switch (cover)
        {
            case "a mark of its own screen over its lower half" or "a mark of its own screen over a tip's words": block(screen.resNode, "cc_mark", 0, 420, 576, 100); break;
            case "a toast over its lower half" or "a toast over a tip's words": block(toasts, "toast", 0, 420, 576, 100); break;
            case "a dialog opened over it":
            case "a toast over the dialog opened over it":
                Director.openPanel<VeiledDialog>(null);
                TestWorld.seconds(0.5);                                       // the veil faded in
                if (cover.StartsWith("a toast", StringComparison.Ordinal)) block(toasts, "toast", 0, 420, 576, 100);
                break;
            case "a mark over a corner": block(screen.resNode, "cc_mark", 100, 400, 20, 12); break;
        }
        TestWorld.frames(1);
        using var pic = DeviceScreen.takePicture();
        Assert.Contains(pic.covers, c => ReferenceEquals(c.word, words));    // something lies over it in every case
        var problems = PictureCheck.check(pic, cover).Where(p => p.Contains("遮住的字", StringComparison.Ordinal)).ToList();
        if (named == null) Assert.Empty(problems);
        else Assert.Equal(
            $"{cover}: the words \"遮住的字\" of \"{NodeNames.path(words)}\" (panel PanelPlain) {box(pic, words)} lie under {named}",
            Assert.Single(problems));
    }

    static string box(ScreenPicture pic, GObject node)
    {
        var b = pic.texts.Single(t => ReferenceEquals(t.node, node)).box;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[{b.Left:0},{b.Top:0} {b.Width:0}x{b.Height:0}]");
    }
}
