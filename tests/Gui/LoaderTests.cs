/*
 * Checks where a GLoader takes its content from and who gives it back. Package addresses resolve
 * to a texture or a built component, while other addresses go to the LoadExternal hook. TestLoader
 * only records that call, so a test plays the answer itself through succeed or fail. External
 * textures are counted by reference and return through FreeExternal, which the freed list shows.
 */
using Engine;
using Gui;
using Xunit;

namespace Tests.GuiLayer;

public class LoaderTests
{
    static void setUp()
    {
        GuiTestKit.init();
        GuiTestKit.addTestPackage().loadAllAssets(null);
        // The extension must be registered before newLoader is called, or the casts to TestLoader
        // in the tests would fail.
        UIObjectFactory.setLoaderExtension(() => new TestLoader());
    }

    [Fact]
    public void package_addresses_resolve_in_the_registry_and_others_go_to_the_extension()
    {
        setUp();
        var l = (TestLoader)UIObjectFactory.newLoader();
        l.autoSize = true;
        l.url = "ui://test/icon_coin";
        Assert.Same(UIPackage.getItemByURL("ui://test/icon_coin")!.texture, l.texture);
        Assert.Equal((32f, 32f), (l.width, l.height));
        Assert.Empty(l.externalLoads);

        l.url = "https://example.com/a.png";
        // The coin goes as soon as the address changes; no answer has come yet, so the loader
        // shows nothing.
        Assert.Null(l.texture);
        Assert.Equal(new[] { "https://example.com/a.png" }, l.externalLoads);

        l.url = "Assets/Game/res/icon.png";
        Assert.Equal(2, l.externalLoads.Count);

        using var log = new LogRecorder();
        l.url = "ui://test/NoSuch";
        Assert.True(l.isLoadFailed);
        Assert.True(log.contains("no package item \"ui://test/NoSuch\""));
        // The count stays at 2: a package address that finds no item fails at once and is not
        // passed on to LoadExternal.
        Assert.Equal(2, l.externalLoads.Count);
    }

    [Fact]
    public void external_textures_are_released_when_the_address_changes_or_the_loader_goes()
    {
        setUp();
        var l = (TestLoader)UIObjectFactory.newLoader();
        l.url = "http://host/a.png";
        int released = 0;
        var engineTex = new Texture2D("a", 64, 32);
        // onRelease runs when the last reference goes. The loader holds the only one, so a new
        // address takes refCount from 1 to 0 and disposes the wrapper.
        var tex = new UITexture(engineTex) { onRelease = t => { released++; t.Dispose(); } };
        l.succeed(tex);
        Assert.Same(tex, l.texture);
        Assert.Equal((64f, 32f), (l.contentWidth, l.contentHeight));
        Assert.Equal(1, tex.refCount);

        l.url = "http://host/b.png";
        Assert.Equal(1, released);
        Assert.True(tex.disposed);
        Assert.Equal(new[] { tex }, l.freed);
        // the engine texture is not destroyed: the wrapper does not own it
        GuiTestKit.step();
        Assert.True(EngineObject.exists(engineTex));

        l.fail();
        Assert.True(l.isLoadFailed);

        var tex2 = new UITexture(new Texture2D("b", 8, 8));
        l.succeed(tex2);
        l.Dispose();
        Assert.Equal(new[] { tex, tex2 }, l.freed);
        // an answer after disposal is handed straight back
        var tex3 = new UITexture(new Texture2D("c", 8, 8));
        l.succeed(tex3);
        Assert.Equal(3, l.freed.Count);
    }

    [Fact]
    public void a_texture_set_directly_clears_the_address_and_is_not_external()
    {
        setUp();
        var l = new TestLoader();
        l.url = "http://host/a.png";
        var t = new UITexture(new Texture2D("x", 10, 10));
        l.texture = t;
        Assert.Equal("", l.url);
        Assert.Same(t, l.texture);
        l.texture = null;
        // The texture set by hand gives up its reference but never reaches FreeExternal, which is
        // only for textures that came through onExternalLoadSuccess.
        Assert.Empty(l.freed);
        Assert.Equal(0, t.refCount);
    }

    [Fact]
    public void a_component_address_hosts_the_built_component_and_its_clicks_bubble_to_the_loader()
    {
        setUp();
        UIObjectFactory.setPackageItemExtension("ui://test/Widget", () => new TestWidget());
        var layer = GuiTestKit.layer();
        var l = UIObjectFactory.newLoader();
        l.setSize(120, 60);
        l.setXY(100, 100);
        layer.addChild(l);
        l.url = "ui://test/Widget";
        var w = Assert.IsType<TestWidget>(l.component);
        // The hosted component is on stage without a parent, so code that walks up from it by
        // parent does not reach the loader.
        Assert.Null(w.parent);
        Assert.True(w.onStage);
        int clicks = 0;
        l.onClick.add(() => clicks++);
        // The loader covers 100 to 220 across and 100 to 160 down, so this tap lands in its
        // component.
        GuiTestKit.tap(110, 110);
        Assert.Equal(1, clicks);

        l.url = "";
        // The loader owns the component it built and disposes it when the address changes.
        Assert.True(w.isDisposed);
        Assert.Null(l.component);
    }

    [Fact]
    public void the_plain_loader_reports_a_failure_for_addresses_it_cannot_load()
    {
        GuiTestKit.init();
        // The recorder has to exist before the loader, because setting url in the initializer
        // already tries the load and logs.
        using var log = new LogRecorder();
        var l = new GLoader { url = "http://host/a.png" };
        Assert.True(l.isLoadFailed);
        Assert.True(log.contains("no loader for \"http://host/a.png\""));
    }
}
