using Engine;

namespace Gui;

/// <summary>
/// Makes UI objects. A class registered for an item address is made wherever that item is created or
/// placed inside another component; the toolkit then builds it from the item
/// (<see cref="GComponent.ConstructFromResource"/>, which ends with its construct hook). The loader
/// extension makes every loader the toolkit creates (package nodes, <see cref="newLoader"/>).
/// </summary>
public static class UIObjectFactory
{
    static readonly Dictionary<string, Func<GComponent>> _extensions = new();
    static Func<GLoader>? _loaderCreator;
    static int _buildDepth;

    /// <summary>Deepest nesting of package components; deeper means an item contains itself.</summary>
    public const int maxNesting = 32;

    /// <summary>Registers the class made for a "ui://pkg/item" address (null removes it).</summary>
    public static void setPackageItemExtension(string url, Func<GComponent>? creator)
    {
        if (!UIPackage.tryParseURL(url, out _, out _))
        {
            Log.Warning($"UIObjectFactory.setPackageItemExtension: \"{url}\" is not a package item address");
            return;
        }
        if (creator == null) _extensions.Remove(url);
        else _extensions[url] = creator;
    }

    public static bool hasPackageItemExtension(string url) => _extensions.ContainsKey(url);

    /// <summary>The class made for every loader the toolkit creates (null = the plain loader).</summary>
    public static void setLoaderExtension(Func<GLoader>? creator) => _loaderCreator = creator;

    public static GLoader newLoader()
    {
        if (_loaderCreator != null)
        {
            try
            {
                var l = _loaderCreator();
                if (l != null) return l;
                Log.Warning("UIObjectFactory: the loader extension made nothing; a plain loader is used");
            }
            catch (Exception e) { Log.Exception("UIObjectFactory: the loader extension threw; a plain loader is used", e); }
        }
        return new GLoader();
    }

    /// <summary>A plain object of a kind, as code would make it (loaders through the extension).</summary>
    public static GObject newObject(UIObjectKind type) => type switch
    {
        UIObjectKind.Image => new GImage(),
        UIObjectKind.Graph => new GGraph(),
        UIObjectKind.Text => new GTextField(),
        UIObjectKind.RichText => new GRichTextField(),
        UIObjectKind.InputText => new GTextInput(),
        UIObjectKind.Loader => newLoader(),
        UIObjectKind.Group => new GGroup(),
        UIObjectKind.List => new GList(),
        UIObjectKind.Button => new GButton(),
        UIObjectKind.Label => new GLabel(),
        UIObjectKind.ProgressBar => new GProgressBar(),
        UIObjectKind.Slider => new GSlider(),
        UIObjectKind.ComboBox => new GComboBox(),
        _ => new GComponent(),
    };

    /// <summary>Builds a package item, placed as a node when one is given.</summary>
    internal static GObject? createFromItem(PackageItem item, NodeData? node = null)
    {
        if (item.type == PackageItemType.Image)
        {
            var img = new GImage();
            img.applyItemDefaults(item);
            img.texture = item.texture;
            if (node != null) { img.setupBeforeBuild(node); PackageBuilder.setupImage(img, node); img.setupAfterBuild(node); }
            return img;
        }

        GComponent? obj = null;
        if (_extensions.TryGetValue(item.url, out var creator))
        {
            try { obj = creator(); }
            catch (Exception e) { Log.Exception($"UIObjectFactory: the class registered for {item.url} threw", e); }
            if (obj == null) Log.Warning($"UIObjectFactory: the class registered for {item.url} made nothing; a plain object is used");
        }
        obj ??= (GComponent)newObject(item.objectKind);
        obj.applyItemDefaults(item);
        if (node != null) obj.setupBeforeBuild(node);
        if (_buildDepth >= maxNesting)
        {
            Log.Error($"UIObjectFactory: {item.url} is nested more than {maxNesting} deep (does it contain itself?); left empty");
            return obj;
        }
        _buildDepth++;
        try { obj.ConstructFromResource(); }
        catch (Exception e) { Log.Exception($"UIObjectFactory: building {item.url} threw", e); }
        finally { _buildDepth--; }
        if (node != null)
        {
            obj.setupAfterBuild(node);
            if (node.opaque.HasValue) obj.opaque = node.opaque.Value;
        }
        return obj;
    }

    internal static void reset()
    {
        _extensions.Clear();
        _loaderCreator = null;
        _buildDepth = 0;
    }
}
