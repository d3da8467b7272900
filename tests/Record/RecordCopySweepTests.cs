using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Game;
using Tests.State;
using Xunit;

namespace Tests.SavedGame;

/// <summary>
/// The record and its previous copy, as two generations of one game: the copy the older, the record
/// written after the player took what the copy leaves open (today's sign-in and its ad reward, a
/// quest, a quest box, the launch reward, an exchange entry's last purchase of the day and its free
/// claim, the tutorial's coin pile, a manager's welcome reward, a town building's output, the ad
/// point's last show, the refills, the offline reward, the coins a store owed, a carried good's
/// payment) and was granted a waiting reward of 1,000 coins; a research runs in both. Swept with
/// damage: a file that is no record beside a good copy costs nothing but the last write, and with both
/// files damaged every owner either file holds whole is read and nothing the newer file does not vouch
/// for is paid again; either followed by three starts, after which nothing the first read is lost.
/// </summary>
public class RecordCopySweepTests
{
    internal static readonly DateTime T0 = new(2026, 1, 6, 10, 0, 0);
    internal static readonly DateTime Start = T0.AddSeconds(60);
    static readonly Dictionary<string, string?> FixtureTexts =
        RecordFiles.fixtureTexts();

    static readonly Type[] Owners = DamagedRecordTests.Owners;

    internal static long seconds(DateTime t) => t.Ticks / TimeSpan.TicksPerSecond;

    /// <summary>Local seconds earlier today, and yesterday, before the start.</summary>
    internal static readonly long Today = seconds(T0) - 600, Yesterday = seconds(T0) - 86400;

    internal const long OlderCoins = 12475, NewerCoins = OlderCoins + 1000 + 30;

    // the step-2 research of level 1 runs in both, ending 30 s after the start
    static readonly string Research = JsonSerializer.Serialize(new
    {
        tmpRecordId = 149,
        stepNo2ResearchLevelDict = new Dictionary<string, int>(),
        buildingId2ResearchLevelDict = new Dictionary<string, int>(),
        stepNo2ResearchCompletedTimeDict = new Dictionary<string, object> { ["2"] = new { completeTime = seconds(Start) + 30, researchId = "201" } },
    });

    /// <summary>The fixture's text of an owner, changed.</summary>
    internal static string edited(string key, Action<JsonObject> change)
    {
        var o = JsonNode.Parse(FixtureTexts[key]!)!.AsObject();
        change(o);
        return o.ToJsonString();
    }

    static JsonObject flags(params string[] ids)
    {
        var o = new JsonObject();
        foreach (var id in ids) o[id] = true;
        return o;
    }

    /// <summary>The game's record: the launch reward reached today, the exchange entry "2" (3 a day) bought
    /// twice today, the ad entry "1" (a wait of 5 minutes after each) bought 10 minutes ago, the free
    /// claim of entry "7" (one an hour) two hours ago, the tutorial's coin pile waiting; the newer took
    /// the launch reward, bought "2" a third time and "1" a minute ago, claimed "7" a minute ago and
    /// collected the pile.</summary>
    internal static string game(bool newer, Action<JsonObject>? change = null) => edited(mgrGame.RECORD_KEY, g =>
    {
        g["lastGameLoginTime"] = Today;
        g["bDailyNavigateLaunchRewardScene"] = true;
        g["bDailyReceivedNavigateLaunchReward"] = newer;
        g["shopBoughtTimeDict"]!["2"] = new JsonObject { ["shopId"] = "2", ["lastBoughtTime"] = seconds(T0) - (newer ? 100 : 300), ["dailyBoughtCount"] = newer ? 3 : 2, ["bFreeGot"] = false };
        g["shopFreeBoughtTimeDict"]!["7"] = seconds(T0) - (newer ? 60 : 7200);
        g["shopBoughtTimeDict"]!["1"]!["lastBoughtTime"] = seconds(T0) - (newer ? 60 : 600);
        g["receiveGuideMoneyDict"] = newer ? flags("1") : flags();
        change?.Invoke(g);
    });

    /// <summary>Today's quests: quest 4 reached (10 bamboo felled) and box 2 (3 claims) openable; the newer
    /// claimed quests 4 and 5 and opened boxes 2 and 3.</summary>
    internal static string quest(bool newer, long made = 0) => edited(mgrQuest.RECORD_KEY, q =>
    {
        q["dailyFellBambooDownCount"] = 10;
        q["dailyQuestGenTime"] = made != 0 ? made : Today;
        q["dailyRewardedQuestDict"] = newer ? flags("1", "2", "3", "4", "5", "6", "7") : flags("1", "2", "3", "6", "7");
        q["dailyRewardBoxRewardStatusDict"] = newer ? flags("1", "2", "3") : flags("1");
    });

    /// <summary>Town building 9001 built and full of output, 9002 under construction and due; the newer
    /// completed 9002 and collected both half a minute ago.</summary>
    internal static string town(bool newer) => JsonSerializer.Serialize(new
    {
        tmpRecordId = 149,
        unlockedBuildingIdDict = newer ? new Dictionary<string, bool> { ["9001"] = true, ["9002"] = true } : new Dictionary<string, bool> { ["9001"] = true },
        soldStepFood2CountDict = new Dictionary<string, int> { ["2"] = 15 },
        buildingId2OutputStartTimeDict = newer
            ? new Dictionary<string, long> { ["9001"] = seconds(Start) * 1000 - 30_000, ["9002"] = seconds(Start) * 1000 - 30_000 }
            : new Dictionary<string, long> { ["9001"] = seconds(T0) * 1000 - 1_200_000 },
        buildingBuildCompletedTimeDict = newer ? new Dictionary<string, long>() : new Dictionary<string, long> { ["9002"] = seconds(Start) - 10 },
        wagonStepFood2CountDict = new Dictionary<string, int>(),
    });

    /// <summary>The refill of item 512 (one per 30 minutes) counting from an hour ago, the newer from 100 s ago.</summary>
    internal static string refills(bool newer) =>
        "{\"512\":{\"time\":" + (seconds(Start) - (newer ? 100 : 3700)) + ",\"added\":0},\"501\":{\"time\":" + Today + ",\"added\":0}}";

    static Dictionary<string, string?> generation(bool newer)
    {
        var items = FixtureTexts[mItem.RECORD_KEY]!
            .Replace("\"2\":{\"amount\":12475", "\"2\":{\"amount\":" + (newer ? NewerCoins : OlderCoins), StringComparison.Ordinal)
            .Replace("\"501\":{\"amount\":1,", "\"501\":{\"amount\":0,", StringComparison.Ordinal)
            .Replace("\"512\":{\"amount\":3,", "\"512\":{\"amount\":0,", StringComparison.Ordinal);
        var t = new Dictionary<string, string?>(FixtureTexts)
        {
            [FileRecord.RECORD_AGE_KEY] = newer ? "3770" : "3769",
            [mItem.RECORD_KEY] = items,
            [mAutoIncreaseItem.RECORD_KEY] = refills(newer),
            [mAutoIncreaseItem.DAY_RECORD_KEY] = (newer ? Today : Yesterday).ToString(System.Globalization.CultureInfo.InvariantCulture),
            [mgrGame.RECORD_KEY] = game(newer),
            [mgrQuest.RECORD_KEY] = quest(newer),
            [mgrBuilding.RECORD_KEY] = edited(mgrBuilding.RECORD_KEY, b => b["buildingId2OwedCoinDict"] = newer ? new JsonObject() : new JsonObject { ["8015"] = 500 }),
            [mgrMainRole.RECORD_KEY] = edited(mgrMainRole.RECORD_KEY, h =>
            {
                h["carryFoodIdList"] = new JsonArray(101);
                h["carryPaidList"] = new JsonArray(newer);
            }),
            [mgrGrieveRole.RECORD_KEY] = edited(mgrGrieveRole.RECORD_KEY, m => m["greeveRoleId2NewRewardReceivedDict"] = newer ? flags("4131") : flags()),
            [mgrResearch.RECORD_KEY] = Research,
            [mgrTown.RECORD_KEY] = town(newer),
            [mgrOfflineReward.RECORD_KEY] = "{\"tmpRecordId\":149,\"lastCheckTimeSec\":" + (newer ? seconds(T0) - 10 : seconds(Start) - 1800) + "}",
            [mgrAdv.RECORD_KEY] = "{\"ad_add_money\":" + (newer ? 2 : 1) + "}",
            [KeptClock.RECORD_KEY] = "{\"latestLocalMs\":" + (seconds(T0) * 1000) + "}",
            [mgrBoxItem.RECORD_KEY] = newer
                ? "{\"lastUid\":13,\"waitingRewardList\":[]}"
                : "{\"lastUid\":13,\"waitingRewardList\":[{\"uid\":13,\"itemId\":\"2\",\"count\":1000,\"boxId\":0,\"managerInfoDict\":null,\"itemInfoDict\":null}]}",
        };
        if (newer)
            t[mgrSign.RECORD_KEY] = "{\"tmpRecordId\":149,\"signedDay\":2,\"signedTime\":" + (seconds(T0) - 120)
                                    + ",\"signData\":{\"1\":{\"day\":0,\"bNormalRewarded\":true,\"bAdRewarded\":true},\"2\":{\"day\":0,\"bNormalRewarded\":true,\"bAdRewarded\":true}}}";
        return t;
    }

    internal static readonly Dictionary<string, string?> Newer = generation(true), Older = generation(false);
    internal static readonly byte[] Record = RecordFiles.sealedFile(Newer), Copy = RecordFiles.sealedFile(Older);

    static string kept(StateRig rig) => Path.GetDirectoryName(rig.platform.recordFile)!;

    static string[] keptCopies(StateRig rig) =>
        Directory.GetFiles(kept(rig), FileRecord.RECORD_DATA_FILE + ".*")
            .Where(p => Path.GetFileName(p) is var n && n.StartsWith(FileRecord.RECORD_DATA_FILE + ".", StringComparison.Ordinal)
                && n != FileRecord.KEPT_LIST_FILE && n != FileRecord.PREVIOUS_FILE).ToArray();

    internal static void lay(StateRig rig, byte[]? record, byte[]? copy)
    {
        Directory.CreateDirectory(kept(rig));
        if (record != null) File.WriteAllBytes(rig.platform.recordFile, record);
        if (copy != null) File.WriteAllBytes(rig.platform.rd(FileRecord.PREVIOUS_FILE), copy);
    }

    // ---- a file that is no record, beside a good copy

    static byte[] random(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    static IEnumerable<(string what, byte[] file)> noRecords(bool all)
    {
        var sample = new[] { 0, 1, 2, 7, 8, 16, 17, 18, 40, 82, 83, 84, 85, 120, 200 };
        for (int n = 0; n <= 200; n++)
            if (all || Array.IndexOf(sample, n) >= 0) yield return ("its first " + n + " bytes", Record[..n]);
        yield return ("NULs of its length", new byte[Record.Length]);
        yield return ("4 KiB of NULs", new byte[4096]);
        yield return ("0xFF bytes", Enumerable.Repeat((byte)0xFF, Record.Length).ToArray());
        for (int seed = 1; seed <= (all ? 6 : 1); seed++) yield return ("random bytes, seed " + seed, random(Record.Length, seed));
        yield return ("null", "null"u8.ToArray());
        yield return ("{}", "{}"u8.ToArray());
        yield return ("[]", "[]"u8.ToArray());
        yield return ("a JSON text", "\"the record\""u8.ToArray());
        yield return ("the channel's profile, another JSON file of the game", File.ReadAllBytes(Path.Combine(RepoPaths.root(), "content", "Device", "channel_profile.json")));
        yield return ("the SDK library's device file", "{\"uuid\":\"1b4e28ba-2fa1-41d2-883f-0016d3cca427_7\"}"u8.ToArray());
        // the record itself, a byte of it deleted or changed at offsets spread from its checksum to its close
        foreach (var (what, file) in byteDamages(all ? 61 : 997)) yield return (what, file);
    }

    // the record with the byte at every offset-th offset, and its last, deleted, and changed (its lowest bit flipped)
    static IEnumerable<(string what, byte[] file)> byteDamages(int every)
    {
        for (int at = 0; at < Record.Length; at = at + every < Record.Length || at == Record.Length - 1 ? at + every : Record.Length - 1)
        {
            yield return ("its byte " + at + " deleted", Record[..at].Concat(Record[(at + 1)..]).ToArray());
            yield return ("its byte " + at + " changed", with(Record, at, (byte)(Record[at] ^ 1)));
        }
    }

    // Every byte of the record deleted, and every byte changed, beside a good copy: no such file is taken for
    // the record, the copy is read whole, and the damaged file is kept.
    static void everyByteBesideACopy(int every)
    {
        var failures = new List<string>();
        int files = 0;
        foreach (var (what, file) in byteDamages(every))
        {
            files++;
            var d = RecordFileReader.decide(RecordFile.of(FileRecord.RECORD_DATA_FILE, file), RecordFile.of(FileRecord.PREVIOUS_FILE, Copy));
            if (d.origins != null || d.texts == null || d.texts.Count != Older.Count || Older.Any(kv => !d.texts.TryGetValue(kv.Key, out var t) || t != kv.Value))
                failures.Add(what + ": the copy is not read whole");
            else if (!d.tell || !d.keepNow.Any(a => a.file.name == FileRecord.RECORD_DATA_FILE)) failures.Add(what + ": not told, or not kept");
        }
        Assert.True(failures.Count == 0, failures.Count + " of " + files + ":\n" + string.Join("\n", failures.Take(30)));
    }

    [Fact]
    public void a_byte_of_the_record_deleted_or_changed_at_every_thirteenth_offset_beside_a_good_copy_reads_the_copy_whole() => everyByteBesideACopy(13);

    [Fact]
    [Trait("Category", "Long")]
    public void every_byte_of_the_record_deleted_or_changed_beside_a_good_copy_reads_the_copy_whole() => everyByteBesideACopy(1);

    public static TheoryData<string> SampledNoRecords => new(noRecords(false).Select(r => r.what));
    public static TheoryData<string> AllNoRecords => new(noRecords(true).Select(r => r.what));

    [Theory]
    [MemberData(nameof(SampledNoRecords))]
    public void a_file_that_is_no_record_beside_a_good_copy_costs_only_the_last_write(string what) => besideACopy(what);

    [Theory]
    [Trait("Category", "Long")]
    [MemberData(nameof(AllNoRecords))]
    public void every_file_that_is_no_record_beside_a_good_copy_costs_only_the_last_write(string what) => besideACopy(what);

    static void besideACopy(string what)
    {
        var file = noRecords(false).Concat(noRecords(true)).First(r => r.what == what).file;
        using var rig = new StateRig();
        lay(rig, file, Copy);
        using var log = new LogRecorder();
        rig.begin(StateRig.shippedCfg(), Start);
        foreach (var (key, text) in Older) Assert.True(text == FileRecord.getData(key), what + ": " + key + " is not the copy's\n" + string.Join("\n", log.messages));
        rig.managers(also: Owners);
        TestWorld.seconds(0.6);
        Assert.Equal(new[] { FileRecord.SAVE_FAILED_TIP }, rig.tips);
        Assert.Equal(1, log.count("FileRecord: the player is told part of the saved game could not be read"));
        keptAsItWas(rig, file);
        // the first write keeps the copy the start read: the damaged file was moved aside before it
        TestWorld.seconds(0.5);
        Assert.Equal(1, FileRecord.writeCount);
        Assert.Equal(Copy, File.ReadAllBytes(rig.platform.rd(FileRecord.PREVIOUS_FILE)));

        // three more starts, each with writes: the copy's progress stays, none of it is lost to a write
        for (int start = 1; start <= 3; start++)
        {
            TestWorld.seconds(2.1);
            Runtime.raiseQuit();
            // no write made the damaged file the copy: the copy is always a whole record
            var previous = rig.platform.rd(FileRecord.PREVIOUS_FILE);
            Assert.True(RecordChecksum.check(File.ReadAllBytes(previous)) == RecordChecksum.Seal.Holds, what + ": the copy after start " + start + " is no whole record");
            rig.begin(StateRig.shippedCfg(), Start.AddMinutes(start));
            rig.managers(also: Owners);
        }
        foreach (var key in Older.Keys) Assert.True(FileRecord.getData(key) != null, what + ": " + key + " is gone");
        Assert.Equal(OlderCoins + 1000, StateRig.amount("2"));
        keptAsItWas(rig, file);
    }

    // the file that is no record is kept with its bytes as they were; an empty one is no file, of which
    // nothing is kept
    static void keptAsItWas(StateRig rig, byte[] file)
    {
        if (file.Length == 0) Assert.Empty(keptCopies(rig));
        else Assert.Equal(file, File.ReadAllBytes(Assert.Single(keptCopies(rig))));
    }

    // ---- both files damaged

    static readonly string[] Kinds =
    {
        "a letter changed, the shape left as it was", "a byte deleted", "a byte put in", "a block of 120 bytes deleted", "a block of 21 bytes doubled",
        "the file cut short", "two bytes swapped", "a NUL for a byte", "a byte that is no UTF-8 put in", "a byte order mark put before it",
        "a line end put after it", "two owners' texts swapped", "a value's kind changed", "the whole record nested 10,000 deep", "10 MB put in",
    };

    /// <summary>A damage: the file it leaves and the bytes of the undamaged file it touches (from..to; an
    /// insertion has from == to).</summary>
    sealed record Damaged(byte[] file, (int from, int to)[] touched);

    static Damaged damage(string kind, byte[] f, Random rnd)
    {
        int at = rnd.Next(f.Length);
        switch (kind)
        {
            case "a letter changed, the shape left as it was":
                while (!char.IsAsciiLetterLower((char)f[at])) at = rnd.Next(f.Length);
                return new(with(f, at, (byte)(f[at] == (byte)'z' ? 'a' : f[at] + 1)), new[] { (at, at + 1) });
            case "a byte deleted": return new(f[..at].Concat(f[(at + 1)..]).ToArray(), new[] { (at, at + 1) });
            case "a byte put in": return new(f[..at].Append((byte)rnd.Next(256)).Concat(f[at..]).ToArray(), new[] { (at, at) });
            case "a block of 120 bytes deleted":
            {
                int n = Math.Min(120, f.Length - at);
                return new(f[..at].Concat(f[(at + n)..]).ToArray(), new[] { (at, at + n) });
            }
            case "a block of 21 bytes doubled":
            {
                int n = Math.Min(21, f.Length - at);
                return new(f[..(at + n)].Concat(f[at..]).ToArray(), new[] { (at, at + n) });
            }
            case "the file cut short": return new(f[..at], new[] { (at, f.Length) });
            case "two bytes swapped":
            {
                at = Math.Min(at, f.Length - 2);
                while (f[at] == f[at + 1]) at = rnd.Next(f.Length - 1);
                var g = (byte[])f.Clone();
                (g[at], g[at + 1]) = (g[at + 1], g[at]);
                return new(g, new[] { (at, at + 2) });
            }
            case "a NUL for a byte": return new(with(f, at, 0), new[] { (at, at + 1) });
            case "a byte that is no UTF-8 put in": return new(f[..at].Concat(new byte[] { 0xE2, 0x82 }).Concat(f[at..]).ToArray(), new[] { (at, at) });
            case "a byte order mark put before it": return new(new byte[] { 0xEF, 0xBB, 0xBF }.Concat(f).ToArray(), Array.Empty<(int, int)>());
            case "a line end put after it": return new(f.Append((byte)'\n').ToArray(), Array.Empty<(int, int)>());
            case "two owners' texts swapped":
            {
                var owners = RecordFiles.members(f).Where(m => !m.key.StartsWith("__", StringComparison.Ordinal)).ToArray();
                var a = owners[rnd.Next(owners.Length)];
                var b = owners[rnd.Next(owners.Length)];
                while (b.key == a.key) b = owners[rnd.Next(owners.Length)];
                if (a.start > b.start) (a, b) = (b, a);
                int av = valueStart(f, a), bv = valueStart(f, b);
                return new(f[..av].Concat(f[bv..b.end]).Concat(f[a.end..bv]).Concat(f[av..a.end]).Concat(f[b.end..]).ToArray(), new[] { (a.start, a.end), (b.start, b.end) });
            }
            case "a value's kind changed":
            {
                // the next number of an owner's text at or after the offset, put in quotes
                var colon = "\\\":"u8;
                int i;
                while ((i = f.AsSpan(at).IndexOf(colon)) < 0 || !char.IsAsciiDigit((char)f[at + i + 3])) at = rnd.Next(f.Length);
                int from = at + i + 3, to = from;
                while (char.IsAsciiDigit((char)f[to])) to++;
                return new(f[..from].Concat("\\\""u8.ToArray()).Concat(f[from..to]).Concat("\\\""u8.ToArray()).Concat(f[to..]).ToArray(), new[] { (from, to) });
            }
            case "the whole record nested 10,000 deep":
                return new(Enumerable.Repeat((byte)'[', 10_000).Concat(f).Concat(Enumerable.Repeat((byte)']', 10_000)).ToArray(), Array.Empty<(int, int)>());
            default:
                return new(f[..at].Concat(Enumerable.Repeat((byte)'x', 10_000_000)).Concat(f[at..]).ToArray(), new[] { (at, at) });
        }
    }

    static byte[] with(byte[] f, int at, byte b)
    {
        var g = (byte[])f.Clone();
        g[at] = b;
        return g;
    }

    static int valueStart(byte[] f, (string key, int start, int end) m) => m.start + Encoding.UTF8.GetByteCount(JsonSerializer.Serialize(m.key)) + 1;

    static bool touches(Damaged d, (string key, int start, int end) m) =>
        d.touched.Any(t => t.from == t.to ? m.start < t.from && m.end > t.from : m.start < t.to && m.end > t.from);

    public static TheoryData<int> SampledPairs => new(Enumerable.Range(0, 24).Select(i => i * 19));
    public static TheoryData<int> AllPairs => new(Enumerable.Range(0, Kinds.Length * Kinds.Length + 200));

    // pair n: the first Kinds² pairs are every kind in the record with every kind in the copy, the rest
    // kinds at random; each at offsets of its own
    static (string record, string copy, Random rnd) pair(int n)
    {
        var rnd = new Random(5600 + n);
        int k = Kinds.Length;
        return n < k * k ? (Kinds[n / k], Kinds[n % k], rnd) : (Kinds[rnd.Next(k)], Kinds[rnd.Next(k)], rnd);
    }

    [Theory]
    [MemberData(nameof(SampledPairs))]
    public void with_both_files_damaged_every_owner_either_holds_whole_is_read_and_nothing_is_paid_again(int n) => bothDamaged(n);

    [Theory]
    [Trait("Category", "Long")]
    [MemberData(nameof(AllPairs))]
    public void with_both_files_damaged_in_every_pair_of_ways_every_owner_either_holds_whole_is_read_and_nothing_is_paid_again(int n) => bothDamaged(n);

    static void bothDamaged(int n)
    {
        var (recordKind, copyKind, rnd) = pair(n);
        var record = damage(recordKind, Record, rnd);
        var copy = damage(copyKind, Copy, rnd);
        var what = "record: " + recordKind + " at " + string.Join(",", record.touched) + "; copy: " + copyKind + " at " + string.Join(",", copy.touched);
        using var rig = new StateRig();
        lay(rig, record.file, copy.file);
        using var log = new LogRecorder();
        rig.begin(StateRig.shippedCfg(), Start);
        var why = what + "\n" + string.Join("\n", log.messages.Where(m => m.StartsWith("FileRecord", StringComparison.Ordinal)));

        // every owner read from the file that holds it whole: the record, else the copy (or the
        // record's own text where, damaged, it still reads as its owner's record: nothing tells it apart)
        var copyMembers = RecordFiles.members(Copy).ToDictionary(m => m.key);
        foreach (var m in RecordFiles.members(Record))
        {
            if (m.key is RecordChecksum.KEY or FileRecord.RECORD_AGE_KEY) continue;
            var got = FileRecord.getData(m.key);
            if (!touches(record, m)) Assert.True(Newer[m.key] == got, why + "\n" + m.key + " is not the record's: " + got);
            else if (!touches(copy, copyMembers[m.key]))
                Assert.True(Older[m.key] == got || (FileRecord.origin(m.key) == RecordOrigin.Whole && RecordKeys.readsWhole(m.key, got)),
                    why + "\n" + m.key + " is not the copy's: " + got);
        }
        Assert.Equal(FileRecord.RECORD_VERSION, FileRecord.getData(FileRecord.RECORD_VERSION_KEY));

        // nothing is paid again: neither today's sign-in nor its ad reward, the waiting coins once at most,
        // the research not before its time, no offline offer, and nothing any other value guards; only an
        // owner the newer file holds whole pays as it would, where that is no text of the record's last
        // write (the copy, where no owner's text is taken from the record, or a change of the damage that
        // still reads whole), and one neither file shows a trace of
        var asItWould = Newer.Keys.Where(k => FileRecord.origin(k) is RecordOrigin.Whole or RecordOrigin.Absent && FileRecord.getData(k) != Newer[k]).ToHashSet();
        bool vouched(string key) => !asItWould.Contains(key);
        var seen = new LostValueTests.Seen();
        rig.managers(also: Owners);
        TestWorld.seconds(0.1);
        foreach (var (value, g) in LostValueTests.Guards)
        {
            if (!g.inSweep || !vouched(g.key)) continue;
            g.first?.Invoke();
            Assert.False(g.pays(seen), why + "\n" + value + " pays again");
        }
        if (vouched(mItem.RECORD_KEY)) Assert.True(StateRig.amount("2") <= NewerCoins, why + "\ncoins " + StateRig.amount("2"));
        if (vouched(mgrSign.RECORD_KEY))
        {
            Assert.True(mgrSign.sign(0) == null, why + "\ntoday's sign-in is open again");
            Assert.True(mgrSign.sign(mgrSign.getCurrSignDay()) == null, why + "\ntoday's ad reward is open again");
        }
        if (vouched(mgrResearch.RECORD_KEY))
        {
            Assert.True(mgrResearch.getCurrStepResearchLevel("2") == 0, why + "\nthe research completed at once");
            if (mgrResearch.isStepResearching(2)) Assert.True(mgrResearch.getStepResearchCompleteTime(2) > Tools.nowSecond(), why);
        }
        if (vouched(mgrOfflineReward.RECORD_KEY)) Assert.Equal(0, mgrOfflineReward.offlineRewardCount);

        // three more starts, each with writes: nothing the first read is lost or paid again, and the damaged
        // files' bytes stay in the folder
        var read = RecordFiles.texts(FileRecord.encode());
        long coins = StateRig.amount("2");
        for (int start = 1; start <= 3; start++)
        {
            TestWorld.seconds(2.1);
            Runtime.raiseQuit();
            rig.begin(StateRig.shippedCfg(), Start.AddMinutes(start));
            Assert.False(FileRecord.readFromDamage, why + "\nstart " + start + " reads damage");
            rig.managers(also: Owners);
        }
        foreach (var key in read.Keys) Assert.True(FileRecord.getData(key) != null, why + "\n" + key + " is gone after three starts");
        Assert.True(coins == StateRig.amount("2"), why + "\ncoins " + coins + " after the first start, " + StateRig.amount("2") + " after three more");
        var left = Directory.GetFiles(kept(rig)).Select(File.ReadAllBytes).ToList();
        foreach (var f in new[] { record.file, copy.file })
            Assert.True(left.Any(l => l.AsSpan().SequenceEqual(f)), why + "\na damaged file's bytes are gone after three starts");
    }

    // ---- the worst of both

    public static readonly TheoryData<string, string> Hostile = new()
    {
        { "10 MB put in the items", "10 MB put in the items" },
        { "nested a million deep", "nested a million deep" },
        { "10 MB put in the items", "nested a million deep" },
    };

    static (byte[] file, string? touched) hostile(string what, byte[] f)
    {
        if (what == "nested a million deep")
            return (Enumerable.Repeat((byte)'[', 1_000_000).Concat(f).Concat(Enumerable.Repeat((byte)']', 1_000_000)).ToArray(), null);
        int at = f.AsSpan().IndexOf("\"items_data\":\""u8) + 30;
        return (f[..at].Concat(Enumerable.Repeat((byte)'x', 10_000_000)).Concat(f[at..]).ToArray(), mItem.RECORD_KEY);
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void a_huge_insertion_or_a_million_deep_nesting_in_both_files_costs_no_owner_outside_it(string inRecord, string inCopy)
    {
        var (record, touched) = hostile(inRecord, Record);
        var (copy, copyTouched) = hostile(inCopy, Copy);
        using var rig = new StateRig();
        lay(rig, record, copy);
        using var log = new LogRecorder();
        rig.begin(StateRig.shippedCfg(), Start);
        foreach (var (key, text) in Newer)
        {
            if (key == FileRecord.RECORD_AGE_KEY || key == touched) continue;
            Assert.True(text == FileRecord.getData(key), key + ": " + FileRecord.getData(key) + "\n" + string.Join("\n", log.messages));
        }
        if (touched != null && copyTouched == null) Assert.Equal(Older[touched], FileRecord.getData(touched));
        // both kept as they lay, moved and not read whole
        Assert.Equal(new[] { record.Length, copy.Length }.Order(), keptCopies(rig).Select(p => (int)new FileInfo(p).Length).Order());
        rig.managers(also: Owners);
        TestWorld.seconds(1.1);
        Assert.True(new FileInfo(rig.platform.recordFile).Length < RecordFileReader.READ_BOUND);
    }
}
