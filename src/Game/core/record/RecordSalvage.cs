using System.Text;
using System.Text.Json;

namespace Game;

/// <summary>
/// Reads the owners' texts out of a record file that is not the JSON object of texts our writer writes,
/// owner by owner: each owner's text is found by its key, wherever the damage before it lies, so what a
/// damage costs is the owner it hits.
/// <para>It can, because of the file's shape: inside an owner's text every quote is escaped, so a quote
/// that is not, with a name and a ":" after it, starts the next member, and one damaged byte cannot make
/// such a start out of a text's inside. The starts are found first, in one pass: <c>"name":</c> with a text
/// or null after it, and, where a "," or "{" stands before (one of the file's own openers), a name whose
/// opening or closing quote was lost, a ":" lost, or a byte or a lost quote before the text. A text then
/// runs from its opening quote to the first quote at which the JSON it holds has closed all its brackets
/// (an owner's text is JSON, or a plain text without any), so a bare quote a damage left inside it does
/// not end it; where a bracket of it was lost, to the first quote after which only bytes that are no
/// text (a "," and what a damage left) come before the next start. So a byte after a text, a "," lost or
/// twice, or a text whose closing quote was lost cost nothing more than themselves. The text's inside is
/// read as JSON reads a string, or escape by escape where it is not one any more. What would be passed
/// over (the bytes between members, a member of a name none of the record's) is first looked through for
/// a member whose key frame a damage hit, from its opening quote to its ":" (a NUL, a quote or a "," in
/// the key, the ":" changed): read by its key (see <see cref="mendKeys"/>), it costs nothing its text
/// holds.</para>
/// <para>Bounded: each byte is looked at a fixed number of times (the pass for starts reads a name at most
/// <see cref="MAX_NAME"/> bytes long from a quote or an opener up to the first byte no name holds; the look
/// for a text's end reads each byte of the text once, and from each quote that does not end it looks on
/// only to the next quote; the look for damaged key frames reads what is passed over once for each of the
/// record's keys), nothing is nested (brackets are only counted), and at most
/// <see cref="FirstFew.SHOWN"/> repairs are worded, the others counted.</para>
/// <para>Only the record's own members are kept (<see cref="RecordKeys.isOwn"/>): what else a damaged file
/// holds is junk the damage made, passed over and told, never written back as entries. A file larger
/// than the read bound is searched through a part at a time for the record's own keys, and each member
/// found is read up to <see cref="OWNER_BOUND"/> bytes from its key (see <see cref="gather"/>), so an
/// owner after a huge insertion is found and the memory the reading takes stays bounded.</para>
/// </summary>
public sealed class RecordSalvage
{
    /// <summary>The longest name a start is looked for with; the record's keys are far shorter.</summary>
    public const int MAX_NAME = 200;

    /// <summary>The most of a large file read for one member, from its key on: hundreds of times an owner's text.</summary>
    public const int OWNER_BOUND = 256 * 1024;

    /// <summary>The most of a large file read for all its members together.</summary>
    public const int GATHER_BOUND = 4 * 1024 * 1024;

    /// <summary>The part of a large file looked through at a time for the record's keys.</summary>
    const int PART = 1 << 20;

    readonly byte[] _s;
    readonly FirstFew _repairs = new("; ");
    readonly Dictionary<string, string?> _texts = new(StringComparer.Ordinal);
    readonly HashSet<string> _whole = new(StringComparer.Ordinal);
    // the member being read: the repairs told before it, and whether its text was read other than whole
    int _repairsBefore;
    bool _dirty;
    // the file ends in the close of its object after its last member: nothing was cut off its end
    bool _closed;
    // a member, or the value of one, was passed over: the key of an owner the file lacks may lie there
    bool _memberPassed;
    // bytes were passed over that could have held a member
    bool _runPassed;
    // the member being read was found by its key frame a damage hit: the frame as a line shows it
    string? _frame;
    // the members of names none of the record's, and those found by a damaged key frame (with their key),
    // in the file's order, until the file is read
    readonly List<(string name, string? key, string? text, int from, int to)> _unknown = new();
    // where each member read starts, for the file's order
    readonly Dictionary<string, int> _at = new(StringComparer.Ordinal);

    RecordSalvage(byte[] s) => _s = s;

    /// <summary>What the salvage read in a file: the members, in the file's order; the names of those whose
    /// text it read whole (found by its own key, ended by its own quote, nothing mended in it); what was out
    /// of place, null when nothing; and whether it read every key the file could hold: it holds no member at
    /// all (NULs, junk without a key), or it ends in its close, no member or value was passed over, and
    /// nothing passed over could have held one (only the file's own "{", "," and "}" and white space lie
    /// between its members, or runs shorter than the shortest member the record writes, and nothing of a
    /// large file was passed over), so that an owner it lacks left no trace in it.</summary>
    public sealed record Salvaged(Dictionary<string, string?> texts, HashSet<string> whole, string? repairs, bool keysRead);

    /// <summary>
    /// The members that can be read in <paramref name="file"/> (UTF-8 without a byte order mark), in the
    /// file's order; <paramref name="repairs"/> tells what was out of place, null when nothing. Empty when
    /// no member can be read.
    /// </summary>
    public static Dictionary<string, string?> read(byte[] file, out string? repairs)
    {
        var found = salvage(file, null);
        repairs = found.repairs;
        return found.texts;
    }

    /// <summary>The salvage of <paramref name="file"/>, with what was noted before it (the parts of a large
    /// file passed over) told first.</summary>
    public static Salvaged salvage(byte[] file, FirstFew? noted)
    {
        // a record stored as the JSON string of its own JSON: the object it quotes is read
        var quoted = JsonText.quoted(file);
        int k = quoted == null ? 0 : spaceEnd(quoted, 0);
        if (quoted != null && (k >= quoted.Length || quoted[k] != (byte)'{')) quoted = null;
        var salvage = new RecordSalvage(quoted ?? file);
        if (noted != null) salvage._repairs.add(noted);
        if (quoted != null) salvage.repaired("the record is a JSON string of its own JSON, which is read");
        salvage.run();
        bool keysRead = salvage._texts.Count == 0 && !salvage._memberPassed
                        || salvage._closed && !salvage._memberPassed && !salvage._runPassed && (noted == null || noted.count == 0);
        return new Salvaged(salvage._texts, salvage._whole, salvage._repairs.count == 0 ? null : salvage._repairs.ToString(), keysRead);
    }

    /// <summary>
    /// What of a file larger than the read bound the salvage reads: the file is looked through a part at a
    /// time for each of the record's own keys as a member starts (<c>"key":</c> and a text or null), and
    /// from the first start of each key up to <see cref="OWNER_BOUND"/> bytes (or the next start) are
    /// gathered in the file's order, at most <see cref="GATHER_BOUND"/> bytes in all. What lies between
    /// goes to <paramref name="passed"/>.
    /// </summary>
    public static byte[] gather(Func<long, int, byte[]> at, FirstFew passed)
    {
        var keys = RecordKeys.all;
        var patterns = new byte[keys.Count][];
        int longest = 0;
        for (int i = 0; i < keys.Count; i++)
        {
            patterns[i] = Encoding.UTF8.GetBytes("\"" + keys[i] + "\"");
            longest = Math.Max(longest, patterns[i].Length);
        }
        // room after a key for the ":" and the value's first byte, with white space
        int overlap = longest + 64;
        var first = new long[keys.Count];
        Array.Fill(first, -1);
        int left = keys.Count;
        for (long offset = 0; left > 0; offset += PART)
        {
            var part = at(offset, PART + overlap);
            if (part.Length == 0) break;
            for (int i = 0; i < keys.Count; i++)
            {
                if (first[i] >= 0) continue;
                int found = startIn(part, patterns[i], Math.Min(part.Length, PART));
                if (found < 0) continue;
                first[i] = offset + found;
                left--;
            }
            if (part.Length < PART + overlap) break;
        }
        var starts = new List<(long at, string key)>();
        for (int i = 0; i < keys.Count; i++)
            if (first[i] >= 0) starts.Add((first[i], keys[i]));
        starts.Sort(static (a, b) => a.at.CompareTo(b.at));
        var gathered = new List<byte>();
        long end = 0;
        for (int i = 0; i < starts.Count; i++)
        {
            var (from, key) = starts[i];
            if (from < end) continue;
            long next = i + 1 < starts.Count ? starts[i + 1].at : long.MaxValue;
            int most = (int)Math.Min(Math.Min(next - from, OWNER_BOUND), GATHER_BOUND - gathered.Count);
            if (most <= 0)
            {
                passed.add("the members from " + key + " on are past the " + (GATHER_BOUND >> 20).ToString(System.Globalization.CultureInfo.InvariantCulture)
                           + " MiB read of a large file and are passed over");
                break;
            }
            if (from > end)
                passed.add(bytes(from - end) + (gathered.Count == 0 ? " before " + key : " after the first " + bytes(OWNER_BOUND) + " of " + starts[i - 1].key) + " are passed over");
            var part = at(from, most);
            gathered.AddRange(part);
            end = from + part.Length;
        }
        return gathered.ToArray();
    }

    static string bytes(long n) => n >= 1024 ? (n >> 10).ToString(System.Globalization.CultureInfo.InvariantCulture) + " KiB"
        : n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes";

    // the first start of a member of the key in the part, before limit: the key's quotes, no backslash
    // before it, a ":" and a text or null after it
    static int startIn(byte[] part, byte[] pattern, int limit)
    {
        for (int from = 0; from < limit;)
        {
            int i = part.AsSpan(from, Math.Min(part.Length, limit + pattern.Length) - from).IndexOf(pattern);
            if (i < 0 || from + i >= limit) return -1;
            int at = from + i;
            from = at + 1;
            if (at > 0 && part[at - 1] == (byte)'\\') continue;
            int k = spaceEnd(part, at + pattern.Length);
            if (k >= part.Length || part[k] != (byte)':') continue;
            int v = spaceEnd(part, k + 1);
            if (v < part.Length && part[v] is (byte)'"' or (byte)'n') return at;
        }
        return -1;
    }

    /// <summary>A member found: where it starts, its name, where its value starts, what was mended on the
    /// way; for one found by its key frame a damage hit, that frame as a line shows it.</summary>
    readonly record struct Start(int at, string name, int value, string? mended, string? frame = null);

    void run()
    {
        var starts = findStarts();
        int at = 0, lookedThrough = -1;
        string? previous = null;
        for (int k = 0; ; k++)
        {
            while (k < starts.Count && starts[k].at < at) k++;
            // what lies before the next member of the record's own is looked through once, before it is
            // read, for the members whose key frame a damage hit
            if ((k < starts.Count ? starts[k].at : _s.Length) > lookedThrough) lookedThrough = framesAmong(starts, k, at);
            if (k >= starts.Count) break;
            var start = starts[k];
            passedOver(at, start.at, previous, start.name);
            if (k + 1 < starts.Count && starts[k + 1].at <= start.value)
            {
                // what stands where its value belongs is the next member: the damage took the value
                repaired("the value of " + start.name + " is missing");
                _memberPassed = true;
                at = starts[k + 1].at;
                previous = start.name;
                continue;
            }
            if (start.mended != null) repaired(start.mended);
            _dirty = start.mended != null;
            _repairsBefore = _repairs.count;
            int limit = k + 1 < starts.Count ? nextAfter(starts, k, start.value) : _s.Length;
            _frame = start.frame;
            at = member(start, limit);
            _frame = null;
            previous = start.name;
        }
        int end = _s.Length;
        while (end > at && isSpace(_s[end - 1])) end--;
        _closed = end > at && _s[end - 1] == (byte)'}';
        passedOver(at, _s.Length, previous, null);
        mendKeys();
    }

    // A member whose key frame a damage hit (a byte changed, lost or put in from its opening quote to its
    // ":", or two neighbouring bytes swapped) is read by its key where its text reads whole as that
    // owner's and the file holds no other member under it: not whole (what it guards follows the rule of
    // a salvaged text), and told. Where the file holds one, the key was read twice: that member stands,
    // not whole, and this one is set aside. A member whose text is no record of the owner, or of a name
    // no key is a byte from, is junk the damage made: passed over, and told.
    void mendKeys()
    {
        bool read = false;
        foreach (var (name, key, text, from, to) in _unknown)
        {
            if (key == RecordChecksum.KEY)
            {
                repaired("the key " + name + " is one byte from " + key + ": it is read as " + key);
                continue;
            }
            if (key != null && _texts.ContainsKey(key))
            {
                _whole.Remove(key);
                repaired("the key " + name + " is one byte from " + key + ", which the file holds: " + key + " = " + JsonText.shown(_s.AsSpan(from, to - from))
                         + " is a second value of its key and is set aside (the one under its own key stands)");
                continue;
            }
            if (key != null && text != null && RecordKeys.readsWhole(key, text))
            {
                _texts.Add(key, text);
                _at[key] = from;
                read = true;
                repaired("the key " + name + " is one byte from " + key + ", whose record its text holds: it is read as " + key);
                continue;
            }
            _memberPassed = true;
            repaired(name + " = " + JsonText.shown(_s.AsSpan(from, to - from)) + " is none of the record's members and is passed over");
        }
        if (!read) return;
        var inOrder = new List<KeyValuePair<string, string?>>(_texts);
        inOrder.Sort((a, b) => _at[a.Key].CompareTo(_at[b.Key]));
        _texts.Clear();
        foreach (var (key, text) in inOrder) _texts.Add(key, text);
    }

    /// <summary>The two are at most one edit apart: a byte (or a name's character) changed, lost or put in, or
    /// two neighbouring ones swapped. The one measure of a damaged key and of a damaged field name.</summary>
    internal static bool withinOneEdit<T>(ReadOnlySpan<T> a, ReadOnlySpan<T> b) where T : IEquatable<T>
    {
        if (a.Length < b.Length)
        {
            var c = a;
            a = b;
            b = c;
        }
        if (a.Length - b.Length > 1) return false;
        int i = 0;
        while (i < b.Length && a[i].Equals(b[i])) i++;
        if (i == a.Length) return true;
        if (a.Length > b.Length) return a[(i + 1)..].SequenceEqual(b[i..]);
        if (a[(i + 1)..].SequenceEqual(b[(i + 1)..])) return true;
        return i + 1 < a.Length && a[i].Equals(b[i + 1]) && a[i + 1].Equals(b[i]) && a[(i + 2)..].SequenceEqual(b[(i + 2)..]);
    }

    // each key frame of the record's own members as the writer writes it, "key":
    static readonly byte[][] s_frames = frames();

    static byte[][] frames()
    {
        var keys = new List<string>(RecordKeys.all) { RecordChecksum.KEY };
        var frames = new byte[keys.Count][];
        for (int i = 0; i < keys.Count; i++) frames[i] = Encoding.UTF8.GetBytes("\"" + keys[i] + "\":");
        return frames;
    }

    static string keyOf(byte[] frame) => Encoding.UTF8.GetString(frame, 1, frame.Length - 3);

    /// <summary>The shortest run of bytes that could hold a member the record writes, a byte of it lost: the
    /// shortest key with its quotes, its ":" and an empty text.</summary>
    static readonly int s_couldHoldMember = shortestFrame() + 2 - 1;

    static int shortestFrame()
    {
        int shortest = int.MaxValue;
        foreach (var f in s_frames) shortest = Math.Min(shortest, f.Length);
        return shortest;
    }

    // Looks through what lies from the end of the last member read up to the next member of the record's
    // own (from starts[k] on) for members whose key frame a damage hit, and puts them among the starts in
    // the file's order; a start of a name none of the record's inside such a frame is that member found
    // at its damaged byte, and goes. Gives where the looking ended.
    int framesAmong(List<Start> starts, int k, int from)
    {
        int own = k;
        while (own < starts.Count && !RecordKeys.isOwn(starts[own].name) && starts[own].name != RecordChecksum.KEY) own++;
        int to = own < starts.Count ? starts[own].at : _s.Length;
        var frames = framesIn(from, to);
        if (frames.Count == 0) return to;
        var among = new List<Start>(frames);
        int i = 0;
        for (int j = k; j < own; j++)
        {
            // the frames are in the file's order and do not overlap: the first that ends after this start's
            // beginning is the one it could lie in
            while (i < frames.Count && frames[i].value <= starts[j].at) i++;
            if (i >= frames.Count || starts[j].value <= frames[i].at) among.Add(starts[j]);
        }
        among.Sort(static (a, b) => a.at.CompareTo(b.at));
        starts.RemoveRange(k, own - k);
        starts.InsertRange(k, among);
        return to;
    }

    // The members in from..to whose key frame a damage hit, in the file's order: "key": of the record's
    // own keys with one byte changed, lost or put in from its opening quote to its ":", or two neighbouring
    // bytes swapped, no quote in it escaped (inside an owner's text every quote is), and a text or null
    // after it. Found by the frame's two halves but the two bytes between them, one of which a single edit
    // leaves whole: each byte is looked at a fixed number of times.
    List<Start> framesIn(int from, int to)
    {
        var found = new List<Start>();
        if (to - from < s_couldHoldMember) return found;
        var span = _s.AsSpan(from, to - from);
        var seen = new HashSet<int>();
        foreach (var frame in s_frames)
        {
            int half = frame.Length / 2;
            var head = frame.AsSpan(0, half - 1);
            var tail = frame.AsSpan(half + 1);
            for (int i = span.IndexOf(head); i >= 0; i = next(span, head, i))
                frameAt(from + i, from, to, frame, found, seen);
            for (int i = span.IndexOf(tail); i >= 0; i = next(span, tail, i))
                for (int length = frame.Length - 1; length <= frame.Length + 1; length++)
                    frameAt(from + i + tail.Length - length, from, to, frame, found, seen);
        }
        found.Sort(static (a, b) => a.at.CompareTo(b.at));
        // of frames that overlap, the first
        int end = -1, kept = 0;
        for (int i = 0; i < found.Count; i++)
            if (found[i].at >= end)
            {
                end = found[i].value;
                found[kept++] = found[i];
            }
        found.RemoveRange(kept, found.Count - kept);
        return found;

        static int next(ReadOnlySpan<byte> span, ReadOnlySpan<byte> piece, int i)
        {
            int j = span[(i + 1)..].IndexOf(piece);
            return j < 0 ? -1 : i + 1 + j;
        }
    }

    // the frame at f, in the length that reads it (as written, then a byte lost, then one put in), where a
    // text or null follows it; each start once
    void frameAt(int f, int from, int to, byte[] frame, List<Start> found, HashSet<int> seen)
    {
        if (f < from || seen.Contains(f)) return;
        foreach (int length in stackalloc[] { frame.Length, frame.Length - 1, frame.Length + 1 })
        {
            int end = f + length;
            if (end > to || !withinOneEdit(_s.AsSpan(f, length), frame)) continue;
            bool escapedQuote = false;
            for (int j = f; j < end; j++) escapedQuote |= _s[j] == (byte)'"' && escaped(j);
            int v = spaceEnd(_s, end);
            if (escapedQuote || v >= to || !(_s[v] == (byte)'"' || startsNull(v))) continue;
            found.Add(new Start(f, keyOf(frame), v, null, frameShown(f, end)));
            seen.Add(f);
            return;
        }
    }

    // a damaged key frame as a line shows it: its name where the damage left the quotes and the ":", else
    // its bytes
    string frameShown(int f, int end)
    {
        if (end - f > 3 && _s[f] == (byte)'"' && _s[end - 2] == (byte)'"' && _s[end - 1] == (byte)':' && nameEnd(f + 1) == end - 2 && name(f + 1, end - 2) is { } n) return n;
        return JsonText.shown(_s.AsSpan(f, end - f));
    }

    // the start of the first member after the value's start: a start inside a whole JSON value is found
    // again by its own look
    static int nextAfter(List<Start> starts, int k, int value)
    {
        for (int j = k + 1; j < starts.Count; j++)
            if (starts[j].at > value) return starts[j].at;
        return int.MaxValue;
    }

    // what lies between two members (or before the first, after the last) beyond the file's own "{", ","
    // and "}": told, and passed over
    void passedOver(int from, int to, string? previous, string? next)
    {
        to = Math.Min(to, _s.Length);
        int a = from, b = to;
        while (a < b && (isSpace(_s[a]) || (previous == null && _s[a] == (byte)'{'))) a++;
        while (b > a && (isSpace(_s[b - 1]) || (next == null && _s[b - 1] == (byte)'}'))) b--;
        if (previous != null && next != null)
        {
            // the one "," between two members is theirs, the rest of what stands there is not
            int sep = b;
            while (sep > a && isSpace(_s[sep - 1])) sep--;
            int commas = 0;
            for (int i = a; i < b; i++)
                if (_s[i] == (byte)',') commas++;
            bool onlyCommas = true;
            for (int i = a; i < b; i++) onlyCommas &= _s[i] == (byte)',' || isSpace(_s[i]);
            if (commas == 0 && a == b)
            {
                repaired("a \",\" is missing before " + next);
                return;
            }
            if (onlyCommas)
            {
                if (commas > 1) repaired("a \",\" twice before " + next + " is passed over");
                return;
            }
            if (sep > a && _s[sep - 1] == (byte)',') b = sep - 1;
            while (b > a && isSpace(_s[b - 1])) b--;
        }
        if (a >= b) return;
        // a run as long as a member, a byte of it lost, may be one whose key no look could find
        _runPassed |= b - a >= s_couldHoldMember;
        var where = previous == null ? (next == null ? "in the record" : "before " + next) : next == null ? "after " + previous : "between " + previous + " and " + next;
        repaired(JsonText.shown(_s.AsSpan(a, b - a)) + " " + where + " is passed over");
    }

    // reads the member's value, up to the next member's start at limit; gives where its value ends
    int member(Start start, int limit)
    {
        limit = Math.Min(limit, _s.Length);
        int v = start.value;
        if (v >= _s.Length)
        {
            repaired("the text ends inside " + start.name);
            return _s.Length;
        }
        if (startsNull(v))
        {
            add(start.name, null, v, v + 4);
            return v + 4;
        }
        if (_s[v] is (byte)'{' or (byte)'[' && wholeJson(v, out int end))
        {
            // an owner's JSON stored as itself rather than as its text (an edited file)
            repaired("the value of " + start.name + " is JSON, not a text; it is read as its text");
            add(start.name, Encoding.UTF8.GetString(_s, v, end - v), v, end);
            return end;
        }
        int open = v;
        bool quoteLost = false;
        if (_s[v] != (byte)'"')
        {
            // a byte before the text's opening quote, or the quote lost
            int q = -1;
            for (int i = v + 1; i <= v + 2 && i < limit; i++)
                if (_s[i] == (byte)'"' && !escaped(i))
                {
                    q = i;
                    break;
                }
            if (q >= 0)
            {
                repaired(JsonText.shown(_s.AsSpan(v, q - v)) + " before the text of " + start.name + " is passed over");
                open = q;
            }
            else if (v + 1 < limit && _s[v + 1] is (byte)'{' or (byte)'[' && _s[v] is not ((byte)'{' or (byte)'['))
            {
                // a byte in place of the opening quote of a text that holds JSON
                repaired(JsonText.shown(_s.AsSpan(v, 1)) + " in place of the opening quote of " + start.name + "'s text is passed over");
                open = v;
            }
            else
            {
                quoteLost = true;
                open = v - 1;
            }
        }
        int close = textEnd(open + 1, limit);
        if (close < 0 && quoteLost)
        {
            // neither quote of a text: a value of another kind
            repaired("the value of " + start.name + " = " + JsonText.shown(_s.AsSpan(v, limit - v).TrimEnd(" \t\r\n,}"u8))
                     + " is no text and is left out");
            _memberPassed = true;
            return limit;
        }
        if (quoteLost) repaired("the opening quote of " + start.name + "'s text is missing");
        if (close < 0)
        {
            // no quote ends it before the next member: the end of the file cut it, or its closing quote was lost
            int to = limit;
            if (limit >= _s.Length) repaired("the text ends inside " + start.name);
            else
            {
                while (to > open + 1 && (isSpace(_s[to - 1]) || _s[to - 1] == (byte)',')) to--;
                repaired("the closing quote of " + start.name + " is missing");
            }
            add(start.name, textOf(open + 1, to, cut: limit >= _s.Length), v, to);
            return limit >= _s.Length ? _s.Length : to;
        }
        add(start.name, textOf(open + 1, close, cut: false), v, close + 1);
        return close + 1;
    }

    // The quote that ends a text whose inside starts at from. An owner's text is JSON, or a plain text
    // without brackets, so its own closing quote is the first quote no backslash escapes at which the
    // brackets of the JSON it holds are all closed (read through its escapes, strings inside it kept
    // apart): a bare quote a damage left inside it stands where they are not. Where no quote closes
    // them (a bracket of the text lost), the first quote after which, up to the next member's start (or a
    // "," and a quote, a member whose start could not be read), nothing that belongs to a text follows;
    // of quotes in a row the first. -1 when none does.
    int textEnd(int from, int limit)
    {
        var inside = new JsonInside();
        int fallback = -1;
        for (int j = from; j < limit; j++)
        {
            byte b = _s[j];
            if (b == (byte)'\\')
            {
                if (j + 1 >= limit) break;
                byte e = _s[++j];
                inside.read(e is (byte)'"' or (byte)'\\' ? e : (byte)'x');
                // the digits of a \u escape are no brackets
                if (e == (byte)'u') j = Math.Min(j + 4, limit - 1);
                continue;
            }
            if (b != (byte)'"')
            {
                inside.read(b);
                continue;
            }
            if (inside.closed) return j;
            if (fallback < 0 && endsBeforeNext(j, limit)) fallback = j;
            // a bare quote is one of the text's characters
            inside.read(b);
        }
        if (fallback < 0) return -1;
        // a bracket of the text was lost
        _dirty = true;
        while (fallback - 1 >= from && _s[fallback - 1] == (byte)'"' && !escaped(fallback - 1)) fallback--;
        return fallback;
    }

    // after the quote at q, up to the next member's start, only what is no text's: white space, a ","
    // and what a damage left, and then that start, the end or a "," with a quote after it
    bool endsBeforeNext(int q, int limit)
    {
        int j = q + 1, comma = -1;
        while (j < limit && _s[j] != (byte)'"')
        {
            if (_s[j] == (byte)',') comma = j;
            j++;
        }
        return j >= limit || (!escaped(j) && comma >= 0 && onlySpace(comma + 1, j));
    }

    /// <summary>The JSON inside a text, read character by character as its escapes give them: how deep
    /// its brackets stand, and whether a string of it is open.</summary>
    struct JsonInside
    {
        int _depth;
        bool _inString, _escaping;

        public readonly bool closed => _depth <= 0 && !_inString;

        public void read(byte c)
        {
            if (_escaping)
            {
                _escaping = false;
                return;
            }
            if (_inString)
            {
                if (c == (byte)'\\') _escaping = true;
                else if (c == (byte)'"') _inString = false;
                return;
            }
            if (c == (byte)'"') _inString = true;
            else if (c is (byte)'{' or (byte)'[') _depth++;
            else if (c is (byte)'}' or (byte)']') _depth--;
        }
    }

    bool onlySpace(int from, int to)
    {
        for (int i = from; i < to; i++)
            if (!isSpace(_s[i])) return false;
        return true;
    }

    // a quote after an odd number of backslashes is escaped
    bool escaped(int j)
    {
        int n = 0;
        while (j - 1 - n >= 0 && _s[j - 1 - n] == (byte)'\\') n++;
        return (n & 1) == 1;
    }

    bool startsNull(int j) =>
        j + 4 <= _s.Length && _s.AsSpan(j, 4).SequenceEqual("null"u8) && (j + 4 == _s.Length || _s[j + 4] is (byte)',' or (byte)'}' || isSpace(_s[j + 4]));

    // a whole JSON object or list from j, with what follows it the end of a member
    bool wholeJson(int j, out int end)
    {
        end = j;
        try
        {
            var r = new Utf8JsonReader(_s.AsSpan(j), new JsonReaderOptions { MaxDepth = 64 });
            if (!r.Read() || !r.TrySkip()) return false;
            end = j + (int)r.BytesConsumed;
        }
        catch (JsonException)
        {
            return false;
        }
        int k = spaceEnd(_s, end);
        return k >= _s.Length || _s[k] is (byte)',' or (byte)'}';
    }

    void add(string name, string? text, int from, int to)
    {
        if (_frame != null)
        {
            // found by its damaged key frame: read once the whole file is, so that a member under its key
            // anywhere in the file is known
            _unknown.Add((_frame, name, text, from, to));
            return;
        }
        if (name == RecordChecksum.KEY) return;
        if (!RecordKeys.isOwn(name))
        {
            // no build writes it: what the damage made of the bytes there
            _unknown.Add((name, null, text, from, to));
            return;
        }
        if (_texts.TryAdd(name, text))
        {
            _at[name] = from;
            if (!_dirty && _repairs.count == _repairsBefore) _whole.Add(name);
            return;
        }
        // which of the two its last write put there cannot be told: the one read first stands, not whole
        _whole.Remove(name);
        repaired(name + " = " + JsonText.shown(_s.AsSpan(from, to - from))
                 + " is a second value of its key and is set aside (the first one read stands)");
    }

    // a text's inside as JSON reads it, or, where it is no JSON string any more, escape by escape (see
    // JsonText.inside); a text not read as JSON reads a string is not as it was written
    string textOf(int from, int to, bool cut)
    {
        var text = JsonText.inside(_s.AsSpan(from, to - from), cut, out bool asString);
        if (!asString) _dirty = true;
        return text;
    }

    // ---- the starts ----

    List<Start> findStarts()
    {
        var starts = new List<Start>();
        for (int i = 0; i < _s.Length; i++)
        {
            byte c = _s[i];
            if (c == (byte)'"' && quotedStart(i) is { } quoted) starts.Add(quoted);
            else if (c is (byte)',' or (byte)'{' or (byte)'[' && bareStart(spaceEnd(_s, i + 1)) is { } bare) starts.Add(bare);
        }
        return starts;
    }

    // "name": with a text or null after it; where an opener stands before the quote, also with the
    // name's closing quote or the ":" lost, or a byte or a lost quote before the text
    Start? quotedStart(int i)
    {
        int j = nameEnd(i + 1);
        if (j >= _s.Length || j == i + 1 || _s[j] is not ((byte)'"' or (byte)':') || name(i + 1, j) is not { } n) return null;
        bool opened = !escaped(i) && openerBefore(i);
        if (_s[j] == (byte)':')
        {
            // the name's closing quote lost: "name:"
            int t = spaceEnd(_s, j + 1);
            return opened && t < _s.Length && _s[t] == (byte)'"' ? new Start(i, n, t, "the closing quote of the key " + n + " is missing") : null;
        }
        int k = spaceEnd(_s, j + 1);
        if (k < _s.Length && _s[k] == (byte)':')
        {
            // a text right after a member's ":" is that member's value (the "," after it changed), unless it
            // names one of the record's own members
            if (!opened && colonBefore(i) && !RecordKeys.isOwn(n)) return null;
            int v = spaceEnd(_s, k + 1);
            if (v < _s.Length && (_s[v] == (byte)'"' || startsNull(v))) return new Start(i, n, v, null);
            return opened ? new Start(i, n, v, null) : null;
        }
        // the ":" lost
        if (opened && k < _s.Length && _s[k] == (byte)'"') return new Start(i, n, k, "a \":\" is missing after the key " + n);
        return null;
    }

    // where a name that starts at from ends: at the first byte no key of the record holds (a quote, a
    // backslash, a control character, one of JSON's own marks), or MAX_NAME bytes on
    int nameEnd(int from)
    {
        int j = from;
        while (j < _s.Length && j - from < MAX_NAME && _s[j] >= 0x20
               && _s[j] is not ((byte)'"' or (byte)'\\' or (byte)',' or (byte)':' or (byte)'{' or (byte)'}' or (byte)'[' or (byte)']')) j++;
        return j;
    }

    // after an opener: a name whose opening quote was lost, name": and a text
    Start? bareStart(int i)
    {
        if (i >= _s.Length || isSpace(_s[i])) return null;
        int j = nameEnd(i);
        if (j == i || j >= _s.Length || _s[j] != (byte)'"') return null;
        int k = spaceEnd(_s, j + 1);
        if (k >= _s.Length || _s[k] != (byte)':') return null;
        int v = spaceEnd(_s, k + 1);
        if (v >= _s.Length || _s[v] != (byte)'"' || name(i, j) is not { } n) return null;
        return new Start(i, n, v, "the opening quote of the key " + n + " is missing");
    }

    // a name's bytes as its text, null when they are no UTF-8
    string? name(int from, int to)
    {
        var bytes = _s.AsSpan(from, to - from);
        return System.Text.Unicode.Utf8.IsValid(bytes) ? Encoding.UTF8.GetString(bytes) : null;
    }

    // the file's own "{", "," or "[" (or its start) before j, white space between
    bool openerBefore(int j)
    {
        int b = j - 1;
        while (b >= 0 && isSpace(_s[b])) b--;
        return b < 0 || _s[b] is (byte)',' or (byte)'{' or (byte)'[';
    }

    // a ":" before j, white space between
    bool colonBefore(int j)
    {
        int b = j - 1;
        while (b >= 0 && isSpace(_s[b])) b--;
        return b >= 0 && _s[b] == (byte)':';
    }

    static bool isSpace(byte b) => JsonText.isSpace(b);

    static int spaceEnd(byte[] s, int from) => JsonText.spaceEnd(s, from);

    void repaired(string what) => _repairs.add(what);
}
