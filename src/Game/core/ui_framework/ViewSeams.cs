using Engine;
using Gui;

namespace Game;

/// <summary>
/// What the view framework, the boot panels and the alerts call of services that are built elsewhere
/// (the UI tutorial, the town, node effects, channel panels, the main screen's overlays
/// and the game-drawn native ad panels). Each entry
/// is one delegate with a neutral default; the service wires itself in when it exists, and tests set
/// them to watch the calls. Nothing here holds state of its own.
/// </summary>
public static class ViewSeams
{
    // ---- mgrGuide ---------------------------------------------------------------------------------------

    /// <summary>mgrGuide.isAllGuideFinished().</summary>
    public static Func<bool> guideAllFinished = () => true;

    /// <summary>mgrGuide.markGuideFinished(guideId).</summary>
    public static Action<string> guideMarkFinished = _ => { };

    /// <summary>mgrGuide.endGuide(): ends the running UI tutorial step.</summary>
    public static Action guideEnd = () => { };

    // ---- cross-promotion and native banner ----------------------------------------------------------------

    /// <summary>Creates the cross-promotion icon view in its holder (ViewJumpGameSingle, no callback) and returns it.</summary>
    public static Func<GComponent, GObject?> createJumpGameSingle = _ => null;

    // ---- game record helpers (mgrGame, mgrTown) ----------------------------------------------------------

    /// <summary>mgrGame.shineFguiNode(node): an endless pulse on a node.</summary>
    public static Action<GObject> shineFguiNode = _ => { };

    /// <summary>mgrGame.stopShineFguiNode(node).</summary>
    public static Action<GObject> stopShineFguiNode = _ => { };

    /// <summary>mgrTown: whether a town building is unlocked.</summary>
    public static Func<int, bool> isTownBuildingUnlocked = _ => false;

    // ---- channel panels ---------------------------------------------------------------------------------

    /// <summary>Opens the age-rating tip (PanelAgeTip, no context).</summary>
    public static Action openAgeTip = () => Log.Warning("PanelAgeTip is not available");

    // ---- game-drawn native ad panels (mgrAdv) --------------------------------------------------------------

    /// <summary>Opens the native banner panel (PanelLocalBanner, no context); a shown one is made visible instead.</summary>
    public static Action openLocalBanner = () => Log.Warning("PanelLocalBanner is not available");

    /// <summary>Opens the native interstitial panel as a single instance with the content as its context.</summary>
    public static Action<NativeAdvLoadedData> openLocalInterstitial = _ => Log.Warning("PanelLocalInterstitial is not available");

    // ---- main-screen overlays (mgrAlert) -------------------------------------------------------------------

    /// <summary>Opens the yes/no dialog (PanelDialog) with its context.</summary>
    public static Action<DialogContext> openDialog = c => Log.Warning("PanelDialog is not available: " + c.desc);

    /// <summary>Opens the item-got panel (PanelItemGet) with the item.</summary>
    public static Action<ItemInfo> openItemGet = i => Log.Warning("PanelItemGet is not available: " + i.itemId);

    /// <summary>Makes a flying icon when its pool is empty (IconAnim); null when there is none.</summary>
    public static Func<IIconAnim?> createIconAnim = () => null;

    /// <summary>Builds the item tip icon (ViewTipIcon) and hands it over, or null when it could not be built.</summary>
    public static Action<Action<IViewTipIcon?>> createTipIcon = cb => cb(null);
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
