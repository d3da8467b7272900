using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;
using Game;
using Tests.Host;
using Tests.State;
using Xunit;

namespace Tests.SavedGame;

/// <summary>
/// The pair of files the game leaves after ten minutes of autoplay, a short start eleven minutes in and
/// two minutes of autoplay the day after: the record and its copy one write apart, a heartbeat between
/// them. Damaged where it still reads whole (both checksums broken; the copy all NULs and a letter changed
/// inside one owner's text), the next day's start pays what the undamaged start pays, to the coin; an
/// owner whose text the damage reached, or taken from the older copy beside the newer record, pays
/// nothing, and says so.
/// </summary>
[Trait("Category", "Long")]
public class PlayedPairTests
{
    const string NextDay = "2026-01-07T09:00:00";

    /// <summary>The played folder's save folder; made once.</summary>
    static readonly Lazy<string> Played = new(() =>
    {
        var data = Directory.CreateTempSubdirectory("played-pair-").FullName;
        foreach (var run in new[]
                 {
                     new[] { "--autoplay", "--seed", "7", "--clock", "2026-01-05T10:00:00", "--seconds", "600" },
                     new[] { "--clock", "2026-01-05T10:11:00", "--seconds", "5" },
                     new[] { "--autoplay", "--seed", "7", "--clock", "2026-01-06T09:00:00", "--seconds", "120" },
                 })
            Assert.Equal(0, HostRunTests.runHost([.. run, "--data", data, "--quiet"]).code);
        return Path.Combine(data, ".rd");
    });

    static byte[] record => File.ReadAllBytes(Path.Combine(Played.Value, FileRecord.RECORD_DATA_FILE));
    static byte[] copy => File.ReadAllBytes(Path.Combine(Played.Value, FileRecord.PREVIOUS_FILE));

    /// <summary>The owners whose heartbeat saves their record every 2 s (the drive's steps its counter
    /// without saving it), with the line that tells a start could not vouch for the owner's text.</summary>
    static readonly Dictionary<string, string> HeartbeatOwners = new()
    {
        [mgrGame.RECORD_KEY] = "mgrGame: the game record ",
        [mgrGuide.RECORD_KEY] = "mgrGuide.loadRecord: \"mgrGuide\" is read without what does not fit",
        [mgrQuest.RECORD_KEY] = "mgrQuest: the quest record ",
        [mgrSign.RECORD_KEY] = "mgrSign: the sign-in record ",
        [mgrBuilding.RECORD_KEY] = "mgrBuilding: the building record ",
        [mgrMainRole.RECORD_KEY] = "mgrMainRole: the hero record ",
        [mgrGrieveRole.RECORD_KEY] = "mgrGrieveRole: the manager record ",
        [mgrResearch.RECORD_KEY] = "mgrResearch: the research record ",
        [mgrTown.RECORD_KEY] = "mgrTown: the town record ",
        [mgrOfflineReward.RECORD_KEY] = "mgroOfflineReward: the offline reward record ",
    };

    // the owner's text without its heartbeat counter
    static string? withoutCounter(string? text)
    {
        if (text == null || !text.StartsWith('{')) return text;
        var o = JsonNode.Parse(text)!.AsObject();
        o.Remove(nameof(ManagerSaveInfo.tmpRecordId));
        return o.ToJsonString();
    }

    [Fact]
    public void the_pair_differs_in_every_heartbeat_owner_s_counter_and_in_the_members_named_here()
    {
        var r = RecordFiles.texts(Encoding.UTF8.GetString(record));
        var c = RecordFiles.texts(Encoding.UTF8.GetString(copy));
        // the pair is the run's last two writes, whatever the disk: the quit's, at the run's end, and the
        // frames' last, within the second before it (the frames write at most once a second, and the host
        // lets their writes land before the quit's, so none is folded into the quit's)
        long written(Dictionary<string, string?> t) => JsonNode.Parse(t[KeptClock.RECORD_KEY]!)![nameof(KeptClock.SaveInfo.latestLocalMs)]!.GetValue<long>();
        Assert.Equal(new DateTime(2026, 1, 6, 9, 2, 0).Ticks / TimeSpan.TicksPerMillisecond, written(r));
        Assert.True(written(r) - written(c) is > 0 and < 1000, "the copy was written " + (written(r) - written(c)) + " ms before the record, not by the frames' last write");
        foreach (var key in r.Keys.Where(k => RecordKeys.typeOf(k) is { } t && typeof(ManagerSaveInfo).IsAssignableFrom(t)))
        {
            int counter(Dictionary<string, string?> t) => JsonNode.Parse(t[key]!)![nameof(ManagerSaveInfo.tmpRecordId)]!.GetValue<int>();
            Assert.True(HeartbeatOwners.ContainsKey(key) == (counter(r) != counter(c)), key + ": the counter is " + counter(r) + " in the record, " + counter(c) + " in the copy");
        }
        Assert.Equal(HeartbeatOwners.Keys.Order(StringComparer.Ordinal), r.Keys.Where(HeartbeatOwners.ContainsKey).Order(StringComparer.Ordinal));
        // besides the counters: the record's age, the game's clock, the goods the assistants carry and drop,
        // today's time online, the wagons' sales and the offline check's time
        var differ = r.Keys.Union(c.Keys).Where(k => withoutCounter(r.GetValueOrDefault(k)) != withoutCounter(c.GetValueOrDefault(k))).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { FileRecord.RECORD_AGE_KEY, KeptClock.RECORD_KEY, mgrBuilding.RECORD_KEY, mgrQuest.RECORD_KEY, mgrTown.RECORD_KEY, mgrOfflineReward.RECORD_KEY }.Order(StringComparer.Ordinal), differ);
    }

    // a letter of the guide's own text changed: the member name of its counter, which no field has then
    static byte[] guideLetterChanged(byte[] file)
    {
        int guide = file.AsSpan().IndexOf("\"mgrGuide\":\""u8);
        int at = guide + file.AsSpan(guide).IndexOf("tmpRecordId"u8) + "tmpRecordI".Length;
        var g = (byte[])file.Clone();
        g[at] = (byte)'e';
        return g;
    }

    /// <summary>Two minutes of autoplay the next day on a folder holding these two files; what it printed.</summary>
    static string nextDay(byte[] record, byte[] copy) => play(record, copy, NextDay).stdout;

    /// <summary>Two minutes of autoplay at the clock on a folder holding these two files; what it printed
    /// and the record it left.</summary>
    static (string stdout, Dictionary<string, string?> saved) play(byte[] record, byte[] copy, string clock)
    {
        var data = Directory.CreateTempSubdirectory("played-pair-next-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(data, ".rd"));
            File.WriteAllBytes(Path.Combine(data, ".rd", FileRecord.RECORD_DATA_FILE), record);
            File.WriteAllBytes(Path.Combine(data, ".rd", FileRecord.PREVIOUS_FILE), copy);
            var (code, stdout, _) = HostRunTests.runHost("--autoplay", "--seed", "7", "--clock", clock, "--seconds", "120", "--data", data);
            Assert.Equal(0, code);
            return (stdout, RecordFiles.textsOf(Path.Combine(data, ".rd", FileRecord.RECORD_DATA_FILE)));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    static readonly Lazy<(string stdout, Dictionary<string, string?> saved)> UndamagedRun = new(() => play(record, copy, NextDay));
    static readonly Lazy<string> Undamaged = new(() => UndamagedRun.Value.stdout);

    public static readonly TheoryData<string> Damages = new() { "both checksums broken", "the copy all NULs, a letter changed inside the guide's text" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void a_pair_damaged_where_it_still_reads_whole_pays_the_next_day_what_the_undamaged_pair_pays(string damage)
    {
        var (r, c) = damage == "both checksums broken" ? (LostValueTests.checksumBroken(record), LostValueTests.checksumBroken(copy)) : (guideLetterChanged(record), new byte[copy.Length]);
        var stdout = nextDay(r, c);
        var undamaged = Undamaged.Value;
        Assert.Contains("I mgrSign: sign-in day 3 of 8, open", undamaged);
        Assert.Contains("W FileRecord._readRecord: the record is damaged and so is its previous copy", stdout);
        Assert.Contains("I mgrSign: sign-in day 3 of 8, open", stdout);
        Assert.True(HostRunTests.coins(undamaged) == HostRunTests.coins(stdout), damage + ": " + HostRunTests.coins(stdout) + " coins, where the undamaged start has " + HostRunTests.coins(undamaged));
        // neither file holds an ad record: nothing of it was lost
        Assert.DoesNotContain("KEY_ADV_DATA", Encoding.UTF8.GetString(record) + Encoding.UTF8.GetString(copy));
        Assert.DoesNotContain("mgrAdv: the ad record", stdout);
        // only the guide, whose text the damage reached, is read without what does not fit
        Assert.Equal(damage == "both checksums broken" ? Array.Empty<string>() : new[] { "mgrGuide" }, doubted(stdout).Except(doubted(undamaged)));
    }

    // the owners whose load warns of what it read
    static string[] doubted(string stdout) =>
        Regex.Matches(stdout, @"(?m)^\[ *[\d.]+\] W (\w+)(?:\.loadRecord: |: the .+? record (?:is|was) )").Select(m => m.Groups[1].Value).Where(o => o != nameof(FileRecord)).Distinct().ToArray();

    public static TheoryData<string, string> Reached()
    {
        var rows = new TheoryData<string, string>();
        foreach (var key in HeartbeatOwners.Keys) rows.Add(key, "salvaged, the copy all NULs");
        rows.Add(mgrSign.RECORD_KEY, "from the older copy beside the newer record");
        return rows;
    }

    [Theory]
    [MemberData(nameof(Reached))]
    public void an_owner_the_damage_reached_pays_nothing_and_says_so_and_every_other_pays_as_it_would(string key, string how)
    {
        bool older = how.StartsWith("from the older copy", StringComparison.Ordinal);
        using var rig = new StateRig();
        RecordCopySweepTests.lay(rig, LostValueTests.hit(record, key), older ? LostValueTests.checksumBroken(copy) : new byte[copy.Length]);
        using var log = new LogRecorder();
        rig.begin(StateRig.shippedCfg(), DateTime.Parse(NextDay, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(older ? RecordOrigin.OlderCopy : RecordOrigin.Salvaged, FileRecord.origin(key));
        foreach (var other in RecordKeys.owners.Where(k => k != key && FileRecord.getData(k) != null))
            Assert.True(FileRecord.origin(other) == RecordOrigin.Whole, key + ", " + how + ": " + other + " is " + FileRecord.origin(other));
        rig.managers(also: DamagedRecordTests.Owners);
        var said = HeartbeatOwners[key] + (key == mgrGuide.RECORD_KEY ? "" : older ? "is read from the previous copy, older than the rest; " : "is read from a damaged record; ");
        Assert.True(log.contains(said), key + ", " + how + ": no line says " + said + "\n" + string.Join("\n", log.messages.Where(m => m.Contains("record", StringComparison.Ordinal))));
        // no other owner says it cannot be vouched for
        Assert.DoesNotContain(log.messages, m => HeartbeatOwners.Where(o => o.Key != key && o.Key != mgrGuide.RECORD_KEY).Any(o => m.StartsWith(o.Value, StringComparison.Ordinal)));
        // today's sign-in, open at the undamaged start, is taken where the sign-in's text is in doubt
        Assert.Equal(key != mgrSign.RECORD_KEY, mgrSign.sign(0) != null);
        TestWorld.seconds(0.6);
        Assert.Equal(new[] { FileRecord.SAVE_FAILED_TIP }, rig.tips);
    }

    // ---- one byte in a key frame, the copy all NULs as a power cut leaves it

    // later on the day the record signed day 2
    const string SameDay = "2026-01-06T15:00:00";

    /// <summary>The file with the ":" after the owner's key changed into ";".</summary>
    static byte[] colonChanged(byte[] file, string key)
    {
        var g = (byte[])file.Clone();
        g[file.AsSpan().IndexOf(Encoding.UTF8.GetBytes("\"" + key + "\":")) + key.Length + 2] = (byte)';';
        return g;
    }

    static long diamonds(Dictionary<string, string?> saved) => JsonNode.Parse(saved[mItem.RECORD_KEY]!)![ITEM_ID.DIAMOND]!["amount"]!.GetValue<long>();

    public static readonly TheoryData<string, string> KeyFrameHit = new()
    {
        { mItem.RECORD_KEY, NextDay },
        { mgrSign.RECORD_KEY, SameDay },
        { mgrSign.RECORD_KEY, NextDay },
    };

    // the owner is read by its key, as a salvaged text: the items keep every coin and diamond, and the
    // sign-in, day 2 signed, counts today as taken, later that day as on the next (which costs the next
    // day's sign-in, the rule of a text the start cannot vouch for), and no sign-in is paid again
    [Theory]
    [MemberData(nameof(KeyFrameHit))]
    public void an_owner_whose_key_frame_one_byte_hit_is_read_by_its_key_and_pays_as_its_salvaged_text_says(string key, string clock)
    {
        var (stdout, saved) = play(colonChanged(record, key), new byte[copy.Length], clock);
        Assert.Contains("the key \"" + key + "\"; is one byte from " + key + ", whose record its text holds: it is read as " + key, stdout);
        Assert.DoesNotContain("FileRecord._readRecord: neither file holds", stdout);
        if (key == mItem.RECORD_KEY)
        {
            var (undamaged, undamagedSaved) = UndamagedRun.Value;
            Assert.True(HostRunTests.coins(undamaged) == HostRunTests.coins(stdout), HostRunTests.coins(stdout) + " coins, where the undamaged start has " + HostRunTests.coins(undamaged));
            Assert.Equal(diamonds(undamagedSaved), diamonds(saved));
            return;
        }
        Assert.Contains("W mgrSign: the sign-in record is read from a damaged record; today's sign-in counts as taken", stdout);
        Assert.Contains("I mgrSign: sign-in day 2 of 8, taken today", stdout);
        Assert.DoesNotContain("sign-in day 1 of 8", stdout);
        Assert.DoesNotContain("signs the day", stdout);
    }

    // what starts inside them is lost: each such owner is named, and each whose record guards a payment
    // pays nothing, told; none reads as new in silence
    [Fact]
    public void the_record_s_first_4_KiB_zeroed_tells_every_owner_whose_member_started_in_them_as_lost()
    {
        var zeroed = new byte[4096].Concat(record[4096..]).ToArray();
        var inside = RecordFiles.members(record).Where(m => RecordKeys.isOwner(m.key) && m.start < 4096).Select(m => m.key).ToList();
        Assert.True(inside.Contains(mgrGame.RECORD_KEY) && inside.Contains(mItem.RECORD_KEY), string.Join(", ", inside));
        var (stdout, _) = play(zeroed, new byte[copy.Length], NextDay);
        var told = Regex.Match(stdout, "W FileRecord._readRecord: neither file holds ([^\n]*), and the damage may have taken them").Groups[1].Value.Split(", ");
        foreach (var key in inside)
        {
            Assert.True(told.Contains(key), key + " is not told as lost: " + string.Join(", ", told));
            if (HeartbeatOwners.TryGetValue(key, out var line) && key != mgrGuide.RECORD_KEY) Assert.Contains(line + "was lost with the damaged record", stdout);
        }
    }
}
