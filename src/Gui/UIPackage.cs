using System.Text.Json;
using Engine;

namespace Gui;

/// <summary>
/// The resource loader a package is added with: load the asset "name + extension" of the given type
/// (textures: <c>typeof(Texture2D)</c>) and hand it, or null, to onLoaded, now or later.
/// </summary>
public delegate void LoadResourceCallback(string name, string extension, Type type, Action<object?> onLoaded);

public enum PackageItemType { Component, Image }

/// <summary>The kind of UI object a package item or node makes.</summary>
public enum UIObjectKind { Image, Graph, Text, RichText, InputText, Loader, Group, List, Component, Button, Label, ProgressBar, Slider, ComboBox }

/// <summary>A component or an image of a package, addressed "ui://" + package + "/" + name.</summary>
public sealed class PackageItem
{
    internal PackageItem(UIPackage owner, PackageItemType type, string name)
    {
        this.owner = owner; this.type = type; this.name = name;
        url = UIPackage.getItemURL(owner.name, name);
    }

    public UIPackage owner { get; }
    public PackageItemType type { get; }
    public string name { get; }
    public string url { get; }
    public float width { get; internal set; }
    public float height { get; internal set; }

    /// <summary>For components: the class the item makes unless a registered class replaces it.</summary>
    public UIObjectKind objectKind { get; internal set; } = UIObjectKind.Component;

    /// <summary>For images: the picture (its engine texture arrives with the package's assets).</summary>
    public UITexture? texture { get; internal set; }

    internal ComponentData? component;

    public override string ToString() => url;
}

/// <summary>
/// A UI package: components and images described by "&lt;pkg&gt;_fui.bytes" (our JSON format, see
/// PackageFormat.md), with textures that the game's resource loader supplies. Once a package is added
/// its objects can be created synchronously; pictures fill in when <see cref="loadAllAssets"/> has
/// loaded the textures. Adding a package whose name is already registered returns the registered one.
/// </summary>
public sealed class UIPackage
{
    sealed class TextureEntry
    {
        public string name = "", file = "", ext = "";
        public int width, height;
        public bool done;
        public readonly List<PackageItem> images = new();
    }

    static readonly List<UIPackage> _packages = new();
    static readonly Dictionary<string, UIPackage> _byName = new();

    readonly Dictionary<string, PackageItem> _items = new();
    readonly List<PackageItem> _itemList = new();
    readonly List<TextureEntry> _textures = new();
    readonly LoadResourceCallback? _loader;
    List<Action>? _waiting;
    int _pending;
    bool _loading;

    UIPackage(string name, string assetNamePrefix, LoadResourceCallback? loader)
    {
        this.name = name; this.assetNamePrefix = assetNamePrefix; _loader = loader;
    }

    public string name { get; }
    public string assetNamePrefix { get; }
    public IReadOnlyList<PackageItem> items => _itemList;

    /// <summary>All textures were asked for and have answered (loaded or failed).</summary>
    public bool assetsLoaded { get; private set; }

    // ---- registry -----------------------------------------------------------------------------------

    /// <summary>
    /// Reads a package description and registers the package. The package name is the description's
    /// "name", or the last part of the prefix ("Assets/Game/fgui/main/main" gives "main"). A description
    /// that cannot be read logs an error and gives null.
    /// </summary>
    public static UIPackage? addPackage(byte[] descData, string assetNamePrefix, LoadResourceCallback? loader)
    {
        GuiSystem.ensure();
        assetNamePrefix ??= "";
        PackageData? data;
        try
        {
            ReadOnlySpan<byte> span = descData ?? Array.Empty<byte>();
            if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
            data = JsonSerializer.Deserialize(span, PackageJsonContext.Default.PackageData);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"UIPackage.addPackage: cannot read the package description of \"{assetNamePrefix}\": {e.Message}");
            return null;
        }
        if (data == null)
        {
            Log.Error($"UIPackage.addPackage: empty package description of \"{assetNamePrefix}\"");
            return null;
        }
        var pkgName = string.IsNullOrEmpty(data.name) ? lastPart(assetNamePrefix) : data.name;
        if (string.IsNullOrEmpty(pkgName))
        {
            Log.Error($"UIPackage.addPackage: the package description of \"{assetNamePrefix}\" has no name");
            return null;
        }
        if (_byName.TryGetValue(pkgName, out var existing))
        {
            Log.Info($"UIPackage.addPackage: package \"{pkgName}\" is already added");
            return existing;
        }
        var pkg = new UIPackage(pkgName, assetNamePrefix, loader);
        pkg.read(data);
        _packages.Add(pkg);
        _byName[pkgName] = pkg;
        return pkg;
    }

    static string lastPart(string path)
    {
        int i = path.LastIndexOfAny(new[] { '/', '\\' });
        return i >= 0 ? path[(i + 1)..] : path;
    }

    public static UIPackage? getByName(string name) => name != null && _byName.TryGetValue(name, out var p) ? p : null;

    /// <summary>Whether a package of that name has been added.</summary>
    public static bool isLoaded(string name) => getByName(name) != null;

    public static IReadOnlyList<UIPackage> getPackages() => _packages;

    public static void removePackage(string name)
    {
        if (!_byName.Remove(name, out var p)) return;
        _packages.Remove(p);
    }

    public static void removeAllPackages()
    {
        _packages.Clear();
        _byName.Clear();
    }

    internal static void reset() => removeAllPackages();

    // ---- items --------------------------------------------------------------------------------------

    public static string getItemURL(string pkgName, string resName) => "ui://" + pkgName + "/" + resName;

    public PackageItem? getItem(string itemName) => itemName != null && _items.TryGetValue(itemName, out var i) ? i : null;

    /// <summary>The item of a "ui://pkg/item" address among the added packages, or null.</summary>
    public static PackageItem? getItemByURL(string url)
    {
        // looked up by the address's own characters: icons change their address often
        if (!splitURL(url, out var pkgName, out var itemName)) return null;
        if (!_byName.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(pkgName, out var pkg)) return null;
        return pkg._items.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(itemName, out var item) ? item : null;
    }

    /// <summary>Splits "ui://pkg/item"; false for anything else.</summary>
    public static bool tryParseURL(string? url, out string pkgName, out string itemName)
    {
        pkgName = ""; itemName = "";
        if (!splitURL(url, out var pkg, out var item)) return false;
        pkgName = pkg.ToString();
        itemName = item.ToString();
        return true;
    }

    static bool splitURL(string? url, out ReadOnlySpan<char> pkgName, out ReadOnlySpan<char> itemName)
    {
        pkgName = default; itemName = default;
        if (url == null || !url.StartsWith("ui://", StringComparison.Ordinal)) return false;
        int slash = url.IndexOf('/', 5);
        if (slash <= 5 || slash == url.Length - 1) return false;
        pkgName = url.AsSpan(5, slash - 5);
        itemName = url.AsSpan(slash + 1);
        return true;
    }

    /// <summary>Builds the component or image; null (with a warning) when the package has no such item.</summary>
    public GObject? createObject(string resName)
    {
        var item = getItem(resName);
        if (item == null)
        {
            Log.Warning($"UIPackage({name}): no item \"{resName}\"");
            return null;
        }
        return UIObjectFactory.createFromItem(item);
    }

    public static GObject? createObject(string pkgName, string resName)
    {
        var pkg = getByName(pkgName);
        if (pkg == null)
        {
            Log.Warning($"UIPackage: package \"{pkgName}\" is not added (creating \"{resName}\")");
            return null;
        }
        return pkg.createObject(resName);
    }

    /// <summary>Builds a looked-up item (registered classes included).</summary>
    public static GObject? createObjectFromItem(PackageItem item) => UIObjectFactory.createFromItem(item);

    public static GObject? createObjectFromURL(string url)
    {
        if (!tryParseURL(url, out var pkgName, out var itemName))
        {
            Log.Warning($"UIPackage: \"{url}\" is not a package item address");
            return null;
        }
        return createObject(pkgName, itemName);
    }

    // ---- assets -------------------------------------------------------------------------------------

    /// <summary>
    /// Asks the resource loader for every texture ("prefix_file" + extension, type Texture2D) and calls
    /// back once all have answered; at once when they already have or there are none. A texture that
    /// comes back null logs a warning and leaves its pictures empty. Callbacks given while loading all
    /// run, in order, when it ends.
    /// </summary>
    public void loadAllAssets(Action? onComplete)
    {
        if (assetsLoaded) { invoke(onComplete); return; }
        if (onComplete != null) (_waiting ??= new()).Add(onComplete);
        if (_loading) return;
        _loading = true;
        int todo = 0;
        foreach (var t in _textures) if (!t.done) todo++;
        _pending = todo;
        if (todo == 0) { complete(); return; }
        if (_loader == null)
        {
            Log.Warning($"UIPackage({name}): no resource loader; {todo} textures stay empty");
            complete();
            return;
        }
        foreach (var t in _textures.ToArray())
        {
            if (t.done) continue;
            var entry = t;
            var resName = assetNamePrefix.Length > 0 ? assetNamePrefix + "_" + entry.file : entry.file;
            try { _loader(resName, entry.ext, typeof(Texture2D), asset => onTextureLoaded(entry, asset)); }
            catch (Exception e)
            {
                Log.Exception($"UIPackage {name}: the texture loader threw for {resName}", e);
                onTextureLoaded(entry, null);
            }
        }
    }

    void onTextureLoaded(TextureEntry e, object? asset)
    {
        if (e.done) return;
        e.done = true;
        if (asset is Texture2D tex)
        {
            foreach (var img in e.images)
            {
                var nt = img.texture!;
                nt.nativeTexture = tex;
                if (nt.width <= 0 && nt.height <= 0) { nt.width = tex.width; nt.height = tex.height; img.width = tex.width; img.height = tex.height; }
            }
        }
        else
        {
            var resName = assetNamePrefix.Length > 0 ? assetNamePrefix + "_" + e.file : e.file;
            Log.Warning($"UIPackage({name}): texture \"{resName}{e.ext}\" did not load");
        }
        if (--_pending <= 0 && _loading) complete();
    }

    void complete()
    {
        assetsLoaded = true;
        _loading = false;
        var w = _waiting;
        _waiting = null;
        if (w == null) return;
        foreach (var cb in w) invoke(cb);
    }

    static void invoke(Action? cb)
    {
        if (cb == null) return;
        try { cb(); } catch (Exception e) { Log.Exception("UIPackage: a load callback threw", e); }
    }

    // ---- reading ------------------------------------------------------------------------------------

    void read(PackageData data)
    {
        var texByName = new Dictionary<string, TextureEntry>();
        if (data.textures != null)
        {
            foreach (var t in data.textures)
            {
                if (string.IsNullOrEmpty(t.name)) { Log.Warning($"UIPackage({name}): a texture without a name is skipped"); continue; }
                if (texByName.ContainsKey(t.name)) { Log.Warning($"UIPackage({name}): texture \"{t.name}\" is listed twice"); continue; }
                var e = new TextureEntry
                {
                    name = t.name, file = string.IsNullOrEmpty(t.file) ? t.name : t.file,
                    ext = t.ext ?? ".png", width = t.width, height = t.height,
                };
                texByName[t.name] = e;
                _textures.Add(e);
            }
        }
        if (data.images != null)
        {
            foreach (var im in data.images)
            {
                if (string.IsNullOrEmpty(im.name)) { Log.Warning($"UIPackage({name}): an image without a name is skipped"); continue; }
                if (_items.ContainsKey(im.name)) { Log.Warning($"UIPackage({name}): item \"{im.name}\" is listed twice"); continue; }
                var texName = string.IsNullOrEmpty(im.texture) ? im.name : im.texture;
                var item = new PackageItem(this, PackageItemType.Image, im.name) { width = im.width, height = im.height };
                item.texture = new UITexture(null, im.width, im.height) { region = regionOf(im) };
                if (texByName.TryGetValue(texName, out var te)) te.images.Add(item);
                else Log.Warning($"UIPackage({name}): image \"{im.name}\" names a missing texture \"{texName}\"");
                add(item);
            }
        }
        if (data.components != null)
        {
            foreach (var c in data.components)
            {
                if (string.IsNullOrEmpty(c.name)) { Log.Warning($"UIPackage({name}): a component without a name is skipped"); continue; }
                if (_items.ContainsKey(c.name)) { Log.Warning($"UIPackage({name}): item \"{c.name}\" is listed twice"); continue; }
                var item = new PackageItem(this, PackageItemType.Component, c.name)
                {
                    width = c.width, height = c.height, component = c, objectKind = objectTypeOf(c.extension),
                };
                add(item);
            }
        }
        // a texture without an image of its own name is an image of the whole texture
        foreach (var te in _textures)
        {
            if (_items.ContainsKey(te.name)) continue;
            var item = new PackageItem(this, PackageItemType.Image, te.name) { width = te.width, height = te.height };
            item.texture = new UITexture(null, te.width, te.height);
            te.images.Add(item);
            add(item);
        }
    }

    TextureRegion? regionOf(ImageData im)
    {
        if (im.region == null) return null;
        if (im.region.Length == 4 && im.region[2] > 0 && im.region[3] > 0 && im.region[0] >= 0 && im.region[1] >= 0)
            return new TextureRegion((int)im.region[0], (int)im.region[1], (int)im.region[2], (int)im.region[3]);
        Log.Warning($"UIPackage({name}): image \"{im.name}\" has a bad region; the whole texture is shown");
        return null;
    }

    void add(PackageItem item)
    {
        _items[item.name] = item;
        _itemList.Add(item);
    }

    static UIObjectKind objectTypeOf(string? extension)
    {
        switch (extension?.ToLowerInvariant())
        {
            case null: case "": case "component": return UIObjectKind.Component;
            case "button": return UIObjectKind.Button;
            case "label": return UIObjectKind.Label;
            case "progressbar": case "progress": return UIObjectKind.ProgressBar;
            case "slider": return UIObjectKind.Slider;
            case "combobox": return UIObjectKind.ComboBox;
            default:
                Log.Warning($"UIPackage: unknown component extension \"{extension}\"; a plain component is made");
                return UIObjectKind.Component;
        }
    }
}
