/*
 * Checks that a label given characters through setText behaves like one given a string through its
 * text property: same measures, same text read back. Two further tests separate what a field
 * stores from what it shows, as markup is left out of the plain text and a package's glyph map
 * changes the drawn text alone. Each test runs GuiTestKit.init before it creates a field.
 */
using Gui;
using Xunit;

namespace Tests.GuiLayer;

public class TextFieldTests
{
    [Theory]
    [InlineData("12345", false)]
    [InlineData("1.5K", true)]
    [InlineData("a\nbc", false)]
    [InlineData("a\nbc", true)]
    [InlineData("\n", true)]
    [InlineData("a\r\nb\n", true)]
    [InlineData("金币 120", false)]
    [InlineData("", false)]
    public void a_text_given_as_characters_measures_as_the_same_text_given_as_a_string(string text, bool singleLine)
    {
        GuiTestKit.init(576, 1024);
        var byString = new GTextField { fontSize = 20, letterSpacing = 1, singleLine = singleLine };
        var byChars = new GTextField { fontSize = 20, letterSpacing = 1, singleLine = singleLine };
        byString.text = text;
        byChars.setText(text);

        Assert.Equal(byString.textWidth, byChars.textWidth);
        Assert.Equal(byString.textHeight, byChars.textHeight);
        Assert.Equal(byString.lineCount, byChars.lineCount);
        Assert.Equal(byString.width, byChars.width);
        Assert.Equal(byString.height, byChars.height);
        // a single line measures as if its line breaks were not there
        var measured = singleLine ? text.Replace("\n", "", StringComparison.Ordinal) : text;
        // "a\r\nb\n" on a single line is measured here as "a\rb": the line feeds go, the carriage
        // return stays. The leading is read from the field so both sides use the same value.
        TextMetrics.measure(measured, 20, 1, byString.leading, out var w, out _, out _);
        // A text that is empty once its breaks are gone, such as "\n" on a single line, must have
        // width 0 whatever measure returns.
        Assert.Equal(measured.Length == 0 ? 0 : w, byChars.textWidth);
        Assert.Equal(text, byChars.text);
    }

    [Fact]
    public void characters_kept_by_a_label_are_its_text_until_a_string_or_other_characters_replace_it()
    {
        GuiTestKit.init(576, 1024);
        var f = new GTextField();
        f.text = "start";
        f.setText("1234567890123456789");   // longer than the first buffer
        Assert.True(f.textIs("1234567890123456789"));
        Assert.False(f.textIs("start"));
        f.setText("78");                     // shorter: the rest of the buffer is not shown
        Assert.Equal("78", f.text);
        Assert.Same(f.text, f.text);         // read once, kept
        f.text = "word";
        Assert.Equal("word", f.text);
        // These characters are replaced before anything reads them, so the string must win over
        // characters still waiting to be read.
        f.setText("9");
        f.text = "again";
        Assert.Equal("again", f.text);
        Assert.Equal("again", f.plainText);
    }

    [Fact]
    public void a_rich_text_given_as_characters_leaves_its_markup_out_of_the_measure()
    {
        GuiTestKit.init(576, 1024);
        var rich = new GRichTextField { fontSize = 10 };
        var plain = new GTextField { fontSize = 10 };
        rich.setText("<b>99</b>[c]");
        plain.text = "99";
        Assert.Equal(plain.textWidth, rich.textWidth);
        Assert.Equal("99", rich.plainText);
        Assert.Equal("<b>99</b>[c]", rich.text);
    }

    [Theory]
    [InlineData("1_", "1.")]
    [InlineData("2_5K", "2.5K")]
    [InlineData("__", "..")]
    [InlineData("120", "120")]
    [InlineData("", "")]
    public void a_package_text_keeps_its_characters_and_is_drawn_with_its_fonts_glyphs(string text, string drawn)
    {
        GuiTestKit.init();
        // Only "art" carries a glyph map. No case contains "ab", so that two-character key must
        // leave the texts untouched.
        var json = "{ \"name\": \"glyphs\", \"components\": [ { \"name\": \"A\", \"width\": 100, \"height\": 40, \"children\": [" +
                   "{ \"kind\": \"text\", \"name\": \"art\", \"width\": 100, \"height\": 40, \"glyphs\": { \"_\": \".\", \"ab\": \"x\" } }," +
                   "{ \"kind\": \"text\", \"name\": \"plain\", \"width\": 100, \"height\": 40 } ] } ] }";
        UIPackage.addPackage(System.Text.Encoding.UTF8.GetBytes(json), "Assets/Game/fgui/glyphs/glyphs", null);
        var a = (GComponent)UIPackage.createObjectFromURL("ui://glyphs/A")!;
        var (art, plain) = ((GTextField)a.getChild("art")!, (GTextField)a.getChild("plain")!);
        art.text = text;
        plain.text = text;
        // "2_5K" stays the text while "2.5K" is drawn, so code that reads text back gets what was
        // assigned.
        Assert.Equal((text, drawn), (art.text, art.drawnText));
        Assert.Equal(text, plain.drawnText);                              // no art font: drawn as written
    }
}
