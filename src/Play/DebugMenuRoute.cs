using System.Globalization;
using Engine;
using Game;
using ScriptedInput;

namespace Play;

/// <summary>
/// The way a tester reaches the developer menu, played by taps: the main screen's settings button,
/// then (unless the remote parameter b_click_setting_show_debug is 1, when that button opens the menu
/// itself) the settings dialog's hidden entry up to its tap count, then the menu's entry by its title.
/// Where the settings button or the settings dialog is not there, or a dialog of the start (the offline
/// reward, the day's sign-in) keeps the main screen from showing, the menu is opened as its openers open
/// it, with the director, and the entry is still tapped. One log line says which way it went.
/// </summary>
public sealed class DebugMenuRoute : IDisposable
{
    public const string HUD_BUTTON = "PanelGame/cc_buttonSetting";
    public const string SETTINGS_PANEL = "PanelSetting";
    public const string HIDDEN_ENTRY = SETTINGS_PANEL + "/CC_debugNode";
    /// <summary>Taps on the settings dialog's hidden entry that open the menu.</summary>
    public const int HIDDEN_ENTRY_TAPS = 10;
    /// <summary>How long a tap's panel may take to open.</summary>
    const double OPEN_SECONDS = 3;
    /// <summary>The route's own finger: a script's touches (finger 0 unless it names one) played in the same
    /// run never hold it down, so a drag of theirs takes none of its taps.</summary>
    const string FINGER = " finger 9";

    /// <summary>A first run's intro, skipped on the way to the main screen.</summary>
    public const string INTRO_SKIP = "PanelLoading/CC_buttonSkip";
    const string HUD_SHOWN = "PanelGame: shown";

    enum Stage { WaitHud, ToHud, ToSettings, HiddenEntry, ToMenu, Entry, Done }

    readonly string _label;
    ScriptRunner? _runner;
    Stage _stage = Stage.ToHud;
    double _waitSince = double.NaN;
    string _way = "";
    // the start's dialog that stands while the main screen waits for it to close, and since when
    string? _cover;
    double _coveredSince;
    readonly Action<LogEntry> _sink;
    bool _hudShown, _introSkipped, _entryRan;
    // why the route ended without its entry running, null while it goes on or once the entry ran
    string? _failed;

    public DebugMenuRoute(string label)
    {
        _label = label;
        var entryLine = "DebugMain: " + label;
        _sink = e =>
        {
            if (e.message == HUD_SHOWN) _hudShown = true;
            else if (e.message == entryLine) _entryRan = true;
        };
        Log.addSink(_sink);
        _runner = ScriptRunner.fromText("", "--debug-menu");
        _stage = Stage.WaitHud;
    }

    /// <summary>The menu's entry ran (its own log line came).</summary>
    public bool done => _stage == Stage.Done && _failed == null;

    /// <summary>Why the menu's entry did not run, for the summary: the route gave up, or it never got its moment.</summary>
    public string unmet => _failed ?? "the developer menu was not reached";

    void play(Stage stage, string script)
    {
        _runner?.Dispose();
        _runner = ScriptRunner.fromText(script, "--debug-menu");
        _stage = stage;
        _waitSince = double.NaN;
    }

    /// <summary>Called before each frame with that frame's engine time.</summary>
    public void beforeFrame(double frameTime)
    {
        if (_stage == Stage.Done || _runner == null) return;
        _runner.beforeFrame(frameTime);
        if (!_runner.finished) return;
        switch (_stage)
        {
            case Stage.WaitHud:
                if (_hudShown) { play(Stage.ToHud, "+0.5 tap " + HUD_BUTTON + FINGER + "\n"); return; }
                if (!_introSkipped && NodePaths.tryTapPoint(INTRO_SKIP, out _, out _))
                {
                    _introSkipped = true;
                    Log.Info("[Host] developer menu: skips the first run's intro on the way to the main screen");
                    play(Stage.WaitHud, "+0.5 tap " + INTRO_SKIP + FINGER + "\n");
                    return;
                }
                // the main screen shows only once the start's dialogs close: one is given as long as a
                // tap's panel, so a script that closes it sooner still leaves the way to the taps
                var cover = startDialog();
                if (cover != _cover) { _cover = cover; _coveredSince = frameTime; }
                if (cover != null && frameTime - _coveredSince > OPEN_SECONDS)
                {
                    var why = "the main screen's settings button is covered by " + cover;
                    Log.Warning(string.Format(CultureInfo.InvariantCulture,
                        "[Host] developer menu: {0}, a dialog of the start: the main screen shows once it closes, and it has not in {1} s", why, OPEN_SECONDS));
                    openDirectly(why);
                }
                return;
            case Stage.ToHud:
                if (_runner.warnings > 0) { openDirectly("the main screen's settings button cannot be tapped"); return; }
                _stage = Stage.ToSettings;
                _waitSince = frameTime;
                return;
            case Stage.ToSettings:
                if (menuLoaded()) { tapEntry("opened by taps: the main screen's settings button (b_click_setting_show_debug is 1)"); return; }
                if (Director.findPanelByName(SETTINGS_PANEL) is { isLoaded: true })
                {
                    var taps = new System.Text.StringBuilder();
                    // the taps after the dialog's fade-in, as a player waits for it to show
                    taps.Append("+0 wait 0.6\n");
                    for (int i = 0; i < HIDDEN_ENTRY_TAPS; i++) taps.Append("+0.1 tap ").Append(HIDDEN_ENTRY).Append(FINGER).Append('\n');
                    play(Stage.HiddenEntry, taps.ToString());
                    return;
                }
                if (frameTime - _waitSince > OPEN_SECONDS) openDirectly("the settings button opened neither the settings dialog nor the menu");
                return;
            case Stage.HiddenEntry:
                if (double.IsNaN(_waitSince)) _waitSince = frameTime;
                if (menuLoaded())
                {
                    tapEntry(string.Format(CultureInfo.InvariantCulture,
                        "opened by taps: the main screen's settings button, then {0} taps on the settings dialog's hidden entry", HIDDEN_ENTRY_TAPS));
                    return;
                }
                if (frameTime - _waitSince > OPEN_SECONDS) openDirectly("the settings dialog's hidden entry did not open the menu");
                return;
            case Stage.ToMenu:
                if (double.IsNaN(_waitSince)) _waitSince = frameTime;
                if (menuLoaded()) { tapEntry(_way); return; }
                if (frameTime - _waitSince > OPEN_SECONDS)
                {
                    Log.Warning("[Host] developer menu: the menu did not open");
                    finish("the menu did not open");
                }
                return;
            case Stage.Entry:
                // every entry logs its label and closes the menu; a tap that reached nothing is no success
                if (double.IsNaN(_waitSince)) _waitSince = frameTime;
                if (_entryRan) { finish(null); return; }
                if (_runner.warnings > 0 || frameTime - _waitSince > OPEN_SECONDS)
                {
                    var why = "the tap on \"" + _label + "\" ran nothing";
                    Log.Warning("[Host] developer menu: " + why);
                    finish(why);
                }
                return;
        }
    }

    /// <summary>The dialog of the start sequence that stands before the main screen shows, or null.</summary>
    static string? startDialog() =>
        Director.findPanel<PanelOfflineReward>() is { isLoaded: true } ? nameof(PanelOfflineReward)
        : Director.findPanel<PanelSign>() is { isLoaded: true } ? nameof(PanelSign)
        : null;

    static bool menuLoaded() => Director.findPanel<DebugMain>() is { isLoaded: true };

    void openDirectly(string why)
    {
        _way = why + ": opened with Director.openPanelWithSingleton<DebugMain>()";
        Director.openPanelWithSingleton<DebugMain>();
        _runner?.Dispose();
        _runner = ScriptRunner.fromText("", "--debug-menu");
        _stage = Stage.ToMenu;
        _waitSince = double.NaN;
    }

    void tapEntry(string way)
    {
        Log.Info("[Host] developer menu: " + way + "; taps \"" + _label + "\"");
        play(Stage.Entry, "+0.2 tap \"DebugMain/cc_btnList/title=" + _label + "\"" + FINGER + "\n");
    }

    void finish(string? failed)
    {
        _failed = failed;
        Log.removeSink(_sink);
        _stage = Stage.Done;
        _runner?.Dispose();
        _runner = null;
    }

    public void Dispose()
    {
        Log.removeSink(_sink);
        _runner?.Dispose();
        _runner = null;
    }
}
