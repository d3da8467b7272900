/*
 * Runs scene components in a small simulated world: a sprite sheet player, an animator wrapper, a
 * trigger relay, a target follower, a collider click reporter and loaded effects. Each test builds
 * game objects, attaches the component, lets frames or seconds pass through TestWorld and then
 * reads the resulting state, callbacks or log. Time moves only where a test advances it, so checks
 * placed before an advance show what happens at once. The effect test also needs built content and
 * waits for its asynchronous loads.
 */
using System.Numerics;
using Engine;
using Game;
using Tests.Assets;
using Xunit;

namespace Tests.Core;

public class SceneBehaviourTests
{
    [Fact]
    public void a_sprite_sheet_that_does_not_loop_completes_once_and_keeps_its_last_sprite()
    {
        TestWorld.fresh();
        var go = new GameObject("sheet");
        // The player looks for its renderer while it is being added: the bare object at the end
        // logs the missing one without a frame having run. So the renderer goes on first.
        go.addComponent<SpriteRenderer>();
        var p = go.addComponent<SpriteSheetPlayer>();
        Sprite s(string n) => new(n);
        p.anims.Add(new SpriteSheetData { name = "a", sprites = new[] { s("a0"), s("a1"), s("a2") } });
        p.anims.Add(new SpriteSheetData { name = "b", sprites = new[] { s("b0") } });
        var done = new List<string>();
        p.setComplateCallback(done.Add);
        p.play("a", false);
        TestWorld.seconds(1);
        Assert.Equal(new[] { "a" }, done);
        Assert.Equal("a2", p.render!.sprite!.name);
        // A finished run leaves currentSprites null. Playing index 0, still the current animation,
        // keeps it null, so the finished sheet does not start over.
        p.play(0, false);                                         // the current one is not restarted
        Assert.Null(p.currentSprites);
        p.play("b", true);
        // No frame has passed since play, so the first sprite is set by the call itself.
        Assert.Equal("b0", p.render.sprite!.name);
        p.play("none", false);
        // An unknown name changes nothing: the index stays at 1, that of "b".
        Assert.Equal(1, p.currentAnimIndex);

        using var rec = new LogRecorder();
        new GameObject("bare").addComponent<SpriteSheetPlayer>();
        Assert.True(rec.contains("找不到SpriteRenderer:bare"));
    }

    [Fact]
    public void the_animator_wrapper_puts_back_its_first_speed_and_the_trigger_relay_reports_enter_and_stay()
    {
        TestWorld.fresh();
        var go = new GameObject("ani");
        var ani = go.addComponent<Animator>();
        // Set before the first playAnim so that there is a speed other than the usual one to put
        // back.
        ani.speed = 1.5f;
        var player = go.addComponent<AnimPlayer>();
        player.playAnim("run", 0, 3);
        Assert.Equal(3, ani.speed);
        // A speed of -1 is not written to the animator; it asks for the first speed, so 3 goes
        // back to 1.5.
        player.playAnim("run", 0, -1);
        Assert.Equal(1.5f, ani.speed);
        player.simulate("idle", 0.5f);
        Assert.Equal("idle", ani.getCurrentStateName());

        var area = new GameObject("area");
        area.addComponent<BoxCollider>().isTrigger = true;
        var calls = new List<string>();
        area.addComponent<PhysicsTrigger>().setTriggerCallback(c => calls.Add(c.gameObject.name));
        new GameObject("role").addComponent<SphereCollider>();
        TestWorld.frames(3);
        // Three frames give three calls: one for entering and two for staying.
        Assert.Equal(new[] { "role", "role", "role" }, calls);     // on entering and every phase after

        var target = new GameObject("target");
        target.transform.position = new Vector3(1, 2, 3);
        var f = new GameObject("follower").addComponent<FollowTarget>();
        f.target = target.transform;
        // A single frame is enough, so the follower takes its place directly and does not ease
        // towards it.
        TestWorld.frames(1);
        Assert.Equal(new Vector3(1, 0.9f, 3), f.transform.position);
    }

    [Fact]
    public void a_pointer_going_down_over_a_collider_reports_it_through_the_main_camera()
    {
        TestWorld.fresh();
        var cam = new GameObject("cam");
        cam.transform.position = new Vector3(0, 10, -10);
        // The camera looks at the origin, where the pad is, so that a ray through the touch point
        // meets the pad's box.
        cam.transform.lookAt(Vector3.Zero);
        cam.addComponent<Camera>().tag = Camera.MainCameraTag;
        new GameObject("pad").addComponent<BoxCollider>().size = new Vector3(4, 1, 4);
        new GameObject("clicks").addComponent<ColliderEvent>();
        var hits = new List<object?>();
        Game.QamEventDispatcher.RegisterEvent(ColliderEvent.MSG_ON_CLICK_COLLIDER_DOWN, new RunListener(), hits.Add);
        using var rec = new LogRecorder();
        Input.device.setTouch(0, new Vector2(288, 512));
        // The touch is held for two frames but only one hit is expected below: the report belongs
        // to going down, not to being down.
        TestWorld.frames(2);
        Input.device.releaseTouch(0);
        TestWorld.frames(1);
        Assert.Equal("pad", ((Transform)Assert.Single(hits)!).name);
        Assert.True(rec.contains("click...pad"));
    }

    [Fact]
    public void an_effect_disposed_before_it_arrives_is_never_made_and_one_played_for_a_second_goes_a_second_later()
    {
        // The effect is loaded from built content, so the directory is set before the boot.
        Application.streamingAssetsPath = AssetWorld.builtContentDir;
        AssetWorld.boot();
        const string url = "Assets/Art/effect/prefab/fx_role_music.prefab";
        // Shared by every effect in this test. Only fx may raise it, so the final count of 1
        // covers the early, missing and nameless effects together.
        int loads = 0;
        var early = new GEffect(url, _ => loads++);
        // The holder exists before anything is loaded and takes the file name without folder and
        // extension.
        Assert.Equal("fx_role_music", early.holder.name);
        early.dispose();
        var fx = new GEffect(url, _ => loads++);
        AssetWorld.until(() => fx.isLoaded);
        // Extra frames after fx has loaded give a late callback of the disposed effect the chance
        // to show up in the count.
        TestWorld.frames(2);
        Assert.Equal(1, loads);
        Assert.True(early.isDisposed && early.holder.isDestroyed);
        fx.setOrderInLayer(7);
        fx.play(1);
        Assert.All(fx.ps!, p => Assert.True(p.isPlaying && p.sortingOrder == 7));
        // The effect is timed from play(1): alive at 0.9 seconds, gone at 1.1.
        TestWorld.seconds(0.9);
        Assert.False(fx.holder.isDestroyed);
        TestWorld.seconds(0.2);
        Assert.True(fx.holder.isDestroyed);
        // an effect that cannot load leaves nothing behind and says so once; one without a file loads
        // nothing and leaves its holder to its owner
        using var rec = new LogRecorder();
        var missing = new GEffect("Assets/Art/effect/prefab/fx_no_such.prefab", _ => loads++);
        var nameless = new GEffect(null, _ => loads++);
        AssetWorld.until(() => missing.isDisposed);
        // Further frames would bring out a repeated failure message, which the count of 1 below
        // rules out.
        TestWorld.frames(2);
        Assert.True(missing.holder.isDestroyed);
        Assert.False(nameless.isDisposed || nameless.isLoaded || nameless.holder.isDestroyed);
        nameless.play(1);                                                   // nothing loaded: nothing to play or time
        TestWorld.seconds(1.1);
        Assert.False(nameless.holder.isDestroyed);
        nameless.dispose();
        Assert.True(nameless.holder.isDestroyed && nameless.isDisposed);
        Assert.Equal(1, rec.count("GEffect: the effect Assets/Art/effect/prefab/fx_no_such.prefab did not load"));
        Assert.Equal(1, rec.count("GEffect: an effect without a file"));
        Assert.Equal(1, loads);
        // Each mask is a power of two, so Log2 gives back its layer number: 256 becomes 8.
        // PhyMask.UI is the mask 32, while LayerMaskValue.UI is the layer number 5 itself.
        Assert.Equal(new[] { 8, 9, 10, 5 }, new[] { PhyMask.Ground, PhyMask.Body, PhyMask.Foot, PhyMask.UI }.Select(m => (int)Math.Log2(m)));
        Assert.Equal(5, LayerMaskValue.UI);
    }
}
