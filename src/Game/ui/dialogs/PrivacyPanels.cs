using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Gui;

namespace Game;

/// <summary>Addresses of the channel's web services; tests point them at a local server.</summary>
public static class ChannelSettings
{
    /// <summary>The host serving the policy documents under "/notice/policy/".</summary>
    public static string documentHost = "https://docs.game.invalid";

    static ChannelSettings() => Runtime.resetWithRun(typeof(ChannelSettings), nameof(documentHost));

    public const string POLICY_PATH = "/notice/policy/";
    public const string PRIVACY_POLICY_FILE = "oppofenrapolicy.json";
    public const string USER_AGREEMENT_FILE = "fenrauseragreement.json";
    public const string USER_AGREEMENT_TITLE = "用户协议";

    public static string privacyPolicyUrl => documentHost.TrimEnd('/') + POLICY_PATH + PRIVACY_POLICY_FILE;
    public static string userAgreementUrl => documentHost.TrimEnd('/') + POLICY_PATH + USER_AGREEMENT_FILE;
}

/// <summary>The context of the policy viewer: the document's address and the title to show (empty: the laid-out one).</summary>
public sealed record AdvanceSettingData(string? url, string? title);

/// <summary>
/// The privacy consent of the start-up. Agreeing stores "bAgree" and closes it for good; declining asks
/// the channel to exit the game and leaves the panel open.
/// </summary>
public sealed class PanelPrivacyTip : PanelBase
{
    public const string RECORD_AGREE = "bAgree";

    [UINode("cc_buttonPrivacy")] public GButton? buttonPrivacy;
    [UINode("cc_buttonPrivacy2")] public GButton? buttonPrivacy2;
    [UINode("cc_buttonNo")] public GButton? buttonNo;
    [UINode("cc_buttonYes")] public GButton? buttonYes;

    public PanelPrivacyTip()
    {
        panelLayer = PANEL_LAYER.TOP;
        bOpenAndCloseAnim = true;
    }

    public override string PANEL_NAME => "无效界面";

    public override string getSourceName() => "ui://channel/PanelPrivacyTip";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onLoaded()
    {
        if (buttonNo != null) buttonNo.visible = string.IsNullOrEmpty(FileRecord.getData(RECORD_AGREE));
        if (buttonPrivacy2 != null) buttonPrivacy2.visible = db.kiv_db.b_qq_privacy_btn_text == 1;
        Log.Info("PanelPrivacyTip: the privacy consent is open");
    }

    void on_click_buttonYes()
    {
        FileRecord.setData(RECORD_AGREE, "1");
        close(false);
    }

    void on_click_buttonNo() => mgrSdk.thirdExitGame();

    void on_click_buttonPrivacy() =>
        Director.openPanel<PanelPrivacy>(new AdvanceSettingData(ChannelSettings.privacyPolicyUrl, ""), null);

    void on_click_buttonPrivacy2() =>
        Director.openPanel<PanelPrivacy>(new AdvanceSettingData(ChannelSettings.userAgreementUrl, ChannelSettings.USER_AGREEMENT_TITLE), null);
}

/// <summary>
/// The viewer of one policy document, fetched when it opens. The document's "policyText" is shown as
/// plain text; a failed fetch or an answer without it keeps the laid-out text.
/// </summary>
public sealed class PanelPrivacy : PanelBase
{
    [UINode("cc_labelTitle")] public GTextField? labelTitle;
    [UINode("cc_text_desc")] public GTextField? text_desc;
    [UINode("cc_list")] public GList? list;
    [UINode("cc_buttonYes")] public GButton? buttonYes;

    public PanelPrivacy()
    {
        panelLayer = PANEL_LAYER.TOP;
        bOpenAndCloseAnim = true;
    }

    public override string PANEL_NAME => "隐私政策界面";

    public override string getSourceName() => "ui://channel/PanelPrivacy";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onLoaded()
    {
        if (context is not AdvanceSettingData data)
        {
            Log.Warning("PanelPrivacy: opened without an AdvanceSettingData; the laid-out text stays");
            return;
        }
        var web = QamWebRequest.Inst;
        if (web == null) Log.Warning("PanelPrivacy: no web-request service; the laid-out text stays");
        else web.GetRequest(data.url, onAnswer);
        if (!string.IsNullOrEmpty(data.title) && labelTitle != null) labelTitle.text = data.title;
        // a long text scrolls inside the list
        if (text_desc != null && list != null) list.addChild(text_desc);
    }

    void onAnswer(bool ok, string body)
    {
        if (!ok || isDisposed) return;
        var text = readPolicyText(body);
        if (text == null)
        {
            Log.Warning("PanelPrivacy: the answer holds no text \"policyText\"; the laid-out text stays");
            return;
        }
        if (text_desc == null || text_desc.isDisposed) return;
        text_desc.text = text;
        Log.Info("PanelPrivacy: the document is shown (" + text.Length + " characters)");
    }

    /// <summary>The text of the document's "policyText", or null when the answer is no object with such a text.</summary>
    public static string? readPolicyText(string? body)
    {
        if (string.IsNullOrEmpty(body)) return null;
        try
        {
            return JsonNode.Parse(body) is JsonObject o && o["policyText"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    void on_click_buttonYes() => close(false);
}

/// <summary>The age-rating note of the loading screen: the channel's text once it has arrived, else the remote parameter's.</summary>
public sealed class PanelAgeTip : PanelBase
{
    [UINode("CC_labelTip")] public GTextField? labelTip;
    [UINode("CC_buttonClose")] public GButton? buttonClose;

    public PanelAgeTip()
    {
        panelLayer = PANEL_LAYER.UI_TOP;
        bOpenAndCloseAnim = true;
    }

    public override string PANEL_NAME => "适龄提示";

    public override string getSourceName() => "ui://load/PanelAgeTip";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onLoaded()
    {
        var info = mgrSdk.baseChannelInfo;
        if (labelTip == null) return;
        labelTip.text = (info != null ? info.ageLevelInfo : db.kiv_db.ageLevelInfo) ?? "";
        Log.Info("PanelAgeTip: " + labelTip.text);
        labelTip.touchable = true;
        ExportViewTool.bindClickFunc(labelTip, static () => Log.Info("---> on_click_labelTip"));
    }

    void on_click_buttonClose() => close(false);
}
