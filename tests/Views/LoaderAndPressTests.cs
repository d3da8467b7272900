/*
 * Tests two view classes: QamGLoader, which fetches pictures from a loopback HTTP server through
 * QamWebRequest, and ScaleButton, which scales a node while it is pressed. Each test calls
 * ViewTestKit.init first, then drives the code by setting addresses or by sending touches and
 * advancing time. The loader test is one chain: its request counts and cache hits build on the
 * steps before, so its blocks can't be reordered.
 */
using System.Numerics;
using Engine;
using Game;
using Gui;
using Tests.Platform;
using Tests.SdkLibrary;
using Xunit;

namespace Tests.Views;

public class LoaderAndPressTests
{
    [Fact]
    public void remote_pictures_load_through_the_web_service_and_only_the_latest_address_shows()
    {
        ViewTestKit.init();
        using var server = new LoopbackServer(new LoopbackServer.Answer(200, "", bytes: WebKit.png(8, 8)));
        var early = (QamGLoader)UIObjectFactory.newLoader();
        early.url = server.url("/early.png");                // no web service yet: a failure, nothing sent
        Assert.True(early.isLoadFailed);

        QamWebRequest.Init();
        var web = QamWebRequest.Inst!;
        var a = (QamGLoader)UIObjectFactory.newLoader();
        a.url = "Assets/Game/res/texture/common_atlas.png";   // not an "http" address: stays empty
        Assert.Null(a.texture);
        Assert.False(a.isLoadFailed);

        // Both addresses are set before the wait, so two requests go out, and the answer for
        // /one.png belongs to an address the loader has left. The texture is checked only when no
        // callback is pending.
        a.url = server.url("/one.png");
        a.url = server.url("/two.png");
        SdkRig.until(() => QamWebRequest.texture2dCallbacks.Count == 0);
        var two = web.GetFromCache(server.url("/two.png"))!;
        Assert.Same(two, a.texture!.nativeTexture);            // the answer for the old address is ignored
        Assert.Equal(2, server.count);

        var b = (QamGLoader)UIObjectFactory.newLoader();
        b.url = server.url("/two.png");                        // the cache answers with the same picture
        Assert.Same(two, b.texture!.nativeTexture);
        Assert.Equal(2, server.count);
        // b still shows the cached picture, so disposing a must leave the texture alive.
        a.Dispose();
        Assert.False(two.isDestroyed);

        server.script(LoopbackServer.Answer.NotFound);
        // The address has to be a new one: a cached address would never reach the server's 404.
        var c = (QamGLoader)UIObjectFactory.newLoader();
        c.url = server.url("/missing.png");
        SdkRig.until(() => c.isLoadFailed);
        Assert.Null(c.texture);
    }

    [Fact]
    public void a_pressed_node_grows_and_springs_back_and_a_roll_out_without_a_press_does_nothing()
    {
        ViewTestKit.init();
        var btn = new GButton { x = 100, y = 100 };
        btn.setSize(100, 60);
        Director.getLayer(PANEL_LAYER.UI).addChild(btn);
        var sb = btn.displayObject.addComponent<ScaleButton>().setGuiNode(btn);
        Assert.Same(btn, sb.guiNode);

        btn.onRollOut.call();
        Assert.False(UITween.isTweening(btn));

        // The middle of the button: 100 + 100/2 and 100 + 60/2.
        ViewTestKit.down(1, 150, 130);
        Assert.True(sb.bTouchBegin);
        ViewTestKit.seconds(0.1);
        Assert.Equal(new Vector2(1.1f, 1.1f), btn.scale);
        ViewTestKit.up(1);
        Assert.False(sb.bTouchBegin);
        ViewTestKit.seconds(0.1);
        Assert.Equal(1, btn.scaleX, 3);

        sb.alpha = 0.5f;
        sb.x = 7;
        Assert.Equal(0.5f, btn.alpha);
        Assert.Equal(7, btn.x);
        // With no setGuiNode call there is no node to forward to: reads give defaults and the 3
        // written to y is dropped.
        var loose = new GameObject("loose").addComponent<ScaleButton>();
        Assert.False(loose.visible);
        loose.y = 3;
        Assert.Equal(0, loose.y);
    }
}
