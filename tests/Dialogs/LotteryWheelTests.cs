/*
 * Checks that the lottery wheel pays what it shows, and pays each draw once. WheelAngles replaces
 * the random source so that a test picks the stop, and the snapshot helpers read the screen's text
 * to find the sector item nearest the pointer. A typical test gives the rig its draws, opens the
 * dialog, sets the angle, presses start, waits for the item-got dialog and confirms it. Later
 * tests break this path by closing the dialog, quitting or killing the run, and compare balances
 * before and after.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Display;
using Engine;
using Game;
using Xunit;

namespace Tests.Dialogs;

/// <summary>
/// The lottery wheel pays the prize the player sees under the pointer when it stops, read from the
/// screen's text snapshot, and a draw that was paid for reaches the player once, whether the dialog is
/// closed during the spin or the run ends.
/// </summary>
public class LotteryWheelTests
{
    /// <summary>The wheel's random angles (1 to 360) as given, in order; every other draw from the seeded source.</summary>
    sealed class WheelAngles : Random
    {
        /// <summary>
        /// Angles still to be handed out; each matching draw takes one from the front.
        /// </summary>
        readonly Queue<int> _angles;

        WheelAngles(int[] angles) : base(1) => _angles = new Queue<int>(angles);

        /// <summary>
        /// Replaces the random source for everything that draws from it, so the tests call it right
        /// before the wheel is started.
        /// </summary>
        public static void use(params int[] angles) => RandomSource.use(new WheelAngles(angles));

        /// <summary>
        /// The upper bound is exclusive, so the range 1 to 361 yields angles 1 to 360. Draws are
        /// recognised by exactly these bounds; other ranges, and the same range once the queue is
        /// empty, fall back to the base class with its fixed seed.
        /// </summary>
        public override long NextInt64(long minValue, long maxValue) =>
            minValue == 1 && maxValue == 361 && _angles.Count > 0 ? _angles.Dequeue() : base.NextInt64(minValue, maxValue);
    }

    /// <summary>A node of the snapshot: its path, the centre of its box and what follows the box (a url, a text).</summary>
    sealed record Shown(string path, float x, float y, string rest);

    /// <summary>
    /// Groups 1 to 6 are the path, left, top, width, height and the rest of the line. A box
    /// "[100,40 20x10]" gives the centre 110, 45 in nodesOf.
    /// </summary>
    static readonly Regex NodeLine = new(@"^  (\S+)  \S+  \[(-?[\d.]+),(-?[\d.]+) ([\d.]+)x([\d.]+)\](.*)$");

    static List<Shown> nodesOf(string snapshot)
    {
        var list = new List<Shown>();
        bool inNodes = false;
        foreach (var line in snapshot.Split('\n'))
        {
            // Only lines between "nodes:" and "counters:" count; a line elsewhere that happens to
            // match the pattern is passed over.
            if (line == "nodes:") { inNodes = true; continue; }
            if (line == "counters:") break;
            var m = NodeLine.Match(line);
            if (!inNodes || !m.Success) continue;
            // Parsed with the invariant culture, since the snapshot writes a point as decimal
            // separator whatever the machine's locale.
            float v(int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            list.Add(new Shown(m.Groups[1].Value, v(2) + v(4) / 2, v(3) + v(5) / 2, m.Groups[6].Value.Trim()));
        }
        return list;
    }

    /// <summary>The sector item the player sees nearest the wheel's pointer: its picture and its count.</summary>
    static (string icon, string count) underThePointer()
    {
        var nodes = nodesOf(DeviceScreen.snapshot());
        var dialog = nodes.Where(n => n.path.Contains("/PanelLotteryDialog/", StringComparison.Ordinal)).ToList();
        var pointer = dialog.Single(n => n.path.EndsWith("/pointer", StringComparison.Ordinal));
        // The pattern ends right after the digit, so the children of a sector item, such as its
        // icon and count, are left out and exactly eight nodes remain.
        var items = dialog.Where(n => Regex.IsMatch(n.path, @"/cc_comPan/cc_customLotteryItem\d$")).ToList();
        Assert.Equal(8, items.Count);
        // Squared distances between centres are enough to find the nearest item, so no root is
        // taken.
        var under = items.MinBy(n => (n.x - pointer.x) * (n.x - pointer.x) + (n.y - pointer.y) * (n.y - pointer.y))!;
        var icon = dialog.Single(n => n.path == under.path + "/cc_loaderIcon").rest;
        var count = dialog.Single(n => n.path == under.path + "/cc_labelCount").rest;
        Assert.StartsWith("url ", icon);
        return (icon["url ".Length..], count.Trim('"'));
    }

    static PanelLotteryDialog openWithDraws(DialogRig r, long draws)
    {
        // The draws are set before the dialog opens, so it is built with the free or the ad start
        // button already decided.
        DialogRig.setAmount(PanelLotteryDialog.DRAWS_ITEM, draws);
        return r.open<PanelLotteryDialog>();
    }

    static ItemInfo waitForPrize()
    {
        // Waits for the prize data as well as the panel, up to 5 game seconds; callers read the
        // item and count from it.
        Assert.True(DialogRig.until(() => DialogRig.find<PanelItemGet>()?.info != null, 5), "no item-got dialog with the prize");
        return DialogRig.find<PanelItemGet>()!.info!;
    }

    static void confirmPrize()
    {
        DialogRig.click(DialogRig.find<PanelItemGet>()!.resNode!, "cc_buttonReward");
        // Pumps the event queue for two frames, so whatever the confirmation queued has run before
        // the caller reads a balance.
        DialogRig.deliver();
    }

    // angles into the sector near either edge and inside: a layout off by half a sector shows up too
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 43)]
    [InlineData(3, 10)]
    [InlineData(4, 35)]
    [InlineData(5, 22)]
    [InlineData(6, 1)]
    [InlineData(7, 44)]
    [InlineData(8, 30)]
    public void each_of_the_eight_stops_pays_the_prize_the_player_sees_under_the_pointer(int stop, int intoSector)
    {
        using var r = new DialogRig();
        var d = openWithDraws(r, 1);
        Assert.Equal(0f, d.comPan!.rotation);
        // Each sector is 45 degrees wide. Stop 3 with 10 gives 2 * 45 + 10 = 100, inside the third
        // sector, which runs from 91 to 135.
        WheelAngles.use((stop - 1) * 45 + intoSector);
        DialogRig.click(d.resNode!, "cc_buttonStart");
        var paid = waitForPrize();
        Assert.Equal(stop, d.lastSector);                                   // the wheel stopped where it was driven
        var seen = underThePointer();
        Assert.Equal(seen, (db.get_item_db(paid.itemId)!.icon!, paid.count.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal("+" + paid.count.ToString(CultureInfo.InvariantCulture), paid.countDesc);
        // Read while the prize is shown but not confirmed, so the increase checked below is the
        // one the confirmation brings.
        long before = DialogRig.amount(paid.itemId!);
        confirmPrize();
        Assert.Equal(before + paid.count, DialogRig.amount(paid.itemId!));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void a_dialog_closed_during_the_spin_pays_its_draw_through_the_reward_queue_once(bool byAd)
    {
        using var r = new DialogRig();
        var d = openWithDraws(r, byAd ? 0 : 1);
        // Row "4" belongs to the angle used below: 3 * 45 + 10 = 145 lies in the fourth sector.
        var row = db.get_lottery_db("4")!;
        long before = DialogRig.amount(row.rewardItemId!);
        WheelAngles.use(3 * 45 + 10);
        if (byAd)
        {
            r.adOutcome(PanelLotteryDialog.AD_LOTTERY, "succeed");
            DialogRig.click(d.resNode!, "cc_buttonStartAd");
        }
        else DialogRig.click(d.resNode!, "cc_buttonStart");
        // The limit is long because the ad has to play before the wheel turns. Polling stops at
        // the first frame of the spin, so the close that follows falls within it.
        Assert.True(DialogRig.until(() => d.bLotterying, 40), "the spin did not start");
        DialogRig.click(d.resNode!, "cc_buttonClose");
        Assert.Null(DialogRig.find<PanelLotteryDialog>());
        var paid = waitForPrize();
        Assert.Equal((row.rewardItemId, (long)row.count, "+" + row.count.ToString(CultureInfo.InvariantCulture)), (paid.itemId, paid.count, paid.countDesc));
        confirmPrize();
        Assert.Equal(before + row.count, DialogRig.amount(row.rewardItemId!));
        Assert.Equal(0, DialogRig.amount(PanelLotteryDialog.DRAWS_ITEM));
        DialogRig.seconds(4);                                               // past the spin's end: nothing more
        Assert.Null(DialogRig.find<PanelItemGet>());
        r.restart();
        // A draw still marked as unpaid in the record would be paid again at this start.
        Assert.Equal(before + row.count, DialogRig.amount(row.rewardItemId!));
    }

    [Fact]
    public void a_box_prize_is_rolled_when_it_is_shown_also_after_a_close_during_the_spin()
    {
        using var r = new DialogRig();
        var d = openWithDraws(r, 1);
        // The row is changed in place on the next line, so the wheel pays from the altered table
        // entry: the sector now holds a box item instead of its usual prize.
        var row = db.get_lottery_db("4")!;
        (row.rewardItemId, row.count) = ("7001", 1);                        // one box of 5 to 10 diamonds
        long before = DialogRig.amount(ITEM_ID.DIAMOND);
        WheelAngles.use(3 * 45 + 10);
        DialogRig.click(d.resNode!, "cc_buttonStart");
        DialogRig.click(d.resNode!, "cc_buttonClose");
        var paid = waitForPrize();
        // The dialog already names diamonds and not the box, so the roll is done by now; the
        // confirmation must add exactly the amount shown.
        Assert.Equal(ITEM_ID.DIAMOND, paid.itemId);
        Assert.InRange(paid.count, 5, 10);
        confirmPrize();
        Assert.Equal(before + paid.count, DialogRig.amount(ITEM_ID.DIAMOND));
    }

    [Theory]
    [InlineData("spinning", true)]
    [InlineData("spinning", false)]
    [InlineData("closed, not confirmed", true)]
    [InlineData("closed, not confirmed", false)]
    [InlineData("confirmed", true)]
    public void a_paid_draw_is_paid_once_when_the_run_ends_at_any_point_of_it(string when, bool killed)
    {
        using var r = new DialogRig();
        var d = openWithDraws(r, 1);
        // Row "7" matches the angle 6 * 45 + 20 = 290, in the seventh sector, from 271 to 315.
        var row = db.get_lottery_db("7")!;
        long before = DialogRig.amount(row.rewardItemId!);
        WheelAngles.use(6 * 45 + 20);
        DialogRig.click(d.resNode!, "cc_buttonStart");
        Assert.True(d.bLotterying);
        if (when != "spinning")
        {
            DialogRig.click(d.resNode!, "cc_buttonClose");
            // Waits until the prize is on screen, so the run ends with the reward shown and either
            // left open or confirmed.
            waitForPrize();
            if (when == "confirmed") confirmPrize();
        }
        // A kill lets the record reach the disk but raises no quit, so the payment must not depend
        // on work done at quitting; the other branch covers a normal quit.
        if (killed) r.kill();
        else r.restart();
        DialogRig.frames(3);
        // The same total is expected in every case: an unconfirmed prize is paid by the new start,
        // a confirmed one was already in the balance.
        Assert.Equal(before + row.count, DialogRig.amount(row.rewardItemId!));
        Assert.Equal(0, DialogRig.amount(PanelLotteryDialog.DRAWS_ITEM));
        // A second start must find nothing left to pay, which shows that the first one also
        // cleared the pending draw.
        r.restart();
        Assert.Equal(before + row.count, DialogRig.amount(row.rewardItemId!));
    }
}
