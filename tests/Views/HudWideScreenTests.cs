/*
 * Runs the main screen at a tablet's size and compares button places with those in the UI
 * package's own data. designPlaces reads x and width from that data; the test then checks that the
 * gap to the right or left edge is unchanged and that no two shown buttons overlap.
 */
using System.Drawing;
using System.Numerics;
using Gui;
using Xunit;

namespace Tests.Views;

public class HudWideScreenTests
{
    /// <summary>Where the package places each node of the main screen, x and width, in design units.</summary>
    static Dictionary<string, (float x, float w)> designPlaces()
    {
        // Climbs from the test's output folder to the one holding Game.sln. Outside such a tree
        // dir ends up null and the loop throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "Game.sln"))) dir = dir.Parent;
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.FullName, "content/Assets/Game/fgui/main/main_fui.bytes")));
        var places = new Dictionary<string, (float, float)>();
        foreach (var c in doc.RootElement.GetProperty("components").EnumerateArray())
        {
            if (c.GetProperty("name").GetString() != "PanelGame") continue;
            // Children without an x or a width are left out, so asking for one of them later
            // throws; of two with the same name the last one counts.
            foreach (var n in c.GetProperty("children").EnumerateArray())
                if (n.TryGetProperty("x", out var x) && n.TryGetProperty("width", out var width))
                    places[n.GetProperty("name").GetString()!] = (x.GetSingle(), width.GetSingle());
        }
        return places;
    }

    [Fact]
    public void on_a_tablet_the_hubs_grouped_buttons_follow_their_edges_and_no_two_buttons_overlap()
    {
        using var run = new GameRun(GameRun.newDataFolder(), GameRun.SkipIntro, tutorialDone: true, screen: (1536, 2048));
        Assert.True(run.untilHud());
        run.run(1);
        var pane = run.hud!.resNode!;
        float w = GRoot.inst.width;
        Assert.Equal(768, w, 1);                                         // 96 units more on each side
        var design = designPlaces();

        var buttons = new List<(string name, RectangleF box)>();
        for (int i = 0; i < pane.numChildren; i++)
            if (pane.getChildAt(i) is GButton { internalVisible: true } b && b.name.StartsWith("cc_button", StringComparison.Ordinal))
            {
                var tl = b.localToRoot(Vector2.Zero);
                buttons.Add((b.name, new RectangleF(tl.X, tl.Y, b.width, b.height)));
            }
        // Single throws unless exactly one collected button has the name, so the edge checks also
        // require the button to be shown.
        RectangleF box(string name) => buttons.Single(x => x.name == name).box;
        // the hub's right column (the top row's setting button too) stands as far from the right edge as
        // on the design screen, the left column as far from the left one
        foreach (var name in new[] { "cc_buttonCameraScale", "cc_buttonExManager", "cc_buttonManager", "cc_buttonSetting" })
            Assert.Equal(576 - (design[name].x + design[name].w), w - box(name).Right, 1);
        foreach (var name in new[] { "cc_buttonSign", "cc_buttonQuest", "cc_buttonBuildingOverview" })
            Assert.Equal(design[name].x, box(name).X, 1);
        for (int i = 0; i < buttons.Count; i++)
            for (int k = i + 1; k < buttons.Count; k++)
                Assert.False(buttons[i].box.IntersectsWith(buttons[k].box), $"{buttons[i].name} and {buttons[k].name} overlap");
    }
}
