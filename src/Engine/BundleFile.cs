using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>One entry of a bundle file: the asset's project path, its kind and where its bytes are.</summary>
public sealed record BundleEntry(string path, string kind, int offset, int length)
{
    /// <summary>The file name without extension: the name assets are loaded by.</summary>
    public string name => AssetKinds.nameOf(path);
}

/// <summary>
/// The packed bundle file: "GBDL", a version, the length of a UTF-8 JSON index
/// {"name", "entries": [{"path", "kind", "offset", "length"}]}, then the entries' bytes back to back.
/// Entries are written sorted by path so the same input always gives the same bytes.
/// </summary>
public static class BundleFile
{
    static readonly byte[] Magic = "GBDL"u8.ToArray();
    public const int Version = 1;

    /// <summary>Hex digits of the hash a packed bundle file carries after the last "_" of its name.</summary>
    public const int HashDigits = 32;

    /// <summary>128 bits of the SHA-256 of a bundle's bytes, as 32 lower-case hex digits: the hash in its file name.</summary>
    public static string hashOf(ReadOnlySpan<byte> bytes)
    {
        Span<byte> h = stackalloc byte[32];
        System.Security.Cryptography.SHA256.HashData(bytes, h);
        return Convert.ToHexStringLower(h[..16]);
    }

    /// <summary>The hash a file name carries ("key_" and 32 lower-case hex digits), or null when it carries none.</summary>
    public static string? hashInName(string fileName)
    {
        int i = fileName.LastIndexOf('_');
        if (i < 0 || fileName.Length - i - 1 != HashDigits) return null;
        for (int k = i + 1; k < fileName.Length; k++)
        {
            char c = fileName[k];
            if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return null;
        }
        return fileName[(i + 1)..];
    }

    /// <summary>False when the name carries a hash that the bytes do not match: an edited or torn file.</summary>
    public static bool matchesNameHash(string fileName, ReadOnlySpan<byte> bytes)
    {
        var h = hashInName(fileName);
        return h == null || h == hashOf(bytes);
    }

    sealed class Index
    {
        public string name { get; set; } = "";
        public List<IndexEntry> entries { get; set; } = new();
    }

    sealed class IndexEntry
    {
        public string path { get; set; } = "";
        public string kind { get; set; } = "";
        public int offset { get; set; }
        public int length { get; set; }
    }

    /// <summary>Packs files (project path, bytes) into one bundle file.</summary>
    public static byte[] write(string bundleName, IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        var sorted = files.OrderBy(f => f.Key, StringComparer.Ordinal).ToList();
        var index = new Index { name = bundleName };
        int offset = 0;
        foreach (var f in sorted)
        {
            index.entries.Add(new IndexEntry { path = f.Key, kind = AssetKinds.kindOf(f.Key), offset = offset, length = f.Value.Length });
            offset += f.Value.Length;
        }
        var indexBytes = JsonSerializer.SerializeToUtf8Bytes(index);
        using var ms = new MemoryStream();
        ms.Write(Magic);
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(n, Version); ms.Write(n);
        BinaryPrimitives.WriteInt32LittleEndian(n, indexBytes.Length); ms.Write(n);
        ms.Write(indexBytes);
        foreach (var f in sorted) ms.Write(f.Value);
        return ms.ToArray();
    }

    /// <summary>Reads a bundle file; false when the bytes are not a whole, valid bundle.</summary>
    public static bool tryRead(byte[] bytes, out string bundleName, out List<BundleEntry> entries, out int payloadStart)
    {
        bundleName = ""; entries = new List<BundleEntry>(); payloadStart = 0;
        if (bytes.Length < 12 || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) return false;
        if (BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)) != Version) return false;
        int indexLength = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
        if (indexLength < 0 || 12L + indexLength > bytes.Length) return false;
        Index? index;
        try { index = JsonSerializer.Deserialize<Index>(bytes.AsSpan(12, indexLength)); }
        catch (JsonException) { return false; }
        if (index == null) return false;
        payloadStart = 12 + indexLength;
        long payload = bytes.Length - payloadStart;
        foreach (var e in index.entries)
        {
            if (string.IsNullOrEmpty(e.path) || e.offset < 0 || e.length < 0 || (long)e.offset + e.length > payload) return false;
            entries.Add(new BundleEntry(e.path, e.kind, e.offset, e.length));
        }
        bundleName = index.name;
        return true;
    }

    /// <summary>Name of the manifest's one entry inside the manifest bundle.</summary>
    public const string ManifestEntryPath = "AssetBundleManifest";

    /// <summary>The manifest's content: every bundle (full name) with its direct dependencies.</summary>
    public static byte[] writeManifest(IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> bundles)
    {
        var doc = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var b in bundles) doc[b.Key] = b.Value.OrderBy(x => x, StringComparer.Ordinal).ToList();
        return JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["bundles"] = doc });
    }

    internal static string utf8(ReadOnlySpan<byte> b)
    {
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b[skip..]);
    }
}
