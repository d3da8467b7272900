using System.Numerics;
using Engine;

namespace Gui;

public enum LoaderFill { None, Scale, ScaleMatchHeight, ScaleMatchWidth, ScaleFree, ScaleNoBorder }

/// <summary>
/// Shows a picture or a component given by an address. "ui://pkg/item" addresses resolve in the
/// package registry: an image item shows its picture, a component item is built (registered classes
/// included) and hosted. Any other address goes to <see cref="LoadExternal"/>, the hook that a loader
/// extension class overrides (the base logs a warning and reports a failure); the extension reports
/// back with <see cref="onExternalLoadSuccess"/> or <see cref="onExternalLoadFailed"/>. A texture can
/// also be set directly. While shown, a texture holds a reference (<see cref="UITexture.addRef"/>);
/// changing the address or the texture, or disposing the loader, releases it, and external textures
/// are also handed to <see cref="FreeExternal"/>. With <see cref="autoSize"/> the loader takes its
/// content's natural size.
/// </summary>
public class GLoader : GObject
{
    string _url = "";
    UITexture? _texture;
    bool _textureIsExternal;
    GComponent? _component;
    bool _autoSize;

    /// <summary>The address shown; setting a new one frees the old content and loads the new, and forgets
    /// the old picture's <see cref="altText"/>.</summary>
    public string url
    {
        get => _url;
        set
        {
            value ??= "";
            if (value == _url) return;
            freeContent();
            _url = value;
            altText = "";
            loadContent();
        }
    }

    /// <summary>
    /// The words the picture stands for (a building's name on its name plate, an item's name on its
    /// icon), given with the picture by <see cref="show"/>; empty when nobody gave any. A screen that
    /// shows placeholder art in the picture's place draws these words on it.
    /// </summary>
    public string altText { get; set; } = "";

    /// <summary>Shows a picture together with the words it stands for.</summary>
    public void show(string? address, string? words)
    {
        url = address ?? "";
        altText = words ?? "";
    }

    public override string icon { get => url; set => url = value; }

    /// <summary>The picture shown, or null. Setting it shows that texture and clears the address.</summary>
    public UITexture? texture
    {
        get => _texture;
        set
        {
            freeContent();
            _url = "";
            altText = "";
            if (value != null) showTexture(value, external: false);
        }
    }

    /// <summary>The component shown for a component address, or null.</summary>
    public GComponent? component => _component;

    public bool autoSize
    {
        get => _autoSize;
        set { _autoSize = value; updateLayout(); }
    }

    public LoaderFill fill { get; set; }
    public HorizontalAlign align { get; set; }
    public VerticalAlign verticalAlign { get; set; }
    public bool shrinkOnly { get; set; }
    public UIColor color { get; set; } = UIColor.white;
    public bool showErrorSign { get; set; }

    /// <summary>The last load of the current address failed.</summary>
    public bool isLoadFailed { get; private set; }

    /// <summary>Natural size of the content (0 when empty).</summary>
    public float contentWidth => _texture?.width ?? _component?.width ?? 0;
    public float contentHeight => _texture?.height ?? _component?.height ?? 0;

    /// <summary>Loads an address that is not a package item; the base cannot and reports a failure.</summary>
    protected virtual void LoadExternal()
    {
        Log.Warning($"GLoader({name}): no loader for \"{_url}\"");
        onExternalLoadFailed();
    }

    /// <summary>Releases an external texture that is no longer shown; the base does nothing.</summary>
    protected virtual void FreeExternal(UITexture texture) { }

    /// <summary>Shows a texture loaded by <see cref="LoadExternal"/>. On a disposed loader it is released at once.</summary>
    protected void onExternalLoadSuccess(UITexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (isDisposed)
        {
            try { FreeExternal(texture); } catch (Exception e) { Log.Exception($"GLoader({name}): FreeExternal threw", e); }
            return;
        }
        if (_texture != null || _component != null) freeContent(keepUrl: true);
        showTexture(texture, external: true);
    }

    protected void onExternalLoadFailed()
    {
        isLoadFailed = true;
    }

    void showTexture(UITexture t, bool external)
    {
        _texture = t;
        _textureIsExternal = external;
        isLoadFailed = false;
        t.addRef();
        updateLayout();
    }

    void loadContent()
    {
        isLoadFailed = false;
        if (_url.Length == 0) return;
        if (_url.StartsWith("ui://", StringComparison.Ordinal)) { loadFromPackage(); return; }
        try { LoadExternal(); }
        catch (Exception e) { Log.Exception($"GLoader({name}): loading {_url} threw", e); isLoadFailed = true; }
    }

    void loadFromPackage()
    {
        var item = UIPackage.getItemByURL(_url);
        if (item == null)
        {
            Log.Warning($"GLoader({name}): no package item \"{_url}\"");
            isLoadFailed = true;
            return;
        }
        if (item.type == PackageItemType.Image)
        {
            showTexture(item.texture!, external: false);
            return;
        }
        var obj = UIObjectFactory.createFromItem(item);
        if (obj is not GComponent com)
        {
            obj?.Dispose();
            isLoadFailed = true;
            return;
        }
        _component = com;
        com._hostLoader = this;
        com.displayObject.transform.setParent(displayObject.transform, false);
        updateLayout();
    }

    void freeContent(bool keepUrl = false)
    {
        if (_texture != null)
        {
            var t = _texture;
            bool external = _textureIsExternal;
            _texture = null;
            _textureIsExternal = false;
            t.releaseRef();
            if (external)
            {
                try { FreeExternal(t); } catch (Exception e) { Log.Exception($"GLoader({name}): FreeExternal threw", e); }
            }
        }
        if (_component != null)
        {
            var c = _component;
            _component = null;
            c._hostLoader = null;
            c.Dispose();
        }
        if (!keepUrl) isLoadFailed = false;
    }

    protected override void onSizeChanged() => placeComponent();

    void updateLayout()
    {
        if (_autoSize && (_texture != null || _component != null)) setSize(contentWidth, contentHeight);
        placeComponent();
    }

    void placeComponent()
    {
        if (_component == null) return;
        float cw = _component.width, ch = _component.height;
        float sx = 1, sy = 1;
        if (!_autoSize && cw > 0 && ch > 0)
        {
            float rx = width / cw, ry = height / ch;
            switch (fill)
            {
                case LoaderFill.Scale: sx = sy = Math.Min(rx, ry); break;
                case LoaderFill.ScaleMatchHeight: sx = sy = ry; break;
                case LoaderFill.ScaleMatchWidth: sx = sy = rx; break;
                case LoaderFill.ScaleFree: sx = rx; sy = ry; break;
                case LoaderFill.ScaleNoBorder: sx = sy = Math.Max(rx, ry); break;
            }
            if (shrinkOnly) { sx = Math.Min(sx, 1); sy = Math.Min(sy, 1); }
        }
        float w = cw * sx, h = ch * sy;
        float ox = align switch { HorizontalAlign.Center => (width - w) * 0.5f, HorizontalAlign.Right => width - w, _ => 0 };
        float oy = verticalAlign switch { VerticalAlign.Middle => (height - h) * 0.5f, VerticalAlign.Bottom => height - h, _ => 0 };
        // the hosted component keeps its own pivot; place its top-left at the offset
        _component.setScale(sx, sy);
        if (_component.pivotAsAnchor) _component.setXY(ox + _component.pivotX * w, oy + _component.pivotY * h);
        else _component.setXY(ox + _component.pivotX * (w - cw), oy + _component.pivotY * (h - ch));
    }

    internal override GObject? hitTestLocal(Vector2 local)
    {
        if (_component != null)
        {
            var r = _component.hitTest(local);
            if (r != null) return r;
        }
        return containsLocal(local) ? this : null;
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        freeContent();
        base.Dispose();
    }

    internal override void setupAfterBuild(NodeData n)
    {
        fill = n.fill?.ToLowerInvariant() switch
        {
            "scale" => LoaderFill.Scale,
            "scalematchheight" => LoaderFill.ScaleMatchHeight,
            "scalematchwidth" => LoaderFill.ScaleMatchWidth,
            "scalefree" => LoaderFill.ScaleFree,
            "scalenoborder" => LoaderFill.ScaleNoBorder,
            _ => LoaderFill.None,
        };
        align = n.align?.ToLowerInvariant() switch { "center" => HorizontalAlign.Center, "right" => HorizontalAlign.Right, _ => HorizontalAlign.Left };
        if (n.autoSize is { } a && (a.ValueKind == System.Text.Json.JsonValueKind.True || a.ValueKind == System.Text.Json.JsonValueKind.False))
            _autoSize = a.GetBoolean();
        if (UIColor.tryParse(n.color, out var c)) color = c;
        if (!string.IsNullOrEmpty(n.url)) url = n.url;
        // the words the package gives with its picture: set after the address, which forgets a picture's words
        if (!string.IsNullOrEmpty(n.text)) altText = n.text;
    }
}
