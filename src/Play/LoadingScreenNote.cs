using Game;

namespace Play;

/// <summary>
/// A run that ends on the loading screen while it waits for the player says so: a first run's intro
/// waits for its skip (or, once played, a tap on), a channel that starts the game by touch waits for
/// one, a channel's privacy consent for an answer. Nothing else in the log tells a player's wait from
/// a stuck start.
/// </summary>
public static class LoadingScreenNote
{
    /// <summary>The script that takes a first run through the intro.</summary>
    public const string IntroScript = "content/Play/first-minute.input";

    /// <summary>The script that agrees to a channel's privacy consent.</summary>
    public const string ConsentScript = "content/Play/consent-agree.input";

    /// <summary>The script that touches a touch-start channel's loading screen.</summary>
    public const string TouchScript = "content/Play/channel-services.input";

    public const string Prefix = "the run ends on the loading screen: ";

    /// <summary>The closing line, or null when the run does not end waiting on the loading screen.</summary>
    public static string? describe(Options o)
    {
        // a run the game left (a declined consent, the back key's exit) waits for nothing
        if (Engine.Application.quitRequested) return null;
        if (Director.getOpenedPanel(typeof(PanelLoading)) is not PanelLoading { isDisposed: false } p) return null;
        string waits, script;
        if (Director.getOpenedPanel(typeof(PanelPrivacyTip)) is PanelPrivacyTip { isDisposed: false })
        {
            waits = "the privacy consent waits for an answer (PanelPrivacyTip/cc_buttonYes or cc_buttonNo)";
            script = ConsentScript;
        }
        else if (!p.bStartedAni)
        {
            // still loading: the summary says what start-up waits for
            if (p.labelClickTip is not { visible: true }) return null;
            waits = "this channel starts the game by a touch, which it waits for";
            script = TouchScript;
        }
        else if (p.buttonContinueEvent is { visible: true })
        {
            waits = "the intro has played and waits for a tap on PanelLoading/cc_buttonContinueEvent";
            script = IntroScript;
        }
        else if (p.buttonSkip is { visible: true })
        {
            waits = "the first run's intro waits for a tap on its skip (PanelLoading/CC_buttonSkip)";
            script = IntroScript;
        }
        else return null;
        var line = Prefix + waits;
        if (o.autoplay || o.inputScript != null) return line;
        return line + "; --autoplay or a script such as --input " + script + " goes on"
            + (script == IntroScript ? " (--staffed-line N and --town-built start past the intro)" : "");
    }
}
