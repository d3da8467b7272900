using Display;
using Engine;
using Gui;
using Xunit;
using static Tests.DisplayLayer.ScreenTestKit;

namespace Tests.Views;

/// <summary>The picture check's rules for captions, on placeholder art of a two-pixel sheet: a button shows
/// one name, a caption names what a picture stands for, and a caption keeps room from the words beside it.</summary>
public class PictureCheckTests
{
    const string Package = """
    {
      "name": "pcheck",
      "textures": [ { "name": "sheet", "width": 2, "height": 1 } ],
      "images": [
        { "name": "age_icon", "texture": "sheet", "width": 56, "height": 70, "region": [0, 0, 1, 1] },
        { "name": "age_bg", "texture": "sheet", "width": 56, "height": 70, "region": [0, 0, 1, 1] },
        { "name": "btn_bg", "texture": "sheet", "width": 150, "height": 60, "region": [1, 0, 1, 1] },
        { "name": "flag", "texture": "sheet", "width": 40, "height": 24, "region": [0, 0, 1, 1] },
        { "name": "new", "texture": "sheet", "width": 40, "height": 24, "region": [1, 0, 1, 1] }
      ],
      "components": [
        { "name": "Age", "width": 56, "height": 70, "extension": "Button", "button": { "title": "8岁+" },
          "children": [
            { "kind": "image", "name": "bg", "x": 0, "y": 0, "width": 56, "height": 70, "image": "age_icon" },
            { "kind": "text", "name": "title", "x": 0, "y": 12, "width": 56, "height": 28, "text": "8岁+", "fontSize": 22, "align": "center" } ] },
        { "name": "AgeOnPlate", "width": 56, "height": 70, "extension": "Button", "button": { "title": "8岁+" },
          "children": [
            { "kind": "image", "name": "bg", "x": 0, "y": 0, "width": 56, "height": 70, "image": "age_bg" },
            { "kind": "text", "name": "title", "x": 0, "y": 12, "width": 56, "height": 28, "text": "8岁+", "fontSize": 22, "align": "center" } ] },
        { "name": "Price", "width": 150, "height": 60, "extension": "Button", "button": { "title": "" },
          "children": [
            { "kind": "image", "name": "bg", "x": 0, "y": 0, "width": 150, "height": 60, "image": "btn_bg" },
            { "kind": "text", "name": "amount", "x": 44, "y": 16, "width": 80, "height": 28, "text": "2K", "fontSize": 22, "align": "center" },
            { "kind": "text", "name": "title", "x": 0, "y": 0, "width": 0, "height": 0, "text": "" } ] },
        { "name": "PriceWithTitle", "width": 150, "height": 60, "extension": "Button", "button": { "title": "升级" },
          "children": [
            { "kind": "image", "name": "bg", "x": 0, "y": 0, "width": 150, "height": 60, "image": "btn_bg" },
            { "kind": "text", "name": "title", "x": 20, "y": 5, "width": 110, "height": 22, "text": "升级", "fontSize": 18, "align": "center" },
            { "kind": "text", "name": "amount", "x": 40, "y": 30, "width": 104, "height": 26, "text": "2K", "fontSize": 20, "align": "center" } ] },
        { "name": "Hud", "width": 576, "height": 1024, "opaque": false,
          "children": [
            { "kind": "button", "name": "CC_buttonAgeTip", "x": 20, "y": 100, "width": 56, "height": 70, "src": "Age" },
            { "kind": "button", "name": "CC_buttonAgePlate", "x": 120, "y": 100, "width": 56, "height": 70, "src": "AgeOnPlate" },
            { "kind": "button", "name": "cc_buttonLvup", "x": 20, "y": 300, "width": 150, "height": 60, "src": "Price" },
            { "kind": "button", "name": "cc_buttonLvupTitled", "x": 220, "y": 300, "width": 150, "height": 60, "src": "PriceWithTitle" },
            { "kind": "image", "name": "cc_imageNewFlag", "x": 20, "y": 500, "width": 40, "height": 24, "image": "flag" },
            { "kind": "image", "name": "cc_imageNewFlagSaid", "x": 120, "y": 500, "width": 40, "height": 24, "image": "new" }
          ] }
      ]
    }
    """;

    static List<string> problems()
    {
        fresh();
        onSheet(Package, "pcheck");
        TestWorld.frames(1);
        using var pic = DeviceScreen.takePicture();
        return PictureCheck.check(pic, "hud");
    }

    [Fact]
    public void a_button_with_words_of_its_own_and_a_captioned_look_shows_two_names_and_one_on_a_plain_plate_one()
    {
        var two = problems().Where(p => p.Contains("two captions", StringComparison.Ordinal)).ToList();
        var problem = Assert.Single(two);
        Assert.Contains("CC_buttonAgeTip", problem);
        Assert.Contains("its words \"8岁+\"", problem);
        Assert.Contains("\"age\"", problem);
    }

    [Fact]
    public void a_caption_that_names_a_kind_of_picture_is_told_and_one_that_says_what_it_marks_is_not()
    {
        var kinds = problems().Where(p => p.Contains("names a kind of picture", StringComparison.Ordinal)).ToList();
        var problem = Assert.Single(kinds);
        Assert.StartsWith("hud: the caption \"flag\" of ", problem);
        Assert.Contains("cc_imageNewFlag\"", problem);
    }

    [Fact]
    public void a_caption_squeezed_against_a_price_is_told_and_a_button_with_a_title_carries_none()
    {
        var touching = problems().Where(p => p.Contains("touches", StringComparison.Ordinal)).ToList();
        var problem = Assert.Single(touching);
        Assert.StartsWith("hud: the caption \"Lvup\" of ", problem);
        Assert.Contains("the words \"2K\"", problem);
        Assert.DoesNotContain(problems(), p => p.Contains("caption", StringComparison.Ordinal) && p.Contains("cc_buttonLvupTitled", StringComparison.Ordinal));
    }
}
