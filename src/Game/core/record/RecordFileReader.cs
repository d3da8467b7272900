using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Game;

/// <summary>
/// The record read at start-up, in this order: the record file (at most <see cref="READ_BOUND"/> bytes of
/// it), its encoding and its checksum (<see cref="RecordChecksum"/>). A record whose checksum holds is
/// read as it is. One whose checksum does not hold is damaged, whatever it parses as: it is kept aside
/// with its bytes as they were and its previous copy (<see cref="FileRecord.PREVIOUS_FILE"/>, the
/// generation before, kept by the write) is read instead, so what is lost is at most the last write.
/// Only when no good copy is left (both damaged, or a record without a checksum, written by hand or by
/// an earlier build) does the salvage read each owner's text it can find (<see cref="RecordSalvage"/>).
/// Last comes the version: a whole record of another version is another build's and starts a new game,
/// a save deleted in the developer menu stays deleted, and in a damaged record a version no build
/// writes is damage like any other. Whatever is damaged is told to the player once.
/// </summary>
public static class RecordFileReader
{
    /// <summary>The most of a record file that is read: over a hundred times the record of hours of play.</summary>
    public const int READ_BOUND = 1 << 20;

    /// <summary>What the salvage reads of a file larger than the bound: room is left under it for the
    /// checksum and what the owners' repairs add, so the record written back is read whole next time.</summary>
    public const int READ_OF_LARGE = READ_BOUND - 64 * 1024;

    /// <summary>What a start reads of a record file: all of it within the bound, else its first
    /// <see cref="READ_OF_LARGE"/> bytes.</summary>
    public static byte[] withinBound(byte[] file) => file.Length > READ_BOUND ? file[..READ_OF_LARGE] : file;

    /// <summary>What a start read: the texts (null: a new record), and whether the record file as it
    /// lies holds a record read whole, so that the next write keeps it as the previous copy.</summary>
    public readonly record struct Result(Dictionary<string, string?>? texts, bool fileWhole);

    /// <summary>Reads the record from the record file's bytes, as the file hooks gave them (at most one
    /// more than <see cref="READ_BOUND"/>).</summary>
    public static Result read(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0)
        {
            var previous = readPrevious();
            if (previous.texts != null)
            {
                // the write never leaves the record without its file: the storage lost it
                Log.Warning("FileRecord._readRecord: the record file is missing or empty; its previous copy is read: what the last write saved is lost");
                FileRecord.tellPartLost();
                return whole(versioned(previous.texts, false, previous.bytes!), false);
            }
            if (previous.bytes != null) return salvaged(previous.bytes, null, "the record file is missing or empty and its previous copy is damaged");
            Log.Warning("提示] FileRecord._readRecord 存档未找到！重置存档！");
            return new Result(null, false);
        }
        bool tooLarge = bytes.Length > READ_BOUND;
        if (tooLarge)
        {
            Log.Error("FileRecord._decodeData the record file is larger than " + (READ_BOUND >> 20).ToString(CultureInfo.InvariantCulture)
                      + " MiB; only its first " + (READ_OF_LARGE >> 10).ToString(CultureInfo.InvariantCulture) + " KiB are read");
            FileRecord.moveAside(FileRecord.RECORD_DATA_FILE, bytes, "large");
            bytes = withinBound(bytes);
        }
        // the checksum is of exactly the bytes the write wrote: a byte order mark put before them is damage too
        var seal = tooLarge ? RecordChecksum.Seal.Broken : RecordChecksum.check(bytes);
        if (seal == RecordChecksum.Seal.Holds && readWhole(bytes) is { } sealedTexts)
            return whole(versioned(sealedTexts, false, bytes), true);
        var utf8 = utf8Of(bytes, out int badByte);
        if (seal != RecordChecksum.Seal.None)
        {
            if (!tooLarge)
            {
                Log.Error("FileRecord._decodeData the record does not match its checksum");
                FileRecord.keepAside(bytes, "damaged");
            }
            var previous = readPrevious();
            if (previous.texts != null)
            {
                Log.Warning("FileRecord._readRecord: the record is damaged; its previous copy is read: what the last write saved is lost");
                FileRecord.tellPartLost();
                return whole(versioned(previous.texts, false, previous.bytes!), false);
            }
            return salvaged(utf8, previous.bytes, previous.bytes == null ? "the record is damaged" : "the record is damaged and so is its previous copy");
        }
        // no checksum: a record written by hand or by an earlier build, read as it is where it reads
        Dictionary<string, string?> texts;
        try
        {
            texts = decode(utf8);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            Log.Error("FileRecord._decodeData " + e.Message);
            FileRecord.keepAside(bytes, "damaged");
            return salvaged(utf8, null, "the record is damaged");
        }
        if (badByte < 0) return whole(versioned(texts, false, bytes), true);
        // the first write would replace the bytes that are no UTF-8 by the replacement character
        Log.Warning("FileRecord._readRecord: the record is not UTF-8 from byte " + badByte.ToString(CultureInfo.InvariantCulture)
                    + " on; it is read with the replacement character in place of what does not decode, and its file is kept as it is");
        FileRecord.keepAside(bytes, "not-utf8");
        FileRecord.tellPartLost();
        return whole(versioned(texts, true, bytes), false);
    }

    // a record read (or none, for a new one); only a file read whole becomes the next write's previous copy
    static Result whole(Dictionary<string, string?>? texts, bool fileWhole) => new(texts, fileWhole && texts != null);

    /// <summary>What the salvage reads in a record file (UTF-8): its texts, null when it holds no owner's
    /// text; <paramref name="repairs"/> says what was out of place.</summary>
    public static Dictionary<string, string?>? salvage(byte[] utf8, out string? repairs)
    {
        var texts = RecordSalvage.read(utf8, out repairs);
        foreach (var key in texts.Keys)
            if (key is not (FileRecord.RECORD_VERSION_KEY or FileRecord.RECORD_AGE_KEY or FileRecord.RECORD_FILES_KEY)) return texts;
        return null;
    }

    // The salvage of a damaged record file, or of the damaged previous copy when the file holds no
    // owner's text (both kept aside already); told. A new record when neither holds one.
    static Result salvaged(byte[] utf8, byte[]? previous, string damaged)
    {
        FileRecord.tellPartLost();
        var texts = salvage(utf8, out var repairs);
        var reading = "it is";
        if (texts == null && previous != null)
        {
            texts = salvage(previous, out repairs);
            damaged = "the record holds no owner's text and its previous copy is damaged";
            reading = "the copy is";
        }
        if (texts == null)
        {
            Log.Warning("警告] FileRecord._readRecord 存档数据损坏！重置存档！");
            return new Result(null, false);
        }
        Log.Warning("FileRecord._readRecord: " + damaged + "; " + reading + " read without what cannot be read in it: " + (repairs ?? "all of it reads"));
        return whole(versioned(texts, true, utf8), false);
    }

    // The previous copy: its texts when its checksum holds; its bytes (as UTF-8, within the bound)
    // whenever there is one. A damaged copy is moved aside as it lies: the write after next would
    // replace it, and only what the salvage reads of it would be left.
    static (Dictionary<string, string?>? texts, byte[]? bytes) readPrevious()
    {
        byte[]? bytes = null;
        QamSdkMiddleware.readFileStart(FileRecord.PREVIOUS_FILE, READ_BOUND + 1, b => bytes = b);
        if (bytes == null || bytes.Length == 0) return (null, null);
        if (bytes.Length <= READ_BOUND && RecordChecksum.check(bytes) == RecordChecksum.Seal.Holds && readWhole(bytes) is { } texts) return (texts, bytes);
        Log.Warning("FileRecord._readRecord: the previous copy of the record is damaged too");
        FileRecord.moveAside(FileRecord.PREVIOUS_FILE, bytes, "damaged");
        return (null, utf8Of(withinBound(bytes), out _));
    }

    // a record whose checksum holds is what our writer wrote: null if it does not read all the same
    static Dictionary<string, string?>? readWhole(byte[] utf8)
    {
        try { return decode(utf8); }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { return null; }
    }

    // The version: this one's is read; a save deleted in the developer menu is gone with its copies; in a
    // damaged record, a version no build writes was written by the damage; a whole record of another
    // version is another build's and is kept aside for a new game.
    static Dictionary<string, string?>? versioned(Dictionary<string, string?> texts, bool damaged, byte[] file)
    {
        texts.TryGetValue(FileRecord.RECORD_VERSION_KEY, out var version);
        if (version == FileRecord.RECORD_VERSION) return texts;
        if (version == FileRecord.DELETED_VERSION)
        {
            Log.Warning("警告] FileRecord._readRecord 存档版本改变！重置存档！");
            Log.Info("FileRecord: the record was deleted in the developer menu; no copy is kept");
            FileRecord.deleteQuietly(FileRecord.PREVIOUS_FILE);
            return null;
        }
        if (damaged)
        {
            Log.Warning(version == null
                ? "FileRecord._readRecord: the damage took the record's version; its owners' texts are read as this version's"
                : "FileRecord._readRecord: the record's version \"" + RecordReader.shown(version) + "\" is none a build writes: the damage changed it; its owners' texts are read as this version's");
            texts[FileRecord.RECORD_VERSION_KEY] = FileRecord.RECORD_VERSION;
            return texts;
        }
        Log.Warning("警告] FileRecord._readRecord 存档版本改变！重置存档！");
        FileRecord.keepAside(file, "version");
        FileRecord.tellPartLost();
        return null;
    }

    // The record file's text as UTF-8 without a byte order mark: UTF-8 as it is after an optional mark,
    // UTF-16 or UTF-32 after theirs, or UTF-16 without one (an edited file). badAt is where the first bytes
    // that are no UTF-8 start, -1 when there are none; those bytes stay as they are (the checksum reads
    // them, the salvage reads each as the replacement character).
    static byte[] utf8Of(byte[] bytes, out int badAt)
    {
        badAt = -1;
        if (bytes.Length >= 2 && ((bytes[0] == 0xFE && bytes[1] == 0xFF) || (bytes[0] == 0xFF && bytes[1] == 0xFE)))
        {
            using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return Encoding.UTF8.GetBytes(reader.ReadToEnd());
        }
        if (utf16(bytes, out bool little))
        {
            Log.Warning("FileRecord._readRecord: the record is UTF-16 text (" + (little ? "little" : "big") + "-endian) without a byte order mark; it is read as such");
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
    static Dictionary<string, string?> decode(byte[] utf8)
    {
        // bytes that are no UTF-8 are read as the replacement character
        using var doc = System.Text.Unicode.Utf8.IsValid(utf8)
            ? JsonDocument.Parse(utf8, GameJson.strictDocument)
            : JsonDocument.Parse(Encoding.UTF8.GetString(utf8), GameJson.strictDocument);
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
        if (asText != null)
            Log.Warning("FileRecord._readRecord: the values of " + asText + " are JSON, not texts; each is read as its text");
        return decoded;
    }
}
