/*
 * Pins down the life of scene objects: the order of component hooks, activation, destruction,
 * transforms, searches, coroutines, messages and application events. Small private components
 * record what the engine calls on them, and the tests compare those records. Time passes only when
 * a test steps it through TestWorld, so what happens at once and what waits for a frame can be
 * told apart. The scene and clock belong to the static Runtime, which is why each test begins with
 * TestWorld.fresh().
 */
using System.Collections;
using System.Numerics;
using Engine;
using Xunit;

namespace Tests.EngineLayer;

public class SceneObjectTests
{
    /// <summary>
    /// Records the hooks in the order they arrive, so one comparison checks both which hooks ran
    /// and in what sequence.
    /// </summary>
    sealed class Probe : Component
    {
        public readonly List<string> calls = new();
        protected override void awake() => calls.Add("awake");
        protected override void onEnable() => calls.Add("enable");
        protected override void start() => calls.Add("start");
        protected override void update() => calls.Add("update");
        protected override void lateUpdate() => calls.Add("late");
        protected override void onDisable() => calls.Add("disable");
        protected override void onDestroy() => calls.Add("destroy");
    }

    [Fact]
    public void hooks_run_in_order_and_start_once_before_the_first_update()
    {
        TestWorld.fresh();
        var go = new GameObject("a");
        var p = go.addComponent<Probe>();
        // No frame has run yet: awake and onEnable are called within addComponent, while start
        // waits for the first frame.
        Assert.Equal(new[] { "awake", "enable" }, p.calls);
        TestWorld.frames(2);
        Assert.Equal(new[] { "awake", "enable", "start", "update", "late", "update", "late" }, p.calls);
    }

    [Fact]
    public void inactive_objects_get_no_frame_steps_and_awake_waits_for_activation()
    {
        TestWorld.fresh();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.transform);
        parent.setActive(false);
        // The child is active itself, but its parent is not, and that holds back even awake, not
        // just the frame steps.
        var p = child.addComponent<Probe>();
        TestWorld.frames(2);
        Assert.Empty(p.calls);
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);

        parent.setActive(true);
        TestWorld.frames(1);
        Assert.Equal(new[] { "awake", "enable", "start", "update", "late" }, p.calls);

        parent.setActive(false);
        // No frame is stepped after setActive(false), so onDisable has to run inside that call.
        Assert.Equal("disable", p.calls[^1]);
    }

    [Fact]
    public void destroy_is_deferred_to_the_end_of_the_frame_and_existence_tests_see_it()
    {
        TestWorld.fresh();
        var go = new GameObject("a");
        var child = new GameObject("b", go.transform);
        var p = child.addComponent<Probe>();
        EngineObject.destroy(go);
        // Until the frame ends the object still counts as existing, so code later in the same
        // frame can go on using it.
        Assert.True(EngineObject.exists(go));
        TestWorld.frames(1);
        Assert.False(EngineObject.exists(go));
        // Destroying the root takes its children and their components along, though only the root
        // was named.
        Assert.False(EngineObject.exists(child));
        Assert.False(EngineObject.exists(p));
        Assert.Contains("destroy", p.calls);
        Assert.False(EngineObject.exists(null));
        EngineObject.destroy(go); // harmless twice
        EngineObject.destroyImmediate(go);
        Assert.Null(GameObject.find("a"));
    }

    [Fact]
    public void reparenting_keeps_the_world_placement_or_takes_the_local_one()
    {
        TestWorld.fresh();
        var a = new GameObject("a");
        a.transform.position = new Vector3(10, 0, 0);
        a.transform.localEulerAngles = new Vector3(0, 90, 0);
        a.transform.localScale = new Vector3(2, 2, 2);
        var b = new GameObject("b");
        b.transform.position = new Vector3(12, 0, 0);

        // With true the world position stays and the local one is worked out anew: b lies 2 along
        // world x from a, and a's scale of 2 makes that 1.
        b.transform.setParent(a.transform, true);
        AssertNear(new Vector3(12, 0, 0), b.transform.position);
        AssertNear(new Vector3(0, 0, 1), b.transform.localPosition); // yaw 90 turns local +z to world +x, scale 2

        var c = new GameObject("c");
        c.transform.localPosition = new Vector3(0, 0, 1);
        // With false the local values stay and the world ones change: local z = 1, doubled by the
        // scale and turned to world x, gives 10 + 2 = 12.
        c.transform.setParent(a.transform, false);
        AssertNear(new Vector3(12, 0, 0), c.transform.position);
        AssertNear(new Vector3(1, 0, 0), c.transform.forward);
    }

    [Fact]
    public void euler_angles_set_read_back_exactly_and_yaw_faces_sin_cos()
    {
        TestWorld.fresh();
        var go = new GameObject("a");
        go.transform.localEulerAngles = new Vector3(0, 30, 0);
        // Equal without a tolerance: the angles come back as they were set, with no rounding from
        // a trip through the quaternion.
        Assert.Equal(new Vector3(0, 30, 0), go.transform.localEulerAngles);
        AssertNear(new Vector3(MathF.Sin(MathF.PI / 6), 0, MathF.Cos(MathF.PI / 6)), go.transform.forward);
        // Here a rotation is set, so the angles have to be worked out from it, and a small error
        // is allowed.
        go.transform.localRotation = MathEx.fromEuler(10, 200, 5);
        AssertNear(new Vector3(10, 200, 5), go.transform.localEulerAngles, 1e-3f);
    }

    [Fact]
    public void world_values_set_below_a_moved_parent_read_back_exactly_until_an_ancestor_moves()
    {
        TestWorld.fresh();
        var grand = new GameObject("g");
        grand.transform.localPosition = new Vector3(0.3f, 1.7f, -2.9f);
        var parent = new GameObject("p", grand.transform);
        parent.transform.localEulerAngles = new Vector3(0, 33, 0);
        parent.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        var child = new GameObject("c", parent.transform);

        var pos = new Vector3(7.1f, 0, 3.3f);
        var euler = new Vector3(0, 217, 0);
        child.transform.position = pos;
        child.transform.eulerAngles = euler;
        child.transform.localScale = new Vector3(2, 2, 2); // its own scale moves neither
        // Exact, although the parent is turned and scaled: a value computed back through the
        // parent's matrix would carry rounding errors.
        Assert.Equal(pos, child.transform.position);
        Assert.Equal(euler, child.transform.eulerAngles);
        var rot = MathEx.fromEuler(euler);
        Assert.Equal(rot, child.transform.rotation);

        grand.transform.localPosition += new Vector3(1, 0, 0); // an ancestor moves: the world values follow it
        AssertNear(pos + new Vector3(1, 0, 0), child.transform.position);
        // The step of 1 is far above rounding, so this catches a remembered world position that
        // outlived the ancestor's move.
        Assert.NotEqual(pos, child.transform.position);
        parent.transform.localEulerAngles = new Vector3(0, 43, 0);
        // The parent's yaw goes from 33 to 43, and the child's world yaw follows by the same 10,
        // from 217 to 227.
        AssertNear(new Vector3(0, 227, 0), child.transform.eulerAngles, 1e-3f);
        child.transform.localPosition = Vector3.Zero;
        // The parent has no offset of its own, so a child at its origin stands where the
        // grandparent stands.
        AssertNear(grand.transform.position, child.transform.position);
    }

    /// <summary>
    /// Destroys its victim from within update and then forgets it, so the blow falls once while
    /// updates goes on counting frames.
    /// </summary>
    sealed class Killer : Component
    {
        public GameObject? victim;
        public int updates;
        protected override void update()
        {
            updates++;
            if (victim != null) { EngineObject.destroyImmediate(victim); victim = null; }
        }
    }

    sealed class KillSibling : Component
    {
        public GameObject? sibling;
        protected override void onDestroy() => EngineObject.destroyImmediate(sibling);
    }

    [Fact]
    public void objects_destroyed_at_once_inside_hooks_make_no_other_component_miss_its_step()
    {
        TestWorld.fresh();
        var first = new GameObject("first").addComponent<Killer>();
        var second = new GameObject("second").addComponent<Killer>();
        var third = new GameObject("third").addComponent<Killer>();
        TestWorld.frames(1);
        // The loss of first moves the later components up in any list that is being walked; a
        // plain index would then step over third, whose count would stay at 1.
        second.victim = first.gameObject; // an update destroys an object updated before it
        TestWorld.frames(1);
        Assert.Equal(2, second.updates);
        Assert.Equal(2, third.updates);
        TestWorld.frames(1);
        Assert.Equal(3, third.updates);

        var parent = new GameObject("parent");
        var a = new GameObject("a", parent.transform);
        var b = new GameObject("b", parent.transform);
        // Both b and c try to destroy a from their onDestroy while the parent is already taking
        // its children down. The child list changes under that walk, and a is destroyed more than
        // once, which must do no harm.
        new GameObject("c", parent.transform).addComponent<KillSibling>().sibling = a;
        b.addComponent<KillSibling>().sibling = a;
        EngineObject.destroyImmediate(parent);
        Assert.False(EngineObject.exists(parent));
        Assert.False(EngineObject.exists(a));
        Assert.False(EngineObject.exists(b));
        // The parent must also have left the scene's list of roots, not merely be marked as
        // destroyed.
        Assert.DoesNotContain(Runtime.scene.roots, r => r.name == "parent");
    }

    [Fact]
    public void searches_follow_child_order_and_see_inactive_objects()
    {
        TestWorld.fresh();
        var root = new GameObject("root");
        var a = new GameObject("a", root.transform);
        new GameObject("x", a.transform);
        var x2 = new GameObject("x", root.transform);
        a.setActive(false);
        // find and findDeep agree here, as x is a direct child of a, and they see it although a is
        // inactive.
        Assert.Same(a.transform.find("x"), a.transform.findDeep("x"));
        Assert.Equal("a", root.transform.findDeep("x")!.parent!.name); // child before its subtree, depth first
        // find looks at direct children alone, so it passes over the x below a that findDeep met
        // first.
        Assert.Same(x2.transform, root.transform.find("x"));
        var p = a.transform.getChild(0).gameObject.addComponent<Probe>();
        Assert.Same(p, root.getComponentInChildren<Probe>());
        // The search upwards begins with the object itself, not with its parent.
        Assert.Same(p, a.transform.getChild(0).gameObject.getComponentInParent<Probe>());
    }

    /// <summary>
    /// Goes through the kinds of waiting in turn, a time, a condition and a nested routine, and
    /// logs after each, so the length of the log shows where it is held.
    /// </summary>
    sealed class Routine : Component
    {
        public readonly List<string> log = new();
        public bool flag;
        public IEnumerator run()
        {
            log.Add("begin");
            yield return new WaitForSeconds(0.5f);
            log.Add("after-wait:" + Time.time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
            yield return new WaitUntil(() => flag);
            log.Add("after-until");
            yield return nested();
            log.Add("end");
        }
        IEnumerator nested() { log.Add("nested"); yield return null; }
    }

    [Fact]
    public void routines_wait_virtual_seconds_and_conditions_and_end_with_their_object()
    {
        TestWorld.fresh();
        var go = new GameObject("r");
        var r = go.addComponent<Routine>();
        // The routine runs up to its first yield inside this call, which is why "begin" is there
        // before any frame.
        r.startCoroutine(r.run());
        Assert.Equal(new[] { "begin" }, r.log);
        // 29 frames of 1/60 s make 0.483 s, just short of the half second. The 30th completes it,
        // as the logged time of 0.50 shows.
        TestWorld.frames(29);
        Assert.Single(r.log);
        TestWorld.frames(2);
        Assert.Equal("after-wait:0.50", r.log[1]);
        // The condition is still false, and no number of frames alone gets the routine past it.
        TestWorld.frames(3);
        Assert.Equal(2, r.log.Count);
        r.flag = true;
        // Three frames are enough for the condition to be seen, the nested routine to run with its
        // one-frame pause, and the outer one to go on after it.
        TestWorld.frames(3);
        Assert.Equal(new[] { "begin", "after-wait:0.50", "after-until", "nested", "end" }, r.log);

        var r2 = new GameObject("r2").addComponent<Routine>();
        r2.startCoroutine(r2.run());
        // The object goes at the end of the next frame, long before the wait of 0.5 s is over.
        // Were the routine still alive, a second entry would appear within the second.
        EngineObject.destroy(r2.gameObject);
        TestWorld.seconds(1);
        Assert.Single(r2.log);
    }

    [Fact]
    public void messages_to_named_objects_arrive_on_a_later_frame()
    {
        TestWorld.fresh();
        var go = new GameObject("Receiver");
        var rec = go.addComponent<Recv>();
        using var log = new LogRecorder();
        Runtime.sendMessage("Receiver", "hello", "x");
        Runtime.sendMessage("Nobody", "hello", "x");
        // sendMessage merely queues, so the receiver is never called from within the sender's own
        // code.
        Assert.Empty(rec.got);
        TestWorld.frames(1);
        Assert.Equal(new[] { "hello:x" }, rec.got);
        // A message to a name nobody bears is reported in the log and dropped when its turn comes;
        // neither the sender nor the frame fails.
        Assert.True(log.contains("no object \"Nobody\""));
    }

    sealed class Recv : Component, IMessageReceiver
    {
        public readonly List<string> got = new();
        public bool receiveMessage(string method, string? arg) { got.Add(method + ":" + arg); return true; }
    }

    sealed class AppHooks : Component
    {
        public readonly List<string> got = new();
        protected override void onApplicationPause(bool paused) => got.Add("pause:" + paused);
        protected override void onApplicationFocus(bool hasFocus) => got.Add("focus:" + hasFocus);
    }

    [Fact]
    public void pause_and_focus_reach_active_components_only()
    {
        TestWorld.fresh();
        var on = new GameObject("on").addComponent<AppHooks>();
        var off = new GameObject("off").addComponent<AppHooks>();
        off.gameObject.setActive(false);
        // These calls reach the components directly, as no frame is stepped before the record is
        // compared.
        Runtime.raiseFocus(false);
        Runtime.raisePause(true);
        Runtime.raisePause(false);
        Runtime.raiseFocus(true);
        Assert.Equal(new[] { "focus:False", "pause:True", "pause:False", "focus:True" }, on.got);
        Assert.Empty(off.got);
    }

    [Fact]
    public void local_clock_moves_without_moving_engine_time()
    {
        TestWorld.fresh();
        TestWorld.seconds(1);
        long mono = Time.monotonicMilliseconds;
        Runtime.clock.shiftLocalTime(TimeSpan.FromHours(-5));
        Assert.Equal(mono, Time.monotonicMilliseconds);
        // A tick is 100 ns, so the range allows up to 20 ms over the expected local time: the
        // start, less the 5 hours shifted, plus the second already run.
        Assert.InRange(Time.localTicks - TestWorld.Start.AddHours(-5).AddSeconds(1).Ticks, 0L, 200_000L);
    }

    /// <summary>
    /// Compares by the length of the difference, so eps bounds the three axes together. Angles are
    /// not wrapped: 359.99 and 0 count as far apart.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    sealed class Broken : Component
    {
        /// <summary>
        /// Both are raised before the throw, so they count calls that began, not calls that
        /// finished.
        /// </summary>
        public int updates, lates;
        protected override void update() { updates++; throw new InvalidOperationException("update broke"); }
        protected override void lateUpdate() { lates++; throw new InvalidOperationException("late broke"); }
    }

    [Fact]
    public void a_hook_that_throws_every_frame_keeps_running_and_is_logged_once_with_a_running_count_every_600_repeats()
    {
        TestWorld.fresh();
        var b = new GameObject("broken").addComponent<Broken>();
        int stepCalls = 0;
        Action step = () => { stepCalls++; throw new FormatException("step broke"); };
        Runtime.addPhaseHandler(FramePhase.Physics, step);
        using var log = new LogRecorder();
        // 1201 frames are one first throw and 1200 repeats, which puts the log entries at throws
        // 1, 601 and 1201.
        TestWorld.frames(1201);
        Assert.Equal(1201, b.updates);
        Assert.Equal(1201, b.lates);
        Assert.Equal(1201, stepCalls);
        foreach (var (text, first) in new[] { ("update broke", "Broken.update on \"broken\" threw\n"), ("late broke", "Broken.lateUpdate on \"broken\" threw\n"), ("step broke", "frame step Physics of layer run threw\n") })
        {
            var entries = log.errors.Where(e => e.message.Contains(text, StringComparison.Ordinal)).Select(e => e.message).ToArray();
            Assert.Equal(3, entries.Length);
            Assert.StartsWith(first, entries[0]);
            Assert.Contains("600 times since it was logged", entries[1]);
            Assert.Contains("1200 times since it was logged", entries[2]);
        }
        // Three throwing hooks with three entries apiece. The counts are kept separately, so one
        // noisy hook does not hide another, and no further errors are logged.
        Assert.Equal(9, log.errors.Count());

        // a new run counts afresh
        TestWorld.fresh();
        new GameObject("broken").addComponent<Broken>();
        log.clear();
        TestWorld.frames(2);
        // One first entry each for update and lateUpdate; the second frame's throws are repeats
        // and add nothing.
        Assert.Equal(2, log.errors.Count());
    }
}
