/*
 * Gives components a title and an icon that are kept in fields and copied to child objects, for
 * GButton and GLabel alike; GButton adds a pressed and a selected state. ConstructFromResource
 * calls constructParts once the children exist, and that step finds the child objects the setters
 * write to. setupAfterBuild applies a node's own values through those same setters. In GButton the
 * touch handlers change _down and clicks change _selected, and both end in showState, which turns
 * the two flags into one controller page.
 */
namespace Gui;

public enum ButtonMode { Common, Check, Radio }

/// <summary>
/// A component with a title and an icon: its child named "title" shows the title, its child named
/// "icon" the icon, and a controller named "button" (pages "up", "down", "selected" when present) shows
/// the pressed and selected states. Check buttons toggle on click, radio buttons select themselves.
/// Greyed buttons stay clickable. Buttons are opaque: the whole area takes touches.
/// </summary>
public class GButton : GComponent
{
    string _title = "";
    string _icon = "";
    bool _selected;
    bool _down;
    /// <summary>
    /// Stays null until onChanged is first read, so handleClick has nothing to call on a button
    /// nobody listens to.
    /// </summary>
    EventListener? _onChanged;

    /// <summary>
    /// For a button built from a package, ConstructFromResource replaces this with the package's
    /// opaque value, or true when it gives none.
    /// </summary>
    public GButton() { opaque = true; }

    public GObject? titleObject { get; private set; }
    public GObject? iconObject { get; private set; }
    public Controller? buttonController { get; private set; }

    public ButtonMode mode { get; set; }

    /// <summary>Check and radio buttons change their state on click.</summary>
    public bool changeStateOnClick { get; set; } = true;

    public EventListener onChanged => _onChanged ??= new EventListener(this, "onChanged");

    public string title
    {
        get => _title;
        set
        {
            _title = value ?? "";
            if (titleObject != null) titleObject.text = _title;
        }
    }

    public override string text { get => title; set => title = value; }

    public override string icon
    {
        get => _icon;
        set
        {
            _icon = value ?? "";
            if (iconObject != null) iconObject.icon = _icon;
        }
    }

    /// <summary>
    /// Setting this from code updates the controller page but raises no onChanged; handleClick does
    /// that itself.
    /// </summary>
    public bool selected
    {
        get => _selected;
        set
        {
            if (_selected == value) return;
            _selected = value;
            showState();
        }
    }

    /// <summary>Whether a touch is pressing the button now.</summary>
    public bool isDown => _down;

    void showState()
    {
        var c = buttonController;
        if (c == null) return;
        string page = _down ? "down" : _selected ? "selected" : "up";
        // A missing page falls back to the closest look. With pages "up" and "down", a selected
        // button shows "down"; with "up" and "selected", a pressed one shows "selected". With "up"
        // alone, a pressed button finds neither and the controller stays on its current page.
        if (!c.hasPage(page)) page = _down || _selected ? (c.hasPage("down") ? "down" : "selected") : "up";
        if (c.hasPage(page)) c.selectedPage = page;
    }

    internal override void constructParts(ComponentData data)
    {
        titleObject = getChild("title");
        iconObject = getChild("icon");
        buttonController = getController("button");
        var b = data.button;
        if (b != null)
        {
            mode = parseMode(b.mode);
            if (b.title != null) _title = b.title;
            if (b.icon != null) _icon = b.icon;
            // Goes to the field because the setter skips showState for an unchanged value; the
            // call at the end sets the first page in either case.
            _selected = b.selected;
        }
        else if (titleObject != null) _title = titleObject.text;
        // An empty title is not copied, so the child keeps the text it was built with.
        if (titleObject != null && _title.Length > 0) titleObject.text = _title;
        if (iconObject != null && _icon.Length > 0) iconObject.icon = _icon;
        showState();
    }

    internal override void setupAfterBuild(NodeData n)
    {
        if (n.title != null) title = n.title;
        else if (n.text != null) title = n.text;
        if (n.icon != null) icon = n.icon;
        // Needs the null check: parseMode turns null into Common, which would undo the mode set in
        // constructParts.
        if (n.mode != null) mode = parseMode(n.mode);
        if (n.selected.HasValue) selected = n.selected.Value;
    }

    static ButtonMode parseMode(string? s) => s?.ToLowerInvariant() switch
    {
        "check" => ButtonMode.Check,
        "radio" => ButtonMode.Radio,
        _ => ButtonMode.Common,
    };

    internal override void handleTouchBegin(EventContext context) { _down = true; showState(); }
    internal override void handleTouchEnd(EventContext context) { if (_down) { _down = false; showState(); } }
    /// <summary>
    /// A touch end that follows a roll-out finds _down already false and does nothing.
    /// </summary>
    internal override void handleRollOut() { if (_down) { _down = false; showState(); } }

    internal override void handleClick(EventContext context)
    {
        if (!changeStateOnClick) return;
        // The state changes before the event, so listeners read the new value. A radio button that
        // is already selected raises nothing.
        if (mode == ButtonMode.Check) { selected = !_selected; _onChanged?.call(); }
        else if (mode == ButtonMode.Radio && !_selected) { selected = true; _onChanged?.call(); }
    }

    /// <summary>Runs the click listeners as if the button had been clicked (no bubbling).</summary>
    public void performClick()
    {
        if (isDisposed) return;
        var ctx = EventContext.get();
        ctx.sender = this; ctx.initiator = this; ctx.type = "onClick";
        // Runs before the click listeners so that they see the toggled state.
        handleClick(ctx);
        onClick.invoke(ctx);
        EventContext.release(ctx);
    }
}

/// <summary>A component with a title (child "title") and an icon (child "icon").</summary>
public class GLabel : GComponent
{
    string _title = "";
    string _icon = "";

    public GObject? titleObject { get; private set; }
    public GObject? iconObject { get; private set; }

    public string title
    {
        get => _title;
        set { _title = value ?? ""; if (titleObject != null) titleObject.text = _title; }
    }

    public override string text { get => title; set => title = value; }

    public override string icon
    {
        get => _icon;
        set { _icon = value ?? ""; if (iconObject != null) iconObject.icon = _icon; }
    }

    /// <summary>
    /// Reads as black, and ignores writes, when the title child is missing or is not a GTextField.
    /// </summary>
    public UIColor titleColor
    {
        get => (titleObject as GTextField)?.color ?? UIColor.black;
        set { if (titleObject is GTextField t) t.color = value; }
    }

    internal override void constructParts(ComponentData data)
    {
        titleObject = getChild("title");
        iconObject = getChild("icon");
        // Labels take their title and icon from the button block of the component data; with no
        // title there, the child's own text becomes the title.
        if (data.button?.title != null) _title = data.button.title;
        else if (titleObject != null) _title = titleObject.text;
        if (data.button?.icon != null) _icon = data.button.icon;
        if (titleObject != null && _title.Length > 0) titleObject.text = _title;
        if (iconObject != null && _icon.Length > 0) iconObject.icon = _icon;
    }

    internal override void setupAfterBuild(NodeData n)
    {
        if (n.title != null) title = n.title;
        else if (n.text != null) title = n.text;
        if (n.icon != null) icon = n.icon;
    }
}
