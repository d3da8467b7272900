namespace Engine;

/// <summary>
/// Where the app's packed content lives and how content addresses are read. Addresses: "file://"
/// plus an absolute path; "jar:file://" plus the data path, "!/assets/" and a name (the packed
/// content of an Android build, served from the streaming-assets folder headless); or a plain path.
/// Tests can place files in memory and inject faults for a file name.
/// </summary>
public static class ContentFiles
{
    static readonly Dictionary<string, byte[]> _virtual = new(StringComparer.Ordinal);
    static readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    static readonly HashSet<string> _damaged = new(StringComparer.Ordinal);
    static bool _hooked;

    /// <summary>The content folder address for the current platform, ending with a separator.</summary>
    public static string contentFolderAddress => addressFor(Application.platform);

    public static string addressFor(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.IPhonePlayer => Application.dataPath + "/Raw/",
        RuntimePlatform.Android => "jar:file://" + Application.dataPath + "!/assets/",
        _ => "file://" + Application.streamingAssetsPath + "/",
    };

    /// <summary>The local file path an address stands for, or null when it is no content address.</summary>
    public static string? pathOf(string address)
    {
        if (string.IsNullOrEmpty(address)) return null;
        const string jar = "jar:file://";
        if (address.StartsWith(jar, StringComparison.Ordinal))
        {
            int bang = address.IndexOf("!/assets/", StringComparison.Ordinal);
            if (bang < 0) return null;
            var rest = address[(bang + "!/assets/".Length)..];
            return Path.Combine(Application.streamingAssetsPath, rest);
        }
        if (address.StartsWith("file://", StringComparison.Ordinal)) return address["file://".Length..];
        if (address.Contains("://", StringComparison.Ordinal)) return null;
        return address;
    }

    /// <summary>Places a file in memory under a path (tests); it shadows the disk.</summary>
    public static void putVirtual(string path, byte[] bytes) { hook(); _virtual[normalise(path)] = bytes; }

    /// <summary>Makes every read of a file of this name (last path part) fail as missing.</summary>
    public static void injectMissing(string fileName) { hook(); _missing.Add(fileName); }

    /// <summary>Makes every read of a file of this name give damaged content.</summary>
    public static void injectDamaged(string fileName) { hook(); _damaged.Add(fileName); }

    public static void clearInjected()
    {
        _virtual.Clear(); _missing.Clear(); _damaged.Clear();
    }

    /// <summary>Reads the file an address stands for: its bytes, or null and an error text.</summary>
    public static byte[]? read(string address, out string? error)
    {
        error = null;
        var path = pathOf(address);
        if (path == null) { error = "Unsupported address: " + address; return null; }
        var key = normalise(path);
        var fileName = Path.GetFileName(key);
        if (_missing.Contains(fileName)) { error = "Cannot open file " + path + ": not found"; return null; }
        byte[]? bytes;
        if (_virtual.TryGetValue(key, out var v)) bytes = v;
        else
        {
            try
            {
                if (!File.Exists(path)) { error = "Cannot open file " + path + ": not found"; return null; }
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = "Cannot read file " + path + ": " + e.Message;
                return null;
            }
        }
        if (_damaged.Contains(fileName)) bytes = damage(bytes);
        return bytes;
    }

    static byte[] damage(byte[] bytes)
    {
        // keep the length, spoil the header
        var d = (byte[])bytes.Clone();
        for (int i = 0; i < Math.Min(8, d.Length); i++) d[i] ^= 0x5A;
        return d.Length == 0 ? new byte[] { 0 } : d;
    }

    static string normalise(string path) => path.Replace('\\', '/');

    static void hook()
    {
        if (_hooked) return;
        _hooked = true;
        Runtime.onReset(clearInjected);
    }
}
