namespace Game;

/// <summary>Short feedback to the player. For now only the one-line tip the managers raise.</summary>
public static partial class mgrAlert
{
    public const string UI_SHOW_TIP = "UI_SHOW_TIP";

    /// <summary>Raises a tip: "UI_SHOW_TIP" at once with the text; the tip view shows it.</summary>
    public static void alertText(string? text) => QamEventDispatcher.DispatchEventImm(UI_SHOW_TIP, text);
}
