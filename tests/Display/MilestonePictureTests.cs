using SkiaSharp;
using Tests.Host;
using Xunit;

namespace Tests.DisplayLayer;

/// <summary>The autoplay's milestone pictures come when what they name is on screen.</summary>
public class MilestonePictureTests
{
    // a long run takes hundreds of pictures: listed by name they come in the order they were taken
    [Theory]
    [InlineData(9)]
    [InlineData(99)]
    [InlineData(999)]
    [InlineData(9999)]
    [InlineData(99999)]
    [InlineData(int.MaxValue - 1)]
    public void milestone_pictures_sort_by_name_in_the_order_they_were_taken(int number)
    {
        var names = new[] { number + 1, number, 1 }.Select(n => Play.Autoplay.AutoplayPlanner.pictureName(n, "level-" + n)).ToList();
        Assert.Equal(new[] { 1, number, number + 1 }.Select(n => Play.Autoplay.AutoplayPlanner.pictureName(n, "level-" + n)),
            names.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void the_main_screen_picture_waits_for_the_hud_and_the_snapshot_names_the_current_goal()
    {
        var dir = Directory.CreateTempSubdirectory("milestones-").FullName;
        var shots = Path.Combine(dir, "shots");
        var (code, stdout, stderr) = HostRunTests.runHost("--autoplay", "--seconds", "6", "--seed", "7", "--clock", "2026-01-05T10:00:00",
            "--data", Path.Combine(dir, "data"), "--screenshots", shots, "--snapshot");
        Assert.True(code == 0, stderr);
        var main = Path.Combine(shots, "autoplay-0001-main-screen.png");
        // the milestone is reached as the main screen opens; its picture waits until the HUD has faded in
        int reached = stdout.IndexOf("the main screen shows", StringComparison.Ordinal);
        int shown = stdout.IndexOf("PanelGame: shown", StringComparison.Ordinal);
        int taken = stdout.IndexOf("[Screen] picture " + main, StringComparison.Ordinal);
        Assert.True(reached >= 0 && shown > reached && taken > shown, stdout);
        using (var pic = SKBitmap.Decode(main))
        {
            // the coin of the HUD's gold bar, not the stage under it
            var coin = pic.GetPixel(44, 48);
            Assert.True(coin.Red > 200 && coin.Green > 150 && coin.Blue < 120, $"no HUD in the main screen's picture: {coin}");
        }
        Assert.True(File.Exists(Path.Combine(shots, "last.png")));
        Assert.Matches(@"\n  autoplay goal: \S", stdout);
        Assert.DoesNotContain("no glyph", stdout);
    }
}
