using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Game;
using Tests.State;
using Xunit;

namespace Tests.SavedGame;

/// <summary>
/// The damage table: the record a five-minute autoplay saved (tests/Fixtures/record), damaged one way per
/// row and started through the game's start-up list with every manager that keeps a record. Every owner
/// and entry the damage does not touch comes back as the undamaged record gives it, the player is told
/// exactly once, and the next start reads the mended record without a word.
/// </summary>
public class DamagedRecordTests
{
    static readonly DateTime Clock = new(2026, 1, 5, 10, 6, 0);
    static readonly byte[] Fixture = File.ReadAllBytes(RecordFiles.FixturePath);
    static readonly string FixtureText = Encoding.UTF8.GetString(Fixture);

    /// <summary>The managers that keep a record, besides those every rig starts.</summary>
    internal static readonly Type[] Owners =
    {
        typeof(mgrAdv), typeof(mgrGuide), typeof(mgrSign), typeof(mgrQuest), typeof(mgrMainRole), typeof(mgrResearch),
        typeof(mgrTown), typeof(mgrOfflineReward), typeof(mgrBoxItem), typeof(mgrDrive),
    };

    static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A damage: the file it leaves, what of the record it touches (owner keys; the bytes
    /// from..to of the file), and what the warnings say of it; told false when nothing is lost.</summary>
    public sealed record Row(byte[] file, string[] touched, string[] says, bool told = true, (int from, int to)? bytes = null, bool reset = false, bool copy = true)
    {
        /// <summary>Values the damage costs, as "owner/path.in.its.text".</summary>
        public string[] lost { get; init; } = Array.Empty<string>();
    }

    static string once(string text, string old, string replacement)
    {
        int at = text.IndexOf(old, StringComparison.Ordinal);
        if (at < 0 || text.IndexOf(old, at + 1, StringComparison.Ordinal) >= 0) throw new InvalidOperationException("not once in the text: " + old);
        return text[..at] + replacement + text[(at + old.Length)..];
    }

    // the fixture with one owner's text changed, written as the game writes the file
    static Row owner(string key, Func<string, string> edit, params string[] says)
    {
        var record = JsonSerializer.Deserialize<Dictionary<string, string?>>(FixtureText)!;
        record[key] = edit(record[key]!);
        return new Row(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(record, Relaxed)), Array.Empty<string>(), says);
    }

    static string beforeClose(string json, string more) => json[..json.LastIndexOf('}')] + more + "}";

    // the owners whose key or text lies in the bytes from..to of the fixture
    static string[] ownersIn(int from, int to)
    {
        var touched = new List<string>();
        foreach (var (key, start, end) in spans())
            if (start < to && end > from) touched.Add(key);
        return touched.ToArray();
    }

    static List<(string key, int start, int end)> spans() => RecordFiles.members(Fixture);

    static Row bytes(int from, int to, byte[] file, params string[] says) => new(file, ownersIn(from, to), says, bytes: (from, to));

    static Row torn(int at) => bytes(at, Fixture.Length, Fixture[..at], "FileRecord._readRecord: the record is damaged");

    static int offsetIn(string key, int into) => spans().Single(s => s.key == key).start + into;

    static Row overwritten(string key, int into, byte[] with)
    {
        int at = offsetIn(key, into);
        var file = (byte[])Fixture.Clone();
        with.CopyTo(file, at);
        return bytes(at, at + with.Length, file, "FileRecord._readRecord: the record is damaged");
    }

    // the fixture with the byte at the offset changed, every owner read whole all the same
    static Row changed(int at, byte into, params string[] says)
    {
        var file = (byte[])Fixture.Clone();
        file[at] = into;
        return new Row(file, Array.Empty<string>(), says.Prepend("FileRecord._readRecord: the record is damaged").ToArray());
    }

    // the fixture with n bytes deleted at the offset
    static Row deleted(int at, int n, params string[] says) =>
        bytes(at, at + n, Fixture[..at].Concat(Fixture[(at + n)..]).ToArray(), says.Prepend("FileRecord._readRecord: the record is damaged").ToArray());

    // the fixture with text put in before the offset
    static Row put(int at, string text, params string[] says) =>
        bytes(at, at + 1, Fixture[..at].Concat(Encoding.UTF8.GetBytes(text)).Concat(Fixture[at..]).ToArray(), says.Prepend("FileRecord._readRecord: the record is damaged").ToArray());

    // the "," after the items' text
    static int itemsEnd => spans().Single(s => s.key == mItem.RECORD_KEY).end;

    static Row between(byte[] before, byte[] after, string put = "", params string[] says) =>
        new(before.Concat(Encoding.UTF8.GetBytes(put)).Concat(after).ToArray(), Array.Empty<string>(),
            says.Prepend("FileRecord._readRecord: the record is damaged").ToArray());

    static Row whole(byte[] file, string says = "警告] FileRecord._readRecord 存档数据损坏！重置存档！") =>
        new(file, spans().Select(s => s.key).ToArray(), new[] { says }, reset: true);

    static readonly Dictionary<string, Func<Row>> Rows = new()
    {
        // a valid value at the start of a text and more text after it
        ["items: a stray } after the diamonds entry"] = () => owner(mItem.RECORD_KEY,
            t => once(t, "\"1\":{\"amount\":96,\"bRepeated\":false},", "\"1\":{\"amount\":96,\"bRepeated\":false}},"),
            "a stray \"}\" before 2 is passed over"),
        ["items: a stray } inside an entry"] = () => owner(mItem.RECORD_KEY,
            t => once(t, "\"amount\":12475,", "\"amount\":12475},"), "a stray \"}\" before 2.bRepeated is passed over"),
        ["buildings: }} after a building's levels"] = () => owner(mgrBuilding.RECORD_KEY,
            t => once(t, "\"8011\":{\"1\":2,\"4\":2},", "\"8011\":{\"1\":2,\"4\":2}}},"),
            "a stray \"}}\" before buildingId2PropertyId2LevelDict.8012 is passed over"),
        ["quests: a } for the ] of a quest's ids"] = () => owner(mgrQuest.RECORD_KEY,
            t => once(t, "\"questIds\":[\"1\",\"6\"]}", "\"questIds\":[\"1\",\"6\"}}"),
            "a \"]\" is missing at the end of dailyQuestTypeDict.1.questIds", "a stray \"}\" before dailyQuestTypeDict.2 is passed over"),
        // a text of the wrong shape
        ["items: the first { dropped"] = () => owner(mItem.RECORD_KEY, t => t[1..], "the \"{\" of the text is missing"),
        ["buildings: the first { dropped"] = () => owner(mgrBuilding.RECORD_KEY, t => t[1..], "the \"{\" of the text is missing"),
        ["items: stored as a JSON string of its own text"] = () => owner(mItem.RECORD_KEY, t => JsonSerializer.Serialize(t),
            "the text is a JSON string of its own JSON, which is read"),
        // one stray byte
        ["items: a byte before the text"] = () => owner(mItem.RECORD_KEY, t => "x" + t, "x is passed over"),
        ["buildings: a byte before a building's levels"] = () => owner(mgrBuilding.RECORD_KEY,
            t => once(t, "\"8012\":{\"1\":2}", "\"8012\":x{\"1\":2}"), "buildingId2PropertyId2LevelDict.8012: x is passed over"),
        ["items: a ] for the } after an entry"] = () => owner(mItem.RECORD_KEY,
            t => once(t, "\"1\":{\"amount\":96,\"bRepeated\":false},", "\"1\":{\"amount\":96,\"bRepeated\":false],"),
            "a \"]\" stands for the \"}\" at the end of 1"),
        ["items: x for the { of an entry"] = () => owner(mItem.RECORD_KEY, t => once(t, "\"2\":{\"amount\"", "\"2\":x\"amount\""), "2: x is passed over"),
        ["items: a missing comma"] = () => owner(mItem.RECORD_KEY, t => once(t, "false},\"2\":", "false}\"2\":"), "a \",\" is missing before 2"),
        ["items: x for the , before an entry"] = () => owner(mItem.RECORD_KEY, t => once(t, "false},\"2\":", "false}x\"2\":"), "x is passed over"),
        ["buildings: ; for the , before a field"] = () => owner(mgrBuilding.RECORD_KEY,
            t => once(t, ",\"unlockedBuildingIdDict\":", ";\"unlockedBuildingIdDict\":"), "; is passed over"),
        ["items: a [ for the text's {"] = () => owner(mItem.RECORD_KEY, t => "[" + t[1..], "a \"[\" stands for the \"{\" of the text"),
        ["quests: a { for the [ of a quest's ids"] = () => owner(mgrQuest.RECORD_KEY,
            t => once(t, "\"questIds\":[\"1\",\"6\"]", "\"questIds\":{\"1\",\"6\"]"), "a \"{\" stands for the \"[\" of dailyQuestTypeDict.1.questIds"),
        ["items: a missing comma after an amount"] = () => owner(mItem.RECORD_KEY, t => once(t, "\"amount\":12475,", "\"amount\":12475"),
            "a \",\" is missing before 2.bRepeated"),
        ["buildings: a missing colon"] = () => owner(mgrBuilding.RECORD_KEY,
            t => once(t, "\"unlockBuildingId2CostedMoneyDict\":{", "\"unlockBuildingId2CostedMoneyDict\"{"), "a \":\" is missing after unlockBuildingId2CostedMoneyDict"),
        ["items: a quote lost"] = () => owner(mItem.RECORD_KEY, t => once(t, "\"1\":{\"amount\":96", "\"1\":{\"amount:96"),
            "1: \"amount:96, is passed over") with
        { lost = new[] { "items_data/1.amount" } },
        ["quests: a stray ] after a quest's ids"] = () => owner(mgrQuest.RECORD_KEY,
            t => once(t, "\"questIds\":[\"1\",\"6\"]}", "\"questIds\":[\"1\",\"6\"]]}"),
            "a \"]\" stands for the \"}\" at the end of dailyQuestTypeDict.1", "a stray \"}\" before dailyQuestTypeDict.2 is passed over"),
        ["items: a missing } after an entry"] = () => owner(mItem.RECORD_KEY,
            t => once(t, "\"1\":{\"amount\":96,\"bRepeated\":false},", "\"1\":{\"amount\":96,\"bRepeated\":false,"), "a \"}\" is missing before 2"),
        ["buildings: a missing } after a building's levels"] = () => owner(mgrBuilding.RECORD_KEY,
            t => once(t, "\"8011\":{\"1\":2,\"4\":2},", "\"8011\":{\"1\":2,\"4\":2,"), "a \"}\" is missing before buildingId2PropertyId2LevelDict.8012"),
        ["buildings: a missing } at the end of the level map"] = () => owner(mgrBuilding.RECORD_KEY,
            t => once(t, "\"8022\":{\"1\":1}},", "\"8022\":{\"1\":1},"), "a \"}\" is missing before unlockedBuildingIdDict"),
        ["buildings: a missing ] in an assistant's carried goods"] = () => owner(mgrBuilding.RECORD_KEY,
            t => once(t, "\"3111\":[101,101],", "\"3111\":[101,101,"), "a \"]\" is missing before assistantId2CarryFoodIdDict.3121"),
        ["game: a missing } in a shop entry"] = () => owner(mgrGame.RECORD_KEY,
            t => once(t, "\"bFreeGot\":false},\"7\":", "\"bFreeGot\":false,\"7\":"), "a \"}\" is missing before shopBoughtTimeDict.7"),
        // a name no field has, a value of another kind, a text of another owner's shape: damage, told
        ["items: a member's name hit by one byte"] = () => owner(mItem.RECORD_KEY, t => once(t, "\"amount\":12475", "\"amont\":12475"),
            "2.amont = 12475 is one byte from the field amount: it is read as amount"),
        ["items: a member's name hit by two bytes"] = () => owner(mItem.RECORD_KEY, t => once(t, "\"amount\":12475", "\"amnt\":12475"),
            "2.amnt = 12475 is passed over") with
        { lost = new[] { "items_data/2.amount" } },
        // a claim flag lost reads as claimed: it pays nothing
        ["sign: a value of the wrong kind"] = () => owner(mgrSign.RECORD_KEY, t => once(t, "\"bAdRewarded\":true", "\"bAdRewarded\":\"true\""),
            "signData.1.bAdRewarded = \"true\" is lost; it reads as true, which pays nothing"),
        ["buildings: a level of the wrong kind"] = () => owner(mgrBuilding.RECORD_KEY, t => once(t, "\"8011\":{\"1\":2,", "\"8011\":{\"1\":\"2\","),
            "buildingId2PropertyId2LevelDict.8011.1 = \"2\" is left out") with
        { lost = new[] { "mgrBuilding/buildingId2PropertyId2LevelDict.8011.1" } },
        ["record: two owners' texts swapped"] = () =>
        {
            var record = JsonSerializer.Deserialize<Dictionary<string, string?>>(FixtureText)!;
            (record[mItem.RECORD_KEY], record[mgrGuide.RECORD_KEY]) = (record[mgrGuide.RECORD_KEY], record[mItem.RECORD_KEY]);
            return new Row(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(record, Relaxed)), new[] { mItem.RECORD_KEY, mgrGuide.RECORD_KEY }, copy: false, says:
                new[] { "mgrGuide.loadRecord: \"mgrGuide\" is read without what does not fit", "1 = {\"amount\":96,\"bRepeated\":false} is passed over",
                    "mItem.loadRecord: \"items_data\" is read without what does not fit", "tmpRecordId = 149 is left out" });
        },
        // a key twice
        ["items: a second entry 2"] = () => owner(mItem.RECORD_KEY, t => beforeClose(t, ",\"2\":{\"amount\":1000000000,\"bRepeated\":false}"),
            "2 = {\"amount\":1000000000,\"bRepeated\":false} is a second value of its key and is set aside (the first one read stands)"),
        ["buildings: a second, empty level map"] = () => owner(mgrBuilding.RECORD_KEY, t => beforeClose(t, ",\"buildingId2PropertyId2LevelDict\":{}"),
            "buildingId2PropertyId2LevelDict = {} is a second value of its key"),
        // a field no build has (a name a damage changed): passed over and told, whether the text is whole or not
        ["buildings: a field no build has"] = () => owner(mgrBuilding.RECORD_KEY, t => beforeClose(t, ",\"oldField\":{\"8099\":3}"), "oldField = {\"8099\":3} is passed over"),
        ["buildings: a field no build has after a stray }"] = () => owner(mgrBuilding.RECORD_KEY,
            t => once(t, "\"8011\":{\"1\":2,\"4\":2},", "\"8011\":{\"1\":2,\"4\":2}},\"oldField\":{\"8099\":3},"),
            "oldField = {\"8099\":3} is passed over", "a stray \"}\" before buildingId2PropertyId2LevelDict.8012 is passed over"),
        ["buildings: a level twice"] = () => owner(mgrBuilding.RECORD_KEY, t => once(t, "\"8011\":{\"1\":2,", "\"8011\":{\"1\":2,\"1\":40,"),
            "buildingId2PropertyId2LevelDict.8011.1 = 40 is a second value of its key"),
        ["game: a field twice"] = () => owner(mgrGame.RECORD_KEY, t => beforeClose(t, ",\"stageId\":2"), "stageId = 2 is a second value of its key"),
        ["record: a second, empty items_data"] = () => new Row(Encoding.UTF8.GetBytes(beforeClose(FixtureText, ",\"items_data\":\"\"")),
            Array.Empty<string>(), new[] { "FileRecord._readRecord: the record is damaged", "items_data = \"\" is a second value of its key" }),
        // a whole record that is not JSON
        ["record: torn inside the first owner's key"] = () => whole(Fixture[..offsetIn(mItem.RECORD_KEY, 5)]),
        ["record: torn inside the items"] = () => torn(offsetIn(mItem.RECORD_KEY, 300)),
        ["record: torn in an escape of the items"] = () => torn(FixtureText.IndexOf("\\\"2\\\"", StringComparison.Ordinal) + 1),
        ["record: torn inside the buildings"] = () => torn(offsetIn(mgrBuilding.RECORD_KEY, 200)),
        ["record: torn after a key"] = () => torn(offsetIn(mgrTown.RECORD_KEY, 10)),
        ["record: torn in the last owner's text"] = () => torn(Fixture.Length - 12),
        ["record: torn before its close"] = () => torn(Fixture.Length - 1),
        ["record: NUL bytes over its version"] = () => overwritten(FileRecord.RECORD_VERSION_KEY, 1, new byte[12]) with
        {
            says = new[] { "FileRecord._readRecord: the damage took the record's version; its owners' texts are read as this version's" },
        },
        ["record: random bytes over an owner's key"] = () => overwritten(mgrGame.RECORD_KEY, 2, random(6, 11)),
        ["record: 16 random bytes in the items"] = () => overwritten(mItem.RECORD_KEY, 700, random(16, 49)),
        ["record: NUL bytes over the buildings' levels"] = () => overwritten(mgrBuilding.RECORD_KEY, 40, new byte[60]),
        // between two owners' texts: both are kept
        ["record: the \",\" between two owners lost"] = () => between(Fixture[..itemsEnd], Fixture[(itemsEnd + 1)..], "",
            "a \",\" is missing before aotu_increase_data"),
        ["record: a \",\" twice between two owners"] = () => between(Fixture[..itemsEnd], Fixture[itemsEnd..], ","),
        ["record: an owner text's closing quote lost"] = () => between(Fixture[..(itemsEnd - 1)], Fixture[itemsEnd..], "",
            "the closing quote of items_data is missing"),
        ["record: a byte after an owner's text"] = () => between(Fixture[..itemsEnd], Fixture[itemsEnd..], "x",
            "x between items_data and aotu_increase_data is passed over"),
        ["record: the \",\" after a plain text changed into \":\""] = () =>
        {
            int end = spans().Single(s => s.key == mgrVideoRecorder.RECORD_VIDEO_KEY).end;
            return between(Fixture[..end], Fixture[(end + 1)..], ":", ": between RECORD_VIDEO_KEY and mgrGame is passed over");
        },
        // inside an owner's text: the record is whole, the owner's text is not
        ["record: 120 bytes lost from the buildings"] = () =>
        {
            int at = offsetIn(mgrBuilding.RECORD_KEY, 100);
            return bytes(at, at + 120, Fixture[..at].Concat(Fixture[(at + 120)..]).ToArray(), "mgrBuilding.loadRecord: \"mgrBuilding\" is read without what does not fit") with { copy = false };
        },
        // a lost quote at an owner's start, a stray "{", the record inside brackets: each owner found by its key
        ["record: the closing quote of an owner's key lost"] = () => deleted(offsetIn(mItem.RECORD_KEY, 11), 1, "the closing quote of the key items_data is missing"),
        ["record: the opening quote of an owner's key lost"] = () => deleted(offsetIn(mItem.RECORD_KEY, 0), 1, "the opening quote of the key items_data is missing"),
        ["record: the opening quote of an owner's text lost"] = () => deleted(offsetIn(mItem.RECORD_KEY, 13), 1, "the opening quote of items_data's text is missing"),
        ["record: the opening quote of a later owner's text lost"] = () => deleted(offsetIn(mgrBuilding.RECORD_KEY, 14), 1, "the opening quote of mgrBuilding's text is missing"),
        // one byte in an owner's key frame, or in place of its text's opening quote: the owner is read whole
        ["record: a digit for the opening quote of an owner's text"] = () => changed(offsetIn(mItem.RECORD_KEY, 13), (byte)'2',
            "2 in place of the opening quote of items_data's text is passed over"),
        ["record: a \";\" for the \":\" after an owner's key"] = () => changed(offsetIn(mItem.RECORD_KEY, 12), (byte)';',
            "the key \"items_data\"; is one byte from items_data, whose record its text holds: it is read as items_data"),
        ["record: a NUL in an owner's key"] = () => changed(offsetIn(mgrVideoRecorder.RECORD_VIDEO_KEY, 4), 0,
            "the key \"REC\\u0000RD_VIDEO_KEY\": is one byte from RECORD_VIDEO_KEY, whose record its text holds: it is read as RECORD_VIDEO_KEY"),
        ["record: a \",\" in an owner's key"] = () => changed(offsetIn(KeptClock.RECORD_KEY, 6), (byte)',',
            "the key \"keptC,ock\": is one byte from keptClock, whose record its text holds: it is read as keptClock"),
        // a block lost from an owner's key into its text: the text before keeps its own end
        ["record: a block lost from an owner's key into its text"] = () => deleted(offsetIn(mgrGame.RECORD_KEY, 0), 39),
        // an owner's ":" and text lost: the next owner's key is no text of it
        ["record: an owner's \":\" and text lost"] = () => deleted(offsetIn(FileRecord.RECORD_VERSION_KEY, 13), 5, "the value of __version__ is missing"),
        ["record: a { after \"__age__\":"] = () => put(offsetIn(FileRecord.RECORD_AGE_KEY, 10), "{", "{ before the text of __age__ is passed over"),
        ["record: inside [ ]"] = () => new Row(Encoding.UTF8.GetBytes("[" + FixtureText + "]"), Array.Empty<string>(),
            new[] { "FileRecord._readRecord: the record is damaged", "[{ before __age__ is passed over", "}] after mgrBoxItem is passed over" }),
        ["record: nested 40 deep"] = () => new Row(Encoding.UTF8.GetBytes(new string('[', 40) + FixtureText + new string(']', 40)), Array.Empty<string>(),
            new[] { "FileRecord._readRecord: the record is damaged" }),
        // a version no build writes, in a damaged record, is damage: the game is not reset
        ["record: a byte that is no UTF-8 in the version"] = () =>
        {
            int at = offsetIn(FileRecord.RECORD_VERSION_KEY, 16);
            return bytes(at, at + 1, Fixture[..at].Append((byte)0x80).Concat(Fixture[at..]).ToArray(),
                "FileRecord._readRecord: the record is not UTF-8", "FileRecord._readRecord: the record's version \"1\uFFFD\" is none a build writes");
        },
        ["record: a block doubled, another version first"] = () =>
        {
            // "3769","__version__":" twice: the age's digits become a version
            int at = offsetIn(FileRecord.RECORD_AGE_KEY, 11);
            return bytes(at, at + 21, Fixture[..(at + 21)].Concat(Fixture[at..]).ToArray(),
                "FileRecord._readRecord: the record's version \"3769\" is none a build writes", "__version__ = \"1\" is a second value of its key");
        },
        // bytes that are no UTF-8 cost what they hit, and are told, also where what they hit still reads
        ["guide: a byte that is no UTF-8 in a step's id"] = () =>
        {
            int at = FixtureText.IndexOf("\\\"1001\\\":\\\"1001\\\"", StringComparison.Ordinal) + 14;
            return bytes(at, at + 1, Fixture[..at].Append((byte)0xFF).Concat(Fixture[at..]).ToArray(), "FileRecord._readRecord: the record is not UTF-8");
        },
        // an escape of half a character (a surrogate without its other half) costs what it hits, in the
        // record's text and in an owner's
        ["record: an escape of half a character in the guide's text"] = () =>
        {
            int at = FixtureText.IndexOf("\\\"1001\\\":\\\"1001\\\"", StringComparison.Ordinal) + 14;
            return bytes(at, at + 1, Fixture[..at].Concat("\\ud800"u8.ToArray()).Concat(Fixture[at..]).ToArray(), "FileRecord._readRecord: the record is damaged");
        },
        ["guide: an escape of half a character in a step's id"] = () => owner(mgrGuide.RECORD_KEY, t => once(t, "\"1001\":\"1001\"", "\"1001\":\"10\\udc0001\""),
            "an escape of half a character is read as the replacement character") with
        { lost = new[] { "mgrGuide/finishedGuideIds.1001" } },
        ["items: bytes that are no UTF-8 in the diamonds' amount"] = () =>
        {
            int at = FixtureText.IndexOf("\\\"1\\\":{\\\"amount\\\":96", StringComparison.Ordinal) + 19;
            return bytes(at, at + 2, Fixture[..at].Concat(new byte[] { 0xE2, 0x82 }).Concat(Fixture[at..]).ToArray(),
                "FileRecord._readRecord: the record is not UTF-8", "1.amount = 9\uFFFD6 takes its default");
        },
        ["record: random bytes"] = () => whole(random(Fixture.Length, 7)),
        ["record: NUL bytes"] = () => whole(new byte[Fixture.Length]),
        ["record: a list"] = () => whole(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(JsonSerializer.Deserialize<Dictionary<string, string?>>(FixtureText)!.Values))),
        ["record: nested deeper than any record"] = () => whole(Encoding.UTF8.GetBytes(new string('[', 100_000) + new string(']', 100_000))),
        ["record: stored as a JSON string of its own text"] = () => new Row(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(FixtureText)),
            Array.Empty<string>(), new[] { "the record is a JSON string of its own JSON, which is read" }),
        // what such a record quotes holds bytes that are no UTF-8, or an escape of half a character: each
        // costs what it hits
        ["record: stored as a JSON string of its own text, a byte that is no UTF-8 in it"] = () => quotedWith(new byte[] { 0xFF }),
        ["record: stored as a JSON string of its own text, an escape of half a character in it"] = () => quotedWith("\\ud800"u8.ToArray()),
        // without a checksum, a version no build writes is damage, not another build's record
        ["record: of a version no build writes, without a checksum"] = () => new Row(Encoding.UTF8.GetBytes(once(FixtureText, "\"__version__\":\"1\"", "\"__version__\":\"7\"")),
            Array.Empty<string>(), new[] { "FileRecord._readRecord: the record's version \"7\" is none a build writes: the damage changed it" }),
        // hostile records: within the read bound, read in one pass whatever the damage repeats; beyond it,
        // kept aside whole and read as far as the bound
        ["record: 1,000,000 bytes of texts after the owners, each run into a byte and a stray close"] = () => new Row(Encoding.UTF8.GetBytes(beforeClose(FixtureText, "," + filled(1_000_000, "\"k{0}\":\"v\"x}}"))),
            Array.Empty<string>(), new[] { "FileRecord._readRecord: the record is damaged", "x} between k0 and k1 is passed over", " more" }),
        ["record: 10 MB of texts after the owners, each run into a byte and a stray close"] = () => new Row(Encoding.UTF8.GetBytes(beforeClose(FixtureText, "," + filled(10_000_000, "\"k{0}\":\"v\"x}}"))),
            Array.Empty<string>(), new[] { "FileRecord._readRecord: the record is damaged", "x} between k0 and k1 is passed over" }),
        ["record: 10 MB of texts after the owners, each run into a byte and a bracket left open"] = () => new Row(Encoding.UTF8.GetBytes(beforeClose(FixtureText, "," + filled(10_000_000, "\"k{0}\":\"v\"x{{"))),
            Array.Empty<string>(), new[] { "FileRecord._readRecord: the record is damaged", "x{ between k0 and k1 is passed over" }),
        ["record: UTF-16 text without a byte order mark"] = () => new Row(Encoding.Unicode.GetBytes(FixtureText), Array.Empty<string>(),
            new[] { "FileRecord._readRecord: the record is UTF-16 text (little-endian) without a byte order mark; it is read as such" }, told: false),
    };

    // the fixture stored as a JSON string of its own text, the bytes put in the guide's step id
    static Row quotedWith(byte[] put)
    {
        int at = FixtureText.IndexOf("\\\"1001\\\":\\\"1001\\\"", StringComparison.Ordinal) + 14;
        var quoted = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(FixtureText[..at] + "~" + FixtureText[at..], Relaxed));
        int mark = Array.IndexOf(quoted, (byte)'~');
        return new Row(quoted[..mark].Concat(put).Concat(quoted[(mark + 1)..]).ToArray(), new[] { mgrGuide.RECORD_KEY },
            new[] { "the record is a JSON string of its own JSON, which is read" });
    }

    static string filled(int length, string member)
    {
        var text = new StringBuilder();
        for (int i = 0; text.Length < length - FixtureText.Length; i++) text.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, member, i);
        return text.ToString();
    }

    static byte[] random(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    public static TheoryData<string> Names => new(Rows.Keys);

    sealed record Run(Dictionary<string, string?> saved, LogEntry[] log, string[] tips, byte[][] kept, bool readFromDamage)
    {
        public string warnings => string.Join("\n", log.Where(e => e.level >= LogLevel.Warning).Select(e => e.message));
    }

    static Run play(byte[] file, out Run second)
    {
        using var rig = new StateRig();
        Directory.CreateDirectory(Path.GetDirectoryName(rig.platform.recordFile)!);
        File.WriteAllBytes(rig.platform.recordFile, file);
        var first = start(rig, () => rig.begin(StateRig.shippedCfg(), Clock));
        second = start(rig, () => rig.restart(Clock.AddMinutes(1), startManagers: false));
        return first;
    }

    static Run start(StateRig rig, Action begin)
    {
        using var log = new LogRecorder();
        begin();
        bool fromDamage = FileRecord.readFromDamage;
        rig.managers(also: Owners);
        TestWorld.seconds(1);
        Runtime.raiseQuit();
        var saved = RecordFiles.textsOf(rig.platform.recordFile);
        var folder = Path.GetDirectoryName(rig.platform.recordFile)!;
        var kept = Directory.GetFiles(folder).Where(f => Path.GetFileName(f).StartsWith(FileRecord.RECORD_DATA_FILE + ".", StringComparison.Ordinal)
            && f != Path.Combine(folder, FileRecord.KEPT_LIST_FILE) && f != Path.Combine(folder, FileRecord.PREVIOUS_FILE)).Select(File.ReadAllBytes).ToArray();
        return new Run(saved, log.entries.ToArray(), rig.tips.ToArray(), kept, fromDamage);
    }

    static readonly Lazy<Run> Undamaged = new(() => play(Fixture, out _));
    // the fixture sealed and read owner by owner for a damage that touches no owner (a byte order mark
    // before it): every owner reads whole from it, the newer file, and pays as at the undamaged start
    static readonly Lazy<Run> UndamagedOwnerByOwner = new(() =>
        play(new byte[] { 0xEF, 0xBB, 0xBF }.Concat(RecordFiles.sealedFile(RecordFiles.texts(FixtureText))).ToArray(), out _));

    const string Told = "FileRecord: the player is told part of the saved game could not be read";

    [Theory]
    [MemberData(nameof(Names))]
    public void a_damaged_record_keeps_every_owner_and_entry_the_damage_does_not_touch_and_the_player_is_told_once(string name)
    {
        var row = Rows[name]();
        var run = play(row.file, out var next);
        var undamaged = Undamaged.Value;
        Assert.True(UndamagedOwnerByOwner.Value.readFromDamage && !undamaged.readFromDamage);
        foreach (var (key, text) in undamaged.saved)
            if (key != FileRecord.RECORD_AGE_KEY) Assert.True(text == UndamagedOwnerByOwner.Value.saved[key], key + " read owner by owner saves another text");

        var warnings = run.log.Where(e => e.level == LogLevel.Warning).Select(e => e.message).ToArray();
        foreach (var said in row.says)
            Assert.True(warnings.Any(w => w.Contains(said, StringComparison.Ordinal)), name + ": no warning says " + said + "\n" + string.Join("\n", warnings));
        Assert.Equal(row.told ? new[] { FileRecord.SAVE_FAILED_TIP } : Array.Empty<string>(), run.tips);
        Assert.Equal(row.told ? 1 : 0, run.log.Count(e => e.message == Told));
        var errors = run.log.Where(e => e.level == LogLevel.Error).Select(e => e.message)
            .Where(m => !m.StartsWith("FileRecord._decodeData ", StringComparison.Ordinal) && !(row.bytes != null && m.Contains(".loadRecord error", StringComparison.Ordinal)));
        Assert.Empty(errors);

        foreach (var (key, text) in undamaged.saved)
        {
            if (key == FileRecord.RECORD_AGE_KEY || row.touched.Contains(key)) continue;
            Assert.True(run.saved.TryGetValue(key, out var got), name + ": " + key + " is lost");
            Assert.True(sameJson(without(text, key, row.lost), without(got, key, row.lost)), name + ": " + key + " differs\n  undamaged " + text + "\n  damaged   " + got + "\n" + run.warnings);
        }
        if (row.bytes is { } span) keptAround(name + "\n" + run.warnings, span.from, span.to, undamaged.saved, run.saved);
        // nothing is made up: a key the record did not have is one the damaged file names
        var named = System.Text.RegularExpressions.Regex.Matches(Encoding.UTF8.GetString(row.file), "\"([^\"\\\\]*)\":").Select(m => m.Groups[1].Value).ToHashSet();
        foreach (var key in run.saved.Keys)
            Assert.True(undamaged.saved.ContainsKey(key) || key.EndsWith(RecordJson.UNREADABLE_SUFFIX, StringComparison.Ordinal) || named.Contains(key),
                name + ": " + key + " is new in the record");

        // the copy of a damaged record file keeps its bytes as they were
        if (name.StartsWith("record:", StringComparison.Ordinal) && row.told && row.copy)
            Assert.Equal(row.file, Assert.Single(run.kept));

        // the record was mended as it was read: the next start reads it without a word
        Assert.Empty(next.tips);
        Assert.DoesNotContain(next.log, e => e.level >= LogLevel.Warning && e.message.Contains("loadRecord", StringComparison.Ordinal));
        Assert.DoesNotContain(next.log, e => e.message.StartsWith("FileRecord._readRecord", StringComparison.Ordinal));
    }

    // the owner the damage starts in keeps the members its text completes before the damage, and the
    // one it ends in (when its key is whole) those its text starts after it
    static void keptAround(string name, int from, int to, Dictionary<string, string?> undamaged, Dictionary<string, string?> damaged)
    {
        foreach (var (key, start, end) in spans())
        {
            // an owner whose key the damage takes is lost: its text is in the kept copy
            bool starts = start < from && end > from, ends = to < Fixture.Length && start + key.Length + 3 < from && end > to;
            if ((!starts && !ends) || undamaged[key]?.StartsWith('{') != true) continue;
            Assert.True(damaged.TryGetValue(key, out var got) && got != null, name + ": " + key + " is lost");
            var before = JsonNode.Parse(undamaged[key]!)!.AsObject();
            var after = JsonNode.Parse(got!)!.AsObject();
            var original = JsonSerializer.Deserialize<Dictionary<string, string?>>(FixtureText)![key]!;
            foreach (var (member, memberStart, memberEnd) in members(original))
            {
                if (!(starts && memberEnd < textOffset(start, from)) && !(ends && memberStart >= textOffset(start, to))) continue;
                Assert.True(JsonNode.DeepEquals(before[member], after[member]),
                    name + ": " + key + "." + member + " is lost\n  undamaged " + before[member]?.ToJsonString() + "\n  damaged   " + after[member]?.ToJsonString());
            }
        }
    }

    // the offset in an owner's text of the file's byte at: the length of what the file's string holds up to there
    static int textOffset(int ownerStart, int at)
    {
        int quote = FixtureText.IndexOf('"', FixtureText.IndexOf(':', ownerStart) + 1);
        if (quote >= at) return 0;
        var upTo = FixtureText[quote..at];
        while (upTo.EndsWith('\\') && (upTo.Length - upTo.TrimEnd('\\').Length) % 2 == 1) upTo = upTo[..^1];
        return JsonSerializer.Deserialize<string>(upTo + "\"")!.Length;
    }

    // the top-level members of an object's text: name, where the member starts and where it ends
    static List<(string name, int start, int end)> members(string json)
    {
        var list = new List<(string, int, int)>();
        var r = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
        r.Read();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var n = r.GetString()!;
            int start = (int)r.TokenStartIndex;
            r.Read();
            r.Skip();
            list.Add((n, start, (int)r.BytesConsumed));
        }
        return list;
    }

    // the owner's text without the values the row loses
    static string? without(string? json, string key, string[] lost)
    {
        if (json == null || !lost.Any(l => l.StartsWith(key + "/", StringComparison.Ordinal))) return json;
        var root = JsonNode.Parse(json)!;
        foreach (var l in lost.Where(l => l.StartsWith(key + "/", StringComparison.Ordinal)))
        {
            var path = l[(key.Length + 1)..].Split('.');
            var node = root;
            foreach (var p in path[..^1]) node = node?[p];
            node?.AsObject().Remove(path[^1]);
        }
        return root.ToJsonString();
    }

    static bool sameJson(string? a, string? b)
    {
        if (a == null || b == null) return a == b;
        try { return JsonNode.DeepEquals(JsonNode.Parse(a), JsonNode.Parse(b)); }
        catch (JsonException) { return a == b; }
    }
}
