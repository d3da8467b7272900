using Engine;
using Gui;

namespace Game;

/// <summary>
/// What the view framework, the boot panels and the alerts call of services that are built elsewhere
/// (web pictures, the town, node effects, channel panels, the main screen's overlays
/// and the game-drawn native ad panels). Each entry is one delegate with a neutral default; the service
/// wires itself in when it starts, and tests set them to watch the calls. Every fresh engine run puts
/// every entry back to its default.
/// </summary>
public static class ViewSeams
{
    static ViewSeams() => Runtime.resetWithRun(typeof(ViewSeams));

    // ---- dialogs the main screen's tip bars and the building dialog open ------------------------------------

    /// <summary>Opens PanelStepResearchDialog behind the wait spinner (the research building's tip bar).</summary>
    public static Action<PanelStepResearchDialogContext> openStepResearchDialog = _ => noteOnce("the step research dialog is not available");

    /// <summary>Opens PanelMainRoleDialog behind the wait spinner (the hero upgrade building's tip bar).</summary>
    public static Action<PanelMainRoleDialogContext> openMainRoleDialog = _ => noteOnce("the hero upgrade dialog is not available");

    /// <summary>Opens PanelBuildingResearchLevelUpDialog behind the wait spinner (the building dialog's research button).</summary>
    public static Action<PanelBuildingResearchLevelUpDialogContext> openBuildingResearchLevelUp = _ => noteOnce("the building research dialog is not available");

    /// <summary>Opens PanelManagerLevelUpDialog behind the wait spinner with the manager's role id as its context.</summary>
    public static Action<string> openManagerLevelUp = _ => noteOnce("the manager level-up dialog is not available");


    // ---- cross-promotion and native banner ----------------------------------------------------------------

    /// <summary>Creates the cross-promotion icon view in its holder (ViewJumpGameSingle, no callback) and returns it.</summary>
    public static Func<GComponent, GObject?> createJumpGameSingle = _ => null;


    // ---- channel panels ---------------------------------------------------------------------------------

    static readonly HashSet<string> s_noted = new(StringComparer.Ordinal);

    /// <summary>One log line per stand-in that was reached, the first time.</summary>
    static void noteOnce(string text)
    {
        lock (s_noted) if (!s_noted.Add(text)) return;
        Log.Info("[seam] " + text);
    }

    /// <summary>Opens the age-rating tip (PanelAgeTip, no context).</summary>
    public static Action openAgeTip = () => Log.Warning("PanelAgeTip is not available");

    // ---- game-drawn native ad panels (mgrAdv) --------------------------------------------------------------

    /// <summary>Opens the native banner panel (PanelLocalBanner, no context); a shown one is made visible instead.</summary>
    public static Action openLocalBanner = () => Log.Warning("PanelLocalBanner is not available");

    /// <summary>Opens the native interstitial panel as a single instance with the content as its context.</summary>
    public static Action<NativeAdvLoadedData> openLocalInterstitial = _ => Log.Warning("PanelLocalInterstitial is not available");
}

/// <summary>
/// Marks the game-drawn native banner panel; the panel base looks for it in any layer to place the
/// banner's "go" button and to report its clicks with the banner's user data, and the ad points show,
/// hide and empty it.
/// </summary>
public interface ILocalBannerPanel
{
    object? userData { get; }

    /// <summary>Hides the banner's whole content; the panel stays open and transparent.</summary>
    void fillEmpty();
}
