using System.Globalization;
using System.Reflection;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// Marks a field of a view or widget that holds one of its package nodes. The node is found by its
/// exact name ("cc_" or "CC_" followed by the field name, as the package has it). A button field is
/// bound to the view's method on_click_ followed by the field name.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class UINodeAttribute : Attribute
{
    public UINodeAttribute(string nodeName) { this.nodeName = nodeName; }

    public string nodeName { get; }

    /// <summary>Give the button press feedback (a <see cref="ScaleButton"/> on its scene object).</summary>
    public bool scaleButton { get; set; }

    /// <summary>The button's click is not logged ("---> on_click_" and the name) before its handler.</summary>
    public bool quietClick { get; set; }
}

/// <summary>Node binding and click handling shared by every view and widget.</summary>
public static class ExportViewTool
{
    public const string NO_CLICK_SOUND = "NO_CLICK_SOUND";

    /// <summary>The click sound of nodes that name none; set at start-up from sound row "10210".</summary>
    public static string default_click_sound = "";

    static ExportViewTool() => Runtime.onReset(() => default_click_sound = "");

    public static void setDefaultClickSound(string? soundName) => default_click_sound = soundName ?? "";

    /// <summary>
    /// Attaches a click handler with the node's own debounce (<see cref="GObject.clickDeltaTime"/>) and
    /// click sound (<see cref="GObject.clickSound"/>; empty = the default sound, "NO_CLICK_SOUND" = none).
    /// The click does not reach the node's parents.
    /// </summary>
    public static void bindClickFunc(GObject? node, Action callback) => bindClick(node, callback, false);

    /// <summary>The click binding behind <see cref="bindClickFunc"/>; with ownSoundOnly the node's own
    /// click sound is played as it is, without the default and without the silent value.</summary>
    internal static void bindClick(GObject? node, Action callback, bool ownSoundOnly)
    {
        if (node == null) return;
        ArgumentNullException.ThrowIfNull(callback);
        // engine ticks: the debounce holds to the frame however long the game has run
        long nextClickTicks = 0;
        node.onClick.add((EventContext ctx) =>
        {
            if (node.clickDeltaTime > 0)
            {
                long now = Time.ticks;
                if (now < nextClickTicks) return;
                nextClickTicks = now + Time.ticksOf(node.clickDeltaTime);
            }
            if (ownSoundOnly) mgrSound.playSound(node.clickSound);
            else if (node.clickSound != NO_CLICK_SOUND)
                mgrSound.playSound(string.IsNullOrEmpty(node.clickSound) ? default_click_sound : node.clickSound);
            callback();
            ctx.stopPropagation();
        });
    }

    [EmptyBody("the click binding plays the click sound itself")]
    public static void playDefaultClickSound() { }

    [EmptyBody("views bind their nodes by name (bindExportNodes)")]
    public static void bindViewToObject(object? view, object? obj) { }

    [EmptyBody("views bind their nodes by name (bindExportNodes)")]
    public static void loadExportNode(object? view, object? node, object? nodeInfo) { }

    /// <summary>Sets a writable public instance property by name (any case), converting the value to its type.</summary>
    public static void SetPropertyValue(string funcName, object? objectInstance, object? value)
    {
        if (objectInstance == null || string.IsNullOrEmpty(funcName)) return;
        var p = objectInstance.GetType().GetProperty(funcName,
            BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
        if (p == null || !p.CanWrite) return;
        var t = Nullable.GetUnderlyingType(p.PropertyType) ?? p.PropertyType;
        object? v = value;
        if (v != null && !t.IsInstanceOfType(v))
        {
            try { v = t.IsEnum ? Enum.Parse(t, Convert.ToString(v, CultureInfo.InvariantCulture) ?? "", true) : Convert.ChangeType(v, t, CultureInfo.InvariantCulture); }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or ArgumentException)
            {
                Log.Warning($"SetPropertyValue {funcName}: {e.Message}");
                return;
            }
        }
        p.SetValue(objectInstance, v);
    }

    // ---- exported nodes ---------------------------------------------------------------------------------

    sealed class NodeBinding
    {
        public required FieldInfo field;
        public required string nodeName;
        public required bool isButton;
        public required bool scaleButton;
        public required bool quietClick;
        public required string handlerName;
        public MethodInfo? handler;
    }

    static readonly Dictionary<Type, NodeBinding[]> _bindings = new();

    /// <summary>
    /// Binds every <see cref="UINodeAttribute"/> field of the view to the node of that name under
    /// <paramref name="root"/> (found with <see cref="GComponent.findChild"/>), converted to the field's
    /// kind: a node of another kind gives none. Button fields get their click bound to on_click_ plus
    /// the field name, which logs "---> on_click_" plus the field name before the handler runs (unless
    /// the field's attribute asks for a quiet click).
    /// </summary>
    public static void bindExportNodes(object view, GComponent root)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(root);
        foreach (var b in bindingsOf(view.GetType()))
        {
            var node = root.findChild(b.nodeName);
            object? value = null;
            if (node == null) Log.Warning($"{view.GetType().Name}: node \"{b.nodeName}\" not found");
            else if (b.field.FieldType.IsInstanceOfType(node)) value = node;
            else Log.Warning($"{view.GetType().Name}: node \"{b.nodeName}\" is a {node.GetType().Name}, not a {b.field.FieldType.Name}");
            b.field.SetValue(view, value);

            if (!b.isButton || value is not GObject btn) continue;
            if (b.scaleButton) btn.displayObject.addComponent<ScaleButton>().setGuiNode(btn);
            var logLine = b.quietClick ? null : "---> " + b.handlerName;
            var h = b.handler == null ? null : (Action)Delegate.CreateDelegate(typeof(Action), view, b.handler);
            bindClickFunc(btn, () =>
            {
                if (logLine != null) Log.Info(logLine);
                h?.Invoke();
            });
        }
    }

    static NodeBinding[] bindingsOf(Type type)
    {
        if (_bindings.TryGetValue(type, out var found)) return found;
        var list = new List<NodeBinding>();
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags))
            {
                var a = f.GetCustomAttribute<UINodeAttribute>();
                if (a == null) continue;
                var handlerName = "on_click_" + f.Name;
                list.Add(new NodeBinding
                {
                    field = f,
                    nodeName = a.nodeName,
                    isButton = typeof(GButton).IsAssignableFrom(f.FieldType),
                    scaleButton = a.scaleButton,
                    quietClick = a.quietClick,
                    handlerName = handlerName,
                    handler = findHandler(type, handlerName),
                });
            }
        }
        var arr = list.ToArray();
        _bindings[type] = arr;
        return arr;
    }

    static MethodInfo? findHandler(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                Type.EmptyTypes);
            if (m != null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }
}
