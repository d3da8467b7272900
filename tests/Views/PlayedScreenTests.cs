using System.Globalization;
using Display;
using Engine;
using Game;
using Gui;
using Play.Autoplay;
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;

namespace Tests.Views;

/// <summary>
/// The main screen as a player meets it: a fresh game played by the autoplay through the first-run
/// tutorial (looked at every half second) and on to an hour (every few seconds), with nothing but the
/// main screen up, and now and then with a toast over it. Each look runs the layout check over the
/// main screen and the picture check over the whole picture, and asks that the tutorial's word bubble
/// stands clear of every tip, toast, pop-up, the tutorial mask's spotlight, the hero and what a camera
/// flight shows. A look waits for the
/// frame where nothing pops in or fades (a word at a tenth of its size is not meant to be read), and
/// none is taken while a dialog hides the main screen or the town's curtain is drawn over it. One run
/// of the autoplay serves every look of its seed.
/// </summary>
[Trait("Category", "Long")]
public sealed class PlayedScreenTests(ITestOutputHelper output)
{
    const double TutorialEvery = 0.5, HourEvery = 8, Hour = 3600;
    /// <summary>Every so many looks, one with a toast up.</summary>
    const int ToastEvery = 5;
    /// <summary>Every so many looks, one through a pulse's round.</summary>
    const int RoundEvery = 60;
    /// <summary>How long a look waits for what pops in or fades to settle.</summary>
    const double SettleSeconds = 1;

    [Theory]
    [InlineData(7)]
    [InlineData(3)]
    [InlineData(12)]
    public void the_main_screen_reads_and_keeps_its_places_through_the_tutorial_and_an_hour_of_play(int seed)
    {
        var data = Directory.CreateTempSubdirectory("played-").FullName;
        Play.Boot.create(new Play.Options { clock = TestWorld.Start, dataPath = data, seed = seed, autoplay = true }, data);
        var planner = new AutoplayPlanner();
        void frame()
        {
            planner.beforeFrame(Runtime.clock.seconds + TestWorld.Frame);
            Runtime.step(TestWorld.Frame);
        }
        var problems = new List<string>();
        var told = new HashSet<string>(StringComparer.Ordinal);
        // a problem that comes back elsewhere is told once, at its first place
        void tell(List<string> found)
        {
            foreach (var p in found)
                if (told.Add(withoutPlaces(p[(p.IndexOf(": ", StringComparison.Ordinal) + 2)..]))) problems.Add(p);
        }
        string now() => string.Create(CultureInfo.InvariantCulture, $"seed {seed} at {Runtime.clock.seconds:0.00} s");
        int looks = 0, withToast = 0, underDialog = 0, underCurtain = 0;
        double tutorialOver = -1;
        try
        {
            double due = 0;
            while (Runtime.clock.seconds < Hour)
            {
                frame();
                if (Runtime.clock.seconds < due) continue;
                bool tutorial = !mgrGame.isAllStageGuideCompleted() || mgrGuide.isGuiding();
                if (!tutorial && tutorialOver < 0) tutorialOver = Runtime.clock.seconds;
                due = Runtime.clock.seconds + (tutorial ? TutorialEvery : HourEvery);
                var hud = Director.findPanel<PanelGame>(PANEL_LAYER.UI);
                if (hud?.resNode is not { } screen || !hud.bShown) continue;
                if (hidden(hud) is { } under) { if (under) underDialog++; else underCurtain++; continue; }
                if (++looks % ToastEvery == 0)
                {
                    withToast++;
                    mgrAlert.alertText("钱不够~");
                }
                tell(bubbleCovers(hud, now()));                               // the money pop-ups are only up while they pop
                // now and then a pulse's whole round, the game playing on, so what pulses is seen at its widest
                if (looks % RoundEvery == 0) problems.AddRange(LayoutCheck.checkWhileMoving(screen, now(), frame, told));
                for (double until = Runtime.clock.seconds + SettleSeconds; moving(hud) && Runtime.clock.seconds < until;) frame();
                if (hidden(hud) is { } meanwhile) { if (meanwhile) underDialog++; else underCurtain++; continue; }
                string where = now();
                problems.AddRange(LayoutCheck.check(screen, where, shownOnly: true, told));
                using (var pic = DeviceScreen.takePicture()) tell(PictureCheck.check(pic, where));
                tell(bubbleCovers(hud, where));
            }
        }
        finally
        {
            Runtime.raiseQuit();
            TestWorld.fresh();
        }
        output.WriteLine($"seed {seed}: {looks} looks ({withToast} with a toast), the tutorial over at {tutorialOver:0.0} s, {underDialog} times under a dialog, {underCurtain} under the curtain");
        Assert.True(tutorialOver > 0, "the tutorial never ended");
        Assert.True(problems.Count == 0, problems.Count + " problems:\n" + string.Join("\n", problems));
    }

    /// <summary>Whether something hides the main screen: true for a dialog (or the screen faded out behind one),
    /// false for the town's curtain, null when nothing does.</summary>
    static bool? hidden(PanelGame hud)
    {
        if (dialogOver() != null || hud.resNode is not { alpha: > 0 }) return true;
        if (hud.customTownLoading is { } curtain && Shown.isShown(curtain)) return false;
        return null;
    }

    /// <summary>The dialog over the main screen, if any: a panel of the dialogs' layers but the main screen, the
    /// tutorial mask and the banner strip along the bottom.</summary>
    static PanelBase? dialogOver()
    {
        foreach (var layer in new[] { PANEL_LAYER.UI, PANEL_LAYER.UI_TOP, PANEL_LAYER.FUNCTION })
            foreach (var p in Director.getPanels(layer))
                if (p is not (PanelGame or PanelGuide or PanelLocalBanner) && !p.isDisposed) return p;
        return null;
    }

    /// <summary>What pops in, shrinks or fades on the main screen: the bubble, the town button's word, and what the
    /// game tells pops up beside the bubble (its tips and the money pop-ups).</summary>
    static IEnumerable<GObject?> popping(PanelGame hud)
    {
        yield return hud.componentBuildWordGuide;
        yield return hud.buttonTown?.getChild("tipWord");
        foreach (var n in hud.resNode!.children)
            if (hud.isPopUp(n)) yield return n;
    }

    static bool moving(PanelGame hud)
    {
        foreach (var n in popping(hud))
            if (n != null && Shown.isShown(n) && n.scaleX > 0 && n.scaleX < 0.9f) return true;
        // a money pop-up only pops: it is gone when its bounce ends
        foreach (var n in new[] { hud.comMoneyTip, hud.comReduceMoneyTip })
            if (n != null && Shown.isShown(n) && n.scaleX > 0) return true;
        foreach (var t in ViewTipItem.itemList)
            if (!t.isDone && t.animNode is { } a && Shown.isShown(a) && a.alpha < 0.99f) return true;
        // a coin or a diamond flying to its counter crosses whatever lies on its way
        var flights = Director.getLayer(PANEL_LAYER.UI_TOP);
        for (int i = 0; i < flights.numChildren; i++)
            if (flights.getChildAt(i) is IconAnim icon && Shown.isShown(icon)) return true;
        return false;
    }

    /// <summary>The bubble, while it shows, over a tip, a pop-up, a toast, the tutorial mask's spotlight or tip, the
    /// hero or what a camera flight goes to show.</summary>
    internal static List<string> bubbleCovers(PanelGame hud, string where)
    {
        var found = new List<string>();
        if (hud.componentBuildWordGuide is not { } bubble || !Shown.isShown(bubble) || bubble.scaleX < 0.9f) return found;
        var box = LayoutCheck.boxOf(bubble);
        var others = new List<(string name, SKRect box)>();
        foreach (var n in popping(hud))
            if (n != null && n != bubble && Shown.isShown(n) && n.scaleX > 0) others.Add((n.name, LayoutCheck.boxOf(n)));
        foreach (var t in ViewTipItem.itemList)
            if (!t.isDone && t.animNode is { } a && Shown.isShown(a)) others.Add(("the toast \"" + t.m_text + "\"", LayoutCheck.boxOf(a)));
        if (Director.findPanel<PanelGuide>(PANEL_LAYER.UI_TOP) is { isDisposed: false } guide)
        {
            var h = guide.hole;
            if (h.Z > h.X && h.W > h.Y) others.Add(("the tutorial's spotlight", new SKRect(h.X, h.Y, h.Z, h.W)));
            if (guide.comGuideTip is { } tip && Shown.isShown(tip)) others.Add(("the tutorial mask's tip", LayoutCheck.boxOf(tip)));
        }
        others.AddRange(worldPieces());
        foreach (var (name, b) in others)
        {
            var both = SKRect.Intersect(box, b);
            if (both.Width > 1 && both.Height > 1)
                found.Add($"{where}: the word bubble \"{bubble.getChild("text")?.text}\" {place(box)} lies over {name} {place(b)}");
        }
        return found;
    }

    /// <summary>What the picture draws of the world that the bubble leaves clear: the hero, and while a camera flight
    /// plays, the building, pad or wagon drawn where it flies (what it goes to show).</summary>
    static List<(string name, SKRect box)> worldPieces()
    {
        var found = new List<(string, SKRect)>();
        var stage = mgrGame.currStageBase;
        SKPoint? to = null;
        if (stage is { bForceCameraMoveToTarget: true, cameraFlight: { } flight })
        {
            var p = ToolsUI.worldToFguiPos(flight.paramVe31);
            to = new SKPoint(p.X, p.Y);
        }
        foreach (var (kind, name, box) in drawnWorld())
            if (kind == "hero") found.Add(($"the hero \"{name}\"", box));
            else if (to is { } at && kind is "building" or "pad" or "wagon" && box.Contains(at)) found.Add(($"the camera flight's target, the {kind} \"{name}\",", box));
        return found;
    }

    /// <summary>The world's objects in the picture as the snapshot lists them: their kind, name and box in the picture.</summary>
    internal static List<(string kind, string name, SKRect box)> drawnWorld()
    {
        var all = new List<(string, string, SKRect)>();
        foreach (System.Text.RegularExpressions.Match m in WorldLine.Matches(DeviceScreen.snapshot()))
        {
            float num(int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            all.Add((m.Groups[1].Value, m.Groups[2].Value, SKRect.Create(num(3), num(4), num(5), num(6))));
        }
        return all;
    }

    /// <summary>A world object's line of the snapshot: its kind, name, place and box in the picture.</summary>
    static readonly System.Text.RegularExpressions.Regex WorldLine =
        new(@"^  (\w+) ""([^""]*)"" at \([^)]*\) \[(-?\d+),(-?\d+) (\d+)x(\d+) px\]$", System.Text.RegularExpressions.RegexOptions.Multiline);

    static string place(SKRect b) => string.Create(CultureInfo.InvariantCulture, $"[{b.Left:0},{b.Top:0} {b.Width:0}x{b.Height:0}]");

    /// <summary>A problem told without its boxes and figures, so one that comes back elsewhere is told once.</summary>
    static string withoutPlaces(string problem) =>
        System.Text.RegularExpressions.Regex.Replace(problem, @"\[[-0-9.,x ]+\]|\d+(\.\d+)?(:1| of \d+ points)", "#");
}
