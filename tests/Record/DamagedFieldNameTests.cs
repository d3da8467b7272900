using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine;
using Game;
using Tests.State;
using Xunit;

namespace Tests.SavedGame;

/// <summary>
/// A member of an owner's text whose name one byte hit (a byte changed, lost or put in, two neighbouring
/// bytes swapped) is the field its name is one byte from, where that is the only field so close and no
/// member of the object names it: its value is read as that field, and told. Else it stays passed over,
/// and told why. The text stays a salvaged one: where the start cannot vouch for the owner, what it
/// guards pays nothing. No two fields of one record type lie within two edits, so a damaged name is
/// never in doubt between two of them.
/// </summary>
public class DamagedFieldNameTests
{
    static readonly DateTime Clock = new(2026, 1, 5, 10, 6, 0);
    static readonly Dictionary<string, string?> FixtureTexts =
        RecordFiles.fixtureTexts();
    static readonly byte[] Fixture = RecordFiles.sealedFile(FixtureTexts);

    const string R = FileRecord.RECORD_DATA_FILE, C = FileRecord.PREVIOUS_FILE;

    /// <summary>A type whose two fields are one edit apart, as no record type is.</summary>
    public sealed class Near
    {
        public int cost;
        public int cast;
    }

    /// <summary>Its fields far apart.</summary>
    public sealed class Far
    {
        public int amount;
        public bool bRepeated;
    }

    /// <summary>The near type deep inside another's maps and lists.</summary>
    public sealed class Holding
    {
        public Dictionary<string, List<Near>>? rows;
        public Far? far;
    }

    // ---- the rule, in a text

    public static TheoryData<string, string, string, string> Names => new()
    {
        { "items", "{\"1\":{\"amount\":96,\"bRepeated\":false},\"2\":{\"alount\":3468,\"bRepeated\":false}}",
            "{\"1\":{\"amount\":96,\"bRepeated\":false},\"2\":{\"amount\":3468,\"bRepeated\":false}}", "2.alount = 3468 is one byte from the field amount: it is read as amount" },
        // the object's only member: it counts as the field for the object's shape
        { "items", "{\"2\":{\"amoutn\":3468}}", "{\"2\":{\"amount\":3468,\"bRepeated\":false}}", "2.amoutn = 3468 is one byte from the field amount: it is read as amount" },
        // a name one byte from a field another member names, before or after it
        { "items", "{\"2\":{\"amount\":3468,\"amoumt\":5,\"bRepeated\":false}}", "{\"2\":{\"amount\":3468,\"bRepeated\":false}}",
            "2.amoumt = 5 is passed over: it is one byte from amount, which another member names" },
        { "items", "{\"2\":{\"amoumt\":5,\"amount\":3468,\"bRepeated\":false}}", "{\"2\":{\"amount\":3468,\"bRepeated\":false}}",
            "2.amoumt = 5 is passed over: it is one byte from amount, which another member names" },
        // two names one byte from the same field: the first read stands
        { "items", "{\"2\":{\"alount\":3468,\"amoumt\":5}}", "{\"2\":{\"amount\":3468,\"bRepeated\":false}}",
            "2.amoumt = 5 is passed over: it is one byte from amount, which another member is read as" },
        // a name one byte from two fields
        { "near", "{\"cist\":5,\"cast\":2}", "{\"cost\":0,\"cast\":2}", "cist = 5 is passed over: it is one byte from two fields, cost and cast" },
        // two bytes from a field
        { "items", "{\"2\":{\"amxunx\":5,\"bRepeated\":false}}", "{\"2\":{\"amount\":0,\"bRepeated\":false}}", "2.amxunx = 5 is passed over;" },
        // the field's own rules follow it: a guarded value that does not fit pays nothing, under the field's name
        { "sign", "{\"signedDay\":1,\"signData\":{\"1\":{\"day\":0,\"bNormalRewarded\":true,\"bAdRewarfed\":\"x\"}}}",
            "{\"tmpRecordId\":0,\"signedDay\":1,\"signedTime\":" + long.MaxValue + ",\"signData\":{\"1\":{\"day\":0,\"bNormalRewarded\":true,\"bAdRewarded\":true}}}",
            "signData.1.bAdRewarded = \"x\" is lost; it reads as true, which pays nothing" },
        // in a text that is no JSON, and in a name that is no JSON string (a control character, a backslash)
        { "items", "{\"2\":{\"alount\":3468 \"bRepeated\":false}}", "{\"2\":{\"amount\":3468,\"bRepeated\":false}}", "2.alount = 3468 is one byte from the field amount: it is read as amount" },
        { "items", "{\"2\":{\"am\0unt\":3468,\"bRepeated\":false}}", "{\"2\":{\"amount\":3468,\"bRepeated\":false}}", "= 3468 is one byte from the field amount: it is read as amount" },
        { "items", "{\"2\":{\"am\\unt\":3468,\"bRepeated\":false}}", "{\"2\":{\"amount\":3468,\"bRepeated\":false}}", "= 3468 is one byte from the field amount: it is read as amount" },
        // a name no field is near, in a text that is no JSON: passed over as before
        { "items", "{\"2\":{\"a\0\0\0\0t\":3468,\"bRepeated\":false}}", "{\"2\":{\"amount\":0,\"bRepeated\":false}}", " is passed over" },
    };

    static object? read(string type, string text, out string? repairs, out string? refused) => type switch
    {
        "items" => RecordJson.readText<Dictionary<string, RecoreItemInfo>>(text, out repairs, out refused),
        "sign" => RecordJson.readText<mgrSign.SaveInfo>(text, out repairs, out refused),
        _ => RecordJson.readText<Near>(text, out repairs, out refused),
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void a_name_one_byte_from_one_field_no_member_names_is_read_as_that_field_and_any_other_stays_passed_over(string type, string text, string read, string told)
    {
        var value = DamagedFieldNameTests.read(type, text, out var repairs, out var refused);
        Assert.NotNull(refused);
        Assert.Equal(read, JsonSerializer.Serialize(value, value!.GetType(), GameJson.options));
        Assert.Contains(told, repairs + ";");
    }

    // ---- no two fields of one record type lie within two edits

    /// <summary>The types of objects a record of the type holds, itself included: through every field,
    /// map entry and list element.</summary>
    static HashSet<Type> objectTypes(Type root)
    {
        var found = new HashSet<Type>();
        var seen = new HashSet<Type>();
        var next = new Stack<Type>();
        next.Push(root);
        while (next.Count > 0)
        {
            var t = next.Pop();
            if (!seen.Add(t)) continue;
            var info = GameJson.options.GetTypeInfo(t);
            if (info.Kind == JsonTypeInfoKind.Object && info.Properties.Count > 0) found.Add(t);
            if (info.Kind == JsonTypeInfoKind.Object)
                foreach (var p in info.Properties) next.Push(p.PropertyType);
            else if (info.ElementType != null) next.Push(info.ElementType);
        }
        return found;
    }

    /// <summary>The names of fields within two edits of each other, in any type of object the record holds.</summary>
    static List<string> closeFields(Type root)
    {
        var close = new List<string>();
        foreach (var t in objectTypes(root))
        {
            var names = GameJson.options.GetTypeInfo(t).Properties.Select(p => p.Name).ToList();
            for (int i = 0; i < names.Count; i++)
                for (int j = i + 1; j < names.Count; j++)
                    if (DamagedKeyTests.editsApart(names[i], names[j]) <= 2) close.Add(t.Name + ": " + names[i] + " ~ " + names[j]);
        }
        return close;
    }

    // a damaged name can name one field only
    [Fact]
    public void no_two_field_names_of_one_record_type_lie_within_two_edits_of_each_other()
    {
        var records = RecordKeys.owners.Select(RecordKeys.typeOf).OfType<Type>()
            .Concat(typeof(RecordJsonContext).GetCustomAttributesData().Where(a => a.AttributeType == typeof(JsonSerializableAttribute))
                .Select(a => (Type)a.ConstructorArguments[0].Value!)).Distinct().ToList();
        var walked = records.SelectMany(objectTypes).Distinct().ToList();
        Assert.Contains(typeof(RecoreItemInfo), walked);
        Assert.Contains(typeof(mgrSign.RecordSignInfo), walked);
        Assert.True(walked.Count > records.Count, walked.Count + " types");
        Assert.Empty(records.SelectMany(closeFields).Distinct());
        // the check itself: it finds the near pair deep inside maps and lists, and leaves far names alone
        Assert.Equal(new[] { "Near: cost ~ cast" }, closeFields(typeof(Holding)));
        Assert.Empty(closeFields(typeof(Far)));
    }

    // ---- on the five-minute autoplay's record, its copy all NULs

    /// <summary>Each field's name in the owners' texts of a record file: the owner's key, the field, the
    /// offset of its first letter (in the file's escaped text: <c>\"name\":</c>).</summary>
    internal static List<(string key, string field, int at)> fieldNames(byte[] file)
    {
        var found = new List<(string, string, int)>();
        foreach (var (key, start, end) in RecordFiles.members(file))
        {
            if (RecordKeys.typeOf(key) is not { } type) continue;
            var fields = objectTypes(type).SelectMany(t => GameJson.options.GetTypeInfo(t).Properties.Select(p => p.Name)).Distinct();
            foreach (var field in fields)
            {
                var pattern = Encoding.UTF8.GetBytes("\\\"" + field + "\\\":");
                for (int i = start; i < end; i++)
                {
                    int k = file.AsSpan(i, end - i).IndexOf(pattern);
                    if (k < 0) break;
                    i += k;
                    found.Add((key, field, i + 2));
                }
            }
        }
        return found;
    }

    /// <summary>Every damage of one byte to a name of <paramref name="length"/> bytes at the offset: each
    /// byte changed (its lowest bit flipped, its highest, or made NUL), lost, a byte put in before it (and
    /// after the last), each pair of neighbouring bytes swapped.</summary>
    internal static IEnumerable<(string what, byte[] file)> nameDamages(byte[] file, int at, int length)
    {
        for (int i = at; i <= at + length; i++)
        {
            yield return ("a byte put in before byte " + (i - at), file[..i].Append((byte)'x').Concat(file[i..]).ToArray());
            if (i == at + length) break;
            foreach (var (how, b) in new[] { ("its lowest bit flipped", (byte)(file[i] ^ 1)), ("its highest bit flipped", (byte)(file[i] ^ 0x80)), ("made NUL", (byte)0) })
            {
                var changed = (byte[])file.Clone();
                changed[i] = b;
                yield return ("byte " + (i - at) + " " + how, changed);
            }
            yield return ("byte " + (i - at) + " lost", file[..i].Concat(file[(i + 1)..]).ToArray());
            if (i + 1 < at + length && file[i] != file[i + 1])
            {
                var swapped = (byte[])file.Clone();
                (swapped[i], swapped[i + 1]) = (swapped[i + 1], swapped[i]);
                yield return ("bytes " + (i - at) + " and " + (i - at + 1) + " swapped", swapped);
            }
        }
    }

    static readonly System.Reflection.MethodInfo ReadText = typeof(RecordJson).GetMethod(nameof(RecordJson.readText))!;

    // the owner's text read as its record: the record's JSON as our writer writes it, and the repairs
    static string? readAs(Type type, string text, out string? repairs)
    {
        var args = new object?[] { text, null, null };
        var value = ReadText.MakeGenericMethod(type).Invoke(null, args);
        repairs = (string?)args[1];
        return value == null ? null : JsonSerializer.Serialize(value, type, GameJson.options);
    }

    /// <summary>Every <paramref name="every"/>-th damage to a field's name in the file, read beside a copy
    /// all NULs: the owner's text is salvaged and reads as the undamaged one, the repair told; the failures.</summary>
    internal static List<string> sweep(byte[] file, int every, out int cases)
    {
        var texts = RecordFiles.texts(Encoding.UTF8.GetString(file));
        var failures = new List<string>();
        var nuls = RecordFile.of(C, new byte[file.Length]);
        var names = fieldNames(file);
        Assert.Contains(names, n => n.key == mItem.RECORD_KEY && n.field == nameof(RecoreItemInfo.amount));
        Assert.True(names.Select(n => n.key).Distinct().Count() >= 8, string.Join(", ", names.Select(n => n.key).Distinct()));
        cases = 0;
        int n = 0;
        foreach (var (key, field, at) in names)
        {
            var type = RecordKeys.typeOf(key)!;
            var undamaged = readAs(type, texts[key]!, out _);
            foreach (var (how, damaged) in nameDamages(file, at, Encoding.UTF8.GetByteCount(field)))
            {
                if (n++ % every != 0) continue;
                cases++;
                var what = key + "." + field + ", " + how;
                var d = RecordFileReader.decide(RecordFile.of(R, damaged), nuls);
                if (d.texts?.GetValueOrDefault(key) is not { } text || d.origins![key] != RecordOrigin.Salvaged)
                {
                    failures.Add(what + ": the owner's text is not salvaged\n" + string.Join("\n", d.lines.Select(l => l.text)));
                    continue;
                }
                var read = readAs(type, text, out var repairs);
                if (read != undamaged) failures.Add(what + ": reads\n  " + read + "\nwhere the undamaged text reads\n  " + undamaged + "\n" + repairs);
                else if (repairs?.Contains(" is one byte from the field " + field + ": it is read as " + field, StringComparison.Ordinal) != true)
                    failures.Add(what + ": not told: " + repairs);
            }
        }
        return failures;
    }

    [Fact]
    public void every_thirteenth_damage_to_a_field_s_name_in_the_played_record_reads_its_value_and_is_told()
    {
        var failures = sweep(Fixture, 13, out int cases);
        Assert.True(cases > 500, cases + " cases");
        Assert.True(failures.Count == 0, failures.Count + " of " + cases + " failed:\n" + string.Join("\n\n", failures.Take(10)));
    }

    // the record of forty minutes of autoplay and a restart: every owner's record rich
    [Fact]
    [Trait("Category", "Long")]
    public void every_damage_to_a_field_s_name_in_a_rich_played_record_reads_its_value_and_is_told()
    {
        var failures = sweep(DamagedKeyPlayedTests.Played.Value, 1, out int cases);
        Assert.True(cases > 10_000, cases + " cases");
        Assert.True(failures.Count == 0, failures.Count + " of " + cases + " failed:\n" + string.Join("\n\n", failures.Take(10)));
    }

    // ---- through the managers' start

    /// <summary>The file with the first name of the field in the owner's text changed into another.</summary>
    static byte[] renamedField(byte[] file, string key, string field, string to)
    {
        var (_, _, at) = fieldNames(file).First(n => n.key == key && n.field == field);
        return file[..at].Concat(Encoding.UTF8.GetBytes(to)).Concat(file[(at + Encoding.UTF8.GetByteCount(field))..]).ToArray();
    }

    /// <summary>A start on the file beside a copy all NULs, with every manager that keeps a record: the
    /// owners' texts it saves, its log, its tips.</summary>
    static (Dictionary<string, string?> saved, LogEntry[] log, string[] tips) start(byte[] file, Action? look = null)
    {
        using var rig = new StateRig();
        RecordCopySweepTests.lay(rig, file, new byte[file.Length]);
        using var log = new LogRecorder();
        rig.begin(StateRig.shippedCfg(), Clock);
        rig.managers(also: DamagedRecordTests.Owners);
        look?.Invoke();
        TestWorld.seconds(1.1);
        Runtime.raiseQuit();
        return (RecordFiles.textsOf(rig.platform.recordFile), log.entries.ToArray(), rig.tips.ToArray());
    }

    public static TheoryData<string, string, string> Owners => new()
    {
        { mItem.RECORD_KEY, nameof(RecoreItemInfo.amount), "alount" },
        { mgrSign.RECORD_KEY, nameof(mgrSign.SaveInfo.signData), "signDat" },
        { mgrDrive.RECORD_KEY, nameof(mgrDrive.SaveInfo.driveBoughtCount), "driveBoughtCoumt" },
        { mgrBuilding.RECORD_KEY, nameof(mgrBuilding.SaveInfo.unlockedBuildingIdDict), "unlockedBuildingIdDic" },
        { mgrGame.RECORD_KEY, nameof(mgrGame.SaveInfo.stageId), "stageIds" },
    };

    /// <summary>A field's name hit by one byte, no whole file: the owner saves what it saves where the damage
    /// hit its key instead (its text read whole, salvaged): every value the text holds, what it guards paying
    /// nothing; the repair is told, and the player once.</summary>
    [Theory]
    [MemberData(nameof(Owners))]
    public void a_field_s_name_hit_by_one_byte_with_no_whole_file_costs_no_value_of_the_owner(string key, string field, string damaged)
    {
        long coins = 0;
        var (saved, log, tips) = start(renamedField(Fixture, key, field, damaged), () => coins = StateRig.amount("2"));
        var keyHit = start(RecordFiles.renamed(Fixture, key, key[..^1]));
        Assert.Equal(keyHit.saved[key], saved[key]);
        var warnings = log.Where(e => e.level == LogLevel.Warning).Select(e => e.message).ToList();
        Assert.Contains(warnings, w => w.Contains(damaged + " = ", StringComparison.Ordinal)
            && w.Contains(" is one byte from the field " + field + ": it is read as " + field, StringComparison.Ordinal));
        Assert.Equal(new[] { FileRecord.SAVE_FAILED_TIP }, tips);
        if (key == mItem.RECORD_KEY) Assert.Equal(12475L, coins);
        // the text stays a salvaged one: what it guards pays nothing, and the owner says so
        if (key == mgrSign.RECORD_KEY) Assert.Contains(warnings, w => w.StartsWith("mgrSign: the sign-in record is read from a damaged record; today's sign-in counts as taken", StringComparison.Ordinal));
    }
}
