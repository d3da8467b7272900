/*
 * Turns the parsed description of a package component into live objects under an owner component.
 * buildChildren is the entry point: it makes the child nodes first, because the mask, groups,
 * controllers and transitions that follow refer to children by name. Each node goes through
 * createNode, which either hands a nested package component to UIObjectFactory or makes a bare
 * object and sets it up from the node's fields. Bad names and unknown kinds are logged as warnings
 * and the build goes on. resolveUrl and parseEase turn description strings into item URLs and ease
 * values.
 */
using Engine;

namespace Gui;

/// <summary>Builds the children, groups, controllers and transitions of a package component.</summary>
internal static class PackageBuilder
{
    internal static void buildChildren(GComponent owner, PackageItem item, ComponentData data)
    {
        var pkg = item.owner;
        // Memberships wait until every child exists, since a node may come before the group it
        // names; the list is made only when some node has a group.
        List<(GObject obj, NodeData node)>? grouped = null;
        if (data.children != null)
        {
            foreach (var node in data.children)
            {
                var child = createNode(pkg, node);
                if (child == null) continue;
                owner.addChild(child);
                if (!string.IsNullOrEmpty(node.group)) (grouped ??= new()).Add((child, node));
            }
        }
        if (!string.IsNullOrEmpty(data.mask))
        {
            owner.mask = owner.getChild(data.mask);
            owner.reversedMask = data.reversedMask;
            if (owner.mask == null) Log.Warning($"{item.url}: the mask names a missing child \"{data.mask}\"");
        }
        if (grouped != null)
        {
            foreach (var (obj, node) in grouped)
            {
                // A child of that name which is not a GGroup ends in the same warning as a missing
                // one.
                if (owner.getChild(node.group!) is GGroup g) obj.group = g;
                else Log.Warning($"{item.url}: node \"{node.name}\" names a missing group \"{node.group}\"");
            }
        }
        if (data.controllers != null)
        {
            // Initial pages are selected in a second pass, so each init runs with all the
            // component's controllers and their pages already added.
            var made = new List<(Controller c, int selected)>();
            foreach (var cd in data.controllers)
            {
                var c = new Controller(cd.name ?? "");
                if (cd.pages != null) foreach (var p in cd.pages) c.addPage(p);
                owner.addController(c);
                made.Add((c, cd.selected));
            }
            foreach (var (c, selected) in made) c.init(selected);
        }
        if (data.transitions != null)
        {
            foreach (var td in data.transitions)
            {
                var t = new Transition(owner, td);
                owner.addTransition(t);
                // Playback starts during the build, after children and controllers are in place;
                // without a count in the description, autoPlayTimes is -1.
                if (td.autoPlay) t.play(td.autoPlayTimes, 0, null);
            }
        }
    }

    /// <summary>Makes the object of one node (null, with a warning, for an unknown kind).</summary>
    static GObject? createNode(UIPackage pkg, NodeData node)
    {
        var kind = node.kind?.ToLowerInvariant() ?? "";
        UIObjectKind type;
        switch (kind)
        {
            case "graph": type = UIObjectKind.Graph; break;
            case "image": type = UIObjectKind.Image; break;
            case "text": type = UIObjectKind.Text; break;
            case "richtext": type = UIObjectKind.RichText; break;
            case "input": type = UIObjectKind.InputText; break;
            case "loader": type = UIObjectKind.Loader; break;
            case "group": type = UIObjectKind.Group; break;
            case "list": type = UIObjectKind.List; break;
            case "component": type = UIObjectKind.Component; break;
            case "button": type = UIObjectKind.Button; break;
            case "label": type = UIObjectKind.Label; break;
            case "progress": case "progressbar": type = UIObjectKind.ProgressBar; break;
            case "slider": type = UIObjectKind.Slider; break;
            case "combobox": type = UIObjectKind.ComboBox; break;
            default:
                Log.Warning($"ui://{pkg.name}: node \"{node.name}\" has an unknown kind \"{node.kind}\"; skipped");
                return null;
        }

        // Relies on the order of UIObjectKind: only Component and the kinds declared after it look
        // at src. A found component returns from here, so the setup steps below run only for
        // objects made bare.
        if (type >= UIObjectKind.Component && !string.IsNullOrEmpty(node.src))
        {
            var url = resolveUrl(pkg.name, node.src);
            var item = UIPackage.getItemByURL(url);
            if (item != null && item.type == PackageItemType.Component) return UIObjectFactory.createFromItem(item, node);
            Log.Warning($"ui://{pkg.name}: node \"{node.name}\" uses a missing component \"{url}\"; an empty one is made");
        }

        var obj = UIObjectFactory.newObject(type);
        // Runs before setupBeforeBuild, so the picture's own size cannot overwrite anything that
        // step takes from the node.
        if (obj is GImage img) presetImage(pkg, img, node);
        obj.setupBeforeBuild(node);
        switch (obj)
        {
            case GGraph g: setupGraph(g, node); break;
            case GImage i: setupImage(i, node); break;
            case GList l: l.packageOwnerName = pkg.name; break;
        }
        obj.setupAfterBuild(node);
        // The comparison binds tighter than ??, so an explicit value wins and otherwise only the
        // plain component kind is see-through to touches: a "button" without opaque gets true, a
        // "component" gets false.
        if (obj is GComponent c) c.opaque = node.opaque ?? type != UIObjectKind.Component;
        return obj;
    }

    static void presetImage(UIPackage pkg, GImage img, NodeData node)
    {
        if (string.IsNullOrEmpty(node.image)) return;
        var item = node.image.StartsWith("ui://", StringComparison.Ordinal) ? UIPackage.getItemByURL(node.image) : pkg.getItem(node.image);
        if (item == null || item.type != PackageItemType.Image)
        {
            Log.Warning($"ui://{pkg.name}: image node \"{node.name}\" names a missing image \"{node.image}\"");
            return;
        }
        img.packageItem = item;
        img.texture = item.texture;
        img.setSize(item.width, item.height);
    }

    internal static void setupImage(GImage img, NodeData node)
    {
        if (UIColor.tryParse(node.color, out var c)) img.color = c;
    }

    static void setupGraph(GGraph g, NodeData node)
    {
        // A missing or unknown shape becomes a rectangle as soon as fillColor is present, even if
        // that colour does not parse; without it the graph stays empty.
        g.shape = node.shape?.ToLowerInvariant() switch
        {
            "rect" => GraphShape.Rect,
            "ellipse" => GraphShape.Ellipse,
            "empty" => GraphShape.Empty,
            _ => node.fillColor != null ? GraphShape.Rect : GraphShape.Empty,
        };
        if (UIColor.tryParse(node.fillColor, out var f)) g.color = f;
        if (node.lineSize.HasValue) g.lineSize = node.lineSize.Value;
        if (UIColor.tryParse(node.lineColor, out var l)) g.lineColor = l;
    }

    /// <summary>"ui://pkg/item" as it is; a bare item name within the given package.</summary>
    internal static string resolveUrl(string pkgName, string src) =>
        src.StartsWith("ui://", StringComparison.Ordinal) ? src : UIPackage.getItemURL(pkgName, src);

    /// <summary>
    /// Dots are dropped and case is ignored, so "Quad.Out" and "quadout" both give QuadOut. Empty
    /// input gives QuadOut silently, an unknown name gives it with a warning.
    /// </summary>
    internal static UIEase parseEase(string? s)
    {
        if (string.IsNullOrEmpty(s)) return UIEase.QuadOut;
        var cleaned = s.Replace(".", "", StringComparison.Ordinal);
        if (Enum.TryParse<UIEase>(cleaned, ignoreCase: true, out var e)) return e;
        Log.Warning($"UI package: unknown ease \"{s}\"; quad-out is used");
        return UIEase.QuadOut;
    }
}
