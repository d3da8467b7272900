using Xunit;

namespace Tests.DevTools;

/// <summary>The host's --debug-menu: the menu reached on the way a tester goes, the entry tapped by its title.</summary>
public class DebugMenuHostTests
{
    static string run(params string[] extra)
    {
        var data = Directory.CreateTempSubdirectory("debug-menu-").FullName;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Play.Host.run(new[] { "--data", data, "--clock", "2026-01-05T10:00:00", "--seconds", "8" }.Concat(extra).ToArray(), stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        Directory.Delete(data, true);
        return stdout.ToString();
    }

    [Fact]
    public void the_coins_entry_is_tapped_by_its_title_once_the_menu_is_reached_and_one_line_says_which_way()
    {
        var o = run("--debug-menu", "加1WW金");
        Assert.Single(o.Split('\n'), l => l.Contains("[Host] developer menu: ", StringComparison.Ordinal) && l.Contains("taps \"加1WW金\"", StringComparison.Ordinal));
        Assert.Contains("DebugMain: 加1WW金", o);
        Assert.Contains("DebugCheats: coins 0 -> 100000000", o);
        Assert.Contains("coins 100000000", o.Split('\n').Single(l => l.StartsWith("state: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void the_fps_entry_puts_its_rate_among_the_printed_overlay_labels_and_an_unknown_entry_is_refused()
    {
        Assert.Contains("overlay: FPS:60", run("--debug-menu", "fps"));
        var stderr = new StringWriter();
        Assert.Equal(2, Play.Host.run(new[] { "--debug-menu", "加钱" }, new StringWriter(), stderr));
        Assert.Contains("--debug-menu needs an entry of the developer menu", stderr.ToString());
    }
}
