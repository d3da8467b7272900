/*
 * Turns the bytes of a bundle entry into a typed asset. The path picks a kind, mostly by
 * extension, and the kind picks an asset type and a decode function; both tables are static and
 * can be extended through register. Decoders read from an AssetDecodeContext, and an atlas also
 * uses it to find its textures among loaded bundles, so those bundles have to be loaded before the
 * atlas is decoded. Textures and sounds are recognised by their leading bytes, not by extension,
 * and may also be a JSON object that states the size or length.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>What a decoder gets: the entry, its bytes, and a way to reach assets it refers to.</summary>
public sealed class AssetDecodeContext
{
    internal AssetDecodeContext(string path, byte[] bytes) { this.path = path; this.bytes = bytes; }
    public string path { get; }
    public string name => AssetKinds.nameOf(path);
    public byte[] bytes { get; }
    /// <summary>
    /// Converted again on each read, so hold the result in a local when it is needed more than
    /// once.
    /// </summary>
    public string text => BundleFile.utf8(bytes);

    /// <summary>An asset of a loaded bundle by project path (a dependency), or null with a warning.</summary>
    public Asset? resolve(string key, string? assetName = null)
    {
        var a = AssetBundle.findLoadedAsset(key, assetName);
        if (a == null) Log.Warning($"{path}: referenced asset {key} is not in a loaded bundle");
        return a;
    }
}

/// <summary>
/// The asset kinds a bundle entry can hold, told apart by file extension: object templates (.prefab),
/// scenes (.scene), materials (.mat), sprite atlases (.spriteatlas), shader-variant collections
/// (.shadervariants), animator state tables (.controller), textures (.png .jpg .jpeg .tga), audio
/// clips (.wav .ogg .mp3) and text
/// assets (everything else). Other layers may add kinds.
/// </summary>
public static class AssetKinds
{
    public const string Template = "template";
    public const string SceneKind = "scene";
    public const string Text = "text";
    public const string Texture = "texture";
    public const string MaterialKind = "material";
    public const string Atlas = "atlas";
    public const string Audio = "audio";
    public const string ShaderVariants = "shadervariants";
    public const string Manifest = "manifest";
    public const string Controller = "controller";

    /// <summary>
    /// The type is what typeOf reports and decode is what builds the asset; nothing compares the
    /// two, so a registration has to keep them in step.
    /// </summary>
    sealed record Kind(Type type, Func<AssetDecodeContext, Asset> decode);

    /// <summary>
    /// Keys include the dot, as Path.GetExtension returns it, and ignore case, so ".PNG" is found
    /// as ".png".
    /// </summary>
    static readonly Dictionary<string, string> _byExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".prefab"] = Template, [".scene"] = SceneKind, [".mat"] = MaterialKind, [".spriteatlas"] = Atlas,
        [".shadervariants"] = ShaderVariants, [".png"] = Texture, [".jpg"] = Texture, [".jpeg"] = Texture,
        [".tga"] = Texture, [".wav"] = Audio, [".ogg"] = Audio, [".mp3"] = Audio,
        [AnimatorController.fileExtension] = Controller,
    };

    /// <summary>
    /// Kind names match by exact case. The Text entry has to stay, because decode falls back to it
    /// for unknown kinds.
    /// </summary>
    static readonly Dictionary<string, Kind> _kinds = new(StringComparer.Ordinal)
    {
        [Template] = new(typeof(ObjectTemplate), c => ObjectTemplate.parse(c)),
        [SceneKind] = new(typeof(SceneAsset), c => SceneAsset.parse(c)),
        [Text] = new(typeof(TextAsset), c => new TextAsset(c.name, c.bytes)),
        [Texture] = new(typeof(Texture2D), decodeTexture),
        [MaterialKind] = new(typeof(Material), decodeMaterial),
        [Atlas] = new(typeof(SpriteAtlas), decodeAtlas),
        [Audio] = new(typeof(AudioClip), decodeAudio),
        [ShaderVariants] = new(typeof(ShaderVariantCollection), c => new ShaderVariantCollection(c.name)),
        [Manifest] = new(typeof(AssetBundleManifest), c => AssetBundleManifest.parse(c.name, c.bytes)),
        [Controller] = new(typeof(AnimatorController), AnimatorController.decode),
    };

    /// <summary>Adds or replaces a kind for an extension (".ext").</summary>
    public static void register(string extension, string kind, Type type, Func<AssetDecodeContext, Asset> decode)
    {
        // Both writes overwrite. Registering a new extension under an existing kind such as
        // "texture" also replaces the decoder used for .png and the other extensions of that kind.
        _byExtension[extension] = kind;
        _kinds[kind] = new Kind(type, decode);
    }

    public static string kindOf(string path)
    {
        // Tested before the extension, since the manifest is known by its exact path and has no
        // extension in the table.
        if (path == BundleFile.ManifestEntryPath) return Manifest;
        var ext = Path.GetExtension(path);
        return _byExtension.TryGetValue(ext, out var k) ? k : Text;
    }

    /// <summary>The file name of a project path without its extension.</summary>
    public static string nameOf(string path)
    {
        // Both separators count, so "ui/icons/hero.idle.png" gives "hero.idle": only the last
        // extension is cut.
        int slash = path.LastIndexOfAny(new[] { '/', '\\' });
        var file = slash >= 0 ? path[(slash + 1)..] : path;
        int dot = file.LastIndexOf('.');
        // A dot in first place is part of the name, so ".config" stays whole instead of becoming
        // empty.
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>
    /// An unknown kind answers TextAsset, in line with the fallback in decode.
    /// </summary>
    public static Type typeOf(string kind) => _kinds.TryGetValue(kind, out var k) ? k.type : typeof(TextAsset);

    internal static Asset decode(string kind, AssetDecodeContext c)
    {
        var k = _kinds.TryGetValue(kind, out var found) ? found : _kinds[Text];
        return k.decode(c);
    }

    /// <summary>
    /// The first byte that is neither whitespace nor part of a byte-order mark decides. Only an
    /// opening brace counts, so a top-level array, blank bytes and an empty array all give false.
    /// </summary>
    static bool looksLikeJson(byte[] b)
    {
        foreach (var x in b)
        {
            if (x is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t' or 0xEF or 0xBB or 0xBF) continue;
            return x == (byte)'{';
        }
        return false;
    }

    /// <summary>A picture made from downloaded bytes: its size when the header tells it, the bytes kept.</summary>
    internal static Texture2D textureFromBytes(string path, byte[] bytes)
    {
        // Bytes that begin like a JSON object but do not parse throw in decodeTexture; here they
        // become a 0 x 0 texture that keeps the bytes.
        try { return decodeTexture(new AssetDecodeContext(path, bytes)); }
        catch (JsonException) { return new Texture2D(nameOf(path), 0, 0) { data = bytes }; }
    }

    static Texture2D decodeTexture(AssetDecodeContext c)
    {
        var b = c.bytes;
        // Bytes that no branch below recognises leave the size at 0 x 0, and the texture is still
        // made with its data.
        int w = 0, h = 0;
        // PNG: signature, then the IHDR chunk with width and height
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
        {
            // The 8-byte signature, the chunk length and the chunk type fill bytes 0 to 15, so
            // width is at 16 and height at 20, high byte first: 00 00 02 00 is 512.
            w = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16));
            h = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20));
        }
        else if (b.Length >= 10 && b[0] == (byte)'G' && b[1] == (byte)'I' && b[2] == (byte)'F')
        {
            // The size follows the 6-byte signature, low byte first: 40 01 is 320.
            w = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(6));
            h = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(8));
        }
        else if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8) jpegSize(b, out w, out h);
        else if (looksLikeJson(b))
        {
            using var doc = JsonDocument.Parse(b);
            w = intOf(doc.RootElement, "width");
            h = intOf(doc.RootElement, "height");
        }
        return new Texture2D(c.name, w, h) { data = b };
    }

    /// <summary>The size in a JPEG's first start-of-frame segment; 0 x 0 when there is none.</summary>
    static void jpegSize(byte[] b, out int w, out int h)
    {
        w = h = 0;
        // Starts past the two-byte start-of-image marker that the caller has already checked.
        int i = 2;
        while (i + 4 <= b.Length)
        {
            // A segment has to begin with 0xFF; anything else means the walk has lost its place,
            // and the size stays 0 x 0.
            if (b[i] != 0xFF) return;
            byte marker = b[i + 1];
            // Extra 0xFF bytes may pad a marker. Moving one byte lets the last of them serve as
            // the marker's prefix.
            if (marker == 0xFF) { i++; continue; }
            // These markers stand alone with no length field; reading one would jump to a wrong
            // place.
            if (marker == 0xD8 || marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { i += 2; continue; }
            int len = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(i + 2));
            // C0 to CF are start-of-frame markers except C4, C8 and CC, which carry no picture
            // size.
            bool frame = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (frame)
            {
                if (i + 9 > b.Length) return;
                // After marker (2 bytes), length (2) and sample precision (1) comes the height,
                // then the width, the reverse of PNG and GIF.
                h = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(i + 5));
                w = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(i + 7));
                return;
            }
            // The length counts its own two bytes, so less than 2 is malformed.
            if (len < 2) return;
            // The marker's two bytes are not in the length: a segment at 2 with length 16 puts the
            // next marker at 20.
            i += 2 + len;
        }
    }

    static Material decodeMaterial(AssetDecodeContext c)
    {
        var m = new Material(c.name);
        // Bytes that do not open a JSON object give a material with default values. Below, a
        // property that is missing or of another JSON type is skipped and leaves its default.
        if (!looksLikeJson(c.bytes)) return m;
        using var doc = JsonDocument.Parse(c.bytes);
        if (doc.RootElement.TryGetProperty("floats", out var fl) && fl.ValueKind == JsonValueKind.Object)
            foreach (var p in fl.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Number) m.floats[p.Name] = p.Value.GetSingle();
        if (doc.RootElement.TryGetProperty("textureOffsets", out var to) && to.ValueKind == JsonValueKind.Object)
            foreach (var p in to.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() >= 2)
                    m.textureOffsets[p.Name] = new Vector2(p.Value[0].GetSingle(), p.Value[1].GetSingle());
        if (doc.RootElement.TryGetProperty("renderQueue", out var q) && q.ValueKind == JsonValueKind.Number) m.renderQueue = q.GetInt32();
        if (doc.RootElement.TryGetProperty("shader", out var sh) && sh.ValueKind == JsonValueKind.Object)
        {
            if (sh.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) m.shaderName = n.GetString()!;
            if (sh.TryGetProperty("passes", out var ps) && ps.ValueKind == JsonValueKind.Array)
                foreach (var tag in ps.EnumerateArray())
                    if (tag.ValueKind == JsonValueKind.String) m.passTags.Add(tag.GetString()!);
        }
        return m;
    }

    /// <summary>{"tag"?, "texture"?: {"$asset": key}, "sprites": ["name" | {"name", "texture"?}]}; the tag defaults to the file name.</summary>
    static SpriteAtlas decodeAtlas(AssetDecodeContext c)
    {
        using var doc = JsonDocument.Parse(c.bytes);
        var root = doc.RootElement;
        var tag = root.TryGetProperty("tag", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : c.name;
        var atlas = new SpriteAtlas(c.name, tag);
        // Looked up once and shared by the sprites that bring no texture of their own; null when
        // the atlas names none or it cannot be found.
        var page = textureRef(root, c);
        if (root.TryGetProperty("sprites", out var sprites) && sprites.ValueKind == JsonValueKind.Array)
        {
            foreach (var s in sprites.EnumerateArray())
            {
                // Assigning by name means a repeated sprite name keeps the last entry.
                if (s.ValueKind == JsonValueKind.String) atlas.sprites[s.GetString()!] = new Sprite(s.GetString()!, page);
                else if (s.ValueKind == JsonValueKind.Object && s.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                    atlas.sprites[n.GetString()!] = new Sprite(n.GetString()!, textureRef(s, c) ?? page);
            }
        }
        return atlas;
    }

    /// <summary>
    /// Null when the reference is absent, malformed, not loaded or not a texture. Only the
    /// not-loaded case logs a warning, from resolve.
    /// </summary>
    static Texture2D? textureRef(JsonElement e, AssetDecodeContext c)
    {
        if (!e.TryGetProperty("texture", out var tex) || tex.ValueKind != JsonValueKind.Object) return null;
        if (!tex.TryGetProperty("$asset", out var key) || key.ValueKind != JsonValueKind.String) return null;
        return c.resolve(key.GetString()!) as Texture2D;
    }

    static AudioClip decodeAudio(AssetDecodeContext c)
    {
        var b = c.bytes;
        // Stays 0 when no length can be read, and AudioSource then treats the clip as playing
        // until it is stopped.
        float length = 0;
        if (b.Length >= 44 && b[0] == (byte)'R' && b[1] == (byte)'I' && b[2] == (byte)'F' && b[3] == (byte)'F')
        {
            // Offsets of the plain 44-byte WAV header, where the data chunk directly follows the
            // format chunk. Seconds are data bytes over bytes per second: 352800 / 176400 = 2.
            int byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28));
            int dataBytes = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
            if (byteRate > 0) length = dataBytes / (float)byteRate;
        }
        else if (looksLikeJson(b))
        {
            using var doc = JsonDocument.Parse(b);
            if (doc.RootElement.TryGetProperty("length", out var l) && l.ValueKind == JsonValueKind.Number) length = l.GetSingle();
        }
        return new AudioClip(c.name, length);
    }

    /// <summary>
    /// Gives 0 for a missing name, a non-number, a fraction such as 12.5 or a value beyond 32 bits.
    /// The object test comes first because TryGetProperty throws on other JSON types.
    /// </summary>
    static int intOf(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : 0;
}
