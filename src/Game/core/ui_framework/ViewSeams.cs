using Engine;
using Gui;

namespace Game;

/// <summary>
/// What the view framework and the boot panels call of services that are built elsewhere (sound,
/// ads, the UI tutorial, web pictures, the town, node effects, channel panels). Each entry
/// is one delegate with a neutral default; the service wires itself in when it starts, and tests set
/// them to watch the calls. Every fresh engine run puts every entry back to its default.
/// </summary>
public static class ViewSeams
{
    static ViewSeams() => Runtime.resetWithRun(typeof(ViewSeams));

    // ---- mgrSound ---------------------------------------------------------------------------------------

    /// <summary>mgrSound.playSound(soundName): an effect by file name; an empty name plays nothing.</summary>
    public static Action<string> playSound = _ => { };

    // ---- mgrAdv -----------------------------------------------------------------------------------------

    /// <summary>mgrAdv.checkActive(pointName, checkGuide): whether the ad point may fire now.</summary>
    public static Func<string?, bool, bool> advCheckActive = (_, _) => false;

    /// <summary>mgrAdv.dispatchAdv(pointName, param, ignoreCheck, showLoading, multitonRewardMsg): true when requested.</summary>
    public static Func<string?, string?, bool, bool, string?, bool> advDispatch = (_, _, _, _, _) => false;

    /// <summary>mgrAdv.closeAdv(pointName).</summary>
    public static Action<string?> advClose = _ => { };

    /// <summary>mgrAdv.onNativeAdvClick(pointName, userData).</summary>
    public static Action<string?, object?> advNativeClick = (_, _) => { };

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

    // ---- QamWebRequest ----------------------------------------------------------------------------------

    /// <summary>
    /// QamWebRequest.GetImageRequest(url, callback, cache): a remote picture; the callback gets the
    /// texture, or null when it could not be had. The default has no web service and answers null.
    /// </summary>
    public static Action<string, Action<Texture2D?>, bool> getImageRequest = (_, cb, _) => cb(null);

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
}

/// <summary>
/// Marks the game-drawn native banner panel; the panel base looks for it in any layer to place the
/// banner's "go" button and to report its clicks with the banner's user data.
/// </summary>
public interface ILocalBannerPanel
{
    object? userData { get; }
}
