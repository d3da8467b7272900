using Engine;
using Gui;

namespace Game;

/// <summary>
/// The player's switches (music, sound effects, vibration, screen recording), the gift-code field, the
/// channel's advanced settings, the customer-service text, and a hidden entry to the developer menu:
/// <see cref="DEBUG_TAPS"/> taps on its corner within one opening. Each switch toggles what its owner
/// stores (music and sound under the record keys "music" and "sound"). The close button, the music,
/// sound and recording switches and the advanced-settings button click without the click line; the
/// vibration switch, the gift-code button and the banner's go button log theirs. The switches' states
/// are logged as the dialog opens and after each switch.
/// </summary>
public sealed class PanelSetting : PanelBase
{
    /// <summary>Taps on the hidden corner that open the developer menu, counted per opening.</summary>
    public const int DEBUG_TAPS = 10;
    public const string MSG_DESTROY_STAGE_BASE = "MSG_DESTROY_STAGE_BASE";

    public Controller? musicCtrl, soundCtrl, vibrateCtrl, videoRecordUsrCtrl, videoRecordKivCtrl, shockRecordKivCtrl, advanceSettingCtrl;
    /// <summary>Taps on the hidden entry in this opening.</summary>
    public int debugTaps;

    [UINode("CC_buttonClose", quietClick = true)] public GButton? buttonClose;
    [UINode("CC_buttonExchange")] public GButton? buttonExchange;
    [UINode("CC_buttonAdvanceSetting", quietClick = true)] public GButton? buttonAdvanceSetting;
    [UINode("CC_buttonNativeBannerGo")] public GButton? buttonNativeBannerGo;
    [UINode("CC_buttonSwitchMusic", scaleButton = true, quietClick = true)] public GButton? buttonSwitchMusic;
    [UINode("CC_buttonSwitchEffect", scaleButton = true, quietClick = true)] public GButton? buttonSwitchEffect;
    [UINode("CC_buttonSwitchShock", scaleButton = true)] public GButton? buttonSwitchShock;
    [UINode("CC_buttonSwithchVideo", scaleButton = true, quietClick = true)] public GButton? buttonSwithchVideo;
    [UINode("CC_debugNode")] public GLoader? debugNode;
    [UINode("CC_labelMail")] public GTextField? labelMail;
    [UINode("CC_editExchange")] public GTextInput? editExchange;

    public PanelSetting() => bOpenAndCloseAnim = true;

    public override string PANEL_NAME => "设置界面";

    public override string getSourceName() => "ui://setting/PanelSetting";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onLoaded()
    {
        musicCtrl = buttonSwitchMusic?.getController("state");
        soundCtrl = buttonSwitchEffect?.getController("state");
        vibrateCtrl = buttonSwitchShock?.getController("state");
        videoRecordUsrCtrl = buttonSwithchVideo?.getController("state");
        videoRecordKivCtrl = resNode?.getController("video");
        shockRecordKivCtrl = resNode?.getController("shock");
        advanceSettingCtrl = resNode?.getController("advanceSetting");
        if (advanceSettingCtrl != null) advanceSettingCtrl.selectedIndex = db.kiv_db.b_advanced_setting == 1 ? 0 : 1;
        if (labelMail != null) labelMail.text = db.kiv_db.s_kefu_text ?? "";
        fill();
        debugTaps = 0;
        debugNode?.onClick.add(onDebugTap);
        QamEventDispatcher.RegisterEvent(MSG_DESTROY_STAGE_BASE, this, _ => close(true));
        QamEventDispatcher.RegisterEvent(BASE_MSG.SDK_USE_CDK_SUC, this, d =>
        {
            mgrAlert.alertItemsByText(d as IEnumerable<ItemInfo>, null);
            close(false);
        });
    }

    static void set(Controller? c, bool on)
    {
        if (c != null) c.selectedIndex = on ? 0 : 1;
    }

    static bool showsOff(Controller? c) => c?.selectedIndex == 1;

    public void fill()
    {
        set(musicCtrl, mgrSound.musicEnabled);
        set(soundCtrl, mgrSound.soundEnabled);
        set(vibrateCtrl, mgrGame.getVibrateEnable());
        set(videoRecordUsrCtrl, mgrVideoRecorder.getUserOpenVideoRecord());
        set(videoRecordKivCtrl, db.kiv_db.isSupportRecordShare);
        set(shockRecordKivCtrl, db.kiv_db.isSupportVibrate);
        Log.Info("PanelSetting: music " + onOff(mgrSound.musicEnabled) + ", sound " + onOff(mgrSound.soundEnabled) + ", vibration "
                 + onOff(mgrGame.getVibrateEnable()) + ", recording " + onOff(mgrVideoRecorder.getUserOpenVideoRecord()));
    }

    static string onOff(bool on) => on ? "on" : "off";

    void on_click_buttonClose() => close(false);

    void on_click_buttonSwitchMusic()
    {
        mgrSound.musicEnabled = showsOff(musicCtrl);
        fill();
    }

    void on_click_buttonSwitchEffect()
    {
        mgrSound.soundEnabled = showsOff(soundCtrl);
        fill();
    }

    void on_click_buttonSwitchShock()
    {
        mgrGame.setVibrateEnable(showsOff(vibrateCtrl));
        fill();
    }

    void on_click_buttonSwithchVideo()
    {
        mgrVideoRecorder.setUserOpenVideoRecord(showsOff(videoRecordUsrCtrl));
        QamEventDispatcher.DispatchEvent(BASE_MSG.VIDEO_RECORDER_STATUS_CHANGED, null);
        fill();
    }

    void on_click_buttonAdvanceSetting() => mgrSdk.openAdvancedSetting();

    void on_click_buttonExchange() => mgrSdk.sendCDK(editExchange?.text ?? "");

    [EmptyBody("the banner's go button reports its clicks through the panel base")]
    void on_click_buttonNativeBannerGo() { }

    void onDebugTap()
    {
        if (++debugTaps != DEBUG_TAPS) return;
        Director.openPanelWithSingleton<DebugMain>();
        close(false);
    }
}
