/*
 * Checks that EffectRegistry loads effect prefabs, places them in a holder node and drops them
 * again, by their duration or by removeAllEffects. Loading is asynchronous, so each test pumps the
 * world until the callbacks have come before it looks at the registry.
 */
using Engine;
using Game;
using Gui;
using Xunit;

namespace Tests.Views;

public class ViewEffectTests
{
    const string Smoke = "Assets/Art/effect/prefab/fx_role_trail_smoke.prefab";

    [Fact]
    public void effects_stay_without_a_duration_and_go_after_theirs_unless_removed_first()
    {
        ViewTestKit.init(withAssets: true);
        var v = new BindView();
        v.create(null);
        Director.getLayer(PANEL_LAYER.UI).addChild(v);
        var effs = new EffectRegistry(v);
        var holder2 = new GGraph();
        v.addChild(holder2);
        GameObject? kept = null, timed = null;
        // A duration of 0 means no time limit; the 2 is the scale. In the next call 2 is the
        // duration, 1 the scale and 90 the rotation.
        effs.addEffect(Smoke, v.holder!, 0, 2, e => kept = e);
        effs.addEffect2(Smoke, holder2, 2, 1, 90, e => timed = e);
        Tests.Assets.AssetWorld.until(() => kept != null && timed != null);

        // The effect sits in the middle of the 40 x 20 holder: 40/2 and 20/2.
        Assert.Equal(new System.Numerics.Vector3(20, 10, 100), kept!.transform.localPosition);
        Assert.Equal(new System.Numerics.Vector3(2, 2, 2), kept.transform.localScale);
        Assert.Equal(90, timed!.transform.localEulerAngles.Z, 3);
        Assert.Same(v.holder!.displayObject.transform, kept.transform.parent);
        // Effects are listed by prefab path, so both share one entry despite their different
        // holders.
        Assert.Equal(2, effs.effs[Smoke].Count);

        ViewTestKit.seconds(2.1);
        Assert.True(timed.isDestroyed);
        Assert.False(kept.isDestroyed);
        Assert.Single(effs.effs[Smoke]);
        Assert.Same(v.holder, effs.effs[Smoke].First!.Value.holder);

        effs.removeAllEffects();
        ViewTestKit.frames();
        Assert.True(kept.isDestroyed);
        // The path's entry goes too, not just the effects in it.
        Assert.Empty(effs.effs);
    }

    [Fact]
    public void a_missing_template_calls_back_with_none()
    {
        ViewTestKit.init(withAssets: true);
        var v = new BindView();
        v.create(null);
        var effs = new EffectRegistry(v);
        // got is null before and after a failed load, so only this flag tells that the callback
        // came.
        bool called = false;
        GameObject? got = null;
        effs.addEffect("Assets/Art/effect/prefab/none.prefab", v.holder!, 0, 1, e => { called = true; got = e; });
        Tests.Assets.AssetWorld.until(() => called);
        Assert.Null(got);
        Assert.Empty(effs.effs);
    }
}
