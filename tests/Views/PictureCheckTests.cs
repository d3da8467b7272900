/*
 * Puts one named screen of a small JSON package up, takes a picture of it and compares what
 * PictureCheck says about that picture with a sentence written out in full. The rows come from
 * Rules; the theory hands a row's fixture to problems, which sets the world up, draws the screen,
 * may alter the captions the picture recorded, and returns the check's messages. Package, Rules
 * and the expected sentences hang together: a position, size, font size, colour, node name or
 * image name changed in the package can change a sentence, or turn a near miss into a problem.
 */
using Display;
using Engine;
using Gui;
using Xunit;
using static Tests.DisplayLayer.ScreenTestKit;

namespace Tests.Views;

/// <summary>
/// Each rule of the picture check on a small package, placeholder art on a two-pixel sheet: for every rule
/// a screen where it names a word or a caption and one, close to it, that it leaves alone. A screen that
/// names something names exactly that one problem. (Words something drawn later covers: <see cref="CoveredWordTests"/>.)
/// </summary>
public class PictureCheckTests
{
    /// <summary>
    /// Holds the images, then the button looks that fixtures take through "src", then the fixtures,
    /// which problems finds by name. Names are input here, not labels: the rows expect the image
    /// "gift_icon" to be captioned "gift" and the node "cc_buttonBuildingOverview" to be captioned
    /// "Building Overview", while looks drawn with "btn_bg" or "age_bg" bring no caption of their
    /// own. The two screens of a pair differ in as little as the rule needs: captionedLook and
    /// plainLook only in their look, smallGrey and smallDark only in the words' colour. Keep it so,
    /// or a row no longer shows which difference decided.
    /// </summary>
    internal const string Package = """
    {
      "name": "pcheck",
      "textures": [ { "name": "sheet", "width": 2, "height": 1 } ],
      "images": [
        { "name": "age_icon", "texture": "sheet", "width": 56, "height": 70, "region": [0, 0, 1, 1] },
        { "name": "age_bg", "texture": "sheet", "width": 56, "height": 70, "region": [0, 0, 1, 1] },
        { "name": "btn_bg", "texture": "sheet", "width": 150, "height": 60, "region": [1, 0, 1, 1] },
        { "name": "gift_icon", "texture": "sheet", "width": 150, "height": 60, "region": [1, 0, 1, 1] },
        { "name": "flag", "texture": "sheet", "width": 40, "height": 24, "region": [0, 0, 1, 1] },
        { "name": "new", "texture": "sheet", "width": 40, "height": 24, "region": [1, 0, 1, 1] },
        { "name": "diamond", "texture": "sheet", "width": 32, "height": 32, "region": [1, 0, 1, 1] },
        { "name": "intro_panda", "texture": "sheet", "width": 200, "height": 200, "region": [0, 0, 1, 1] },
        { "name": "intro_bg", "texture": "sheet", "width": 200, "height": 200, "region": [0, 0, 1, 1] },
        { "name": "logo_title", "texture": "sheet", "width": 300, "height": 120, "region": [1, 0, 1, 1] }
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
            { "kind": "text", "name": "amount", "x": 44, "y": 16, "width": 80, "height": 28, "text": "2K", "fontSize": 22, "align": "center", "color": "#FFFFFF" },
            { "kind": "text", "name": "title", "x": 0, "y": 0, "width": 0, "height": 0, "text": "" } ] },
        { "name": "PriceWithTitle", "width": 150, "height": 60, "extension": "Button", "button": { "title": "升级" },
          "children": [
            { "kind": "image", "name": "bg", "x": 0, "y": 0, "width": 150, "height": 60, "image": "btn_bg" },
            { "kind": "text", "name": "title", "x": 20, "y": 5, "width": 110, "height": 22, "text": "升级", "fontSize": 18, "align": "center", "color": "#FFFFFF" },
            { "kind": "text", "name": "amount", "x": 40, "y": 30, "width": 104, "height": 26, "text": "2K", "fontSize": 20, "align": "center", "color": "#FFFFFF" } ] },
        { "name": "Gift", "width": 150, "height": 60, "extension": "Button", "button": { "title": "" },
          "children": [ { "kind": "image", "name": "bg", "x": 0, "y": 0, "width": 150, "height": 60, "image": "gift_icon" } ] },
        { "name": "Plain", "width": 150, "height": 60, "extension": "Button", "button": { "title": "" },
          "children": [ { "kind": "image", "name": "bg", "x": 0, "y": 0, "width": 150, "height": 60, "image": "btn_bg" } ] },
        { "name": "Disc", "width": 40, "height": 40, "extension": "Button", "button": { "title": "" },
          "children": [ { "kind": "image", "name": "bg", "x": 0, "y": 0, "width": 40, "height": 40, "image": "btn_bg" } ] },

        { "name": "smallGrey", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "graph", "name": "paper", "x": 0, "y": 0, "width": 576, "height": 1024, "fillColor": "#FFFFFF" },
          { "kind": "text", "name": "cc_words", "x": 100, "y": 400, "width": 200, "height": 30, "text": "灰字", "fontSize": 20, "color": "#808080" } ] },
        { "name": "smallDark", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "graph", "name": "paper", "x": 0, "y": 0, "width": 576, "height": 1024, "fillColor": "#FFFFFF" },
          { "kind": "text", "name": "cc_words", "x": 100, "y": 400, "width": 200, "height": 30, "text": "灰字", "fontSize": 20, "color": "#6A6A6A" } ] },
        { "name": "largeGrey", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "graph", "name": "paper", "x": 0, "y": 0, "width": 576, "height": 1024, "fillColor": "#FFFFFF" },
          { "kind": "text", "name": "cc_words", "x": 100, "y": 400, "width": 200, "height": 30, "text": "灰字", "fontSize": 24, "color": "#808080" } ] },
        { "name": "largePale", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "graph", "name": "paper", "x": 0, "y": 0, "width": 576, "height": 1024, "fillColor": "#FFFFFF" },
          { "kind": "text", "name": "cc_words", "x": 100, "y": 400, "width": 200, "height": 30, "text": "灰字", "fontSize": 24, "color": "#A8A8A8" } ] },
        { "name": "boldGrey", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "graph", "name": "paper", "x": 0, "y": 0, "width": 576, "height": 1024, "fillColor": "#FFFFFF" },
          { "kind": "text", "name": "cc_words", "x": 100, "y": 400, "width": 200, "height": 30, "text": "灰字", "fontSize": 19, "bold": true, "color": "#808080" } ] },
        { "name": "boldSmallGrey", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "graph", "name": "paper", "x": 0, "y": 0, "width": 576, "height": 1024, "fillColor": "#FFFFFF" },
          { "kind": "text", "name": "cc_words", "x": 100, "y": 400, "width": 200, "height": 30, "text": "灰字", "fontSize": 18, "bold": true, "color": "#808080" } ] },

        { "name": "wordsOnWords", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "text", "name": "cc_full", "x": 100, "y": 400, "width": 200, "height": 30, "text": "已满级", "fontSize": 20, "color": "#FFFFFF" },
          { "kind": "text", "name": "cc_count", "x": 110, "y": 400, "width": 60, "height": 30, "text": "15", "fontSize": 20, "color": "#FFFFFF" } ] },
        { "name": "wordsApart", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "text", "name": "cc_full", "x": 100, "y": 400, "width": 200, "height": 30, "text": "已满级", "fontSize": 20, "color": "#FFFFFF" },
          { "kind": "text", "name": "cc_count", "x": 110, "y": 430, "width": 60, "height": 30, "text": "15", "fontSize": 20, "color": "#FFFFFF" } ] },

        { "name": "captionedLook", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "button", "name": "cc_buttonPresent", "x": 20, "y": 300, "width": 150, "height": 60, "src": "Gift" } ] },
        { "name": "plainLook", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "button", "name": "cc_buttonPresent", "x": 20, "y": 300, "width": 150, "height": 60, "src": "Plain" } ] },

        { "name": "captionOnPrice", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "button", "name": "cc_buttonLvup", "x": 20, "y": 300, "width": 150, "height": 60, "src": "Price" } ] },
        { "name": "captionOnTip", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "button", "name": "cc_buttonLvup", "x": 100, "y": 300, "width": 40, "height": 60, "src": "Plain" } ] },
        { "name": "titledPrice", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "button", "name": "cc_buttonLvupTitled", "x": 220, "y": 300, "width": 150, "height": 60, "src": "PriceWithTitle" } ] },

        { "name": "wordsOnCaptionedLook", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "button", "name": "CC_buttonAgeTip", "x": 20, "y": 100, "width": 56, "height": 70, "src": "Age" } ] },
        { "name": "wordsOnPlate", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "button", "name": "CC_buttonAgePlate", "x": 120, "y": 100, "width": 56, "height": 70, "src": "AgeOnPlate" } ] },

        { "name": "kindOfPicture", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "image", "name": "cc_imageNewFlag", "x": 20, "y": 500, "width": 40, "height": 24, "image": "flag" } ] },
        { "name": "whatItMarks", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "image", "name": "cc_imageNewFlagSaid", "x": 120, "y": 500, "width": 40, "height": 24, "image": "new" } ] },

        { "name": "flatPrice", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "image", "name": "cc_imagePrice", "x": 20, "y": 600, "width": 32, "height": 32, "image": "diamond" } ] },
        { "name": "flatPriceLarge", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "image", "name": "cc_imagePrice", "x": 20, "y": 600, "width": 64, "height": 64, "image": "diamond" } ] },
        { "name": "discOfLongWords", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "button", "name": "cc_buttonBuildingOverview", "x": 120, "y": 600, "width": 40, "height": 40, "src": "Disc" } ] },
        { "name": "discOfAShortWord", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "button", "name": "cc_buttonBuildingInfo", "x": 120, "y": 600, "width": 40, "height": 40, "src": "Disc" } ] },

        { "name": "flatScenery", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "image", "name": "cc_imagePanda", "x": 100, "y": 300, "width": 200, "height": 200, "image": "intro_panda" } ] },
        { "name": "flatBackground", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "image", "name": "cc_imagePanda", "x": 100, "y": 300, "width": 200, "height": 200, "image": "intro_bg" } ] },
        { "name": "writtenOn", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "image", "name": "cc_imagePanda", "x": 100, "y": 300, "width": 200, "height": 200, "image": "intro_panda" },
          { "kind": "text", "name": "cc_words", "x": 120, "y": 380, "width": 160, "height": 30, "text": "熊猫", "fontSize": 20, "color": "#000000" } ] },
        { "name": "flatLogo", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "loader", "name": "cc_loaderLogo", "x": 100, "y": 600, "width": 300, "height": 120, "url": "ui://pcheck/logo_title" } ] },
        { "name": "logoWithItsWords", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "loader", "name": "cc_loaderLogo", "x": 100, "y": 600, "width": 300, "height": 120, "url": "ui://pcheck/logo_title", "text": "竹影坊" } ] },

        { "name": "switchNamed", "width": 576, "height": 1024, "opaque": false, "children": [
          { "kind": "button", "name": "CC_buttonSwitchMusic", "x": 380, "y": 290, "width": 120, "height": 50, "src": "Plain" } ] }
      ]
    }
    """;

    /// <summary>A fixture of the package drawn; "shrunk" draws its captions as a painter that shrinks them below
    /// the readable size would, "named" as one that captions a node by its whole name would.</summary>
    static List<string> problems(string fixture)
    {
        // Comes before the package is loaded, since the rows run one after another through static
        // helpers such as TestWorld and DeviceScreen. A row's setup has to follow this call, not
        // precede it.
        fresh();
        // Splits at the first space, so a fixture's name can hold none. In "whatItMarks shrunk"
        // the space is at index 11, which gives the screen "whatItMarks" and the manner "shrunk".
        // Without a space IndexOf returns -1, the test for more than 0 fails, and the whole string
        // is the name with an empty manner.
        var (name, drawnAs) = fixture.IndexOf(' ', StringComparison.Ordinal) is var at and > 0 ? (fixture[..at], fixture[(at + 1)..]) : (fixture, "");
        onSheet(Package, "pcheck", name);
        // Lets one frame pass between putting the screen up and taking its picture, so the picture
        // shows the fixture as it stands after a step and not as it was just built.
        TestWorld.frames(1);
        // Disposed when the method returns, which is after the check has read the picture's lists.
        // Only the messages leave the method, and they are plain strings that don't need the
        // picture.
        using var pic = DeviceScreen.takePicture();
        // Two rules speak of captions the painter does not make for these screens: the plain rows
        // "whatItMarks" and "switchNamed" expect no problem at all. To reach those rules the
        // recorded captions are altered before the check sees them. Each "with" makes a changed
        // copy, so the picture's own list stays as drawn, and only the size or the text differs;
        // the box is still that of the caption really drawn, which is why the "shrunk" row expects
        // a box of 23x13 beside a size of 6 px. Any other manner, the empty one included, keeps
        // the captions as they are.
        var captions = drawnAs switch
        {
            "shrunk" => pic.captions.Select(c => c with { size = 6 }).ToList(),
            "named" => pic.captions.Select(c => c with { text = c.node.name }).ToList(),
            _ => pic.captions,
        };
        // The captions may be the altered ones, while texts, covers and bare come straight from
        // the picture, so a manner changes nothing but what the captions say or how large they
        // are. "hud" is the screen's name for the check and becomes the start of each message,
        // which is why the expected sentences begin with "hud: ".
        return PictureCheck.check(new PictureCheck.Drawn(pic.texts, captions, pic.covers, pic.bare), "hud");
    }

    /// <summary>
    /// Columns are the rule in words, the fixture with an optional manner after a space, and the
    /// whole expected message, or null for a near miss. Boxes are those of the glyphs, not of the
    /// node: two characters at 20 px give 40x20 in a node of 200x30. Grey #808080 on white comes to
    /// about 3.95:1, printed as 3.9, so it fails at 20 px, where 4.5 is needed, and passes at 24
    /// px, where 3.0 is enough; #6A6A6A gives about 5.4 and passes small. In captionOnPrice the
    /// caption ends at 299 + 17 = 316, just where "2K" begins: boxes that merely meet already count
    /// as touching.
    /// </summary>
    public static TheoryData<string, string, string?> Rules() => new()
    {
        { "small words stand out by 4.5:1", "smallGrey", "hud: the words \"灰字\" of \"GComponent/cc_words\" [100,400 40x20] stand out from what lies under them by 3.9:1 only, less than the 4.5:1 words of 20 px need" },
        { "small words stand out by 4.5:1", "smallDark", null },
        { "large words stand out by 3:1", "largePale", "hud: the words \"灰字\" of \"GComponent/cc_words\" [100,400 48x24] stand out from what lies under them by 2.4:1 only, less than the 3.0:1 words of 24 px need" },
        { "large words stand out by 3:1", "largeGrey", null },
        { "bold words are large from 18.67 px", "boldSmallGrey", "hud: the words \"灰字\" of \"GComponent/cc_words\" [100,400 36x18] stand out from what lies under them by 3.9:1 only, less than the 4.5:1 bold words of 18 px need" },
        { "bold words are large from 18.67 px", "boldGrey", null },
        { "no two words in one place", "wordsOnWords", "hud: the words \"已满级\" of \"GComponent/cc_full\" [100,400 60x20] and the words \"15\" of \"GComponent/cc_count\" [110,400 22x20] share their place" },
        { "no two words in one place", "wordsApart", null },
        { "a button's name beside its look's caption", "captionedLook", "hud: the button \"GComponent/cc_buttonPresent\" [70,322 49x17] carries two captions, its name \"Present\" and \"gift\" of its look \"GComponent/cc_buttonPresent/bg\"" },
        { "a button's name beside its look's caption", "plainLook", null },
        { "a caption keeps room from the words", "captionOnPrice", "hud: the caption \"Lvup\" of \"GComponent/cc_buttonLvup\" [78,299 33x17] touches the words \"2K\" of \"GComponent/cc_buttonLvup/amount\" [91,316 26x22]" },
        { "a caption keeps room from the words", "titledPrice", null },
        { "a button's words beside its look's caption", "wordsOnCaptionedLook", "hud: the button \"GComponent/CC_buttonAgeTip\" carries two captions, its words \"8岁+\" [25,112 46x22] and \"age\" [34,152 28x19] of its look \"GComponent/CC_buttonAgeTip/bg\"" },
        { "a button's words beside its look's caption", "wordsOnPlate", null },
        { "a caption names what it marks", "kindOfPicture", "hud: the caption \"flag\" of \"GComponent/cc_imageNewFlag\" [30,512 21x13] names a kind of picture, not what it stands for" },
        { "a caption names what it marks", "whatItMarks", null },
        { "a caption is drawn at a size it can be read at", "whatItMarks shrunk", "hud: the caption \"new\" of \"GComponent/cc_imageNewFlagSaid\" [129,512 23x13] is drawn at 6 px, below the 10 px a caption is read at" },
        { "a caption is drawn at a size it can be read at", "whatItMarks", null },
        { "a placeholder says what it stands for", "flatPrice", "hud: \"GComponent/cc_imagePrice\" [20,600 32x32] is drawn with no words where its caption \"diamond\" was: it fits at no size a caption is read at" },
        { "a placeholder says what it stands for", "flatPriceLarge", null },
        { "a placeholder says what it stands for", "discOfLongWords", "hud: \"GComponent/cc_buttonBuildingOverview\" [120,600 40x40] is drawn with no words where its caption \"Building Overview\" was: it fits at no size a caption is read at" },
        { "a placeholder says what it stands for", "discOfAShortWord", null },
        { "a flat placeholder of any size says what it stands for", "flatScenery", "hud: \"GComponent/cc_imagePanda\" [100,300 200x200] is a flat placeholder drawn with no words: nothing says what it stands for" },
        { "a flat placeholder of any size says what it stands for", "flatBackground", null },
        { "a flat placeholder of any size says what it stands for", "writtenOn", null },
        { "a logo is no background", "flatLogo", "hud: \"GComponent/cc_loaderLogo\" [100,600 300x120] is a flat placeholder drawn with no words: nothing says what it stands for" },
        { "a logo is no background", "logoWithItsWords", null },
        { "a caption is words, not a node's name", "switchNamed named", "hud: the caption \"CC_buttonSwitchMusic\" of \"GComponent/CC_buttonSwitchMusic\" [405,308 71x14] is a node's name, not words" },
        { "a caption is words, not a node's name", "switchNamed", null },
    };

    /// <summary>
    /// Runs once for each row of Rules. The rule's words pick nothing: they name the case in the
    /// test's display name and in the message of a near miss that fails. What is expected hangs on
    /// the last argument alone, null meaning that the screen has to pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void each_rule_names_the_words_of_its_fixture_and_leaves_the_near_miss_alone(string rule, string fixture, string? named)
    {
        // The whole check runs, not just the rule the row is about, so a fixture must keep to all
        // the other rules as well. A new screen with, say, pale words or an uncaptioned picture
        // beside the thing under test would bring a second message and fail its row.
        var found = problems(fixture);
        // A near miss is tested by count rather than with Assert.Empty so that a failure prints
        // the rule and each message found. For a named problem, Assert.Single fails on none and on
        // two or more before the text is compared; the comparison is then exact, so a box moved by
        // one unit, another ratio or the two words told in the other order fails the row.
        if (named == null) Assert.True(found.Count == 0, rule + ": " + string.Join("\n", found));
        else Assert.Equal(named, Assert.Single(found));
    }
}
