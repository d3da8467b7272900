using Engine;

namespace Game;

/// <summary>How a dialog is brought up: behind the wait spinner, or as the one instance of its kind.</summary>
public enum DialogOpenStyle
{
    ByWait,
    Single,
}

/// <summary>
/// Dialogs the main screen opens by name, for dialogs that register themselves when they exist. An
/// entry that is not registered logs "&lt;name&gt; is not available" and opens nothing. While an opener
/// runs, <see cref="currentStyle"/> tells the style the caller asked for. Emptied with every run.
/// </summary>
public static class DialogOpeners
{
    static readonly Dictionary<string, Action<object?>> s_openers = new(StringComparer.Ordinal);

    static DialogOpeners() => Runtime.onReset(() =>
    {
        s_openers.Clear();
        currentStyle = DialogOpenStyle.ByWait;
    });

    /// <summary>The style of the open under way (behind the wait spinner outside an open).</summary>
    public static DialogOpenStyle currentStyle { get; private set; }

    /// <summary>Sets the opener of a dialog name, replacing an earlier one.</summary>
    public static void register(string name, Action<object?> opener)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(opener);
        s_openers[name] = opener;
    }

    public static bool isRegistered(string name) => !string.IsNullOrEmpty(name) && s_openers.ContainsKey(name);

    /// <summary>Opens the dialog behind the wait spinner with its context.</summary>
    public static void open(string name, object? context) => run(name, context, DialogOpenStyle.ByWait);

    /// <summary>Opens the dialog as the one instance of its kind, without a context.</summary>
    public static void openSingle(string name) => run(name, null, DialogOpenStyle.Single);

    static void run(string name, object? context, DialogOpenStyle style)
    {
        if (string.IsNullOrEmpty(name) || !s_openers.TryGetValue(name, out var opener))
        {
            Log.Info(name + " is not available");
            return;
        }
        var before = currentStyle;
        currentStyle = style;
        try { opener(context); }
        finally { currentStyle = before; }
    }
}
