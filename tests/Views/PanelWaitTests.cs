/*
 * Checks the waiting spinner against the simulated clock: it closes only when its own scene has
 * loaded and its fade-in has ended, and then fades out before it is disposed. Opened without a
 * scene id, it stays.
 */
using Engine;
using Game;
using Xunit;

namespace Tests.Views;

public class PanelWaitTests : IEventListener, IDisposable
{
    bool _live = true;
    public bool isListenerValid() => _live;
    public void Dispose() { _live = false; QamEventDispatcher.RemoveEvent(this); }

    [Fact]
    public void with_a_scene_id_the_spinner_closes_itself_once_that_scene_has_loaded_and_its_fade_has_played()
    {
        ViewTestKit.init();
        ViewTestKit.addGamePackage("load");
        double? reported = null;
        // 7 is the scene waited for. The callback stores the clock's time, so null means it has
        // not been called.
        var w = Director.openPanel<PanelWait>(7, ok => reported = Runtime.clock.seconds);
        Assert.Equal(PANEL_LAYER.TOP, w.panelLayer);
        Assert.True(w.isLoaded);
        Assert.Null(reported);             // reported 0.3 s after building
        Assert.Equal(0, w.imageLoading!.alpha);

        QamEventDispatcher.DispatchEventImm("RES_LOAD_END", 6);   // another scene
        Assert.False(w.bSceneLoadEnded);
        QamEventDispatcher.DispatchEventImm("RES_LOAD_END", 7);
        Assert.True(w.bSceneLoadEnded);
        // The scene has ended but the fade-in has not, so closing is refused.
        Assert.False(w.tryCloseLoadingPanel());

        ViewTestKit.seconds(0.25);
        Assert.True(w.imageLoading.alpha > 0.7f);   // fading in
        // 0.25 + 0.07 = 0.32 s, just past the 0.3 s report.
        ViewTestKit.seconds(0.07);
        Assert.NotNull(reported);
        Assert.True(w.bAnimPlayEnd);
        Assert.False(w.isDisposed);         // fading out
        ViewTestKit.seconds(0.1);
        Assert.True(w.imageLoading.alpha < 0.8f);
        ViewTestKit.seconds(0.22);
        Assert.True(w.isDisposed);
        Assert.Empty(Director.getPanels(PANEL_LAYER.TOP));
    }

    [Fact]
    public void without_a_context_the_spinner_ignores_scene_ends()
    {
        ViewTestKit.init();
        ViewTestKit.addGamePackage("load");
        var w = Director.openPanel<PanelWait>(null, null);
        // 0 is the id a missing context could be mistaken for.
        QamEventDispatcher.DispatchEventImm("RES_LOAD_END", 0);
        ViewTestKit.seconds(1);
        Assert.False(w.bSceneLoadEnded);
        Assert.False(w.isDisposed);
    }
}
