using Engine;
using Gui;

namespace Game;

/// <summary>
/// What the view framework, the boot panels and the alerts call of services that are built elsewhere
/// (web pictures, node effects and the main screen's overlays). Each entry is one delegate with a neutral default; the service
/// wires itself in when it starts, and tests set them to watch the calls. Every fresh engine run puts
/// every entry back to its default.
/// </summary>
public static class ViewSeams
{
    static ViewSeams() => Runtime.resetWithRun(typeof(ViewSeams));

    // ---- the main screen's start sequence: offline reward and sign-in --------------------------------------

    /// <summary>Opens PanelOfflineReward behind the wait spinner; the argument runs when the dialog is disposed.</summary>
    public static Action<Action> openOfflineReward = then => { noteOnce("the offline-reward dialog is not available"); then(); };

    /// <summary>Opens PanelSign behind the wait spinner; the argument runs when the dialog is disposed.</summary>
    public static Action<Action> openSign = then => { noteOnce("the sign-in dialog is not available"); then(); };


    // ---- dialogs the main screen's tip bars and the building dialog open ------------------------------------

    /// <summary>Opens PanelAdGrandfatherDialog behind the wait spinner with the offered gift as its context.</summary>
    public static Action<ItemInfo?> openAdGrandfatherDialog = _ => noteOnce("the grandfather's gift dialog is not available");

    /// <summary>Opens PanelExchangeManagerDialog behind the wait spinner, without a context.</summary>
    public static Action openExchangeManager = () => noteOnce("the exchange shop is not available");

    static readonly HashSet<string> s_noted = new(StringComparer.Ordinal);

    /// <summary>One log line per stand-in that was reached, the first time.</summary>
    static void noteOnce(string text)
    {
        lock (s_noted) if (!s_noted.Add(text)) return;
        Log.Info("[seam] " + text);
    }
}
