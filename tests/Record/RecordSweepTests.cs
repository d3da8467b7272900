using System.Text;
using System.Text.Json;
using Game;
using Xunit;

namespace Tests.SavedGame;

/// <summary>
/// The record of a five-minute autoplay (tests/Fixtures/record) with one byte deleted at an offset, one
/// of <c>{ } [ ] " , : \ x</c> put in before it, or the byte there changed into one of them or a NUL, read
/// through the salvage alone: every owner whose key or text the damage does not touch reads as it did,
/// and every other text is still found by its key.
/// </summary>
public class RecordSweepTests
{
    static readonly byte[] Fixture = File.ReadAllBytes(RecordFiles.FixturePath);
    static readonly Dictionary<string, string?> Texts = JsonSerializer.Deserialize<Dictionary<string, string?>>(Fixture)!;
    static readonly byte[] Inserted = "{}[]\",:\\x"u8.ToArray();
    static readonly byte[] ChangedInto = "{}[]\",:\\x\0"u8.ToArray();

    // each member: its key's opening quote up to the end of its value
    static readonly List<(string key, int start, int end)> Spans = RecordFiles.members(Fixture);

    static readonly Dictionary<string, string?> Read = Texts.ToDictionary(kv => kv.Key, kv => RecordOwners.asRead(kv.Key, kv.Value));

    enum Damage { Deleted, PutIn, Changed }

    // the damaged file at the offset: the byte there deleted, b put in before it, or the byte changed into b
    static byte[] damaged(int at, Damage how, byte b) => how switch
    {
        Damage.Deleted => Fixture[..at].Concat(Fixture[(at + 1)..]).ToArray(),
        Damage.PutIn => Fixture[..at].Append(b).Concat(Fixture[at..]).ToArray(),
        _ => Fixture[..at].Append(b).Concat(Fixture[(at + 1)..]).ToArray(),
    };

    // what the salvage got wrong of an owner the damage does not touch, null when nothing
    static string? wrong(int at, Damage how, byte b)
    {
        var file = damaged(at, how, b);
        var got = RecordFileReader.salvage(file, out var repairs) ?? new Dictionary<string, string?>();
        foreach (var (key, start, end) in Spans)
        {
            bool touched = how == Damage.PutIn ? start < at && end > at : start <= at && end > at;
            if (touched) continue;
            if (!got.TryGetValue(key, out var text)) return key + " is lost";
            if (text != Texts[key] && RecordOwners.asRead(key, text) != Read[key]) return key + " reads otherwise: " + text;
        }
        return null;
    }

    static string what(int at, Damage how, byte b) => (how switch
    {
        Damage.Deleted => "byte " + at + " deleted",
        Damage.PutIn => "'" + (char)b + "' put in before byte " + at,
        _ => "byte " + at + " changed into '" + (b == 0 ? "NUL" : (char)b) + "'",
    })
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
            var damages = Inserted.Select(b => (Damage.PutIn, b));
            if (at < Fixture.Length)
                damages = damages.Append((Damage.Deleted, (byte)0)).Concat(ChangedInto.Where(b => b != Fixture[at]).Select(b => (Damage.Changed, b)));
            foreach (var (how, b) in damages)
            {
                files++;
                if (wrong(at, how, b) is { } w) failures.Add(what(at, how, b) + ": " + w);
            }
        }
        Assert.True(failures.Count == 0, failures.Count + " of " + files + " damaged files lose or change an owner the damage does not touch:\n" + string.Join("\n", failures.Take(30)));
    }

    // a damage at random of one kind: the file it leaves and the bytes of the fixture it touches
    static (byte[] file, (int from, int to)[] touched) randomDamage(Random rnd, int kind)
    {
        var f = Fixture;
        int at = rnd.Next(f.Length), n = 1 + rnd.Next(64);
        n = Math.Min(n, f.Length - at);
        switch (kind)
        {
            case 0: // a byte changed
            {
                var g = (byte[])f.Clone();
                g[at] = (byte)rnd.Next(256);
                return (g, new[] { (at, at + 1) });
            }
            case 1: return (f[..at].Concat(f[(at + 1)..]).ToArray(), new[] { (at, at + 1) });
            case 2: return (f[..at].Append((byte)rnd.Next(256)).Concat(f[at..]).ToArray(), new[] { (at, at) });
            case 3: return (f[..at].Concat(f[(at + n)..]).ToArray(), new[] { (at, at + n) });
            case 4: return (f[..(at + n)].Concat(f[at..]).ToArray(), new[] { (at, at + n) });
            case 5: return (f[..at], new[] { (at, f.Length) });
            case 6:
            {
                var g = (byte[])f.Clone();
                int b = Math.Min(at + 1, f.Length - 1);
                (g[at], g[b]) = (g[b], g[at]);
                return (g, new[] { (at, b + 1) });
            }
            case 7:
            {
                var g = (byte[])f.Clone();
                g[at] = 0;
                return (g, new[] { (at, at + 1) });
            }
            case 8: return (f[..at].Concat(rnd.Next(2) == 0 ? new byte[] { 0xFF } : new byte[] { 0xE2, 0x82 }).Concat(f[at..]).ToArray(), new[] { (at, at) });
            case 9: return (f[..at].Concat(rnd.Next(2) == 0 ? "\n"u8.ToArray() : "\r\n"u8.ToArray()).Concat(f[at..]).ToArray(), new[] { (at, at) });
            case 10:
            {
                int depth = 1 + rnd.Next(5000);
                return (Enumerable.Repeat((byte)'[', depth).Concat(f).Concat(Enumerable.Repeat((byte)']', depth)).ToArray(), Array.Empty<(int, int)>());
            }
            default: // a run of junk put in
            {
                var junk = new byte[n];
                rnd.NextBytes(junk);
                return (f[..at].Concat(junk).Concat(f[at..]).ToArray(), new[] { (at, at) });
            }
        }
    }

    // what the salvage got wrong of an owner none of the damaged bytes touch, null when nothing
    static string? wrongOutside(byte[] file, (int from, int to)[] damaged)
    {
        bool touches(int start, int end) => damaged.Any(d => d.from == d.to ? start < d.from && end > d.from : start < d.to && end > d.from);
        // a file that holds no owner's text starts a new game: right when the damage took every owner
        var got = RecordFileReader.salvage(file, out _);
        if (got == null)
            return Spans.Any(s => s.key is not (FileRecord.RECORD_AGE_KEY or FileRecord.RECORD_VERSION_KEY or FileRecord.RECORD_FILES_KEY) && !touches(s.start, s.end))
                ? "no owner is read" : null;
        foreach (var (key, start, end) in Spans)
        {
            if (touches(start, end)) continue;
            if (!got.TryGetValue(key, out var text)) return key + " is lost";
            if (text != Texts[key] && RecordOwners.asRead(key, text) != Read[key]) return key + " reads otherwise: " + text;
        }
        return null;
    }

    // bytes changed, deleted, put in, blocks deleted or doubled, cuts, swaps, NULs, bytes that are no
    // UTF-8, line ends, nesting and runs of junk, two hundred of each at random
    [Fact]
    public void damages_at_random_of_every_kind_cost_no_owner_outside_the_bytes_they_touch()
    {
        var rnd = new Random(615);
        var failures = new List<string>();
        const int Kinds = 12, Each = 200;
        for (int kind = 0; kind < Kinds; kind++)
            for (int i = 0; i < Each; i++)
            {
                var (file, touched) = randomDamage(rnd, kind);
                if (wrongOutside(file, touched) is { } w) failures.Add("kind " + kind + " at " + string.Join(",", touched) + ": " + w);
            }
        Assert.True(failures.Count == 0, failures.Count + " of " + Kinds * Each + ":\n" + string.Join("\n", failures.Take(30)));
    }

    [Fact]
    public void a_byte_deleted_put_in_or_changed_at_every_member_s_edges_and_every_thirteenth_byte_costs_no_owner_it_does_not_touch() => sweep(13);

    [Fact]
    [Trait("Category", "Long")]
    public void a_byte_deleted_put_in_or_changed_at_every_offset_of_the_record_costs_no_owner_it_does_not_touch() => sweep(1);
}
