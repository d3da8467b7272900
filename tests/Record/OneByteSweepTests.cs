using System.Text;
using Game;
using Tests.Host;
using Xunit;

namespace Tests.SavedGame;

/// <summary>
/// One byte of a played record damaged, each way at each byte (a NUL, ";", "x" or a space in its place,
/// and each of its bits flipped), its copy all NULs as a power cut leaves it or gone, read as a start
/// reads the two files. What the byte did not touch pays as at the undamaged start: every owner whose
/// member it missed is read whole as it lies, and the coins and diamonds stay unless it lay in their
/// item's entry. An owner whose key frame it hit is read by its key, its whole text salvaged and told;
/// one whose text it hit is trusted where that text still reads whole and told (salvaged or lost) where
/// it does not; no owner the record holds reads as absent; one it does not hold stays absent unless the
/// start passed over bytes that could have held it. Swept whole over the record of ten minutes of
/// autoplay in the long suite, sampled over the five-minute autoplay's record here.
/// </summary>
public class OneByteSweepTests
{
    const string R = FileRecord.RECORD_DATA_FILE, C = FileRecord.PREVIOUS_FILE;

    /// <summary>The record ten minutes of autoplay (seed 7) wrote; made once.</summary>
    static readonly Lazy<byte[]> Played = new(() =>
    {
        var data = Directory.CreateTempSubdirectory("one-byte-").FullName;
        try
        {
            Assert.Equal(0, HostRunTests.runHost("--autoplay", "--seed", "7", "--clock", "2026-01-05T10:00:00", "--seconds", "600", "--data", data, "--quiet").code);
            return File.ReadAllBytes(Path.Combine(data, ".rd", R));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    });

    static readonly byte[] Fixture =
        RecordFiles.sealedFile(RecordFiles.fixtureTexts());

    /// <summary>What the sweep found, case by case: owners the record holds read as absent, lost, read by
    /// their key where the byte hit it, trusted where it hit their text and the text still reads whole;
    /// and the cases where the owners it does not hold read as lost.</summary>
    sealed class Counts
    {
        public int cases, absent, lost, byKey, trusted, othersLost;

        public override string ToString() => cases + " cases: " + absent + " absent, " + lost + " lost, " + byKey + " read by their key, " + trusted
                                             + " trusted; the owners the record does not hold lost in " + othersLost;
    }

    /// <summary>Each damage of one byte at the offset: the byte's way and the file it leaves.</summary>
    static IEnumerable<(string how, byte[] file)> damages(byte[] file, int at)
    {
        foreach (var b in "\0;x "u8.ToArray())
        {
            if (file[at] == b) continue;
            var g = (byte[])file.Clone();
            g[at] = b;
            yield return ("changed into " + (b == 0 ? "NUL" : "'" + (char)b + "'"), g);
        }
        for (int bit = 0; bit < 8; bit++)
        {
            var g = (byte[])file.Clone();
            g[at] ^= (byte)(1 << bit);
            yield return ("bit " + bit + " flipped", g);
        }
    }

    // the coins' and diamonds' amounts in the items' text, and where their entries lie in the file
    static (long diamonds, long coins) amounts(string? items)
    {
        if (items == null) return (-1, -1);
        var read = RecordJson.readText<Dictionary<string, RecoreItemInfo>>(items, out _, out _);
        long of(string id) => read != null && read.TryGetValue(id, out var e) ? e.amount : -1;
        return (of(ITEM_ID.DIAMOND), of(ITEM_ID.COIN));
    }

    static (int from, int to) entry(byte[] file, int from, string id)
    {
        int at = from + file.AsSpan(from).IndexOf(Encoding.UTF8.GetBytes("\\\"" + id + "\\\":{"));
        return (at, at + file.AsSpan(at).IndexOf((byte)'}') + 1);
    }

    static string shown(ReadOnlySpan<byte> bytes) =>
        string.Concat(Encoding.UTF8.GetString(bytes).Select(c => c < 0x20 ? "\\u" + ((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture) : c.ToString()));

    /// <summary>The sweep over the offsets, each damage read beside a copy all NULs or none; the failures.</summary>
    static List<string> sweep(byte[] file, IEnumerable<int> offsets, bool copyAllNuls, Counts counts)
    {
        var texts = RecordFiles.texts(Encoding.UTF8.GetString(file));
        var members = RecordFiles.members(file).Where(m => RecordKeys.isOwner(m.key)).ToList();
        var others = RecordKeys.owners.Where(k => !texts.ContainsKey(k)).ToList();
        var items = members.Single(m => m.key == mItem.RECORD_KEY);
        var whole = amounts(texts[mItem.RECORD_KEY]);
        var entries = new[] { entry(file, items.start, ITEM_ID.DIAMOND), entry(file, items.start, ITEM_ID.COIN) };
        var copy = RecordFile.of(C, copyAllNuls ? new byte[file.Length] : null);
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(offsets, at =>
        {
            int absent = 0, lost = 0, byKey = 0, trusted = 0, othersLost = 0, cases = 0;
            foreach (var (how, damaged) in damages(file, at))
            {
                cases++;
                var d = RecordFileReader.decide(RecordFile.of(R, damaged), copy);
                string what = "byte " + at + " " + how + " (..." + shown(file.AsSpan(Math.Max(0, at - 12), Math.Min(24, file.Length - Math.Max(0, at - 12)))) + "...)";
                string lines() => string.Join("\n", d.lines.Select(l => l.text));
                if (d.texts == null)
                {
                    failures.Add(what + ": nothing is read\n" + lines());
                    continue;
                }
                RecordOrigin origin(string key) => d.origins == null ? RecordOrigin.Whole : d.origins.TryGetValue(key, out var o) ? o : d.absent;
                foreach (var (key, start, end) in members)
                {
                    var o = origin(key);
                    var got = d.texts.GetValueOrDefault(key);
                    int frameEnd = start + Encoding.UTF8.GetByteCount(key) + 3;
                    if (o == RecordOrigin.Absent)
                    {
                        absent++;
                        failures.Add(what + ": " + key + " reads as absent\n" + lines());
                    }
                    else if (o == RecordOrigin.Lost)
                    {
                        lost++;
                        if (!d.lines.Any(l => l.text.StartsWith("FileRecord._readRecord: neither file holds ", StringComparison.Ordinal) && l.text.Contains(key, StringComparison.Ordinal)))
                            failures.Add(what + ": " + key + " is lost in silence\n" + lines());
                    }
                    if (at < start || at >= end)
                    {
                        if (o != RecordOrigin.Whole || got != texts[key]) failures.Add(what + ": " + key + ", which the byte did not touch, is " + o + "\n" + lines());
                    }
                    else if (at < frameEnd)
                    {
                        if (o == RecordOrigin.Salvaged && got == texts[key] && lines().Contains(key, StringComparison.Ordinal)) byKey++;
                        else failures.Add(what + ": " + key + ", whose key frame the byte hit, is " + o + (got == texts[key] ? "" : ", its text not read whole") + "\n" + lines());
                    }
                    else if (o == RecordOrigin.Whole)
                    {
                        if (RecordKeys.readsWhole(key, got)) trusted++;
                        else failures.Add(what + ": " + key + ", whose text the byte hit, is read whole where it does not read whole\n" + lines());
                    }
                }
                // an owner the record does not hold is lost only where the start passed over what could have
                // held it, or the file no longer ends in its close
                if (others.Count > 0 && origin(others[0]) == RecordOrigin.Lost)
                {
                    othersLost++;
                    if (at < file.Length - 2 && !lines().Contains(" is passed over", StringComparison.Ordinal))
                        failures.Add(what + ": the owners the record does not hold are lost, where nothing was passed over\n" + lines());
                }
                if (!entries.Any(e => at >= e.from && at < e.to) && amounts(d.texts.GetValueOrDefault(mItem.RECORD_KEY)) != whole)
                    failures.Add(what + ": the diamonds and coins read " + amounts(d.texts.GetValueOrDefault(mItem.RECORD_KEY)) + ", not " + whole + "\n" + lines());
            }
            lock (counts)
            {
                counts.cases += cases;
                counts.absent += absent;
                counts.lost += lost;
                counts.byKey += byKey;
                counts.trusted += trusted;
                counts.othersLost += othersLost;
            }
        });
        return failures.ToList();
    }

    /// <summary>Every byte of every key frame (its opening quote to its ":"), the "," before each and the
    /// first two and last two bytes of each value, and every n-th other byte.</summary>
    static IEnumerable<int> sample(byte[] file, int n)
    {
        var edges = RecordFiles.members(file).SelectMany(m => Enumerable.Range(m.start - 1, Encoding.UTF8.GetByteCount(m.key) + 6).Append(m.end - 2).Append(m.end - 1)).ToHashSet();
        return Enumerable.Range(0, file.Length).Where(at => edges.Contains(at) || at % n == 0);
    }

    static void assertSweep(byte[] file, IEnumerable<int> offsets, bool copyAllNuls)
    {
        var counts = new Counts();
        var failures = sweep(file, offsets, copyAllNuls, counts);
        Console.WriteLine((copyAllNuls ? "the copy all NULs: " : "no copy: ") + counts);
        Assert.True(failures.Count == 0, failures.Count + " failures; " + counts + "\n" + string.Join("\n\n", failures.Order(StringComparer.Ordinal).Take(12)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void one_byte_of_the_five_minute_record_damaged_costs_what_it_hit_at_every_key_frame_and_a_sample_of_its_other_bytes(bool copyAllNuls) =>
        assertSweep(Fixture, sample(Fixture, 53), copyAllNuls);

    [Theory]
    [Trait("Category", "Long")]
    [InlineData(true)]
    [InlineData(false)]
    public void one_byte_of_the_ten_minute_record_damaged_every_way_at_every_byte_costs_only_what_it_hit(bool copyAllNuls) =>
        assertSweep(Played.Value, Enumerable.Range(0, Played.Value.Length), copyAllNuls);
}
