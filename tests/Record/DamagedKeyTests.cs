using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Game;
using Tests.State;
using Xunit;

namespace Tests.SavedGame;

/// <summary>
/// An owner's key hit by one byte (changed, lost, put in, or two neighbouring bytes swapped) costs
/// nothing its text holds: where the text reads whole as that owner's record, the member is read as the
/// owner, as a salvaged text (what it guards pays nothing), and told. A member a byte from a key the
/// record holds, or whose text is no record of the owner, stays passed over. Swept over every owner's key
/// of a played record with its copy all NULs, as a power cut leaves it: the five-minute autoplay's record
/// here, and the record of forty minutes of autoplay and a restart in <see cref="DamagedKeyPlayedTests"/>.
/// </summary>
public class DamagedKeyTests
{
    static readonly DateTime Clock = new(2026, 1, 5, 10, 6, 0);
    static readonly Dictionary<string, string?> FixtureTexts =
        RecordFiles.fixtureTexts();
    static readonly byte[] Fixture = RecordFiles.sealedFile(FixtureTexts);

    const string R = FileRecord.RECORD_DATA_FILE, C = FileRecord.PREVIOUS_FILE;

    /// <summary>The edits apart two names are: a character changed, lost or put in, or two neighbouring
    /// characters swapped, each one edit.</summary>
    internal static int editsApart(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }

    /// <summary>Every damage of one byte to the key of each owner the file holds: each byte changed (its
    /// lowest or its highest bit flipped, or into a NUL, a quote, a "," or a backslash but before the closing
    /// quote, none of which a name holds) and lost, each pair of neighbouring bytes swapped, a byte put in
    /// before each.</summary>
    internal static IEnumerable<(string what, string key, byte[] file)> keyDamages(byte[] file)
    {
        foreach (var (key, start, _) in RecordFiles.members(file))
        {
            if (!RecordKeys.isOwner(key)) continue;
            int from = start + 1, to = from + Encoding.UTF8.GetByteCount(key);
            for (int i = from; i < to; i++)
            {
                var changed = (byte[])file.Clone();
                changed[i] ^= 1;
                yield return (key + ": byte " + (i - from) + " changed", key, changed);
                foreach (var b in new byte[] { 0, (byte)'"', (byte)',', (byte)'\\', (byte)(file[i] ^ 0x80) })
                {
                    // a backslash for the last letter escapes the closing quote, as every quote inside an
                    // owner's text is: that is no key
                    if (b == (byte)'\\' && i == to - 1) continue;
                    var into = (byte[])file.Clone();
                    into[i] = b;
                    yield return (key + ": byte " + (i - from) + " changed into 0x" + b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture), key, into);
                }
                yield return (key + ": byte " + (i - from) + " lost", key, file[..i].Concat(file[(i + 1)..]).ToArray());
                yield return (key + ": a byte put in before byte " + (i - from), key, file[..i].Append((byte)'x').Concat(file[i..]).ToArray());
                if (i + 1 < to && file[i] != file[i + 1])
                {
                    var swapped = (byte[])file.Clone();
                    (swapped[i], swapped[i + 1]) = (swapped[i + 1], swapped[i]);
                    yield return (key + ": bytes " + (i - from) + " and " + (i - from + 1) + " swapped", key, swapped);
                }
            }
        }
    }

    /// <summary>Each damage of the sweep read beside a copy all NULs: the owner whose key it hit is read from
    /// its text, salvaged and told, and every other owner whole, as it lies; the failures found.</summary>
    internal static List<string> sweep(byte[] file, Dictionary<string, string?> texts)
    {
        var failures = new List<string>();
        var nuls = RecordFile.of(C, new byte[file.Length]);
        int cases = 0;
        foreach (var (what, key, damaged) in keyDamages(file))
        {
            cases++;
            var d = RecordFileReader.decide(RecordFile.of(R, damaged), nuls);
            var lines = string.Join("\n", d.lines.Select(l => l.text));
            if (d.texts == null || !d.texts.TryGetValue(key, out var got) || got != texts[key])
                failures.Add(what + ": the owner's text is not read\n" + lines);
            else if (d.origins![key] != RecordOrigin.Salvaged || !lines.Contains(" is one byte from " + key + ", whose record its text holds: it is read as " + key, StringComparison.Ordinal))
                failures.Add(what + ": read as " + d.origins[key] + ", not told\n" + lines);
            else if (texts.Keys.FirstOrDefault(k => k != key && (!d.texts.TryGetValue(k, out var t) || t != texts[k] || d.origins[k] != RecordOrigin.Whole)) is { } other)
                failures.Add(what + ": " + other + " is not read whole as it lies\n" + lines);
        }
        Assert.True(cases > 100, cases + " cases");
        return failures;
    }

    [Fact]
    public void an_owner_s_key_hit_by_one_byte_where_its_text_reads_whole_is_read_as_the_owner_salvaged_and_told()
    {
        var failures = sweep(Fixture, FixtureTexts);
        Assert.True(failures.Count == 0, failures.Count + " failed:\n" + string.Join("\n\n", failures.Take(10)));
    }

    // one damaged name can name one owner only
    [Fact]
    public void no_two_of_the_record_s_keys_lie_within_two_edits_of_each_other()
    {
        var keys = RecordKeys.all;
        var close = new List<string>();
        for (int i = 0; i < keys.Count; i++)
            for (int j = i + 1; j < keys.Count; j++)
                if (editsApart(keys[i], keys[j]) <= 2) close.Add(keys[i] + " ~ " + keys[j]);
        Assert.Empty(close);
        // the measure itself: each of the four edits counts one
        Assert.Equal(new[] { 1, 1, 1, 1, 2, 0 }, new[] { ("mgrBuilding", "mgrBuildign"), ("mgrBuilding", "mgrBuildin"), ("mgrBuilding", "mgrBuildingx"),
            ("mgrBuilding", "mgrBuildinf"), ("mgrBuilding", "mgrBuidlign"), ("sound", "sound") }.Select(p => editsApart(p.Item1, p.Item2)));
    }

    /// <summary>The file with a member put in after the one under the key: its name and text.</summary>
    static byte[] withMember(byte[] file, string after, string name, string text)
    {
        var (_, _, end) = RecordFiles.members(file).Single(m => m.key == after);
        var member = "," + JsonSerializer.Serialize(name) + ":" + JsonSerializer.Serialize(text);
        return file[..end].Concat(Encoding.UTF8.GetBytes(member)).Concat(file[end..]).ToArray();
    }

    // where the rule does not reach, a member of a name none of the record's stays junk; one a byte from a
    // key the record holds is that key read twice, and set aside
    public static readonly TheoryData<string> NearMisses = new()
    {
        "a byte from a key the record holds, with that owner's text",
        "a byte from the key of an owner the record lacks, with a text that is no record of it",
        "a byte from the key of an owner the record lacks, with no text",
        "two bytes from the key of an owner the record lacks",
    };

    // the member under the key with another value, its raw JSON
    static byte[] withValue(byte[] file, string key, string json)
    {
        var (_, start, end) = RecordFiles.members(file).Single(m => m.key == key);
        int value = start + Encoding.UTF8.GetByteCount(JsonSerializer.Serialize(key)) + 1;
        return file[..value].Concat(Encoding.UTF8.GetBytes(json)).Concat(file[end..]).ToArray();
    }

    [Theory]
    [MemberData(nameof(NearMisses))]
    public void a_member_the_rule_does_not_reach_stays_passed_over(string what)
    {
        const string Building = mgrBuilding.RECORD_KEY;
        var (file, name, owner) = what switch
        {
            "a byte from a key the record holds, with that owner's text" =>
                (withMember(Fixture, mgrGame.RECORD_KEY, "mgrGamf", FixtureTexts[mgrGame.RECORD_KEY]!), "mgrGamf", mgrGame.RECORD_KEY),
            "a byte from the key of an owner the record lacks, with a text that is no record of it" =>
                (RecordFiles.renamed(withValue(Fixture, Building, JsonSerializer.Serialize("{\"noSuchField\":1}")), Building, "mgrBuildign"), "mgrBuildign", Building),
            "a byte from the key of an owner the record lacks, with no text" =>
                (RecordFiles.renamed(withValue(Fixture, Building, "null"), Building, "mgrBuildign"), "mgrBuildign", Building),
            _ => (RecordFiles.renamed(Fixture, Building, "mgrBuidlign"), "mgrBuidlign", Building),
        };
        var d = RecordFileReader.decide(RecordFile.of(R, file), RecordFile.of(C, new byte[Fixture.Length]));
        var lines = string.Join("\n", d.lines.Select(l => l.text));
        if (owner == mgrGame.RECORD_KEY)
        {
            // the member under its own key stands, not whole: which of the two the last write put there
            // cannot be told
            Assert.True(lines.Contains("the key " + name + " is one byte from " + owner + ", which the file holds: " + owner + " = ", StringComparison.Ordinal)
                        && lines.Contains(" is a second value of its key and is set aside (the one under its own key stands)", StringComparison.Ordinal), what + "\n" + lines);
            Assert.Equal(FixtureTexts[owner], d.texts![owner]);
            Assert.Equal(RecordOrigin.Salvaged, d.origins![owner]);
            return;
        }
        Assert.True(lines.Contains(name + " = ", StringComparison.Ordinal) && lines.Contains(" is none of the record's members and is passed over", StringComparison.Ordinal), what + "\n" + lines);
        Assert.DoesNotContain(" is one byte from ", lines);
        Assert.False(d.texts!.ContainsKey(owner), what);
    }

    // the buildings' key with its last two letters swapped, the copy all NULs: every building and level
    // comes back through the managers' start, and the player is told
    [Fact]
    public void the_buildings_key_with_its_last_two_letters_swapped_keeps_every_building_and_level() =>
        buildingsKeySwapped(Fixture, FixtureTexts, Clock);

    /// <summary>Starts the game on the file with the buildings' key's last two letters swapped, its copy
    /// all NULs, with every manager that keeps a record: the record it saves holds every building, level
    /// and payment the file held, and it says what it read.</summary>
    internal static void buildingsKeySwapped(byte[] file, Dictionary<string, string?> texts, DateTime clock)
    {
        Assert.Contains(mgrBuilding.RECORD_KEY, texts.Keys);
        var damaged = RecordFiles.renamed(file, mgrBuilding.RECORD_KEY, "mgrBuildign");
        using var rig = new StateRig();
        RecordCopySweepTests.lay(rig, damaged, new byte[file.Length]);
        using var log = new LogRecorder();
        rig.begin(StateRig.shippedCfg(), clock);
        Assert.Equal(RecordOrigin.Salvaged, FileRecord.origin(mgrBuilding.RECORD_KEY));
        Assert.Equal(texts[mgrBuilding.RECORD_KEY], FileRecord.getData(mgrBuilding.RECORD_KEY));
        rig.managers(also: DamagedRecordTests.Owners);
        TestWorld.seconds(1.1);
        Assert.True(log.contains("the key mgrBuildign is one byte from mgrBuilding, whose record its text holds: it is read as mgrBuilding"), string.Join("\n", log.messages.Where(m => m.StartsWith("FileRecord", StringComparison.Ordinal))));
        Assert.Equal(new[] { FileRecord.SAVE_FAILED_TIP }, rig.tips);
        Assert.DoesNotContain(log.entries, e => e.level >= LogLevel.Warning && e.message.StartsWith("mgrBuilding", StringComparison.Ordinal) && e.message.Contains("lost", StringComparison.Ordinal));
        Runtime.raiseQuit();
        var before = JsonNode.Parse(texts[mgrBuilding.RECORD_KEY]!)!;
        var after = JsonNode.Parse(RecordFiles.textsOf(rig.platform.recordFile)[mgrBuilding.RECORD_KEY]!)!;
        foreach (var field in new[] { "unlockedBuildingIdDict", "buildingId2PropertyId2LevelDict", "unlockBuildingId2CostedMoneyDict" })
            Assert.True(JsonNode.DeepEquals(before[field], after[field]), field + ": " + before[field]!.ToJsonString() + " against " + after[field]?.ToJsonString());
    }
}
