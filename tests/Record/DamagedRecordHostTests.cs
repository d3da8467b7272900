using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tests.Host;
using Xunit;

namespace Tests.SavedGame;

/// <summary>The bundled game started on a saved record whose manager texts hold one odd value each.</summary>
public class DamagedRecordHostTests
{
    static string text(object o) => JsonSerializer.Serialize(o);

    // a player past the tutorial
    static readonly string GameDone = text(new { tmpRecordId = 40, bAllStageGuideCompleted = true, stageId = 1, bShowStartAni = true, bFirstGuidePlayer = true });

    /// <summary>Plays 8 s of the bundled game on a folder holding the record with these owner texts; what the
    /// run printed and the record it left.</summary>
    static (string stdout, Dictionary<string, string?> saved) play(Dictionary<string, string> owners, params string[] more)
    {
        var record = new Dictionary<string, string> { ["__age__"] = "120", ["__version__"] = "1", ["__files__"] = "" };
        foreach (var (key, value) in owners) record[key] = value;
        return playFile(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(record)), "2026-01-05T10:00:00", more);
    }

    /// <summary>Plays 8 s of the bundled game on a folder holding this record file.</summary>
    static (string stdout, Dictionary<string, string?> saved) playFile(byte[] recordFile, string clock, params string[] more)
    {
        var data = Directory.CreateTempSubdirectory("damaged-record-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(data, ".rd"));
            var file = Path.Combine(data, ".rd", "record_prod615");
            File.WriteAllBytes(file, recordFile);

            var (code, stdout, _) = HostRunTests.runHost(["--seconds", "8", "--data", data, "--clock", clock, .. more]);
            Assert.Equal(0, code);
            Assert.DoesNotContain("loadRecord error", stdout);
            return (stdout, RecordFiles.textsOf(file));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    static (long, long, long) amounts(string ledger)
    {
        var items = JsonNode.Parse(ledger)!;
        return (items["1"]!["amount"]!.GetValue<long>(), items["2"]!["amount"]!.GetValue<long>(), items["3"]!["amount"]!.GetValue<long>());
    }

    [Fact]
    public void one_bad_amount_and_one_bad_level_keep_the_players_other_amounts_levels_and_paid_buildings()
    {
        // 1,055 coins and 263 diamonds; item 3's amount is a text, and one level of building 8013 lies
        // beyond the 32-bit range
        var items = "{\"1\":{\"amount\":263,\"bRepeated\":false},\"2\":{\"amount\":1055,\"bRepeated\":false},\"3\":{\"amount\":\"12\",\"bRepeated\":false}}";
        var (stdout, saved) = play(new()
        {
            ["items_data"] = items,
            ["mgrGame"] = GameDone,
            ["mgrBuilding"] = "{\"tmpRecordId\":40,\"buildingId2PropertyId2LevelDict\":{\"8012\":{\"1\":2,\"2\":4,\"3\":7},\"8013\":{\"1\":2147483648,\"2\":2}}," +
                              "\"unlockedBuildingIdDict\":{\"8011\":true,\"8012\":true,\"8015\":true,\"8013\":true}," +
                              "\"unlockBuildingId2CostedMoneyDict\":{\"8012\":50,\"8015\":20,\"8013\":80},\"makeSpeedUpCompletedTime\":0,\"buildingId2DropCountDict\":{}}",
        });
        Assert.Contains("W mItem.loadRecord: \"items_data\" is read without what does not fit (the text is kept under \"items_data.unreadable\"): 3.amount = \"12\" takes its default", stdout);
        Assert.Contains("W mgrBuilding.loadRecord: \"mgrBuilding\" is read without what does not fit (the text is kept under \"mgrBuilding.unreadable\"): buildingId2PropertyId2LevelDict.8013.1 = 2147483648 is left out", stdout);
        Assert.Matches(@"(?m)^state: .* coins 1055$", stdout);

        Assert.Equal((263L, 1055L, 0L), amounts(saved["items_data"]!));
        var building = JsonNode.Parse(saved["mgrBuilding"]!)!;
        foreach (var id in new[] { "8012", "8013", "8015" }) Assert.True(building["unlockedBuildingIdDict"]![id]!.GetValue<bool>(), id);
        Assert.Equal(7, building["buildingId2PropertyId2LevelDict"]!["8012"]!["3"]!.GetValue<int>());
        Assert.Equal(2, building["buildingId2PropertyId2LevelDict"]!["8013"]!["2"]!.GetValue<int>());
        Assert.True(JsonNode.Parse(saved["mgrGame"]!)!["bAllStageGuideCompleted"]!.GetValue<bool>());
        Assert.Equal(items, saved["items_data.unreadable"]);
    }

    [Fact]
    public void a_nan_in_one_item_and_a_torn_building_record_keep_the_coins_and_the_player_is_told_once()
    {
        // 5,095 coins and 238 diamonds; item 3's amount is a bare NaN, and the building record ends inside
        // its map of unlocked buildings
        var items = "{\"1\":{\"amount\":238,\"bRepeated\":false},\"2\":{\"amount\":5095,\"bRepeated\":false},\"3\":{\"amount\":NaN,\"bRepeated\":false}}";
        var building = "{\"tmpRecordId\":40,\"buildingId2PropertyId2LevelDict\":{\"8012\":{\"1\":2,\"3\":7}},\"unlockedBuildingIdDict\":{\"8011\":true,\"8012\":true,\"80";
        var (stdout, saved) = play(new() { ["items_data"] = items, ["mgrGame"] = GameDone, ["mgrBuilding"] = building }, "--snapshot-at", "2");
        Assert.Contains("W mItem.loadRecord: \"items_data\" is read without what does not fit (the text is kept under \"items_data.unreadable\"): 3.amount = NaN takes its default", stdout);
        Assert.Contains("W mgrBuilding.loadRecord: \"mgrBuilding\" is read without what does not fit (the text is kept under \"mgrBuilding.unreadable\"): the text ends inside unlockedBuildingIdDict", stdout);
        Assert.Single(Regex.Matches(stdout, "I FileRecord: the player is told part of the saved game could not be read"));
        // the tip on the screen at second 2
        Assert.Matches("(?m)^  Layer5/ViewTipItemNode/.*/cc_textLabel  GTextField  .* \"存档失败，请检查存储空间~\"$", stdout);
        Assert.Matches(@"(?m)^state: .* coins 5095$", stdout);

        Assert.Equal((238L, 5095L, 0L), amounts(saved["items_data"]!));
        var levels = JsonNode.Parse(saved["mgrBuilding"]!)!;
        Assert.True(levels["unlockedBuildingIdDict"]!["8012"]!.GetValue<bool>());
        Assert.Equal(7, levels["buildingId2PropertyId2LevelDict"]!["8012"]!["3"]!.GetValue<int>());
        Assert.Equal((items, building), (saved["items_data.unreadable"], saved["mgrBuilding.unreadable"]));
    }

    [Fact]
    public void a_torn_record_with_a_stray_brace_keeps_every_owner_the_tear_does_not_reach_and_the_player_sees_the_tip()
    {
        // the record of five minutes of autoplay, played damaged where it holds no owner and with a stray "}"
        // after the diamonds' entry and its last 16 bytes torn off
        var fixture = File.ReadAllBytes(RecordFiles.FixturePath);
        var text = Encoding.UTF8.GetString(fixture);
        const string Diamonds = "\\\"1\\\":{\\\"amount\\\":96,\\\"bRepeated\\\":false}";
        Assert.Contains(Diamonds, text);
        var damaged = Encoding.UTF8.GetBytes(text.Replace(Diamonds, Diamonds + "}")[..^16]);
        // the same start on the record sealed and damaged where no owner is (a byte order mark before it):
        // read owner by owner as the torn one is, every owner whole in it as the torn one's before the tear
        var (_, whole) = playFile(new byte[] { 0xEF, 0xBB, 0xBF }.Concat(RecordFiles.sealedFile(RecordFiles.texts(text))).ToArray(), "2026-01-05T10:06:00");
        var (stdout, saved) = playFile(damaged, "2026-01-05T10:06:00", "--snapshot-at", "2");

        Assert.Contains("W FileRecord._readRecord: the record is damaged; it is read without what cannot be read in it: the text ends inside mgrBoxItem", stdout);
        Assert.Matches(@"W FileRecord: the old record was kept as record_prod615\.damaged\.2026-01-05_10-06-\d\d\.\d\d\d", stdout);
        Assert.Contains("W mItem.loadRecord: \"items_data\" is read without what does not fit (the text is kept under \"items_data.unreadable\"): a stray \"}\" before 2 is passed over", stdout);
        Assert.Single(Regex.Matches(stdout, "I FileRecord: the player is told part of the saved game could not be read"));
        Assert.Matches("(?m)^  Layer5/ViewTipItemNode/.*/cc_textLabel  GTextField  .* \"存档失败，请检查存储空间~\"$", stdout);
        foreach (var (key, value) in whole)
        {
            if (key is "__age__" or "mgrBoxItem") continue;
            Assert.True(value == saved[key] || JsonNode.DeepEquals(JsonNode.Parse(value!), JsonNode.Parse(saved[key]!)), key + ": " + value + " against " + saved[key]);
        }
        // the torn owner keeps what its text holds before the tear
        Assert.Equal(12, JsonNode.Parse(saved["mgrBoxItem"]!)!["lastUid"]!.GetValue<int>());
    }

    // ---- damage by hand in a player's data folder

    const string AnHourLater = "2026-01-05T11:06:00";

    /// <summary>A player's data folder as five minutes of autoplay leave it, the record and its copy; made once.</summary>
    static readonly Lazy<string> Played = new(() =>
    {
        var data = Directory.CreateTempSubdirectory("hand-damaged-").FullName;
        Assert.Equal(0, HostRunTests.runHost("--autoplay", "--seed", "7", "--seconds", "300", "--data", data, "--clock", "2026-01-05T10:00:00", "--quiet").code);
        return Path.Combine(data, ".rd");
    });

    // a member put in the record: the sign-in of a player who never signed in
    const string Forged = "\"mgrSign\":\"{\\\"tmpRecordId\\\":149,\\\"signedDay\\\":0,\\\"signedTime\\\":0,\\\"signData\\\":{}}\",";

    const string ByteChanged = "a digit of the coins changed", BraceDeleted = "a brace of the items deleted", TwiceForgedFirst = "the sign-in given twice, a forged one first",
        TwiceForgedAfter = "the sign-in given twice, a forged one after it";

    /// <summary>The record damaged by hand; the owner the damage touches and what the log says of it where
    /// no copy is read.</summary>
    static (byte[] file, string touched, string told) damagedByHand(byte[] record, string how)
    {
        var text = Encoding.UTF8.GetString(record);
        switch (how)
        {
            case ByteChanged:
            {
                const string Coins = "\\\"2\\\":{\\\"amount\\\":";
                int at = text.IndexOf(Coins, StringComparison.Ordinal) + Coins.Length;
                var file = (byte[])record.Clone();
                file[at] = (byte)(file[at] == (byte)'9' ? '1' : file[at] + 1);
                return (file, "items_data", "W FileRecord._readRecord: the record is damaged; it is read without what cannot be read in it");
            }
            case BraceDeleted:
            {
                int at = text.IndexOf('}', text.IndexOf("\"items_data\":", StringComparison.Ordinal));
                return (record[..at].Concat(record[(at + 1)..]).ToArray(), "items_data", "W mItem.loadRecord: \"items_data\" is read without what does not fit");
            }
            default:
            {
                int at = how == TwiceForgedFirst ? text.IndexOf("\"mgrSign\":", StringComparison.Ordinal) : text.IndexOf("\"mgrBuilding\":", StringComparison.Ordinal);
                return (Encoding.UTF8.GetBytes(text[..at] + Forged + text[at..]), "mgrSign", " is a second value of its key and is set aside (the first one read stands)");
            }
        }
    }

    /// <summary>Plays 8 s an hour after the save on a copy of the played folder, its record and copy as given
    /// (null: no file); what the run printed and the record it left.</summary>
    static (string stdout, Dictionary<string, string?> saved) playAnHourLater(byte[]? record, byte[]? copy)
    {
        var data = Directory.CreateTempSubdirectory("hand-damaged-").FullName;
        try
        {
            var rd = Path.Combine(data, ".rd");
            Directory.CreateDirectory(rd);
            if (record != null) File.WriteAllBytes(Path.Combine(rd, "record_prod615"), record);
            if (copy != null) File.WriteAllBytes(Path.Combine(rd, "record_prod615.previous"), copy);
            var (code, stdout, _) = HostRunTests.runHost("--seconds", "8", "--data", data, "--clock", AnHourLater);
            Assert.Equal(0, code);
            return (stdout, RecordFiles.textsOf(Path.Combine(rd, "record_prod615")));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    static string offlineLine(string stdout) => Regex.Match(stdout, @"mgroOfflineReward: [^\n]*").Value;

    // A record damaged by hand beside its copy is read from the copy whole: the run plays and saves as one
    // on the copy alone does, time away included. Without the copy, every owner the damage does not touch
    // is read as it is where the record is damaged where no owner is (a byte order mark before it). The
    // player is told once either way, and the log names what the damage cost.
    [Theory]
    [Trait("Category", "Long")]
    [InlineData(ByteChanged, true)]
    [InlineData(ByteChanged, false)]
    [InlineData(BraceDeleted, true)]
    [InlineData(BraceDeleted, false)]
    [InlineData(TwiceForgedFirst, true)]
    [InlineData(TwiceForgedFirst, false)]
    [InlineData(TwiceForgedAfter, false)]
    public void a_record_damaged_by_hand_keeps_what_the_damage_does_not_touch_and_the_player_is_told(string how, bool withCopy) =>
        damagedByHand(File.ReadAllBytes(Path.Combine(Played.Value, "record_prod615")), withCopy ? File.ReadAllBytes(Path.Combine(Played.Value, "record_prod615.previous")) : null, how);

    // the same on the record five minutes of autoplay saved, sealed, without its copy
    [Theory]
    [InlineData(TwiceForgedFirst)]
    public void a_record_damaged_by_hand_without_its_copy_keeps_what_the_damage_does_not_touch_and_the_player_is_told(string how) =>
        damagedByHand(RecordFiles.sealedFile(RecordFiles.fixtureTexts()), null, how);

    static void damagedByHand(byte[] record, byte[]? copy, string how)
    {
        bool withCopy = copy != null;
        var (damaged, touched, told) = damagedByHand(record, how);
        var (stdout, saved) = playAnHourLater(damaged, copy);
        Assert.Single(Regex.Matches(stdout, "I FileRecord: the player is told part of the saved game could not be read"));
        Assert.Matches(@"W FileRecord: the old record was kept as record_prod615\.damaged\.", stdout);
        if (withCopy)
        {
            Assert.Contains("W FileRecord._readRecord: the record is damaged; its previous copy is read: what the last write saved is lost", stdout);
            var (alone, fromCopy) = playAnHourLater(copy!, null);
            Assert.Contains("minutes away)", offlineLine(alone));
            Assert.Equal(offlineLine(alone), offlineLine(stdout));
            foreach (var (key, value) in fromCopy)
                if (key != "__age__") Assert.True(value == saved[key], key + ": " + value + " against " + saved[key]);
            return;
        }
        Assert.Contains(told, stdout);
        var (_, whole) = playAnHourLater(new byte[] { 0xEF, 0xBB, 0xBF }.Concat(record).ToArray(), null);
        foreach (var (key, value) in whole)
            if (key != "__age__" && key != touched) Assert.True(value == saved[key], key + ": " + value + " against " + saved[key]);
        // the sign-in a forged member put first pays nothing: today counts as taken
        if (touched == "mgrSign") Assert.Contains("W mgrSign: the sign-in record is read from a damaged record; today's sign-in counts as taken, its ad reward too", stdout);
    }

    // the record written by one run and damaged after it: the next run reads the copy the writes kept, in
    // the save folder of the Android side or under game/ with the SDK library
    [Theory]
    [InlineData(".rd")]
    [InlineData("game", "--sdk", "library")]
    public void a_record_damaged_after_a_run_is_read_from_its_previous_copy_on_either_transport(string folder, params string[] more)
    {
        var data = Directory.CreateTempSubdirectory("damaged-copy-").FullName;
        try
        {
            var (code, _, _) = HostRunTests.runHost(["--seconds", "8", "--data", data, "--clock", "2026-01-05T10:00:00", .. more]);
            Assert.Equal(0, code);
            var file = Path.Combine(data, folder, "record_prod615");
            var copy = File.ReadAllBytes(file + ".previous");
            var damaged = File.ReadAllBytes(file);
            damaged[damaged.Length / 2] ^= 0x01;
            File.WriteAllBytes(file, damaged);

            var (again, stdout, _) = HostRunTests.runHost(["--seconds", "4", "--data", data, "--clock", "2026-01-05T10:01:00", .. more]);
            Assert.Equal(0, again);
            Assert.Contains("E FileRecord._decodeData the record does not match its checksum", stdout);
            Assert.Contains("W FileRecord._readRecord: the record is damaged; its previous copy is read: what the last write saved is lost", stdout);
            Assert.Single(Regex.Matches(stdout, "I FileRecord: the player is told part of the saved game could not be read"));
            var kept = Directory.GetFiles(Path.Combine(data, folder), "record_prod615.damaged.*");
            Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(kept)));

            // the damaged file never becomes the copy; the writes go on keeping one: once a write has
            // landed over a record this run wrote (in this run, or in the next, should the writer thread
            // have had one write to do), that record is the copy
            var copied = File.ReadAllBytes(file + ".previous");
            for (int next = 0; copied.AsSpan().SequenceEqual(copy) && next < 3; next++)
            {
                Assert.Equal(0, HostRunTests.runHost(["--seconds", "2", "--data", data, "--clock", "2026-01-05T10:02:00", .. more]).code);
                copied = File.ReadAllBytes(file + ".previous");
            }
            Assert.NotEqual(copy, copied);
            Assert.NotEqual(damaged, copied);
            Assert.Equal(Game.RecordChecksum.Seal.Holds, Game.RecordChecksum.check(copied));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
