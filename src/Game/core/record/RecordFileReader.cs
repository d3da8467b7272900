using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Game;

/// <summary>
/// The record read at start-up. A start reads the record file and its previous copy
/// (<see cref="FileRecord.PREVIOUS_FILE"/>, the generation before, kept by the write), each up to
/// <see cref="READ_BOUND"/> bytes, and decides (<see cref="decide"/>) from their bytes alone:
/// <list type="bullet">
/// <item>What a record is. A file whose checksum holds (<see cref="RecordChecksum"/>) is this build's. A
/// file without one is read as a record written by hand or by an earlier build only when it is a JSON
/// object of texts whose version is one a build writes, holding at least one owner and only the record's
/// own members (<see cref="RecordKeys"/>). Everything else is damage: a checksum that does not hold,
/// a cut file, NULs, bytes that do not parse or are no UTF-8, a file that is no object, null,
/// an object with no version or none of the record's owners, another file, a file past the bound. What
/// stands at a file's name and cannot be read (no regular file, a read the system refuses) is damage too,
/// never an absent file: only no file at either name is a first start, and an empty file is no file.</item>
/// <item>Damage costs at most the last write while a good copy exists: the copy is read. Where the copy is
/// damaged too, each owner's text is taken from the record where it reads whole there, else from the copy
/// where it reads whole there, else from what the salvage reads of the record (<see cref="RecordSalvage"/>);
/// what reads whole in the newer file is trusted as its last write, and the owners taken from the older
/// copy beside it are named.</item>
/// <item>Keep, write, then remove. A damaged record or copy, which the start does not use as it lies, is
/// kept under a name of its own while it still stands at its name; the record the start read is then
/// written by a write that keeps no copy; only once that write has landed does a damaged copy leave its
/// name. So at every step a start finds a file that holds what this one read. What cannot be read, the
/// record of another version and the copy beside it, of which nothing is read, are moved aside before the
/// first write, so no write keeps them as its copy and no later start keeps them again; of an empty file
/// nothing is kept, and the first write takes its place keeping no copy.</item>
/// <item>The version: a whole record of another version is another build's and starts a new game, a
/// save deleted in the developer menu stays deleted, and in a damaged record a version no build writes
/// is damage like any other.</item>
/// </list>
/// Whatever is damaged is told to the player once.
/// </summary>
public static class RecordFileReader
{
    /// <summary>The most of a record file that is read whole: over a hundred times the record of hours of
    /// play. A larger file is damage, searched through a part at a time by the salvage.</summary>
    public const int READ_BOUND = 1 << 20;

    enum Kind { Missing, Whole, Damaged, Unreadable }

    // what a start finds in one file
    sealed class Look
    {
        public Kind kind;
        public Dictionary<string, string?>? texts;
        // a damaged file's text (UTF-8), within the bound; null for a file past it, read from the file
        public byte[]? utf8;
        public RecordFile? file;
        // what a whole read tells of it (values stored as JSON)
        public string? note;
        public string reason = "damaged";
        public string? version => texts != null && texts.TryGetValue(FileRecord.RECORD_VERSION_KEY, out var v) ? v : null;
    }

    /// <summary>The reason a kept copy of a file that cannot be read is named by.</summary>
    public const string UNREADABLE = "unreadable";

    /// <summary>What a version means where it stands.</summary>
    public enum VersionMeans
    {
        /// <summary>This build's: the texts are read.</summary>
        ThisBuild,
        /// <summary>A save deleted in the developer menu: it stays deleted, and no copy of it is kept.</summary>
        Deleted,
        /// <summary>Another build's record: a new game starts, the record kept aside.</summary>
        AnotherBuild,
        /// <summary>None a build writes, in a file that is no whole record: damage.</summary>
        Damage,
    }

    /// <summary>
    /// What the version a file holds means, for the one place that says it. In a whole record or a whole
    /// copy (its checksum holds, so all of it is as a build wrote it): this build's, a deleted save, or
    /// another build's. In a file without a checksum, and in what the salvage read of a damaged file, a
    /// version no build writes (or none) is damage: the file without a checksum is then no record, and the
    /// damaged file's owners' texts are read as this version's.
    /// </summary>
    public static VersionMeans means(string? version, bool sealedWhole) => version switch
    {
        FileRecord.RECORD_VERSION => VersionMeans.ThisBuild,
        FileRecord.DELETED_VERSION => VersionMeans.Deleted,
        _ => sealedWhole ? VersionMeans.AnotherBuild : VersionMeans.Damage,
    };

    /// <summary>What a start does with the record file and its previous copy (see the class's summary).</summary>
    public static RecordDecision decide(RecordFile record, RecordFile copy)
    {
        var d = new RecordDecision();
        var r = look(record, d);
        var c = look(copy, null);
        switch (r.kind)
        {
            case Kind.Whole:
                if (r.note != null) d.log(LogLevel.Warning, r.note);
                wholeRecord(d, r, c, record, copy);
                return d;
            case Kind.Unreadable:
                // nothing of it is read, and no read could tell it is kept already: it leaves its name
                d.moveAside(record, UNREADABLE);
                break;
            case Kind.Damaged:
                // kept while it stays at its name: the first write takes its place and keeps no copy of it
                d.keep(record, r.reason);
                d.firstWriteAlone = true;
                break;
        }
        recordNotWhole(d, r, c, record, copy);
        return d;
    }

    // A copy the start does not read: a damaged one stays at its name until the record the start read has
    // landed, and the first write keeps no copy in its place; what cannot be read leaves its name now.
    static void keepCopyUntilWritten(RecordDecision d, Look c, RecordFile copy)
    {
        if (c.kind == Kind.Unreadable)
        {
            d.moveAside(copy, UNREADABLE);
            return;
        }
        d.keep(copy, c.reason);
        d.firstWriteAlone = true;
        d.removeOnceWritten.Add(copy.name);
    }

    static string cannotRead(RecordFile f) => f.unreadable!;

    // the one line of a new game in place of a record of another version, or of a deleted save
    static void versionReset(RecordDecision d) => d.log(LogLevel.Warning, "警告] FileRecord._readRecord 存档版本改变！重置存档！");

    static void wholeRecord(RecordDecision d, Look r, Look c, RecordFile record, RecordFile copy)
    {
        switch (means(r.version, sealedWhole: true))
        {
            case VersionMeans.ThisBuild:
                d.texts = r.texts;
                // the copy beside it is its generation before; a damaged one is kept as it lies, and the
                // next write takes its place
                if (c.kind == Kind.Damaged)
                {
                    d.log(LogLevel.Warning, "FileRecord._readRecord: the previous copy of the record is damaged; it is kept as it lies");
                    d.keep(copy, c.reason);
                }
                else if (c.kind == Kind.Unreadable)
                {
                    d.log(LogLevel.Warning, "FileRecord._readRecord: the previous copy of the record cannot be read (" + cannotRead(copy) + "); it is kept as it lies");
                    d.moveAside(copy, UNREADABLE);
                    d.tell = true;
                }
                return;
            case VersionMeans.Deleted:
                deleted(d, record, copy);
                return;
        }
        // another build's record: kept, and a new game; the copy beside it is that save's too
        versionReset(d);
        d.moveAside(record, "version");
        if (c.kind != Kind.Missing)
            d.moveAside(copy, c.kind is Kind.Damaged or Kind.Unreadable ? c.reason : means(c.version, sealedWhole: true) == VersionMeans.ThisBuild ? "copy" : "version");
        d.tell = true;
    }

    // The record not whole: no file (none, or an empty one, of which nothing is kept: the first write
    // takes its place keeping no copy, so the copy stays at its name until the second write), damaged,
    // or what stands at its name cannot be read. The copy is read where it is whole, else each owner
    // from what can be read; with nothing readable a new game starts, told where anything was there.
    static void recordNotWhole(RecordDecision d, Look r, Look c, RecordFile record, RecordFile copy)
    {
        var what = r.kind switch
        {
            Kind.Missing => "the record file is missing or empty",
            Kind.Unreadable => "the record cannot be read",
            _ => "the record is damaged",
        };
        var damaged = r.kind == Kind.Damaged ? r : null;
        if (r.kind == Kind.Unreadable) d.tell = true;
        switch (c.kind)
        {
            case Kind.Whole:
                // (a record missing: the write never leaves the record without its file, the storage lost it)
                d.log(LogLevel.Warning, "FileRecord._readRecord: " + what + "; its previous copy is read: what the last write saved is lost");
                fromCopy(d, c, record, copy);
                return;
            case Kind.Damaged:
                d.log(LogLevel.Warning, "FileRecord._readRecord: the previous copy of the record is damaged too");
                keepCopyUntilWritten(d, c, copy);
                merged(d, damaged, c, what + (damaged == null ? " and its previous copy is damaged" : " and so is its previous copy"), record, copy);
                return;
            case Kind.Unreadable:
                keepCopyUntilWritten(d, c, copy);
                d.tell = true;
                if (damaged != null)
                {
                    d.log(LogLevel.Warning, "FileRecord._readRecord: the previous copy of the record cannot be read (" + cannotRead(copy) + "); it is kept as it lies");
                    merged(d, damaged, null, "the record is damaged and its previous copy cannot be read", record, copy);
                }
                else if (r.kind == Kind.Missing)
                    d.log(LogLevel.Warning, "FileRecord._readRecord: the record file is missing or empty and its previous copy cannot be read (" + cannotRead(copy)
                                            + "): a new game starts; the copy is kept as it lies");
                else
                    d.log(LogLevel.Warning, "FileRecord._readRecord: neither the record nor its previous copy can be read (" + cannotRead(copy) + "): a new game starts; both are kept as they lie");
                return;
        }
        if (damaged != null) merged(d, damaged, null, what, record, copy);
        else if (r.kind == Kind.Missing) d.log(LogLevel.Warning, "提示] FileRecord._readRecord 存档未找到！重置存档！");
        else d.log(LogLevel.Warning, "FileRecord._readRecord: the record cannot be read and there is no previous copy: a new game starts; the record is kept as it lies");
    }

    // the whole copy is read: one generation, at most the last write lost
    static void fromCopy(RecordDecision d, Look c, RecordFile record, RecordFile copy)
    {
        d.tell = true;
        switch (means(c.version, sealedWhole: true))
        {
            case VersionMeans.ThisBuild:
                d.texts = c.texts;
                // what was read is not the record as it lies: written back at once, keeping no copy
                d.firstWriteAlone = true;
                return;
            case VersionMeans.Deleted:
                deleted(d, record, copy);
                return;
        }
        versionReset(d);
        d.moveAside(copy, "version");
    }

    // a save deleted in the developer menu stays deleted, and no copy of it is kept
    static void deleted(RecordDecision d, RecordFile record, RecordFile copy)
    {
        versionReset(d);
        d.log(LogLevel.Info, "FileRecord: the record was deleted in the developer menu; no copy is kept");
        d.deleteNow.Add(record.name);
        d.deleteNow.Add(copy.name);
        // both go now: nothing is left to remove once written
        d.removeOnceWritten.Clear();
        d.texts = null;
        d.origins = null;
    }

    // Both files damaged (or one of them gone): each owner's text from the record where it reads whole
    // there, else from the copy where it reads whole there, else the record's salvaged text (the copy's
    // when the record holds none). What reads whole in the newer file (the record, or the copy where no
    // owner's text is taken from the record) is what its last write put there; the owners taken from the
    // copy while others come from the record are one write older, and named.
    static void merged(RecordDecision d, Look? r, Look? c, string damaged, RecordFile record, RecordFile copy)
    {
        d.tell = true;
        var rs = r == null ? null : salvaged(r);
        var cs = c == null ? null : salvaged(c);
        var texts = new Dictionary<string, string?>(StringComparer.Ordinal);
        var origins = new Dictionary<string, RecordOrigin>(StringComparer.Ordinal);
        var olderCopy = new FirstFew();
        bool fromRecord = false;
        foreach (var key in keysOf(rs, cs))
        {
            string? text = null;
            bool inRecord = rs != null && rs.texts.TryGetValue(key, out text);
            string? copied = null;
            bool inCopy = cs != null && cs.texts.TryGetValue(key, out copied);
            bool copyWhole = inCopy && cs!.whole.Contains(key) && RecordKeys.readsWhole(key, copied);
            if (inRecord && rs!.whole.Contains(key) && RecordKeys.readsWhole(key, text))
            {
                texts[key] = text;
                origins[key] = RecordOrigin.Whole;
                fromRecord |= !RecordKeys.isReserved(key);
            }
            else if (copyWhole)
            {
                texts[key] = copied;
                origins[key] = RecordOrigin.OlderCopy;
                if (!RecordKeys.isReserved(key)) olderCopy.add(key);
            }
            else
            {
                texts[key] = inRecord ? text : copied;
                origins[key] = RecordOrigin.Salvaged;
                fromRecord |= inRecord && !RecordKeys.isReserved(key);
            }
        }
        bool anyOwner = false;
        foreach (var key in texts.Keys) anyOwner |= !RecordKeys.isReserved(key);
        if (!anyOwner)
        {
            d.log(LogLevel.Warning, "警告] FileRecord._readRecord 存档数据损坏！重置存档！");
            return;
        }
        // all of it from the copy: it is the newer file, none of it older than the rest
        if (!fromRecord)
            foreach (var key in texts.Keys)
                if (origins[key] == RecordOrigin.OlderCopy) origins[key] = RecordOrigin.Whole;
        var repairs = rs != null && fromRecord ? rs.repairs : cs?.repairs;
        var reading = fromRecord || cs == null ? "it is" : "the copy is";
        if (r != null && !fromRecord && cs != null) damaged = "the record holds no owner's text that can be read and its previous copy is damaged";
        d.log(LogLevel.Warning, "FileRecord._readRecord: " + damaged + "; " + reading + " read without what cannot be read in it: " + (repairs ?? "all of it reads"));
        if (fromRecord && olderCopy.count > 0)
            d.log(LogLevel.Warning, "FileRecord._readRecord: the texts of " + olderCopy + " are read from the previous copy, one write older: in the record they do not read whole");
        if (!version(d, texts, record, copy)) return;
        d.texts = texts;
        d.origins = origins;
        // an owner neither file holds, where both were read to every key they could hold, left no trace:
        // absent; anywhere else the damage may have taken it, and it is told
        if (record.unreadable == null && copy.unreadable == null && rs?.keysRead != false && cs?.keysRead != false) d.absent = RecordOrigin.Absent;
        else
        {
            var lost = new List<string>();
            foreach (var owner in RecordKeys.owners)
                if (!texts.ContainsKey(owner)) lost.Add(owner);
            if (lost.Count > 0)
                d.log(LogLevel.Warning, "FileRecord._readRecord: neither file holds " + string.Join(", ", lost)
                                        + ", and the damage may have taken them: each is read as new, and what it guards pays nothing");
        }
        // what was read is no file as it lies: written back at once, keeping no copy
        d.firstWriteAlone = true;
    }

    // the keys of both salvages, the record's first in its order
    static IEnumerable<string> keysOf(RecordSalvage.Salvaged? rs, RecordSalvage.Salvaged? cs)
    {
        if (rs != null)
            foreach (var key in rs.texts.Keys)
                yield return key;
        if (cs == null) yield break;
        foreach (var key in cs.texts.Keys)
            if (rs == null || !rs.texts.ContainsKey(key)) yield return key;
    }

    // A damaged record's version: this one's is read; a save deleted in the developer menu stays deleted;
    // a version no build writes was written by the damage. False when nothing is read.
    static bool version(RecordDecision d, Dictionary<string, string?> texts, RecordFile record, RecordFile copy)
    {
        texts.TryGetValue(FileRecord.RECORD_VERSION_KEY, out var version);
        switch (means(version, sealedWhole: false))
        {
            case VersionMeans.ThisBuild:
                return true;
            case VersionMeans.Deleted:
                deleted(d, record, copy);
                return false;
        }
        d.log(LogLevel.Warning, version == null
            ? "FileRecord._readRecord: the damage took the record's version; its owners' texts are read as this version's"
            : "FileRecord._readRecord: the record's version \"" + JsonText.shown(version) + "\" is none a build writes: the damage changed it; its owners' texts are read as this version's");
        texts[FileRecord.RECORD_VERSION_KEY] = FileRecord.RECORD_VERSION;
        return true;
    }

    // what the salvage reads of a damaged file: within the bound its text, past it the members gathered
    static RecordSalvage.Salvaged salvaged(Look damaged)
    {
        if (damaged.utf8 != null) return RecordSalvage.salvage(damaged.utf8, null);
        var passed = new FirstFew("; ");
        var gathered = RecordSalvage.gather(damaged.file!.at, passed);
        return RecordSalvage.salvage(gathered, passed);
    }

    /// <summary>What the salvage reads in a record file (UTF-8): its texts, null when it holds no owner's
    /// text; <paramref name="repairs"/> says what was out of place.</summary>
    public static Dictionary<string, string?>? salvage(byte[] utf8, out string? repairs)
    {
        var texts = RecordSalvage.read(utf8, out repairs);
        foreach (var key in texts.Keys)
            if (!RecordKeys.isReserved(key)) return texts;
        return null;
    }

    // One file as a start finds it, the lines that say why it is damaged logged for the record (not for
    // its copy, told in a line of its own).
    static Look look(RecordFile file, RecordDecision? d)
    {
        if (file.unreadable != null)
        {
            d?.log(LogLevel.Error, "FileRecord._readRecord: the record cannot be read: " + file.unreadable);
            return new Look { kind = Kind.Unreadable, reason = UNREADABLE, file = file };
        }
        if (file.missing) return new Look { kind = Kind.Missing };
        var bytes = file.start;
        if (file.large)
        {
            d?.log(LogLevel.Error, "FileRecord._decodeData the record file is larger than " + (READ_BOUND >> 20).ToString(CultureInfo.InvariantCulture)
                                   + " MiB; it is not read whole, and each owner's text is looked for in it");
            return new Look { kind = Kind.Damaged, reason = "large", file = file };
        }
        // the checksum is of exactly the bytes the write wrote: a byte order mark put before them is damage too
        var seal = RecordChecksum.check(bytes);
        if (seal == RecordChecksum.Seal.Holds && readWhole(bytes) is { } sealedTexts) return new Look { kind = Kind.Whole, texts = sealedTexts };
        if (seal != RecordChecksum.Seal.None)
        {
            d?.log(LogLevel.Error, "FileRecord._decodeData the record does not match its checksum");
            return new Look { kind = Kind.Damaged, utf8 = utf8Of(bytes, out _, null), file = file };
        }
        // no checksum: a record written by hand or by an earlier build, when it is one
        var utf8 = utf8Of(bytes, out int badByte, d);
        Dictionary<string, string?> texts;
        string? note;
        try
        {
            // bytes that are no UTF-8 read as the replacement character
            texts = decode(badByte < 0 ? utf8 : Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(utf8)), out note);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            d?.log(LogLevel.Error, "FileRecord._decodeData " + e.Message);
            return new Look { kind = Kind.Damaged, utf8 = utf8, file = file };
        }
        if (badByte >= 0)
        {
            d?.log(LogLevel.Warning, "FileRecord._readRecord: the record is not UTF-8 from byte " + badByte.ToString(CultureInfo.InvariantCulture)
                                     + " on: it is damaged, and its file is kept as it is");
            return new Look { kind = Kind.Damaged, utf8 = utf8, reason = "not-utf8", file = file };
        }
        if (noRecord(texts) is { } why)
        {
            d?.log(LogLevel.Error, "FileRecord._decodeData " + why);
            return new Look { kind = Kind.Damaged, utf8 = utf8, file = file };
        }
        return new Look { kind = Kind.Whole, texts = texts, note = note };
    }

    // Why an object of texts without a checksum is no record, null when it is one: its version is one a
    // build writes ("1", or the developer menu's delete), it holds at least one owner, and every member is
    // one of the record's own.
    static string? noRecord(Dictionary<string, string?> texts)
    {
        texts.TryGetValue(FileRecord.RECORD_VERSION_KEY, out var version);
        switch (means(version, sealedWhole: false))
        {
            case VersionMeans.Deleted:
                return null;
            case VersionMeans.Damage:
                return version == null ? "the file has no version: it is no record"
                    : "the version \"" + JsonText.shown(version) + "\" of a file without a checksum is none a build writes: it is no record";
        }
        bool owner = false;
        foreach (var key in texts.Keys)
        {
            if (!RecordKeys.isOwn(key)) return "\"" + JsonText.shown(key) + "\" is none of the record's members: the file is no record";
            owner |= !RecordKeys.isReserved(key);
        }
        return owner ? null : "the file holds none of the record's owners: it is no record";
    }

    // a record whose checksum holds is what our writer wrote: null if it does not read all the same
    static Dictionary<string, string?>? readWhole(byte[] utf8)
    {
        try { return decode(utf8, out _); }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { return null; }
    }

    // The record file's text as UTF-8 without a byte order mark: UTF-8 as it is after an optional mark,
    // UTF-16 or UTF-32 after theirs, or UTF-16 without one (an edited file). badAt is where the first bytes
    // that are no UTF-8 start, -1 when there are none; those bytes stay as they are (the salvage reads
    // each as the replacement character).
    static byte[] utf8Of(byte[] bytes, out int badAt, RecordDecision? d)
    {
        badAt = -1;
        if (bytes.Length >= 2 && ((bytes[0] == 0xFE && bytes[1] == 0xFF) || (bytes[0] == 0xFF && bytes[1] == 0xFE)))
        {
            using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return Encoding.UTF8.GetBytes(reader.ReadToEnd());
        }
        if (utf16(bytes, out bool little))
        {
            d?.log(LogLevel.Warning, "FileRecord._readRecord: the record is UTF-16 text (" + (little ? "little" : "big") + "-endian) without a byte order mark; it is read as such");
            return Encoding.UTF8.GetBytes(new UnicodeEncoding(!little, false).GetString(bytes));
        }
        int from = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var utf8 = from == 0 ? bytes : bytes[from..];
        if (!System.Text.Unicode.Utf8.IsValid(utf8))
        {
            System.Text.Unicode.Utf8.ToUtf16(utf8, new char[utf8.Length], out int read, out _, replaceInvalidSequences: false);
            badAt = from + read;
        }
        return utf8;
    }

    // The record's text starts with "{" (or white space): a NUL in every other byte of its start, and
    // none in the others, is the other half of UTF-16 units.
    static bool utf16(byte[] bytes, out bool little)
    {
        int n = Math.Min(bytes.Length, 32) & ~1;
        little = n >= 2 && bytes[1] == 0;
        if (n < 2) return false;
        for (int i = 0; i < n; i += 2)
        {
            byte text = little ? bytes[i] : bytes[i + 1], zero = little ? bytes[i + 1] : bytes[i];
            if (zero != 0 || text == 0 || text >= 0x80) return false;
        }
        return true;
    }

    // The record's object of texts, its checksum left out. An owner's value stored as a JSON object or
    // list instead of its text (an edited or foreign file) is taken as its text, so that the owner reads
    // it; any other value that is not a text, a key twice, or a file that is no JSON object throws, and
    // so does a text or name that holds an escape of half a character (the runtime reads none).
    static Dictionary<string, string?> decode(byte[] utf8, out string? note)
    {
        note = null;
        using var doc = JsonDocument.Parse(utf8, GameJson.strictDocument);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the record is not an object");
        var decoded = new Dictionary<string, string?>();
        FirstFew? asText = null;
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            if (member.Name == RecordChecksum.KEY) continue;
            switch (member.Value.ValueKind)
            {
                case JsonValueKind.String:
                    decoded[member.Name] = member.Value.GetString();
                    break;
                case JsonValueKind.Null:
                    decoded[member.Name] = null;
                    break;
                case JsonValueKind.Object or JsonValueKind.Array:
                    decoded[member.Name] = member.Value.GetRawText();
                    (asText ??= new FirstFew()).add(member.Name);
                    break;
                default:
                    throw new JsonException("the value of \"" + member.Name + "\" is not a text");
            }
        }
        if (asText != null) note = "FileRecord._readRecord: the values of " + asText + " are JSON, not texts; each is read as its text";
        return decoded;
    }
}
