using Engine;
using Xunit;

namespace Tests.EngineLayer;

public class LogTextTests
{
    [Fact]
    public void an_interpolated_text_is_made_only_while_a_sink_listens()
    {
        TestWorld.fresh();
        int made = 0;
        // Counts each evaluation of an interpolation hole, so made tells whether the text was
        // built even where no output can be seen.
        string piece() { made++; return "中\"x"; }
        Log.Info($"nobody hears {piece()} {42}");
        Log.Debug($"nobody hears {piece()}");
        Assert.Equal(0, made);

        using var log = new LogRecorder();
        long big = 1234567890123;
        Log.Info($"heard {piece()} {big} {1.5f:0.00} [{7,3}]");
        Log.Debug($"debug {piece()}");
        Assert.Equal(2, made);
        Assert.Equal(new[] { "heard 中\"x 1234567890123 1.50 [  7]", "debug 中\"x" }, log.entries.Select(e => e.message));
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Debug }, log.entries.Select(e => e.level));
    }

    [Theory]
    [InlineData("GET /x\n[    9.999] E forged line", "GET /x\\u000a[    9.999] E forged line")]
    [InlineData("\r\n\t\0", "\\u000d\\u000a\\u0009\\u0000")]
    [InlineData("\u001b[31mred\u001b[0m", "\\u001b[31mred\\u001b[0m")]
    [InlineData("del\u007f nel\u0085 csi\u009b", "del\\u007f nel\\u0085 csi\\u009b")]
    [InlineData("a\u2028b\u2029c", "a\\u2028b\\u2029c")]
    [InlineData("\\u000a stays as it was", "\\u000a stays as it was")]
    [InlineData(null, "null")]
    public void outside_text_shows_its_control_characters_and_line_breaks_escaped(string? text, string shown)
    {
        // A backslash already in the text is left alone, so escaped output cannot be turned back
        // into its source without doubt.
        Assert.Equal(shown, Log.escaped(text));
    }

    [Fact]
    public void outside_text_without_control_characters_is_the_same_text()
    {
        const string plain = "竹影坊 {\"code\":1} \uFEFF /h5/getdata/?gameid=prod615";
        // Same, not Equal: with nothing to escape, the very instance comes back. U+FEFF is a
        // format character, not a control character, and passes.
        Assert.Same(plain, Log.escaped(plain));
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("context\nSystem.Exception: x\n   at f()", "context\n>>System.Exception: x\n>>   at f()")]
    [InlineData("GET /x\r\n[    9.999] E forged", "GET /x\n>>[    9.999] E forged")]
    [InlineData("a\rb\u001b[2Kc\u2028d", "a\\u000db\\u001b[2Kc\\u2028d")]
    public void a_printed_entry_keeps_its_line_breaks_under_its_first_line_and_escapes_every_other_control_character(string text, string shown)
    {
        Assert.Equal(shown, Log.printed(text, ">>"));
    }
}

