using System.Text.Json;
using Engine;

namespace ContentBuild;

/// <summary>The outcome of one content build.</summary>
public sealed class BuildResult
{
    /// <summary>Bundle key to its full (hashed) file name.</summary>
    public SortedDictionary<string, string> bundles { get; } = new(StringComparer.Ordinal);
    /// <summary>Asset key (project path) to the key of the bundle holding it.</summary>
    public SortedDictionary<string, string> assets { get; } = new(StringComparer.Ordinal);
    /// <summary>Bundle key to the keys of the bundles it depends on.</summary>
    public SortedDictionary<string, SortedSet<string>> dependencies { get; } = new(StringComparer.Ordinal);
    public List<string> errors { get; } = new();
    public List<string> warnings { get; } = new();
    public int filesWritten { get; internal set; }
    public int filesRemoved { get; internal set; }
    public bool ok => errors.Count == 0;
}

/// <summary>
/// Packs the content folder into bundle files. Every directory holding files is one bundle named
/// after its path, lower-cased, with "\", "/", " " and "." as "_" (Assets/Game/res/prefab →
/// assets_game_res_prefab). A directory holding a file named ".bundle-per-file" gives each of its
/// files a bundle of its own instead: the directory's name, "_" and the file name with "." as "_"
/// (assets_game_res_stage_stage01_prefab). Bundle files are named key + "_" + a hash of their bytes;
/// the manifest bundle "StreamingAssets" lists them with their dependencies: a template, scene,
/// atlas or material referring to an asset of another bundle ({"$asset": key}, "instance": key)
/// depends on that bundle. The top folder "Resources" is built into the app instead of bundles:
/// it is copied as it is.
/// </summary>
public static class Builder
{
    public const string PerFileMarker = ".bundle-per-file";
    public const string ManifestBundleName = "StreamingAssets";
    public const string ResourcesFolder = "Resources";
    /// <summary>The pictures' fonts: the screen layer copies them to the build output itself; no game asset.</summary>
    public const string FontsFolder = "Fonts";
    /// <summary>Top folders the host and the tests read as plain files (channel profiles, web answers,
    /// input scripts); no game asset.</summary>
    public static readonly string[] PlainFileFolders = { "Device", "Play" };
    /// <summary>The build stamp the build writes beside the copied resources (the text resource "build_info").</summary>
    public const string BuildInfoFile = "build_info.json";
    public const string BuildTimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>
    /// Writes the build stamp into the resources folder: "buildProjectTime" is this build's time,
    /// "buildResTime" the time of the build that last changed the bundles (kept from the stamp there
    /// when they did not change).
    /// </summary>
    public static void writeBuildInfo(string resourcesDir, DateTime buildTime, bool bundlesChanged)
    {
        var path = Path.Combine(resourcesDir, BuildInfoFile);
        var now = buildTime.ToString(BuildTimeFormat, System.Globalization.CultureInfo.InvariantCulture);
        string? resTime = null;
        if (!bundlesChanged && File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                if (doc.RootElement.ValueKind == JsonValueKind.Object
                    && doc.RootElement.TryGetProperty("buildResTime", out var t) && t.ValueKind == JsonValueKind.String)
                    resTime = t.GetString();
            }
            catch (JsonException) { }
        }
        var text = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["buildResTime"] = resTime ?? now,
            ["buildProjectTime"] = now,
        });
        Directory.CreateDirectory(resourcesDir);
        File.WriteAllText(path, text);
    }

    /// <summary>Copies content/Resources into outDir as it is: changed files only, stale ones removed
    /// (the build stamp the build writes there stays).</summary>
    public static int copyResources(string contentDir, string outDir)
    {
        var src = Path.Combine(contentDir, ResourcesFolder);
        var wanted = new HashSet<string>(StringComparer.Ordinal);
        int written = 0;
        if (Directory.Exists(src))
            foreach (var file in Directory.EnumerateFiles(src, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(src, file);
                wanted.Add(rel);
                var dst = Path.Combine(outDir, rel);
                var bytes = File.ReadAllBytes(file);
                if (File.Exists(dst) && File.ReadAllBytes(dst).AsSpan().SequenceEqual(bytes)) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
                File.WriteAllBytes(dst, bytes);
                written++;
            }
        if (Directory.Exists(outDir))
            foreach (var file in Directory.EnumerateFiles(outDir, "*", SearchOption.AllDirectories).ToList())
            {
                var rel = Path.GetRelativePath(outDir, file);
                if (!wanted.Contains(rel) && rel != BuildInfoFile) File.Delete(file);
            }
        return written;
    }

    /// <summary>The bundle name of a directory part of a key, as the loader derives it.</summary>
    public static string directoryBundleName(string directory) =>
        directory.ToLowerInvariant().Replace('\\', '_').Replace('/', '_').Replace(' ', '_').Replace('.', '_');

    /// <summary>The bundle name of a file that has a bundle of its own.</summary>
    public static string fileBundleName(string directory, string fileName) =>
        (directoryBundleName(directory) + "_" + fileName.Replace('.', '_')).ToLowerInvariant();

    /// <summary>Builds content into outDir: writes changed bundle files, removes stale ones.</summary>
    public static BuildResult build(string contentDir, string outDir)
    {
        var r = plan(contentDir, out var files);
        if (!r.ok) return r;
        var outputs = pack(r, files);
        Directory.CreateDirectory(outDir);
        foreach (var (fileName, bytes) in outputs)
        {
            var path = Path.Combine(outDir, fileName);
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            File.WriteAllBytes(path, bytes);
            r.filesWritten++;
        }
        foreach (var existing in Directory.GetFiles(outDir))
        {
            if (outputs.ContainsKey(Path.GetFileName(existing))) continue;
            File.Delete(existing);
            r.filesRemoved++;
        }
        return r;
    }

    /// <summary>Builds content in memory: output file name to bytes (the manifest bundle included).</summary>
    public static SortedDictionary<string, byte[]> buildInMemory(string contentDir, out BuildResult result)
    {
        result = plan(contentDir, out var files);
        return result.ok ? pack(result, files) : new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
    }

    static bool isPlainFile(string key)
    {
        foreach (var folder in PlainFileFolders)
            if (key.StartsWith(folder + "/", StringComparison.Ordinal)) return true;
        return false;
    }

    static BuildResult plan(string contentDir, out SortedDictionary<string, SortedDictionary<string, byte[]>> byBundle)
    {
        var r = new BuildResult();
        byBundle = new SortedDictionary<string, SortedDictionary<string, byte[]>>(StringComparer.Ordinal);
        if (!Directory.Exists(contentDir)) { r.errors.Add("content folder not found: " + contentDir); return r; }
        var root = Path.GetFullPath(contentDir);

        var keys = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var key = Path.GetRelativePath(root, file).Replace('\\', '/');
            var fileName = Path.GetFileName(key);
            if (fileName == PerFileMarker) continue;
            if (fileName.StartsWith('.')) { r.warnings.Add("hidden file left out: " + key); continue; }
            if (!key.Contains('/')) { continue; } // notes at the top of the content folder are not content
            if (key.StartsWith(ResourcesFolder + "/", StringComparison.Ordinal)) continue;
            if (key.StartsWith(FontsFolder + "/", StringComparison.Ordinal)) continue;
            if (isPlainFile(key)) continue;
            keys.Add(key);
        }
        keys.Sort(StringComparer.Ordinal);

        var dirBundleOwner = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            int slash = key.LastIndexOf('/');
            var dir = key[..slash];
            var fileName = key[(slash + 1)..];
            bool perFile = File.Exists(Path.Combine(root, dir, PerFileMarker));
            var bundle = perFile ? fileBundleName(dir, fileName) : directoryBundleName(dir);
            // one bundle name must come from one place only
            var owner = perFile ? key : dir;
            if (dirBundleOwner.TryGetValue(bundle, out var other) && other != owner)
            {
                r.errors.Add($"bundle name {bundle} is given by both {other} and {owner}");
                continue;
            }
            dirBundleOwner[bundle] = owner;
            if (!byBundle.TryGetValue(bundle, out var set)) byBundle[bundle] = set = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            set[key] = File.ReadAllBytes(Path.Combine(root, key));
            r.assets[key] = bundle;
        }

        var lowerKeys = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in r.assets.Keys) lowerKeys.TryAdd(k, k);

        foreach (var (bundle, files) in byBundle)
        {
            var deps = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var (key, bytes) in files)
            {
                var kind = AssetKinds.kindOf(key);
                if (kind is not (AssetKinds.Template or AssetKinds.SceneKind or AssetKinds.Atlas or AssetKinds.MaterialKind)) continue;
                List<string> refs;
                try { refs = referencedKeys(bytes); }
                catch (JsonException e) { r.errors.Add($"{key}: not valid JSON: {e.Message}"); continue; }
                foreach (var target in refs)
                {
                    if (!lowerKeys.TryGetValue(target, out var found)) { r.errors.Add($"{key}: refers to {target}, which is not in the content folder"); continue; }
                    var targetBundle = r.assets[found];
                    if (targetBundle != bundle) deps.Add(targetBundle);
                }
            }
            r.dependencies[bundle] = deps;
        }
        return r;
    }

    static SortedDictionary<string, byte[]> pack(BuildResult r, SortedDictionary<string, SortedDictionary<string, byte[]>> byBundle)
    {
        var outputs = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (bundle, files) in byBundle)
        {
            var bytes = BundleFile.write(bundle, files);
            var full = bundle + "_" + hashOf(bytes);
            r.bundles[bundle] = full;
            outputs[full] = bytes;
        }
        var manifest = new List<KeyValuePair<string, IReadOnlyList<string>>>();
        foreach (var (bundle, full) in r.bundles)
            manifest.Add(new(full, r.dependencies[bundle].Select(d => r.bundles[d]).ToList()));
        var manifestBytes = BundleFile.writeManifest(manifest);
        outputs[ManifestBundleName] = BundleFile.write(ManifestBundleName,
            new[] { new KeyValuePair<string, byte[]>(BundleFile.ManifestEntryPath, manifestBytes) });
        return outputs;
    }

    /// <summary>128 bits of the SHA-256 of a bundle's bytes, as 32 lower-case hex digits.</summary>
    public static string hashOf(byte[] bytes) => BundleFile.hashOf(bytes);

    /// <summary>Every project path a JSON content file refers to.</summary>
    public static List<string> referencedKeys(byte[] json)
    {
        var list = new List<string>();
        using var doc = JsonDocument.Parse(json);
        walk(doc.RootElement, list);
        return list;

        static void walk(JsonElement e, List<string> into)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        if ((p.Name == "$asset" || p.Name == "instance") && p.Value.ValueKind == JsonValueKind.String) into.Add(p.Value.GetString()!);
                        else walk(p.Value, into);
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (var x in e.EnumerateArray()) walk(x, into);
                    break;
            }
        }
    }
}
