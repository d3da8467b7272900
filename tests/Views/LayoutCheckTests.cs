using Gui;
using Xunit;

namespace Tests.Views;

/// <summary>The layout check's rules for what is shown, on a small package: words that share their place, an
/// icon shown without a picture, a button's words off the middle of their room, and a page no opened state shows.</summary>
public class LayoutCheckTests
{
    const string Package = """
    {
      "name": "lcheck",
      "textures": [ { "name": "atlas0", "width": 16, "height": 16 } ],
      "images": [ { "name": "plate", "texture": "atlas0", "width": 16, "height": 16, "region": [0, 0, 16, 16] } ],
      "components": [
        { "name": "Shop", "width": 150, "height": 60, "extension": "Button", "button": { "title": "经理" },
          "children": [
            { "kind": "image", "name": "bg", "x": 0, "y": 0, "width": 150, "height": 60, "image": "plate" },
            { "kind": "text", "name": "title", "x": 56, "y": 16, "width": 94, "height": 28, "text": "经理", "fontSize": 22, "align": "center" },
            { "kind": "loader", "name": "loaderIcon", "x": 4, "y": 4, "width": 52, "height": 52, "url": "" } ],
          "controllers": [ { "name": "c1", "selected": 0, "pages": [
            { "name": "0", "values": [ { "node": "loaderIcon", "visible": false } ] },
            { "name": "1", "values": [ { "node": "loaderIcon", "visible": true } ] } ] } ] },
        { "name": "Price", "width": 150, "height": 60, "extension": "Button", "button": { "title": "" },
          "children": [
            { "kind": "image", "name": "bg", "x": 0, "y": 0, "width": 150, "height": 60, "image": "plate" },
            { "kind": "image", "name": "coin", "x": 50, "y": 18, "width": 24, "height": 24, "image": "plate" },
            { "kind": "text", "name": "amount", "x": 78, "y": 18, "width": 40, "height": 24, "text": "12", "fontSize": 20 } ] },
        { "name": "Card", "width": 172, "height": 200,
          "children": [
            { "kind": "image", "name": "bg", "x": 0, "y": 0, "width": 172, "height": 200, "image": "plate" },
            { "kind": "text", "name": "full", "x": 0, "y": 164, "width": 172, "height": 24, "text": "已满级", "fontSize": 18, "align": "center" },
            { "kind": "text", "name": "count", "x": 50, "y": 164, "width": 110, "height": 24, "text": "", "fontSize": 18 },
            { "kind": "text", "name": "level", "x": 0, "y": 120, "width": 172, "height": 20, "text": "5", "fontSize": 18, "align": "center" },
            { "kind": "text", "name": "paged", "x": 0, "y": 122, "width": 172, "height": 20, "text": "MAX", "fontSize": 18, "align": "center" },
            { "kind": "loader", "name": "convertIcon", "x": 10, "y": 20, "width": 36, "height": 36, "url": "" },
            { "kind": "group", "name": "hidden", "x": 0, "y": 60, "width": 172, "height": 40, "visible": false },
            { "kind": "loader", "name": "groupedIcon", "x": 60, "y": 60, "width": 36, "height": 36, "url": "", "group": "hidden" },
            { "kind": "loader", "name": "tapHere", "x": 110, "y": 20, "width": 36, "height": 36, "url": "" } ],
          "controllers": [ { "name": "c1", "selected": 0, "pages": [
            { "name": "0", "values": [ { "node": "paged", "visible": false } ] },
            { "name": "1", "values": [ { "node": "paged", "visible": true } ] } ] } ] },
        { "name": "Panel", "width": 576, "height": 1024,
          "children": [
            { "kind": "image", "name": "bg", "x": 20, "y": 100, "width": 536, "height": 800, "image": "plate" },
            { "kind": "button", "name": "cc_buttonShop", "x": 40, "y": 140, "width": 150, "height": 60, "src": "Shop" },
            { "kind": "button", "name": "cc_buttonLvup", "x": 240, "y": 140, "width": 150, "height": 60, "src": "Price" },
            { "kind": "component", "name": "cc_card", "x": 40, "y": 300, "width": 172, "height": 200, "src": "Card" } ] }
      ]
    }
    """;

    static GComponent panel()
    {
        ViewTestKit.init();
        ViewTestKit.addPackage(Package, "Assets/Game/fgui/lcheck/lcheck");
        var p = (GComponent)UIPackage.createObject("lcheck", "Panel")!;
        GRoot.inst.addChild(p);
        var card = (GComponent)p.getChild("cc_card")!;
        card.getChild("tapHere")!.onClick.add(() => { });                    // a hidden place to tap
        return p;
    }

    static List<string> shown(GComponent p) => LayoutCheck.check(p, "panel", shownOnly: true);

    [Fact]
    public void a_count_written_on_a_word_is_named_and_words_apart_are_not()
    {
        var p = panel();
        var card = (GComponent)p.getChild("cc_card")!;
        Assert.DoesNotContain(shown(p), s => s.Contains("share their place", StringComparison.Ordinal));
        card.getChild("count")!.text = "15";
        var problem = Assert.Single(shown(p), s => s.Contains("share their place", StringComparison.Ordinal));
        Assert.Contains("\"已满级\" of cc_card/full", problem);
        Assert.Contains("\"15\" of cc_card/count", problem);
    }

    [Fact]
    public void an_icon_shown_without_a_picture_is_named_but_not_a_hidden_one_nor_a_place_to_tap()
    {
        var p = panel();
        var icons = shown(p).Where(s => s.Contains("without a picture", StringComparison.Ordinal) || s.Contains("did not load", StringComparison.Ordinal)).ToList();
        Assert.Equal("panel: the loader cc_card/convertIcon [50,320 36x36] is shown without a picture", Assert.Single(icons));

        var icon = (GLoader)((GComponent)p.getChild("cc_card")!).getChild("convertIcon")!;
        icon.url = "ui://lcheck/plate";
        Assert.DoesNotContain(shown(p), s => s.Contains("convertIcon", StringComparison.Ordinal));
        icon.url = "ui://lcheck/missing";
        Assert.Contains(shown(p), s => s.Contains("convertIcon", StringComparison.Ordinal) && s.Contains("\"ui://lcheck/missing\" did not load", StringComparison.Ordinal));
    }

    [Fact]
    public void a_button_s_words_stand_in_the_room_its_shown_marks_leave_a_coin_beside_its_price_going_with_it()
    {
        var p = panel();
        var shop = (GButton)p.getChild("cc_buttonShop")!;
        // page 0: no head, so the title made to stand beside it is off the button's middle
        var problem = Assert.Single(shown(p), s => s.Contains("stand", StringComparison.Ordinal) && s.Contains("middle", StringComparison.Ordinal));
        Assert.Contains("the words \"经理\" of cc_buttonShop/title", problem);
        Assert.Contains("units right of the middle of the room [40 to 190]", problem);
        // page 1: beside the head, whether or not its picture has come
        shop.getController("c1")!.selectedIndex = 1;
        Assert.DoesNotContain(shown(p), s => s.Contains("of the middle of the room", StringComparison.Ordinal));
    }

    [Fact]
    public void every_page_of_every_controller_is_checked_as_shown_and_turned_back()
    {
        var p = panel();
        var card = (GComponent)p.getChild("cc_card")!;
        var shop = (GButton)p.getChild("cc_buttonShop")!;
        shop.getController("c1")!.selectedIndex = 1;                          // opened with its head
        var told = new HashSet<string>(StringComparer.Ordinal);
        Assert.DoesNotContain(LayoutCheck.check(p, "panel", shownOnly: true, told), s => s.Contains("share their place", StringComparison.Ordinal) || s.Contains("middle", StringComparison.Ordinal));
        var pages = LayoutCheck.checkEveryPage(p, "panel", told);
        Assert.Contains(pages, s => s.StartsWith("panel with the controller \"c1\" of cc_card on page 1: the words \"5\"", StringComparison.Ordinal) && s.Contains("\"MAX\"", StringComparison.Ordinal));
        Assert.Contains(pages, s => s.StartsWith("panel with the controller \"c1\" of cc_buttonShop on page 0: the words \"经理\"", StringComparison.Ordinal));
        // the pages' pictures come with the code that turns to them: an empty icon is left to the opened states
        Assert.DoesNotContain(pages, s => s.Contains("without a picture", StringComparison.Ordinal));
        Assert.Equal((0, 1), (card.getController("c1")!.selectedIndex, shop.getController("c1")!.selectedIndex));
    }
}
