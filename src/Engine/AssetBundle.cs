using System.Text.Json;

namespace Engine;

/// <summary>
/// A loaded bundle: its entries by project path, decoded on first load and shared afterwards.
/// Loaded bundles make their assets reachable to the assets of other bundles (dependencies) and
/// their scenes loadable by name.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    static readonly List<AssetBundle> _loaded = new();
    static bool _hooked;

    readonly byte[] _bytes;
    readonly int _payloadStart;
    readonly List<BundleEntry> _entries;
    readonly Asset?[] _decoded;

    AssetBundle(string bundleName, byte[] bytes, List<BundleEntry> entries, int payloadStart)
    {
        name = bundleName;
        _bytes = bytes;
        _entries = entries;
        _payloadStart = payloadStart;
        _decoded = new Asset?[entries.Count];
    }

    public static IReadOnlyList<AssetBundle> allLoaded => _loaded;

    /// <summary>Makes a bundle of a file's bytes; null when they are not a valid bundle.</summary>
    public static AssetBundle? loadFromMemory(byte[] bytes)
    {
        if (!BundleFile.tryRead(bytes, out var bundleName, out var entries, out var start)) return null;
        var b = new AssetBundle(bundleName, bytes, entries, start);
        if (!_hooked)
        {
            _hooked = true;
            Runtime.onReset(() => _loaded.Clear());
        }
        _loaded.Add(b);
        return b;
    }

    public IReadOnlyList<BundleEntry> entries => _entries;
    public bool isStreamedSceneAssetBundle => _entries.Count > 0 && _entries.TrueForAll(e => e.kind == AssetKinds.SceneKind);

    public string[] getAllAssetNames()
    {
        var r = new string[_entries.Count];
        for (int i = 0; i < r.Length; i++) r[i] = _entries[i].path.ToLowerInvariant();
        return r;
    }

    public string[] getAllScenePaths() =>
        _entries.Where(e => e.kind == AssetKinds.SceneKind).Select(e => e.path).ToArray();

    public bool contains(string nameOrPath) => indexOf(nameOrPath, typeof(EngineObject)) >= 0;

    /// <summary>Loads at once; the asynchronous form is what the game uses.</summary>
    public Asset? loadAsset(string nameOrPath, Type type)
    {
        if (isDestroyed) return null;
        int i = indexOf(nameOrPath, type);
        return i < 0 ? null : decodeAt(i);
    }

    public T? loadAsset<T>(string nameOrPath) where T : Asset => loadAsset(nameOrPath, typeof(T)) as T;

    /// <summary>Starts an asset load by name (file name without extension, or project path, any case)
    /// and type; it finishes on a later frame, its asset null when the bundle has no such asset.</summary>
    public AssetBundleRequest loadAssetAsync(string nameOrPath, Type type) => new(this, nameOrPath, type);

    public AssetBundleRequest loadAssetAsync<T>(string nameOrPath) where T : Asset => loadAssetAsync(nameOrPath, typeof(T));

    /// <summary>Unloads the bundle; with unloadAllLoadedObjects its decoded assets are destroyed as well.</summary>
    public void unload(bool unloadAllLoadedObjects)
    {
        if (isDestroyed) return;
        _loaded.Remove(this);
        if (unloadAllLoadedObjects)
            for (int i = 0; i < _decoded.Length; i++)
            {
                destroyImmediate(_decoded[i]);
                _decoded[i] = null;
            }
        isDestroyed = true;
    }

    internal override void destroyNow() => unload(false);

    int indexOf(string nameOrPath, Type type)
    {
        bool any = type == typeof(EngineObject) || type == typeof(Asset) || type == typeof(object);
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!string.Equals(e.name, nameOrPath, StringComparison.OrdinalIgnoreCase)
                && !string.Equals(e.path, nameOrPath, StringComparison.OrdinalIgnoreCase)) continue;
            if (any || type.IsAssignableFrom(AssetKinds.typeOf(e.kind))) return i;
        }
        return -1;
    }

    internal Asset? decodeAt(int i)
    {
        var cached = _decoded[i];
        if (cached != null && !cached.isDestroyed) return cached;
        var e = _entries[i];
        var data = _bytes.AsSpan(_payloadStart + e.offset, e.length).ToArray();
        try
        {
            var a = AssetKinds.decode(e.kind, new AssetDecodeContext(e.path, data));
            _decoded[i] = a;
            return a;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Error($"Cannot decode {e.path} in bundle {name}: {ex.Message}");
            return null;
        }
    }

    internal Asset? findByPath(string path, string? assetName)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!string.Equals(e.path, path, StringComparison.OrdinalIgnoreCase)) continue;
            if (assetName != null && !string.Equals(e.name, assetName, StringComparison.OrdinalIgnoreCase)) continue;
            return decodeAt(i);
        }
        return null;
    }

    /// <summary>An asset of any loaded bundle by project path: how assets reach their dependencies.</summary>
    public static Asset? findLoadedAsset(string path, string? assetName = null)
    {
        for (int i = _loaded.Count - 1; i >= 0; i--)
        {
            var a = _loaded[i].findByPath(path, assetName);
            if (a != null) return a;
        }
        return null;
    }

    /// <summary>A scene of any loaded bundle by name (file name without extension) or project path.</summary>
    internal static SceneAsset? findLoadedScene(string nameOrPath)
    {
        for (int i = _loaded.Count - 1; i >= 0; i--)
        {
            var b = _loaded[i];
            int k = b.indexOf(nameOrPath, typeof(SceneAsset));
            if (k >= 0) return b.decodeAt(k) as SceneAsset;
        }
        return null;
    }
}

/// <summary>An asynchronous asset load from a bundle.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    readonly AssetBundle _bundle;
    readonly string _name;
    readonly Type _type;

    internal AssetBundleRequest(AssetBundle bundle, string nameOrPath, Type type)
    {
        _bundle = bundle; _name = nameOrPath; _type = type;
        begin();
    }

    /// <summary>The loaded asset once done; null when the bundle has none of that name and type.</summary>
    public Asset? asset { get; private set; }

    internal override bool step()
    {
        asset = _bundle.loadAsset(_name, _type);
        finish();
        return true;
    }
}

/// <summary>The manifest object of the manifest bundle: every bundle's full name and its dependencies.</summary>
public sealed class AssetBundleManifest : Asset
{
    readonly SortedDictionary<string, string[]> _direct;

    AssetBundleManifest(string name, SortedDictionary<string, string[]> direct) { this.name = name; _direct = direct; }

    public static AssetBundleManifest parse(string name, byte[] bytes)
    {
        var direct = new SortedDictionary<string, string[]>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.TryGetProperty("bundles", out var b) && b.ValueKind == JsonValueKind.Object)
            foreach (var p in b.EnumerateObject())
            {
                var deps = p.Value.ValueKind == JsonValueKind.Array
                    ? p.Value.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.String).Select(x => x.GetString()!).ToArray()
                    : Array.Empty<string>();
                direct[p.Name] = deps;
            }
        return new AssetBundleManifest(name, direct);
    }

    /// <summary>Every bundle's full name, sorted.</summary>
    public string[] getAllAssetBundles() => _direct.Keys.ToArray();

    public string[] getDirectDependencies(string bundleName) =>
        _direct.TryGetValue(bundleName, out var d) ? (string[])d.Clone() : Array.Empty<string>();

    /// <summary>Direct and indirect dependencies, nearest first, each once.</summary>
    public string[] getAllDependencies(string bundleName)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        var order = new List<string>();
        var queue = new Queue<string>();
        queue.Enqueue(bundleName);
        while (queue.Count > 0)
        {
            if (!_direct.TryGetValue(queue.Dequeue(), out var deps)) continue;
            foreach (var d in deps)
                if (seen.Add(d)) { order.Add(d); queue.Enqueue(d); }
        }
        return order.ToArray();
    }

    /// <summary>The hash part of a bundle's full name (after its last "_"), or empty.</summary>
    public string getAssetBundleHash(string bundleName)
    {
        if (!_direct.ContainsKey(bundleName)) return "";
        int i = bundleName.LastIndexOf('_');
        return i > 0 ? bundleName[(i + 1)..] : "";
    }
}

/// <summary>
/// The engine's web request for a bundle file. Sent, it reads the file its address stands for and
/// is done on a later frame: then <see cref="error"/> holds the reading error, or
/// <see cref="assetBundle"/> the bundle (null when the file is not a valid bundle).
/// </summary>
public sealed class BundleWebRequest : IDisposable
{
    readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    Operation? _op;
    AssetBundle? _bundle;

    BundleWebRequest(string url) { this.url = url; }

    public static BundleWebRequest getAssetBundle(string url) => new(url);

    public string url { get; }
    /// <summary>Seconds; stored, a local read never runs that long.</summary>
    public int timeout { get; set; }
    public bool isDone => _op?.isDone ?? false;
    public string? error { get; private set; }
    public bool isDisposed { get; private set; }

    public void setRequestHeader(string headerName, string value) => _headers[headerName] = value;
    public string? getRequestHeader(string headerName) => _headers.TryGetValue(headerName, out var v) ? v : null;

    public AsyncOperation sendWebRequest()
    {
        if (_op != null) throw new InvalidOperationException("request already sent");
        _op = new Operation(this);
        return _op;
    }

    /// <summary>The downloaded bundle once done without error; null when the content is not a valid bundle.</summary>
    public AssetBundle? assetBundle => isDisposed ? null : _bundle;

    public void Dispose() => dispose();

    public void dispose()
    {
        isDisposed = true;
        _headers.Clear();
    }

    static string fileNameOf(string url)
    {
        int q = url.IndexOfAny(new[] { '?', '#' });
        var path = q >= 0 ? url[..q] : url;
        int s = path.LastIndexOfAny(new[] { '/', '\\' });
        return s >= 0 ? path[(s + 1)..] : path;
    }

    sealed class Operation : AsyncOperation
    {
        readonly BundleWebRequest _req;
        public Operation(BundleWebRequest req) { _req = req; begin(); }

        internal override bool step()
        {
            if (_req.isDisposed) { _req.error = "Request aborted"; finish(); return true; }
            var bytes = ContentFiles.read(_req.url, out var err);
            if (bytes == null) _req.error = err ?? "Cannot read " + _req.url;
            else if (!BundleFile.matchesNameHash(fileNameOf(_req.url), bytes))
                _req.error = "Damaged bundle " + fileNameOf(_req.url) + ": its bytes do not match the hash in its name";
            else _req._bundle = AssetBundle.loadFromMemory(bytes);
            finish();
            return true;
        }
    }
}
