namespace Game;

/// <summary>A file of the record as a start reads it: its first bytes (at most one more than the read
/// bound), and any part of it after them, read when asked; or why it cannot be read at all.</summary>
public sealed class RecordFile
{
    public readonly string name;
    /// <summary>The file's first bytes, at most <see cref="RecordFileReader.READ_BOUND"/> + 1; none when it is absent, empty or unreadable.</summary>
    public readonly byte[] start;
    /// <summary>Why what stands at the file's name cannot be read (no regular file, a read the system
    /// refuses); null when it was read or nothing is there.</summary>
    public readonly string? unreadable;
    readonly Func<long, int, byte[]> _at;

    public RecordFile(string name, byte[] start, Func<long, int, byte[]> at, string? unreadable = null)
    {
        this.name = name;
        this.start = start;
        this.unreadable = unreadable;
        _at = at;
    }

    /// <summary>A file of these bytes (none: absent), or one that cannot be read, for the reason given.</summary>
    public static RecordFile of(string name, byte[]? bytes, string? unreadable = null)
    {
        bytes ??= Array.Empty<byte>();
        var start = bytes.Length > RecordFileReader.READ_BOUND + 1 ? bytes[..(RecordFileReader.READ_BOUND + 1)] : bytes;
        return new RecordFile(name, start, (offset, most) =>
        {
            long from = Math.Clamp(offset, 0, bytes.Length);
            return bytes.AsSpan((int)from, (int)Math.Min(most, bytes.Length - from)).ToArray();
        }, unreadable);
    }

    /// <summary>The file of that name in the save folder, through the file hooks.</summary>
    public static RecordFile read(string name)
    {
        var start = QamSdkMiddleware.readFilePart(name, 0, RecordFileReader.READ_BOUND + 1, out var unreadable);
        // a part that cannot be read later ends the file there
        return new RecordFile(name, start, (offset, most) => QamSdkMiddleware.readFilePart(name, offset, most, out _), unreadable);
    }

    /// <summary>Absent or empty: an empty file is no file, of which nothing is kept (what a power cut
    /// leaves on some file systems).</summary>
    public bool missing => start.Length == 0 && unreadable == null;

    /// <summary>Larger than the read bound.</summary>
    public bool large => start.Length > RecordFileReader.READ_BOUND;

    /// <summary>At most <paramref name="most"/> of the file's bytes from <paramref name="offset"/> on.</summary>
    public byte[] at(long offset, int most) => _at(offset, most);
}
