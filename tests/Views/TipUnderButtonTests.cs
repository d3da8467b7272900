using Display;
using Game;
using Gui;
using Xunit;

namespace Tests.Views;

/// <summary>
/// The picture check takes the words of a tip that follows the world, where a button of the main
/// screen is drawn over them, as the button's to show (the tips are drawn beneath the buttons); the
/// same words under anything else, and a button's words under a tip, are named.
/// </summary>
public class TipUnderButtonTests
{
    static GTextField words(GComponent into, string name, string text, float x, float y)
    {
        var t = new GTextField { name = name, text = text, fontSize = 30, color = UIColor.white };
        t.setSize(160, 40);
        t.setXY(x, y);
        into.addChild(t);
        return t;
    }

    /// <summary>A tip of the main screen's kind at 100,400 with its words, and a button beside it.</summary>
    static (GComponent tip, GButton button) screen(GComponent root, bool tipFirst)
    {
        var tip = new CustomLineSellMoney { name = "cc_tip" };
        tip.setSize(200, 48);
        tip.setXY(100, 400);
        words(tip, "cc_money", "金币", 20, 4);
        var button = new GButton { name = "cc_button" };
        button.setSize(88, 88);
        button.setXY(150, 380);
        CoveredWordTests.block(button, "bg", 0, 0, 88, 88);
        words(button, "title", "经理", 0, 24);
        if (tipFirst) { root.addChild(tip); root.addChild(button); }
        else { root.addChild(button); root.addChild(tip); }
        return (tip, button);
    }

    [Theory]
    [InlineData("a tip's words under a button", null)]
    [InlineData("a tip's words partly under a button and beside its words", null)]
    [InlineData("a button's words under a tip", "the words \"经理\" of \"Layer1/ui://viewtest/PanelPlain/GComponent/cc_button/title\" (panel PanelPlain)")]
    [InlineData("a tip's words under a block that is no button", "the words \"金币\" of \"Layer1/ui://viewtest/PanelPlain/GComponent/cc_tip/cc_money\" (panel PanelPlain)")]
    [InlineData("a text's words under a button", "the words \"金币\" of \"Layer1/ui://viewtest/PanelPlain/GComponent/cc_money\" (panel PanelPlain)")]
    public void a_tips_words_under_a_button_are_the_buttons_to_show_and_any_other_cover_is_named(string row, string? named)
    {
        ViewTestKit.init();
        var panel = Director.openPanel<Full1>(null);
        TestWorld.frames(2);
        var root = panel.resNode!;
        switch (row)
        {
            case "a tip's words under a button": screen(root, tipFirst: true); break;
            case "a tip's words partly under a button and beside its words":
                // the words' right end under the button's edge and its words, the rest beside it
                screen(root, tipFirst: true).tip.getChild("cc_money")!.x = 5;
                break;
            case "a button's words under a tip":
                var (over, _) = screen(root, tipFirst: false);
                over.setChildIndex(CoveredWordTests.block(over, "bg", 0, 0, 200, 48), 0);
                break;
            case "a tip's words under a block that is no button":
                screen(root, tipFirst: true).button.visible = false;
                CoveredWordTests.block(root, "cc_block", 150, 380, 88, 88);
                break;
            case "a text's words under a button":
                var (tip, _) = screen(root, tipFirst: true);
                var plain = tip.getChild("cc_money")!;
                plain.setXY(120, 404);
                root.addChildAt(plain, 0);
                break;
        }
        TestWorld.frames(1);
        using var pic = DeviceScreen.takePicture();
        var problems = PictureCheck.check(pic, row).Where(p => p.Contains(" lie under ", StringComparison.Ordinal) || p.Contains(" share their place", StringComparison.Ordinal)).ToList();
        if (named == null) Assert.Empty(problems);
        // (words beside a button's own words also share their place with them: told of the same words)
        else Assert.True(problems.Count > 0 && problems.All(p => p.StartsWith($"{row}: {named}", StringComparison.Ordinal)), string.Join("\n", problems));
    }

    /// <summary>Words beside a narrow captioned button, their end under its edge, within a caption's room of its
    /// caption: a tip's words there are the button's to show, a text's words of the screen are crowded by it.</summary>
    [Theory]
    [InlineData("a tip's words", false)]
    [InlineData("a text's words", true)]
    public void a_caption_beside_a_tips_words_under_its_button_leaves_them_alone_and_names_other_words(string row, bool named)
    {
        Tests.DisplayLayer.ScreenTestKit.fresh();
        var hud = Tests.DisplayLayer.ScreenTestKit.onSheet(PictureCheckTests.Package, "pcheck", "captionOnTip");
        GComponent under = row == "a tip's words" ? new CustomLineSellMoney { name = "cc_tip" } : new GComponent { name = "cc_row" };
        under.setSize(120, 40);
        under.setXY(23.5f, 322);
        var t = words(under, "cc_money", "金币", 0, 0);
        t.fontSize = 16;
        t.align = HorizontalAlign.Right;
        t.setSize(78, 24);
        hud.addChildAt(under, 0);
        TestWorld.frames(1);
        using var pic = DeviceScreen.takePicture();
        var found = PictureCheck.check(pic, row).Where(p => p.Contains(" touches the words ", StringComparison.Ordinal)).ToList();
        if (named) Assert.True(found.Count == 1 && found[0].Contains("touches the words \"金币\"", StringComparison.Ordinal), string.Join("\n", found));
        else Assert.Empty(found);
    }
}
