using System.Security.Cryptography;

namespace Game;

/// <summary>
/// The checksum every write of the record carries, so that damage is found whatever it leaves: the
/// file's first member, "__checksum__", holds the SHA-256 of every byte after its own value (the rest of
/// the file, from the "," after it to the closing "}") as 64 lower-case hex digits, and the file starts
/// with that member exactly, so a byte put before it (a byte order mark) fails it too. The file stays
/// one JSON object of texts: an earlier build reads the member as one more text, and a person who edits
/// the file deletes it (or empties it) to have the record read as one written by hand.
/// </summary>
public static class RecordChecksum
{
    public const string KEY = "__checksum__";
    const int HEX_DIGITS = 64;

    /// <summary>What a file's start says of its checksum.</summary>
    public enum Seal
    {
        /// <summary>No checksum: a record written by hand or by an earlier build.</summary>
        None,
        /// <summary>The checksum holds for every byte after it.</summary>
        Holds,
        /// <summary>The file carries a checksum, or what is left of one, that does not hold: it is damaged.</summary>
        Broken,
    }

    // {"__checksum__":"
    static ReadOnlySpan<byte> Head => "{\"__checksum__\":\""u8;

    /// <summary>Where the checked bytes start: after the checksum's closing quote.</summary>
    static int checkedFrom => Head.Length + HEX_DIGITS + 1;

    // a damaged head still shows one half of the name or most of the digits
    const int LOOKED_AT = 128;
    const int DIGITS_LEFT = 32;

    /// <summary>Writes the checksum's member with room for its digits, filled in by <see cref="seal"/>.</summary>
    public static void writeRoom(System.Text.Json.Utf8JsonWriter w)
    {
        w.WritePropertyName(KEY);
        Span<byte> zeros = stackalloc byte[HEX_DIGITS];
        zeros.Fill((byte)'0');
        w.WriteStringValue(zeros);
    }

    /// <summary>Fills in the checksum of a file written with <see cref="writeRoom"/> as its first member.</summary>
    public static void seal(Span<byte> file) => digitsOf(file, file.Slice(Head.Length, HEX_DIGITS));

    // the checksum's digits: the SHA-256 of the bytes after its value, in lower-case hex
    static void digitsOf(ReadOnlySpan<byte> file, Span<byte> digits)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(file[checkedFrom..], hash);
        Convert.TryToHexStringLower(hash, digits, out _);
    }

    /// <summary>Whether the file's checksum holds; a file whose first bytes show a checksum's name or
    /// digits where none can be read is <see cref="Seal.Broken"/>.</summary>
    public static Seal check(ReadOnlySpan<byte> file)
    {
        if (file.StartsWith(Head))
        {
            var rest = file[Head.Length..];
            // emptied by hand: read as a record with none
            if (rest.StartsWith("\","u8) || rest.StartsWith("\"}"u8)) return Seal.None;
            if (file.Length <= checkedFrom || file[checkedFrom - 1] != (byte)'"' || file[checkedFrom] is not ((byte)',' or (byte)'}')) return Seal.Broken;
            Span<byte> digits = stackalloc byte[HEX_DIGITS];
            digitsOf(file, digits);
            return rest[..HEX_DIGITS].SequenceEqual(digits) ? Seal.Holds : Seal.Broken;
        }
        // the checksum's name anywhere (a record put inside brackets), or half of it or most of its digits
        // where it stood
        if (file.IndexOf("\"__checksum__\""u8) >= 0) return Seal.Broken;
        var start = file[..Math.Min(file.Length, LOOKED_AT)];
        if (start.IndexOf("__chec"u8) >= 0 || start.IndexOf("ksum__"u8) >= 0) return Seal.Broken;
        int run = 0;
        foreach (var b in start)
        {
            run = char.IsAsciiHexDigitLower((char)b) ? run + 1 : 0;
            if (run >= DIGITS_LEFT) return Seal.Broken;
        }
        return Seal.None;
    }
}
