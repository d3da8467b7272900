using System.Text;

namespace Engine;

/// <summary>Base of every loaded asset kind; run-time type tests tell the kinds apart.</summary>
public abstract class Asset : EngineObject
{
    internal override void destroyNow() => isDestroyed = true;
}

/// <summary>A text asset: raw bytes, read as UTF-8 text on demand.</summary>
public sealed class TextAsset : Asset
{
    string? _text;
    public TextAsset(string name, byte[] bytes) { this.name = name; this.bytes = bytes; }
    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) { _text = text; }
    public byte[] bytes { get; }
    public string text => _text ??= decode(bytes);

    internal static string decode(byte[] b)
    {
        // a UTF-8 byte-order mark is not part of the text
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, skip, b.Length - skip);
    }
}

/// <summary>A picture; headless, only its size and where it came from.</summary>
public sealed class Texture2D : Asset
{
    public Texture2D(string name, int width, int height) { this.name = name; this.width = width; this.height = height; }
    public int width { get; }
    public int height { get; }
    /// <summary>Raw bytes the texture was made from, when any.</summary>
    public byte[]? data { get; init; }
    /// <summary>32-bit RGBA pixels, rows from the top (width x height x 4 bytes), when the texture was painted.</summary>
    public byte[]? pixels { get; init; }
    /// <summary>Whether the texture carries a mipmap chain.</summary>
    public bool mipChain { get; init; }

    /// <summary>A readable copy with arrays of its own: changing the copy never changes this texture.</summary>
    public Texture2D copyReadable() => copyReadable(mipChain);

    public Texture2D copyReadable(bool mipChain) => new(name, width, height)
    {
        data = data == null ? null : (byte[])data.Clone(),
        pixels = pixels == null ? null : (byte[])pixels.Clone(),
        mipChain = mipChain,
    };
}

/// <summary>A sound clip; only its length and loop hint matter headless.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, float length) { this.name = name; this.length = length; }
    public float length { get; }
}

/// <summary>
/// A material: named float, colour and texture-offset properties, its render queue (2000, opaque, unless
/// set) and the pass tags of its shader, by which the render pipeline's passes pick what they draw.
/// </summary>
public sealed class Material : Asset
{
    public const int DefaultRenderQueue = 2000;

    readonly List<string> _passTags = new();

    public Material(string name) { this.name = name; }
    public Dictionary<string, float> floats { get; } = new();
    public Dictionary<string, System.Numerics.Vector2> textureOffsets { get; } = new();
    public int renderQueue { get; set; } = DefaultRenderQueue;
    public string shaderName { get; set; } = "";
    /// <summary>The shader's pass tags ("UniversalForward", "Outline", ...).</summary>
    public List<string> passTags => _passTags;

    public bool hasPass(string tag)
    {
        for (int i = 0; i < _passTags.Count; i++) if (_passTags[i] == tag) return true;
        return false;
    }

    public Material copy()
    {
        var m = new Material(name) { renderQueue = renderQueue, shaderName = shaderName };
        foreach (var kv in floats) m.floats[kv.Key] = kv.Value;
        foreach (var kv in textureOffsets) m.textureOffsets[kv.Key] = kv.Value;
        m._passTags.AddRange(_passTags);
        return m;
    }
}

/// <summary>A sprite of an atlas.</summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture2D? texture = null) { this.name = name; this.texture = texture; }
    public Texture2D? texture { get; }
}

/// <summary>A set of sprites by name, requested by tag.</summary>
public sealed class SpriteAtlas : Asset
{
    public SpriteAtlas(string name, string tag) { this.name = name; this.tag = tag; }
    public string tag { get; }
    public Dictionary<string, Sprite> sprites { get; } = new();
    public Sprite? getSprite(string spriteName) => sprites.TryGetValue(spriteName, out var s) ? s : null;
}

/// <summary>Shader variants to warm up; headless it only records that it was warmed.</summary>
public sealed class ShaderVariantCollection : Asset
{
    public ShaderVariantCollection(string name) { this.name = name; }
    public bool isWarmedUp { get; private set; }
    public void warmUp() => isWarmedUp = true;
}
