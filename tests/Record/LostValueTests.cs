using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Game;
using Tests.State;
using Xunit;

namespace Tests.SavedGame;

/// <summary>
/// A value a damaged record lost, where it guards a one-time payment, a daily claim or limit, or a
/// completion, takes the value that pays nothing: a claim flag reads as claimed, a completion time as
/// not yet reached (the wait starts again), a count as used up, a lost sign-in record counts today as
/// taken, and rewards waiting in a copy older than the items they would be paid into are not paid; each
/// told. At a start that read damaged files owner by owner, every such value of an owner salvaged, lost,
/// or taken from the older copy beside the newer file pays nothing. Where nothing was lost, wherever one
/// whole file was read, and where the newer file holds the owner's text whole, each still pays.
/// </summary>
public class LostValueTests
{
    static readonly DateTime Start = RecordCopySweepTests.Start;
    static readonly Type[] Owners = DamagedRecordTests.Owners;
    static readonly Dictionary<string, string?> Older = RecordCopySweepTests.Older, Newer = RecordCopySweepTests.Newer;
    static long seconds(DateTime t) => RecordCopySweepTests.seconds(t);

    // ---- every value that guards a payment, at a start that cannot vouch for it

    /// <summary>What a start has done, for a guard to look at: the refills and top-ups it gave, seen as
    /// they were announced (the announcement's record is reused after it).</summary>
    internal sealed class Seen
    {
        readonly List<string> _refilled = new();

        public Seen() => QamEventDispatcher.RegisterEvent(mItem.ITEM_CHANGE, new RunListener(), d =>
        {
            if (d is ItemChangeEvent { reason: ITEM_CHANGE_REASON.AUTO_INCREASE, changeCount: > 0, itemId: { } id }) _refilled.Add(id);
        });

        /// <summary>The item was refilled or topped up at this start.</summary>
        public bool refilled(string itemId) => _refilled.Contains(itemId);
    }

    /// <summary>A value that guards a payment: its owner's text where the payment is open (the older),
    /// the text written after it was made (the newer), what the start does first, whether it pays, and
    /// the beginning of the owner's warning at a start that cannot vouch for it.</summary>
    internal sealed record Guard(string key, string older, string newer, Func<Seen, bool> pays, string told, Action? first = null)
    {
        /// <summary>The generations of the sweep hold its texts.</summary>
        public bool inSweep => older == Older[key] && newer == Newer[key];
    }

    static bool launchOpen() => mgrGame.isDailyNavigateLaunchRewardScene() && !mgrGame.isDailyReceivedNavigateLaunchReward();
    static bool shopOpen(string id) => mgrGame.getExchangeShopBuyStatus(id) != EXCHANGE_ITEM_BUY_STATUS.noCount;
    // the ad entry's button is offered: no wait after its last purchase is left
    static bool adEntryReady(string id) =>
        mgrGame.getExchangeShopItemInfo(id) is not { } info || info.lastBoughtTime + db.get_exchange_manager_shop_db(id)!.loopGetGap - Tools.nowSecond() <= 0;
    static bool carriedUnpaid() => mgrMainRole.getCarryFoodIds().Count > 0 && !mgrMainRole.isCarryPaid(0);

    static string sign(bool adTaken) =>
        "{\"tmpRecordId\":149,\"signedDay\":2,\"signedTime\":" + (seconds(RecordCopySweepTests.T0) - 120)
        + ",\"signData\":{\"1\":{\"day\":0,\"bNormalRewarded\":true,\"bAdRewarded\":true},\"2\":{\"day\":0,\"bNormalRewarded\":true,\"bAdRewarded\":" + (adTaken ? "true" : "false") + "}}}";

    static string research(bool done) => JsonSerializer.Serialize(new
    {
        tmpRecordId = 149,
        stepNo2ResearchLevelDict = done ? new Dictionary<string, int> { ["2"] = 1 } : new Dictionary<string, int>(),
        buildingId2ResearchLevelDict = new Dictionary<string, int>(),
        stepNo2ResearchCompletedTimeDict = done
            ? new Dictionary<string, object>()
            : new Dictionary<string, object> { ["2"] = new { completeTime = seconds(Start) - 10, researchId = "201" } },
    });

    // the hero carrying goods of food 101, each marked as the list says
    static string hero(JsonNode? paid, int goods = 1) => RecordCopySweepTests.edited(mgrMainRole.RECORD_KEY, h =>
    {
        h["carryFoodIdList"] = new JsonArray(Enumerable.Range(0, goods).Select(_ => (JsonNode?)JsonValue.Create(101)).ToArray());
        h["carryPaidList"] = paid;
    });

    static Guard guard(string key, Func<Seen, bool> pays, string told, Action? first = null) => new(key, Older[key]!, Newer[key]!, pays, told, first);

    internal static readonly Dictionary<string, Guard> Guards = new()
    {
        ["today's sign-in"] = guard(mgrSign.RECORD_KEY, _ => mgrSign.sign(0) != null, "mgrSign: the sign-in record"),
        ["a sign-in's ad reward"] = new(mgrSign.RECORD_KEY, sign(false), sign(true), _ => mgrSign.sign(2) != null, "mgrSign: the sign-in record"),
        ["today's launch reward"] = guard(mgrGame.RECORD_KEY, _ => launchOpen(), "mgrGame: the game record"),
        ["the launch reward's day"] = new(mgrGame.RECORD_KEY,
            RecordCopySweepTests.game(false, g => { g["lastGameLoginTime"] = RecordCopySweepTests.Yesterday; g["bDailyReceivedNavigateLaunchReward"] = true; }),
            Newer[mgrGame.RECORD_KEY]!, _ => launchOpen(), "mgrGame: the game record", mgrGame.markDailyNavigateLaunchRewardScene),
        ["an exchange entry's daily limit"] = guard(mgrGame.RECORD_KEY, _ => shopOpen("2"), "mgrGame: the game record"),
        ["an exchange entry's day"] = new(mgrGame.RECORD_KEY,
            RecordCopySweepTests.game(false, g => g["shopBoughtTimeDict"]!["2"]!["lastBoughtTime"] = RecordCopySweepTests.Yesterday),
            Newer[mgrGame.RECORD_KEY]!, _ => shopOpen("2"), "mgrGame: the game record"),
        ["an exchange entry the copy never bought"] = new(mgrGame.RECORD_KEY,
            RecordCopySweepTests.game(false, g => g["shopBoughtTimeDict"]!.AsObject().Remove("2")),
            Newer[mgrGame.RECORD_KEY]!, _ => shopOpen("2"), "mgrGame: the game record"),
        ["an ad entry's wait after its purchase"] = guard(mgrGame.RECORD_KEY, _ => adEntryReady("1"), "mgrGame: the game record"),
        ["an ad entry the copy never bought"] = new(mgrGame.RECORD_KEY,
            RecordCopySweepTests.game(false, g => g["shopBoughtTimeDict"]!.AsObject().Remove("1")),
            Newer[mgrGame.RECORD_KEY]!, _ => adEntryReady("1"), "mgrGame: the game record"),
        ["an exchange entry's free claim"] = guard(mgrGame.RECORD_KEY, _ => mgrGame.getExchangeShopBuyStatus("7") == EXCHANGE_ITEM_BUY_STATUS.free, "mgrGame: the game record"),
        ["a free claim the copy never made"] = new(mgrGame.RECORD_KEY,
            RecordCopySweepTests.game(false, g => g["shopFreeBoughtTimeDict"]!.AsObject().Remove("7")),
            Newer[mgrGame.RECORD_KEY]!, _ => mgrGame.getExchangeShopBuyStatus("7") == EXCHANGE_ITEM_BUY_STATUS.free, "mgrGame: the game record"),
        ["the tutorial's coin pile"] = guard(mgrGame.RECORD_KEY, _ => !mgrGame.isReceiveGuideMoney("1"), "mgrGame: the game record"),
        ["a quest's claim"] = guard(mgrQuest.RECORD_KEY, _ => mgrQuest.tryReward("4", 1, true) != null || mgrQuest.containCanRewardQuest(), "mgrQuest: the quest record"),
        ["a quest box"] = guard(mgrQuest.RECORD_KEY, _ => mgrQuest.canRewardBox(2), "mgrQuest: the quest record"),
        ["the quests' day"] = new(mgrQuest.RECORD_KEY, RecordCopySweepTests.quest(false, RecordCopySweepTests.Yesterday), Newer[mgrQuest.RECORD_KEY]!,
            _ => mgrQuest.tryReward("2", 1, true) != null, "mgrQuest: the quest record", () => mItem.Inst!.addItem("4131", 1, -1)),
        ["today's quests without their lists"] = new(mgrQuest.RECORD_KEY, changedJson(Older[mgrQuest.RECORD_KEY]!, q => q["dailyQuestTypeDict"] = new JsonObject()),
            Newer[mgrQuest.RECORD_KEY]!, _ => mgrQuest.containCanRewardQuest(), "mgrQuest: the quest record"),
        ["a manager's welcome reward"] = guard(mgrGrieveRole.RECORD_KEY, _ => !mgrGrieveRole.isReceivedNewReward("4131"), "mgrGrieveRole: the manager record"),
        ["a research's completion"] = new(mgrResearch.RECORD_KEY, research(false), research(true),
            _ => mgrResearch.getCurrStepResearchLevel("2") == 1, "mgrResearch: the research record"),
        // the newer's construction has 100 s left: the older's, due, completes at the load
        ["a town construction's completion"] = new(mgrTown.RECORD_KEY, Older[mgrTown.RECORD_KEY]!,
            changedJson(Older[mgrTown.RECORD_KEY]!, t => t["buildingBuildCompletedTimeDict"]!["9002"] = seconds(Start) + 100),
            _ => mgrTown.isUnlockedBuildingId(9002), "mgrTown: the town record"),
        ["a town construction's starting fill"] = guard(mgrTown.RECORD_KEY, _ => mgrTown.getBuildingOutputCount(9002) > 0, "mgrTown: the town record", () =>
        {
            // finished at once: it completes a second later
            mgrTown.buildCompleteNow(9002, true);
            TestWorld.seconds(1.1);
        }),
        ["a town building's output"] = guard(mgrTown.RECORD_KEY, _ => mgrTown.getBuildingOutputCount(9001) > 0, "mgrTown: the town record"),
        ["the offline reward"] = guard(mgrOfflineReward.RECORD_KEY, _ => mgrOfflineReward.offlineRewardCount > 0, "mgroOfflineReward: the offline reward record"),
        ["an ad point's show limit"] = guard(mgrAdv.RECORD_KEY, _ => mgrAdv.checkCount("ad_add_money"), "mgrAdv: the ad record",
            () => mgrSdk.hotfixKiv_V6("{\"ad_video_counts\":\"2;0\"}")),
        ["a refill's period"] = guard(mAutoIncreaseItem.RECORD_KEY, s => s.refilled("512"), "mAutoIncreaseItem: the refill record",
            () => mItem.Inst!.getItemAmount("512")),
        ["the daily top-up"] = guard(mAutoIncreaseItem.DAY_RECORD_KEY, s => s.refilled("501"), "mAutoIncreaseItem: the refill record"),
        ["coins a store owed"] = guard(mgrBuilding.RECORD_KEY, _ => mgrBuilding.getBuildingOwedCoins("8015") > 0, "mgrBuilding: the building record"),
        ["a carried good's payment"] = guard(mgrMainRole.RECORD_KEY, _ => carriedUnpaid(), "mgrMainRole: the hero record"),
        ["a carried good without its mark"] = new(mgrMainRole.RECORD_KEY, hero(null), Newer[mgrMainRole.RECORD_KEY]!, _ => carriedUnpaid(), "mgrMainRole: the hero record"),
    };

    const string FromCopy = "from the previous copy beside the record's newer owners";
    const string Salvaged = "salvaged from its damaged text in the record";
    const string Changed = "changed in a damaged record, where it still reads whole";
    const string RecordWhole = "the record read whole";
    const string CopyWhole = "the copy read whole, every owner from it";
    const string Alike = "alike in both files, whose checksums fail";
    const string Differs = "different in the two files, whose checksums fail";

    public static TheoryData<string, string> GuardRows
    {
        get
        {
            var rows = new TheoryData<string, string>();
            foreach (var what in Guards.Keys)
                foreach (var how in new[] { FromCopy, Salvaged, Changed, RecordWhole, CopyWhole, Alike, Differs })
                    rows.Add(what, how);
            return rows;
        }
    }

    /// <summary>A digit of the file's checksum changed: the file is damaged, every owner's text whole.</summary>
    internal static byte[] checksumBroken(byte[] file)
    {
        int at = file.AsSpan().IndexOf(Encoding.UTF8.GetBytes("\"" + RecordChecksum.KEY + "\":\"")) + RecordChecksum.KEY.Length + 4;
        var g = (byte[])file.Clone();
        g[at] = (byte)(g[at] == (byte)'0' ? '1' : '0');
        return g;
    }

    // the two generations with the owner's text alike or different, both checksums broken
    static (byte[] record, byte[] copy) bothBroken(Guard g, bool alike)
    {
        var record = with(with(Older, g.key, g.older), FileRecord.RECORD_AGE_KEY, "3770");
        var copy = alike
            ? with(with(Older, g.key, g.older), mgrGuide.RECORD_KEY, RecordCopySweepTests.edited(mgrGuide.RECORD_KEY, o => o["tmpRecordId"] = 7))
            : with(Older, g.key, g.newer);
        return (checksumBroken(RecordFiles.sealedFile(record)), checksumBroken(RecordFiles.sealedFile(copy)));
    }

    static Dictionary<string, string?> with(Dictionary<string, string?> texts, string key, string text) => new(texts) { [key] = text };

    // the owner's text in the file, as the file writes it (without its quotes)
    static byte[] inFile(string text) => Encoding.UTF8.GetBytes(JsonSerializer.Serialize(text, GameJson.options)[1..^1]);

    // the owner's text under its key changed into another
    static byte[] changed(byte[] file, string key, string from, string to)
    {
        var member = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(key) + ":\"");
        int at = file.AsSpan().IndexOf(member.Concat(inFile(from)).ToArray()) + member.Length;
        Assert.True(at >= member.Length);
        return file[..at].Concat(inFile(to)).Concat(file[(at + inFile(from).Length)..]).ToArray();
    }

    // a byte put at the start of the owner's text: no longer its owner's record there
    internal static byte[] hit(byte[] file, string key)
    {
        var member = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(key) + ":\"");
        int at = file.AsSpan().IndexOf(member) + member.Length;
        return file[..at].Append((byte)'x').Concat(file[at..]).ToArray();
    }

    static (byte[] record, byte[]? copy) files(Guard g, string how) => how switch
    {
        // the owner's text hit in the record, another owner's in the copy: each read from the file that holds it whole
        FromCopy => (hit(RecordFiles.sealedFile(with(Newer, g.key, g.newer)), g.key),
            hit(RecordFiles.sealedFile(with(Older, g.key, g.older)), mgrGuide.RECORD_KEY)),
        // the owner's text, the payment open, hit in the record, no copy: read as far as the damage lets
        Salvaged => (hit(RecordFiles.sealedFile(with(Newer, g.key, g.older)), g.key), null),
        // the newer text changed into the older after the record was sealed: its checksum fails, no copy
        Changed => (changed(RecordFiles.sealedFile(with(Newer, g.key, g.newer)), g.key, g.newer, g.older), null),
        RecordWhole => (RecordFiles.sealedFile(with(Older, g.key, g.older)), null),
        Alike => bothBroken(g, true),
        Differs => bothBroken(g, false),
        _ => ("{}"u8.ToArray(), RecordFiles.sealedFile(with(Older, g.key, g.older))),
    };

    [Theory]
    [MemberData(nameof(GuardRows))]
    public void a_value_that_guards_a_payment_pays_nothing_where_the_damage_reached_it_or_it_is_older_than_the_rest_and_pays_where_the_newer_file_holds_it_whole(string what, string how)
    {
        var g = Guards[what];
        var (record, copy) = files(g, how);
        using var rig = new StateRig();
        RecordCopySweepTests.lay(rig, record, copy);
        using var log = new LogRecorder();
        rig.begin(StateRig.shippedCfg(), Start);
        bool whole = how is RecordWhole or CopyWhole;
        Assert.Equal(whole, !FileRecord.readFromDamage);
        if (how == FromCopy) Assert.Equal(RecordOrigin.OlderCopy, FileRecord.origin(g.key));
        if (how == Salvaged) Assert.Equal(RecordOrigin.Salvaged, FileRecord.origin(g.key));
        // what reads whole in the newer file is what its last write put there, in every owner
        if (how is Changed or Alike or Differs)
            foreach (var key in RecordKeys.owners.Where(k => FileRecord.getData(k) != null).Append(FileRecord.RECORD_AGE_KEY))
                Assert.True(RecordOrigin.Whole == FileRecord.origin(key), key + ": " + FileRecord.origin(key));
        // a whole file, or the newer file where the owner's text reads whole, vouches for it: it pays as at
        // an undamaged start; what the damage reached, or the older copy beside the newer file, pays nothing
        bool pays = how is not (FromCopy or Salvaged);
        var seen = new Seen();
        rig.managers(also: Owners);
        g.first?.Invoke();
        Assert.True(pays == g.pays(seen), what + ", " + how + "\n" + string.Join("\n", log.messages.Where(m => m.Contains("record", StringComparison.Ordinal))));
        Assert.Equal(!pays, log.contains(g.told + " "));
        // the refills' record tells how its own text was read, beside which the top-up's day lies
        if (how == FromCopy && g.key != mAutoIncreaseItem.DAY_RECORD_KEY) Assert.True(log.contains(g.told + " is read from the previous copy, older than the rest; "));
    }

    // An owner neither damaged file holds, where both files were read to every key they could hold, left
    // no trace: nothing of it was lost, and it pays as it would; where the damage could have taken its key
    // (the record cut at its end, a member whose name is none of the record's, bytes passed over that
    // could hold a member, a file that cannot be read), it was lost, and pays nothing.
    [Theory]
    [InlineData("a checksum digit changed in each file", false)]
    [InlineData("no record, a checksum digit changed in the copy", false)]
    [InlineData("the copy all NULs, a checksum digit changed in the record", false)]
    [InlineData("the copy all NULs, a letter of the checksum's key changed in the record", false)]
    [InlineData("the copy all NULs, the \",\" between two members changed in the record", false)]
    [InlineData("the record's last byte cut off", true)]
    [InlineData("a member whose name is none of the record's", true)]
    [InlineData("the copy all NULs, a member's worth of junk between two members of the record", true)]
    [InlineData("the copy all NULs, the record's first 4 KiB zeroed", true)]
    [InlineData("the copy all NULs, an owner's text lost after its key in the record", true)]
    [InlineData("the copy all NULs, a number for an owner's text in the record", true)]
    [InlineData("a FIFO at the record's name, a checksum digit changed in the copy", true)]
    public void an_owner_that_held_no_record_says_nothing_was_lost_unless_the_damage_could_have_taken_it(string damage, bool lost)
    {
        var texts = new Dictionary<string, string?>(Older);
        texts.Remove(mgrAdv.RECORD_KEY);
        var record = RecordFiles.sealedFile(with(texts, FileRecord.RECORD_AGE_KEY, "3770"));
        var copy = checksumBroken(RecordFiles.sealedFile(texts));
        using var rig = new StateRig();
        var (r, c) = damage switch
        {
            "the record's last byte cut off" => (record[..^1], copy),
            "no record, a checksum digit changed in the copy" => (null, copy),
            "the copy all NULs, a checksum digit changed in the record" => (checksumBroken(record), new byte[copy.Length]),
            "a member whose name is none of the record's" => (RecordFiles.renamed(record, mgrGame.RECORD_KEY, "XXrGXme"), copy),
            "the copy all NULs, a letter of the checksum's key changed in the record" => (RecordFiles.renamed(record, RecordChecksum.KEY, "__checksun__"), new byte[copy.Length]),
            "the copy all NULs, the \",\" between two members changed in the record" => (afterItems(record, "x", 1), new byte[copy.Length]),
            "the copy all NULs, a member's worth of junk between two members of the record" => (afterItems(record, ",xxxxxxxxxxxxxxxxxxxxxxxx,", 1), new byte[copy.Length]),
            "the copy all NULs, the record's first 4 KiB zeroed" => (new byte[4096].Concat(record[4096..]).ToArray(), new byte[copy.Length]),
            "the copy all NULs, an owner's text lost after its key in the record" => (gameText(record, "", 1), new byte[copy.Length]),
            "the copy all NULs, a number for an owner's text in the record" => (gameText(record, "12345", 0), new byte[copy.Length]),
            "a FIFO at the record's name, a checksum digit changed in the copy" => (null, copy),
            _ => (checksumBroken(record), copy),
        };
        RecordCopySweepTests.lay(rig, r, c);
        if (damage.StartsWith("a FIFO", StringComparison.Ordinal) && !Tests.EngineLayer.FileKinds.put(rig.platform.recordFile, Tests.EngineLayer.FileKinds.Fifo)) return;
        using var log = new LogRecorder();
        rig.begin(StateRig.shippedCfg(), Start);
        Assert.True(FileRecord.readFromDamage, damage);
        Assert.Equal(lost ? RecordOrigin.Lost : RecordOrigin.Absent, FileRecord.origin(mgrAdv.RECORD_KEY));
        rig.managers(also: Owners);
        mgrSdk.hotfixKiv_V6("{\"ad_video_counts\":\"2;0\"}");
        Assert.Equal(!lost, mgrAdv.checkCount("ad_add_money"));
        Assert.Equal(lost, log.contains("mgrAdv: the ad record was lost with the damaged record"));
        Assert.Equal(lost, log.messages.Any(m => m.StartsWith("FileRecord._readRecord: neither file holds ", StringComparison.Ordinal) && m.Contains(mgrAdv.RECORD_KEY, StringComparison.Ordinal)));
        Assert.DoesNotContain(log.messages, m => !lost && m.StartsWith("mgrAdv: the ad record", StringComparison.Ordinal));
    }

    // the record with the game's text and the n bytes after it (its ",") put in place of by the text given
    static byte[] gameText(byte[] record, string put, int n)
    {
        var (key, start, end) = RecordFiles.members(record).Single(m => m.key == mgrGame.RECORD_KEY);
        int value = start + Encoding.UTF8.GetByteCount(key) + 3;
        return record[..value].Concat(Encoding.UTF8.GetBytes(put)).Concat(record[(end + n)..]).ToArray();
    }

    // the record with the bytes after the items' text (their ",") put in place of the first n
    static byte[] afterItems(byte[] record, string put, int n)
    {
        int end = RecordFiles.members(record).Single(m => m.key == mItem.RECORD_KEY).end;
        return record[..end].Concat(Encoding.UTF8.GetBytes(put)).Concat(record[(end + n)..]).ToArray();
    }

    static string research(string completeTime, string name = "completeTime") =>
        "{\"tmpRecordId\":1,\"stepNo2ResearchLevelDict\":{},\"buildingId2ResearchLevelDict\":{},\"stepNo2ResearchCompletedTimeDict\":{\"2\":{\""
        + name + "\":" + completeTime + ",\"researchId\":\"201\"}}}";

    static long now => Tools.nowSecond();

    // ---- a value lost in a text the strict reader refuses, read alone (no damaged file)

    /// <summary>A value lost in its owner's text, beside the same text whole with the payment open; the
    /// other texts the row needs.</summary>
    internal sealed record LostIn(string key, string lost, string whole, Func<Seen, bool> pays, Action? first = null, Dictionary<string, string>? also = null);

    static string quest(Action<JsonObject> change) => changedJson(RecordCopySweepTests.quest(false), change);
    static string game(Action<JsonObject> change) => changedJson(Older[mgrGame.RECORD_KEY]!, change);

    static string changedJson(string json, Action<JsonObject> change)
    {
        var o = JsonNode.Parse(json)!.AsObject();
        change(o);
        return o.ToJsonString();
    }

    // a value made a text: the kind the field does not take
    static readonly JsonNode Text = JsonValue.Create("x");

    internal static readonly Dictionary<string, LostIn> LostInText = new()
    {
        ["a quest's claim"] = new(mgrQuest.RECORD_KEY,
            quest(q => q["dailyRewardedQuestDict"]!["4"] = Text.DeepClone()), quest(q => q["dailyRewardedQuestDict"]!["4"] = false),
            _ => mgrQuest.tryReward("4", 1, true) != null),
        ["a quest box's flag"] = new(mgrQuest.RECORD_KEY,
            quest(q => q["dailyRewardBoxRewardStatusDict"]!["2"] = Text.DeepClone()), quest(q => q["dailyRewardBoxRewardStatusDict"]!["2"] = false),
            _ => mgrQuest.canRewardBox(2)),
        ["the time today's quests were made"] = new(mgrQuest.RECORD_KEY,
            changedJson(Newer[mgrQuest.RECORD_KEY]!, q => q["dailyQuestGenTime"] = Text.DeepClone()),
            changedJson(Newer[mgrQuest.RECORD_KEY]!, q => q["dailyQuestGenTime"] = RecordCopySweepTests.Yesterday),
            _ => mgrQuest.tryReward("2", 1, true) != null, () => mItem.Inst!.addItem("4131", 1, -1)),
        ["an exchange entry's count of the day"] = new(mgrGame.RECORD_KEY,
            game(g => g["shopBoughtTimeDict"]!["2"]!["dailyBoughtCount"] = Text.DeepClone()), game(_ => { }),
            _ => shopOpen("2")),
        ["an exchange entry's last purchase"] = new(mgrGame.RECORD_KEY,
            game(g => { g["shopBoughtTimeDict"]!["2"]!["dailyBoughtCount"] = 3; g["shopBoughtTimeDict"]!["2"]!["lastBoughtTime"] = Text.DeepClone(); }),
            game(g => { g["shopBoughtTimeDict"]!["2"]!["dailyBoughtCount"] = 3; g["shopBoughtTimeDict"]!["2"]!["lastBoughtTime"] = RecordCopySweepTests.Yesterday; }),
            _ => shopOpen("2")),
        ["an exchange entry's free claim"] = new(mgrGame.RECORD_KEY,
            game(g => g["shopFreeBoughtTimeDict"]!["7"] = Text.DeepClone()), game(_ => { }),
            _ => mgrGame.getExchangeShopBuyStatus("7") == EXCHANGE_ITEM_BUY_STATUS.free),
        ["the tutorial's coin pile"] = new(mgrGame.RECORD_KEY,
            game(g => g["receiveGuideMoneyDict"]!["1"] = Text.DeepClone()), game(g => g["receiveGuideMoneyDict"]!["1"] = false),
            _ => !mgrGame.isReceiveGuideMoney("1")),
        ["the last start's time"] = new(mgrGame.RECORD_KEY,
            game(g => { g["bDailyReceivedNavigateLaunchReward"] = true; g["lastGameLoginTime"] = Text.DeepClone(); }),
            game(g => { g["bDailyReceivedNavigateLaunchReward"] = true; g["lastGameLoginTime"] = RecordCopySweepTests.Yesterday; }),
            _ => launchOpen(), mgrGame.markDailyNavigateLaunchRewardScene),
        ["a manager's welcome reward"] = new(mgrGrieveRole.RECORD_KEY,
            changedJson(Older[mgrGrieveRole.RECORD_KEY]!, m => m["greeveRoleId2NewRewardReceivedDict"]!["4131"] = 1),
            changedJson(Older[mgrGrieveRole.RECORD_KEY]!, m => m["greeveRoleId2NewRewardReceivedDict"]!["4131"] = false),
            _ => !mgrGrieveRole.isReceivedNewReward("4131")),
        // the construction, due, completes at the load
        ["a town construction's end"] = new(mgrTown.RECORD_KEY,
            changedJson(Older[mgrTown.RECORD_KEY]!, t => t["buildingBuildCompletedTimeDict"]!["9002"] = Text.DeepClone()), Older[mgrTown.RECORD_KEY]!,
            _ => mgrTown.getBuildingBuildCompleteTime(9002) <= Tools.nowSecond()),
        ["a refill's period"] = new(mAutoIncreaseItem.RECORD_KEY,
            changedJson(Older[mAutoIncreaseItem.RECORD_KEY]!, r => r["512"]!["time"] = Text.DeepClone()), Older[mAutoIncreaseItem.RECORD_KEY]!,
            s => s.refilled("512"), () => mItem.Inst!.getItemAmount("512"), new() { [mItem.RECORD_KEY] = "{\"512\":{\"amount\":0,\"bRepeated\":false}}" }),
        // of two goods the first paid, the second's mark lost
        ["a carried good's payment"] = new(mgrMainRole.RECORD_KEY,
            hero(new JsonArray(true, Text.DeepClone()), 2), hero(new JsonArray(true, false), 2),
            _ => !mgrMainRole.isCarryPaid(1)),
    };

    public static TheoryData<string, bool> LostInTextRows
    {
        get
        {
            var rows = new TheoryData<string, bool>();
            foreach (var what in LostInText.Keys)
            {
                rows.Add(what, true);
                rows.Add(what, false);
            }
            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(LostInTextRows))]
    public void a_value_lost_in_its_text_that_guards_a_payment_pays_nothing_and_the_text_whole_pays(string what, bool lost)
    {
        var row = LostInText[what];
        using var rig = new StateRig().begin(StateRig.shippedCfg(), Start);
        FileRecord.setData(row.key, lost ? row.lost : row.whole);
        foreach (var (key, also) in row.also ?? new()) FileRecord.setData(key, also);
        using var log = new LogRecorder();
        var seen = new Seen();
        rig.managers(also: Owners);
        Assert.False(FileRecord.readFromDamage);
        row.first?.Invoke();
        Assert.True(lost != row.pays(seen), what + (lost ? ", lost" : ", whole") + "\n" + string.Join("\n", log.messages.Where(m => m.Contains("loadRecord", StringComparison.Ordinal))));
        Assert.Equal(lost, log.contains("which pays nothing"));
        // a time lost is told as lost, not as one later than the clock
        Assert.False(log.contains("later than the local clock"));
    }

    // an entry without a daily limit whose count was lost: bought again, its count stays used up
    [Fact]
    public void a_count_of_the_day_read_as_used_up_stays_so_when_the_entry_is_bought_again()
    {
        using var rig = new StateRig().begin(StateRig.shippedCfg(), Start);
        FileRecord.setData(mgrGame.RECORD_KEY, game(g =>
        {
            g["shopBoughtTimeDict"]!["7"]!["lastBoughtTime"] = RecordCopySweepTests.Today;
            g["shopBoughtTimeDict"]!["7"]!["dailyBoughtCount"] = Text.DeepClone();
        }));
        rig.managers(also: Owners);
        Assert.Equal(int.MaxValue, mgrGame.getExchangeShopItemInfo("7")!.dailyBoughtCount);
        mgrGame.boughtExchangeShopItem("7", false);
        Assert.Equal(int.MaxValue, mgrGame.getExchangeShopItemInfo("7")!.dailyBoughtCount);
    }

    // the research of step 2, level 1, runs 60 s
    [Theory]
    [InlineData("its time made a text", "\"123\"", "completeTime", false)]
    [InlineData("its time's name hit by two bytes", "123", "completeTiff", false)]
    // a name one byte from the field is the field: the time is read as written
    [InlineData("its time's name hit by a byte", "123", "completeTimf", true)]
    [InlineData("its time passed, the text whole", "123", "completeTime", true)]
    public void a_research_whose_completion_time_was_lost_waits_again_and_one_whose_time_passed_completes(string what, string time, string name, bool completes)
    {
        using var rig = new StateRig().begin(StateRig.shippedCfg(), Start);
        FileRecord.setData(mgrResearch.RECORD_KEY, research(time, name));
        using var log = new LogRecorder();
        rig.managers(also: new[] { typeof(mgrResearch) });
        Assert.True(completes == (mgrResearch.getCurrStepResearchLevel("2") == 1), what);
        if (completes) return;
        Assert.True(mgrResearch.isStepResearching(2), what);
        Assert.Equal(now + 60, mgrResearch.getStepResearchCompleteTime(2));
        Assert.True(log.contains("which pays nothing"), what);
        TestWorld.seconds(61);
        Assert.Equal(1, mgrResearch.getCurrStepResearchLevel("2"));
    }

    // the sign-in's day 1 taken today, its ad reward written as a text
    [Theory]
    [InlineData("\"true\"", false)]
    [InlineData("false", true)]
    public void a_sign_in_ad_reward_whose_flag_was_lost_counts_as_taken_and_one_not_taken_is_open(string flag, bool open)
    {
        using var rig = new StateRig().begin(StateRig.shippedCfg(), Start);
        FileRecord.setData(mgrSign.RECORD_KEY, "{\"tmpRecordId\":1,\"signedDay\":1,\"signedTime\":" + (Start.Ticks / TimeSpan.TicksPerSecond - 60)
                                               + ",\"signData\":{\"1\":{\"day\":0,\"bNormalRewarded\":true,\"bAdRewarded\":" + flag + "}}}");
        rig.managers(also: new[] { typeof(mgrSign) });
        Assert.Equal(open, mgrSign.sign(1) != null);
        Assert.Null(mgrSign.sign(1));
    }

    // yesterday's sign-in taken: the record read whole opens today's; the sign-in record lost with a
    // damaged record counts today as taken
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void a_sign_in_record_lost_with_a_damaged_record_counts_today_as_taken(bool lost)
    {
        var file = RecordCopySweepTests.Copy;
        if (lost)
        {
            // two bytes of its key lost, no copy beside: the salvage cannot find it (one byte off, it would
            // be read as the sign-in's)
            int at = file.AsSpan().IndexOf("\"mgrSign\""u8) + 3;
            file = file[..at].Concat(file[(at + 2)..]).ToArray();
        }
        using var rig = new StateRig();
        RecordCopySweepTests.lay(rig, file, null);
        using var log = new LogRecorder();
        rig.begin(StateRig.shippedCfg(), Start);
        Assert.Equal(lost, FileRecord.origin(mgrSign.RECORD_KEY) == RecordOrigin.Lost);
        rig.managers(also: Owners);
        Assert.Equal(!lost, mgrSign.sign(0) != null);
        if (lost) Assert.True(log.contains("mgrSign: the sign-in record was lost with the damaged record; today's sign-in counts as taken, its ad reward too"));
        // nothing signed yet is no sequence completed
        Assert.Equal(lost, log.contains("mgrSign: sign-in day 0 of 8, no day signed yet and today's sign-in counts as taken: day 1 comes tomorrow"));
        Assert.False(log.contains("the sequence is complete"));
    }

    // day 2 taken today, its entry lost: read where nothing can be vouched for, the day shows as taken,
    // so the sign-in is not offered as open (and then refused)
    [Fact]
    public void a_sign_in_day_taken_without_its_entry_shows_as_taken_at_a_start_that_cannot_vouch_for_it()
    {
        var signIn = "{\"tmpRecordId\":149,\"signedDay\":2,\"signedTime\":" + (seconds(RecordCopySweepTests.T0) - 120)
                     + ",\"signData\":{\"1\":{\"day\":0,\"bNormalRewarded\":true,\"bAdRewarded\":true}}}";
        // the sign-in's text hit by a byte: what the start reads of it is what the damage left
        var file = hit(RecordFiles.sealedFile(with(Newer, mgrSign.RECORD_KEY, signIn)), mgrSign.RECORD_KEY);
        using var rig = new StateRig();
        RecordCopySweepTests.lay(rig, file, null);
        rig.begin(StateRig.shippedCfg(), Start);
        Assert.Equal(RecordOrigin.Salvaged, FileRecord.origin(mgrSign.RECORD_KEY));
        rig.managers(also: Owners);
        Assert.Equal(SIGN_STATUS_TYPE.allRewarded, mgrSign.getSignStatus(2));
        Assert.False(mgrSign.containNormalSign());
        Assert.Null(mgrSign.sign(0));
    }

    // a reward waiting in the copy (1,000 coins), granted and paid into the items by the record after it
    [Theory]
    [InlineData("the copy read whole", RecordCopySweepTests.OlderCoins + 1000)]
    [InlineData("the boxes from the copy, the items from the record", RecordCopySweepTests.NewerCoins)]
    public void rewards_waiting_in_a_copy_older_than_the_items_are_not_paid_into_them(string how, long coins)
    {
        var record = RecordCopySweepTests.Record;
        var copy = RecordCopySweepTests.Copy;
        // the record's boxes hit by a byte deleted
        int at = record.AsSpan().IndexOf("\"mgrBoxItem\":\""u8) + 20;
        record = record[..at].Concat(record[(at + 1)..]).ToArray();
        if (how != "the copy read whole")
        {
            // the copy damaged where the game's own text is: its checksum fails, its boxes read whole
            int g = copy.AsSpan().IndexOf("\"mgrGame\":\""u8) + 30;
            copy = (byte[])copy.Clone();
            copy[g] = (byte)(copy[g] == (byte)'a' ? 'b' : 'a');
        }
        using var rig = new StateRig();
        RecordCopySweepTests.lay(rig, record, copy);
        using var log = new LogRecorder();
        rig.begin(StateRig.shippedCfg(), Start);
        rig.managers(also: Owners);
        Assert.True(coins == StateRig.amount("2"), how + "\n" + string.Join("\n", log.messages.Where(m => m.StartsWith("FileRecord", StringComparison.Ordinal) || m.StartsWith("mgrBoxItem", StringComparison.Ordinal))));
        if (how != "the copy read whole")
            Assert.True(log.contains("mgrBoxItem: 1 rewards waiting in the previous copy, older than the rest of the saved game, are not granted"));
    }
}
