using Engine;

namespace Gui;

public enum TextureDestroyMode
{
    /// <summary>The wrapper never destroys the engine texture (it belongs to a cache or a package).</summary>
    None,
    /// <summary>Disposing the wrapper destroys the engine texture.</summary>
    Destroy,
}

/// <summary>A rectangle of a texture in pixels, from its top-left corner.</summary>
public readonly record struct TextureRegion(int x, int y, int width, int height);

/// <summary>
/// The toolkit's wrapper of an engine texture (or of a region of one: package images share their atlas).
/// Users of a wrapper hold references through <see cref="addRef"/>/<see cref="releaseRef"/>; when the
/// count drops back to 0 the release handler runs (loaders use it for external pictures).
/// </summary>
public sealed class UITexture
{
    public UITexture(Texture2D? texture) : this(texture, texture?.width ?? 0, texture?.height ?? 0) { }

    public UITexture(Texture2D? texture, float width, float height)
    {
        nativeTexture = texture;
        this.width = width;
        this.height = height;
    }

    /// <summary>The engine texture; null while a package atlas is still loading or when it failed.</summary>
    public Texture2D? nativeTexture { get; internal set; }

    /// <summary>The part of the engine texture the picture shows (package images in a shared atlas);
    /// null for the whole texture.</summary>
    public TextureRegion? region { get; init; }

    /// <summary>Natural size of the picture in UI units.</summary>
    public float width { get; internal set; }
    public float height { get; internal set; }

    public TextureDestroyMode destroyMode { get; set; } = TextureDestroyMode.None;

    /// <summary>Runs when the last reference is released.</summary>
    public Action<UITexture>? onRelease { get; set; }

    public int refCount { get; private set; }
    public bool disposed { get; private set; }

    public void addRef() => refCount++;

    public void releaseRef()
    {
        if (refCount <= 0) return;
        refCount--;
        if (refCount == 0)
        {
            try { onRelease?.Invoke(this); }
            catch (Exception e) { Log.Exception("UITexture: the release callback threw", e); }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (destroyMode == TextureDestroyMode.Destroy) EngineObject.destroy(nativeTexture);
        nativeTexture = null;
    }
}
