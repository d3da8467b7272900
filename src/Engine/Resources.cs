namespace Engine;

/// <summary>
/// Assets built into the app rather than packed in bundles (text resources such as a build stamp),
/// read by name from the Resources folder of the data path: "build_info" finds
/// Resources/build_info.json (any extension). Loaded once per engine run. A picture there is also a
/// built-in sprite: asked for as a <see cref="Sprite"/>, it is the sprite of the whole picture.
/// </summary>
public static class Resources
{
    static readonly Dictionary<string, Asset?> _cache = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    static bool _hooked;

    public static string folder => Path.Combine(Application.dataPath, "Resources");

    /// <summary>The resource of that name (a path below the folder, without extension) as T, or null.</summary>
    public static T? load<T>(string name) where T : Asset
    {
        if (!_hooked) { _hooked = true; Runtime.onReset(clear); }
        if (!_cache.TryGetValue(name, out var asset))
        {
            asset = find(name);
            _cache[name] = asset;
        }
        // a picture asked for as a sprite is the sprite of the whole picture, made once
        if (typeof(T) == typeof(Sprite) && asset is Texture2D tex)
        {
            if (!_sprites.TryGetValue(name, out var sprite)) _sprites[name] = sprite = new Sprite(tex.name, tex);
            return sprite as T;
        }
        return asset as T;
    }

    static void clear()
    {
        _cache.Clear();
        _sprites.Clear();
    }

    public static TextAsset? loadText(string name) => load<TextAsset>(name);

    static Asset? find(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name)) return null;
        var dir = Path.GetDirectoryName(Path.Combine(folder, name));
        if (dir == null || !Directory.Exists(dir)) return null;
        var file = Path.GetFileName(name);
        foreach (var path in Directory.GetFiles(dir).OrderBy(p => p, StringComparer.Ordinal))
        {
            if (AssetKinds.nameOf(path) != file) continue;
            var key = "Resources/" + name + Path.GetExtension(path);
            try { return AssetKinds.decode(AssetKinds.kindOf(path), new AssetDecodeContext(key, File.ReadAllBytes(path))); }
            catch (Exception e) when (e is IOException or System.Text.Json.JsonException or FormatException)
            {
                Log.Error($"Cannot read resource {name}: {e.Message}");
                return null;
            }
        }
        return null;
    }
}
