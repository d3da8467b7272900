using System.Reflection;
using System.Text;
using System.Text.Json;
using Game;
using Xunit;

namespace Tests.State;

/// <summary>The owners' keys of the record and the types their texts are read as.</summary>
static class RecordOwners
{
    public static readonly Dictionary<string, Type> Types = new()
    {
        [mItem.RECORD_KEY] = typeof(Dictionary<string, RecoreItemInfo>),
        [mAutoIncreaseItem.RECORD_KEY] = typeof(Dictionary<string, mAutoIncreaseItem.AutoIncreaseData>),
        [mgrGame.RECORD_KEY] = typeof(mgrGame.SaveInfo),
        [mgrGuide.RECORD_KEY] = typeof(mgrGuide.SaveInfo),
        [mgrQuest.RECORD_KEY] = typeof(mgrQuest.SaveInfo),
        [mgrSign.RECORD_KEY] = typeof(mgrSign.SaveInfo),
        [mgrBuilding.RECORD_KEY] = typeof(mgrBuilding.SaveInfo),
        [mgrMainRole.RECORD_KEY] = typeof(mgrMainRole.SaveInfo),
        [mgrGrieveRole.RECORD_KEY] = typeof(mgrGrieveRole.SaveInfo),
        [mgrResearch.RECORD_KEY] = typeof(mgrResearch.SaveInfo),
        [mgrTown.RECORD_KEY] = typeof(mgrTown.SaveInfo),
        [mgrOfflineReward.RECORD_KEY] = typeof(mgrOfflineReward.SaveInfo),
        [KeptClock.RECORD_KEY] = typeof(KeptClock.SaveInfo),
        [mgrDrive.RECORD_KEY] = typeof(mgrDrive.SaveInfo),
        [mgrBoxItem.RECORD_KEY] = typeof(mgrBoxItem.SaveInfo),
    };

    static readonly MethodInfo ReadText = typeof(RecordJson).GetMethod(nameof(RecordJson.readText))!;
    static readonly Dictionary<Type, MethodInfo> Readers = new();

    /// <summary>The owner's text as its owner reads it, written out again; a text no owner reads as itself.</summary>
    public static string? asRead(string key, string? text)
    {
        if (text == null || !Types.TryGetValue(key, out var type)) return text;
        if (!Readers.TryGetValue(type, out var m)) Readers[type] = m = ReadText.MakeGenericMethod(type);
        var value = m.Invoke(null, new object?[] { text, null, null });
        return value == null ? null : JsonSerializer.Serialize(value, type, GameJson.options);
    }
}

/// <summary>
/// The record of a five-minute autoplay (tests/Fixtures/record) with one byte deleted at an offset, or one
/// of <c>{ } [ ] " , : \ x</c> put in before it, read through the salvage alone: every owner whose key or
/// text the damage does not touch reads as it did, and every other text is still found by its key.
/// </summary>
public class RecordSweepTests
{
    static readonly byte[] Fixture = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "record", FileRecord.RECORD_DATA_FILE));
    static readonly Dictionary<string, string?> Texts = JsonSerializer.Deserialize<Dictionary<string, string?>>(Fixture)!;
    static readonly byte[] Inserted = "{}[]\",:\\x"u8.ToArray();

    // each member: its key's opening quote up to the end of its value
    static readonly List<(string key, int start, int end)> Spans = spans();

    static List<(string, int, int)> spans()
    {
        var list = new List<(string, int, int)>();
        var r = new Utf8JsonReader(Fixture);
        r.Read();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var key = r.GetString()!;
            int start = (int)r.TokenStartIndex;
            r.Read();
            list.Add((key, start, (int)r.BytesConsumed));
        }
        return list;
    }

    static readonly Dictionary<string, string?> Read = Texts.ToDictionary(kv => kv.Key, kv => RecordOwners.asRead(kv.Key, kv.Value));

    // the damaged file at the offset: the byte there deleted (b < 0), or b put in before it
    static byte[] damaged(int at, int b) =>
        b < 0 ? Fixture[..at].Concat(Fixture[(at + 1)..]).ToArray() : Fixture[..at].Append((byte)b).Concat(Fixture[at..]).ToArray();

    // what the salvage got wrong of an owner the damage does not touch, null when nothing
    static string? wrong(int at, int b)
    {
        var file = damaged(at, b);
        var got = RecordFileReader.salvage(file, out var repairs) ?? new Dictionary<string, string?>();
        int from = at, to = b < 0 ? at + 1 : at;
        foreach (var (key, start, end) in Spans)
        {
            bool touched = b < 0 ? start < to && end > from : start < at && end > at;
            if (touched) continue;
            if (!got.TryGetValue(key, out var text)) return key + " is lost";
            if (text != Texts[key] && RecordOwners.asRead(key, text) != Read[key]) return key + " reads otherwise: " + text;
        }
        return null;
    }

    static string what(int at, int b) => (b < 0 ? "byte " + at + " deleted" : "'" + (char)b + "' put in before byte " + at)
                                         + " (..." + Encoding.UTF8.GetString(Fixture, Math.Max(0, at - 12), Math.Min(24, Fixture.Length - Math.Max(0, at - 12))) + "...)";

    static void sweep(int every)
    {
        var failures = new List<string>();
        int files = 0;
        for (int at = 0; at <= Fixture.Length; at++)
        {
            // the members' edges are every one of them swept: that is where a damage reaches the next owner
            bool edge = Spans.Any(s => Math.Abs(at - s.start) <= 2 || Math.Abs(at - s.end) <= 2);
            if (!edge && at % every != 0) continue;
            if (at < Fixture.Length)
            {
                files++;
                if (wrong(at, -1) is { } w) failures.Add(what(at, -1) + ": " + w);
            }
            foreach (var b in Inserted)
            {
                files++;
                if (wrong(at, b) is { } w) failures.Add(what(at, b) + ": " + w);
            }
        }
        Assert.True(failures.Count == 0, failures.Count + " of " + files + " damaged files lose or change an owner the damage does not touch:\n" + string.Join("\n", failures.Take(30)));
    }

    [Fact]
    public void a_byte_deleted_or_put_in_at_every_member_s_edges_and_every_thirteenth_byte_costs_no_owner_it_does_not_touch() => sweep(13);

    [Fact]
    [Trait("Category", "Long")]
    public void a_byte_deleted_or_put_in_at_every_offset_of_the_record_costs_no_owner_it_does_not_touch() => sweep(1);
}
