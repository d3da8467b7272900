/*
 * Drives an Animator through a small JSON controller on simulated time and checks which events
 * fire, which state is current and where a curve puts its child. rig() builds a fresh world with
 * the animated object, its runner/r1 child and an EventLog, which records the events the animator
 * sends. The last test covers particle playback and per-renderer material copies, and builds its
 * own objects. Time moves only through TestWorld, so a state or trigger set by a test shows its
 * effect after the next frames.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Tests.EngineLayer;

/// <summary>Notes every animation event of its object with the engine time; takes only "hit" and "end".</summary>
sealed class EventLog : Component, IAnimationEventReceiver
{
    public readonly List<string> seen = new();
    public bool onAnimationEvent(in AnimationEvent e)
    {
        // Returning false means the event wasn't taken, which is how "nobody" ends up reported as
        // having no receiver.
        if (e.functionName is not ("hit" or "end")) return false;
        seen.Add($"{e.functionName}:{e.floatParameter}{e.stringParameter} @{Runtime.clock.seconds:0.00}");
        return true;
    }
}

public class AnimationTests
{
    /// <summary>
    /// The tests' numbers rest on these values: "swing" has events at 0.5 and 0.9 of a 1 second
    /// loop, "once" ends at 0.5 with an event at that very moment, and "belt" moves z from -2 to 2
    /// in 2 seconds. The trigger "go" leads to "once" from any state, and the upper layer starts at
    /// weight 0.
    /// </summary>
    const string Controller = """
    {"layers": [
      {"name": "Base Layer", "default": "idle", "states": [
         {"name": "idle", "length": 1},
         {"name": "swing", "length": 1, "events": [{"time": 0.5, "function": "hit", "float": 2}, {"time": 0.9, "function": "hit", "float": 3}]},
         {"name": "once", "length": 0.5, "loop": false, "next": "idle", "events": [{"time": 0.5, "function": "end", "string": "x"}]},
         {"name": "belt", "length": 2, "curves": [{"path": "runner/r1", "keys": [[0, 0, 0, -2], [2, 0, 0, 2]]}]},
         {"name": "mute", "length": 1, "events": [{"time": 0.1, "function": "nobody"}]}],
       "transitions": [{"from": "*", "trigger": "go", "to": "once"}]},
      {"name": "UpBodyLayer", "weight": 0, "states": [
         {"name": "attack_up", "length": 0.6, "events": [{"time": 0.3, "function": "hit", "float": 1}]}]}]}
    """;

    static (Animator ani, EventLog log) rig()
    {
        TestWorld.fresh();
        var go = new GameObject("model");
        var runner = new GameObject("runner", go.transform);
        // The names must match the curve's path "runner/r1", which is followed from the animator's
        // object.
        new GameObject("r1", runner.transform);
        var ani = go.addComponent<Animator>();
        ani.controller = AnimatorController.parse("test", Controller);
        return (ani, go.addComponent<EventLog>());
    }

    [Theory]
    [InlineData(1f, 3.0, 6)]      // two events a loop, three loops
    [InlineData(2f, 3.0, 12)]     // twice the speed, twice the loops
    [InlineData(0.5f, 3.0, 3)]
    public void a_looping_clip_fires_its_events_on_every_loop_scaled_by_the_speed(float speed, double seconds, int events)
    {
        var (ani, log) = rig();
        Assert.Equal("idle", ani.getCurrentStateName());        // the layer's default
        ani.speed = speed;
        ani.play("swing");
        // The extra millisecond carries the clock past an event on the boundary. At speed 0.5, 3
        // seconds make 1.5 clip seconds, and the third event sits exactly there.
        TestWorld.seconds(seconds + 0.001);
        Assert.Equal(events, log.seen.Count);
        Assert.StartsWith("hit:2 ", log.seen[0]);
        Assert.StartsWith("hit:3 ", log.seen[1]);               // in time order
    }

    [Fact]
    public void events_fire_only_on_layers_of_weight_above_zero_and_a_non_looping_state_ends_with_its_end_event()
    {
        var (ani, log) = rig();
        int up = ani.getLayerIndex("UpBodyLayer");
        ani.play("attack_up", up);
        TestWorld.seconds(1.3);
        Assert.Empty(log.seen);                                 // weight 0: the clip runs, silent
        ani.setLayerWeight(up, 1);
        // The clip kept running while silent, so this covers 1.3 to 2.5 seconds of it. With a hit
        // at 0.3 of every 0.6 second loop, those at 1.5 and 2.1 are heard.
        TestWorld.seconds(1.2);
        Assert.Equal(2, log.seen.Count);
        ani.setLayerWeight(0, 0);                               // the first layer always weighs 1
        Assert.Equal(1, ani.getLayerWeight(0));

        log.seen.Clear();
        // Silences the upper layer again, so that its hits don't mix with the "end" event expected
        // below.
        ani.setLayerWeight(up, 0);
        ani.setTrigger("go");                                   // taken by the transition to "once"
        TestWorld.frames(1);
        Assert.Equal("once", ani.getCurrentStateName());
        Assert.False(ani.isTriggerSet("go"));
        // Longer than the 0.5 seconds of "once": its event at the very end must fire before the
        // state gives way to "idle".
        TestWorld.seconds(0.6);
        Assert.Equal(new[] { "end:0x" }, log.seen.Select(s => s[..s.IndexOf(' ')]));
        Assert.Equal("idle", ani.getCurrentStateName());        // went on to its next state
    }

    [Fact]
    public void a_state_played_from_a_normalised_time_fires_only_the_events_ahead_and_unknown_names_are_warned_once()
    {
        var (ani, log) = rig();
        ani.play("swing", 0, 0.7f);
        Assert.Equal(0.7f, ani.getCurrentAnimatorStateInfo(0).normalizedTime, 3);
        // The clip goes from 0.7 to about 0.95, past the event at 0.9.
        TestWorld.seconds(0.25);
        Assert.Single(log.seen);                               // 0.9 only, not 0.5
        Assert.StartsWith("hit:3", log.seen[0]);

        using var rec = new LogRecorder();
        ani.play("nope");
        ani.play("nope");
        Assert.Equal("swing", ani.getCurrentStateName());
        ani.play("mute");
        // "mute" loops each second, so its event comes up at 0.1, 1.1 and 2.1, yet one warning is
        // logged.
        TestWorld.seconds(2.5);
        Assert.Equal(1, rec.count("has no state \"nope\""));
        Assert.Equal(1, rec.count("the event \"nobody\" has no receiver"));
    }

    [Fact]
    public void a_position_curve_moves_its_named_child_along_the_clip_and_loops()
    {
        var (ani, _) = rig();
        var r1 = ani.transform.find("runner")!.find("r1")!;
        ani.play("belt");
        TestWorld.seconds(1);
        // Halfway through the 2 seconds, z is halfway from -2 to 2. Comparing to one decimal
        // leaves room for the frame step.
        Assert.Equal(0, r1.localPosition.Z, 1);
        ani.speed = 2;
        TestWorld.seconds(1);                                  // two more clip seconds: back at the start and on
        Assert.Equal(0, r1.localPosition.Z, 1);
        ani.gameObject.setActive(false);
        var at = r1.localPosition;
        TestWorld.seconds(0.5);
        Assert.Equal(at, r1.localPosition);                     // an inactive animator stands still
    }

    [Fact]
    public void particles_run_their_duration_unless_they_loop_and_stop_with_their_object()
    {
        TestWorld.fresh();
        var go = new GameObject("fx");
        // Inactive while the component is added, so that playOnAwake is already false when the
        // object first wakes.
        go.setActive(false);
        var ps = go.addComponent<ParticleSystem>();
        ps.duration = 1;
        ps.playOnAwake = false;
        go.setActive(true);
        Assert.False(ps.isPlaying);
        ps.restart();
        TestWorld.seconds(0.5);
        Assert.True(ps.isPlaying);
        // 1.1 seconds in all, past the duration of 1.
        TestWorld.seconds(0.6);
        Assert.False(ps.isPlaying);
        ps.loop = true;
        ps.play();
        TestWorld.seconds(3);
        Assert.True(ps.isPlaying);
        go.setActive(false);
        Assert.False(ps.isPlaying);
        // One from restart and one from play; looping adds none.
        Assert.Equal(2, ps.playCount);

        var mat = new Material("belt_2");
        mat.textureOffsets["_BaseMap"] = new Vector2(0, 0);
        // The resolver hands the same material to both instances, so a shared one would show the
        // change made through the other.
        var tpl = ObjectTemplate.fromJson("belt", """
            {"name": "belt", "components": [{"type": "SkinnedMeshRenderer", "fields": {"materials": [{"$asset": "belt.mat"}]}}]}
            """, (_, _) => mat);
        var a = EngineObject.instantiate(tpl).getComponent<SkinnedMeshRenderer>()!;
        var b = EngineObject.instantiate(tpl).getComponent<SkinnedMeshRenderer>()!;
        a.materials[0].textureOffsets["_BaseMap"] = new Vector2(1, 0);
        Assert.Equal(Vector2.Zero, b.materials[0].textureOffsets["_BaseMap"]);    // each renderer moves its own copy
        Assert.Same(mat, b.sharedMaterial);
    }
}
