/*
 * Drives the privacy consent, the policy viewer and the age tip against a simulated channel,
 * clicking their buttons through onClick and reading the results from the panels, the saved record
 * and the log. Every test takes rig() first and disposes it at its end. The settings a panel reads
 * are static, so a test sets them after rig() and before the panel or click that uses them.
 * TestWorld.seconds and TestWorld.frames carry closing panels and late answers forward, while
 * SdkRig.until waits for a request to reach the loopback server or for a log line.
 */
using System.Threading;
using Device;
using Engine;
using Game;
using Gui;
using Tests.Platform;
using Tests.SdkLibrary;
using Xunit;

namespace Tests.Views;

public class PrivacyPanelTests
{
    /// <summary>The channel and load packages, the simulated channel, a saved record and the web-request service.</summary>
    static PlatformRig rig()
    {
        // The record is on because the consent tests read bAgree back from it. With exitQuitsApp
        // false, an exit request can be checked while the panels are still there to look at.
        var p = new PlatformRig().start(record: true, profile: new ChannelProfile { startDelaySeconds = 0, exitQuitsApp = false });
        UiSetup.setContentScale();
        Director.init();
        UiSetup.installLoaderExtension();
        ViewTestKit.addGamePackage("channel");
        ViewTestKit.addGamePackage("load");
        QamWebRequest.Init();
        return p;
    }

    /// <summary>
    /// The value 1 shows the second document button and 0 hides it; the other three buttons show in
    /// both cases.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void the_consent_shows_the_user_agreement_button_by_the_switch_and_agreeing_is_remembered(int qqText, bool agreement)
    {
        using var p = rig();
        db.kiv_db.b_qq_privacy_btn_text = qqText;
        var tip = Director.openPanel<PanelPrivacyTip>(null);
        Assert.True(tip.buttonNo!.visible && tip.buttonYes!.visible && tip.buttonPrivacy!.visible);
        Assert.Equal(agreement, tip.buttonPrivacy2!.visible);
        Assert.Equal(PANEL_LAYER.TOP, tip.panelLayer);

        tip.buttonYes.onClick.call();
        Assert.Equal("1", FileRecord.getData("bAgree"));
        // The panel is looked for only after half a second, so its closing has time to finish.
        TestWorld.seconds(0.5);
        Assert.Null(Director.findPanel<PanelPrivacyTip>());
        // shown again from elsewhere: no decline any more
        Assert.False(Director.openPanel<PanelPrivacyTip>(null).buttonNo!.visible);
    }

    [Fact]
    public void declining_asks_the_channel_to_exit_and_the_consent_stays()
    {
        using var p = rig();
        var tip = Director.openPanel<PanelPrivacyTip>(null);
        tip.buttonNo!.onClick.call();
        TestWorld.frames(2);
        Assert.True(p.sdk.exitRequested);
        Assert.NotNull(p.sdk.lastCommand(SdkCmd.exitGame));
        Assert.Same(tip, Director.findPanel<PanelPrivacyTip>());
        // Declining leaves the key absent rather than storing a refusal, so null is expected here
        // where agreeing stores "1".
        Assert.Null(FileRecord.getData("bAgree"));
    }

    /// <summary>
    /// A null shown means the laid-out text must survive. The first row mixes angle-bracket and
    /// square-bracket markup, which must arrive unchanged. The next three answer 200 without a
    /// usable string: key missing, a number, not JSON; each must log the warning. The 404 also
    /// keeps the text, but without that warning.
    /// </summary>
    [Theory]
    [InlineData(200, """{"policyText": "<b>第一条</b> & [color=#ff0000]红[/color]"}""", "<b>第一条</b> & [color=#ff0000]红[/color]", false)]
    [InlineData(200, """{"title": "x"}""", null, true)]
    [InlineData(200, """{"policyText": 12}""", null, true)]
    [InlineData(200, "not json", null, true)]
    [InlineData(404, "missing", null, false)]
    public void the_viewer_shows_the_documents_text_as_it_is_or_keeps_the_laid_out_text(int status, string body, string? shown, bool warned)
    {
        using var server = new LoopbackServer(new LoopbackServer.Answer(status, body));
        using var p = rig();
        ChannelSettings.documentHost = server.url("");
        using var log = new LogRecorder();
        var tip = Director.openPanel<PanelPrivacyTip>(null);
        tip.buttonPrivacy!.onClick.call();
        var viewer = Director.findPanel<PanelPrivacy>()!;
        // Read straight after the click, before the wait for the answer, so it holds the package's
        // own text to compare with later.
        var laidOut = viewer.text_desc!.text;
        Assert.Same(viewer.list, viewer.text_desc.parent);      // the text scrolls inside the list
        SdkRig.until(() => server.count == 1);
        TestWorld.seconds(0.3);
        // Either message ends the wait, since a failed request is logged under another prefix than
        // the viewer's own lines.
        SdkRig.until(() => log.contains("PanelPrivacy:") || log.contains("_GetRequest Error"));

        Assert.Equal("/notice/policy/oppofenrapolicy.json", server.requests[0].target);
        Assert.Equal(shown ?? laidOut, viewer.text_desc.text);
        Assert.Equal(warned, log.contains("the answer holds no text \"policyText\""));
        Assert.Equal("隐私政策", viewer.labelTitle!.text);      // the privacy policy keeps the package's title
        viewer.buttonYes!.onClick.call();
        TestWorld.seconds(0.5);
        Assert.Null(Director.findPanel<PanelPrivacy>());
    }

    [Fact]
    public void the_user_agreement_has_its_title_and_a_viewer_closed_before_the_answer_shows_nothing_later()
    {
        // Starting at zero, the gate holds the answer back until Release, which lets the test
        // close the viewer while its request is still pending.
        using var gate = new SemaphoreSlim(0);
        using var server = new LoopbackServer(LoopbackServer.Answer.Held("""{"policyText": "late"}""", gate));
        using var p = rig();
        ChannelSettings.documentHost = server.url("");
        using var log = new LogRecorder();
        Director.openPanel<PanelPrivacyTip>(null).buttonPrivacy2!.onClick.call();
        var viewer = Director.findPanel<PanelPrivacy>()!;
        Assert.Equal("用户协议", viewer.labelTitle!.text);
        SdkRig.until(() => server.count == 1);
        Assert.Equal("/notice/policy/fenrauseragreement.json", server.requests[0].target);

        // The order matters: the request has reached the server, the viewer closes, and only then
        // is the answer let go. Releasing first could fill an open viewer and leave the late case
        // untested.
        viewer.close(true);
        gate.Release();
        TestWorld.seconds(0.2);
        TestWorld.frames(5);
        Assert.True(viewer.isDisposed);
        // A late answer that touched the disposed viewer would be expected to show up as an error
        // or warning, so neither level may appear in the log.
        Assert.DoesNotContain(log.entries, e => e.level is LogLevel.Error or LogLevel.Warning);
    }

    [Fact]
    public void the_age_tip_shows_the_channels_text_once_it_has_arrived_else_the_remote_parameter()
    {
        using var p = rig();
        db.kiv_db.ageLevelInfo = "远程参数的适龄提示";
        var tip = Director.openPanel<PanelAgeTip>(null);
        Assert.Equal("远程参数的适龄提示", tip.labelTip!.text);
        Assert.Equal(PANEL_LAYER.UI_TOP, tip.panelLayer);
        tip.close(true);

        // The remote parameter stays set, so the second opening proves that the channel's text
        // wins when both exist. The panel is opened anew because the text is checked as it stands
        // on opening.
        mgrSdk.baseChannelInfo = new SdkStruct.R_getBaseChannelInfoResult { ageLevelInfo = "渠道的适龄提示" };
        tip = Director.openPanel<PanelAgeTip>(null);
        Assert.Equal("渠道的适龄提示", tip.labelTip!.text);
        tip.buttonClose!.onClick.call();
        TestWorld.seconds(0.5);
        Assert.Null(Director.findPanel<PanelAgeTip>());
    }
}
