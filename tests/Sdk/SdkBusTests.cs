/*
 * Pins down the SDK's event bus and its two kinds of singleton. Listeners are wrapped callbacks
 * that append to a list or count calls, so the tests can compare the exact order of a walk,
 * including walks that nest, add listeners, remove them or throw. Bus and singletons belong to one
 * engine run, so each test creates an SdkRig before asking for them, and starting the rig again
 * gives fresh ones.
 */
using Engine;
using QamSDK.Base;
using QamSDK.Event;
using Xunit;

namespace Tests.SdkLibrary;

public class SdkBusTests
{
    /// <summary>
    /// Makes a new wrapper on each call, so listeners added through it never collide with the
    /// refusal of a repeated wrapper.
    /// </summary>
    static QamEvent.QamEventCallBack cb(Action<QamEvent> a) => new(e => a(e));

    [Fact]
    public void listeners_run_by_priority_then_registration_and_a_stop_ends_the_walk()
    {
        using var rig = new SdkRig();
        var bus = QamSDKEventDispatcher.getInstance();
        var order = new List<string>();
        bus.addEventListener("e", 1, cb(_ => order.Add("1")));
        bus.addEventListener("e", 1000, cb(_ => order.Add("1000")));
        bus.addEventListener("e", 2, cb(_ => order.Add("2a")));
        bus.addEventListener("e", 2, cb(_ => order.Add("2b")));
        Assert.True(bus.dispatchEvent("e", null));
        Assert.Equal(new[] { "1000", "2a", "2b", "1" }, order);

        order.Clear();
        // 500 falls between 1000 and 2, so the stop cuts off 2a, 2b and 1. The dispatch still
        // returns true, since listeners were found.
        bus.addEventListener("e", 500, cb(e => { order.Add("stop"); e.stopDispatch(); }));
        Assert.True(bus.dispatchEvent("e", null));
        Assert.Equal(new[] { "1000", "stop" }, order);
        Assert.False(bus.dispatchEvent("nobody", null));
    }

    [Fact]
    public void one_shot_listeners_leave_after_their_dispatch()
    {
        using var rig = new SdkRig();
        var bus = QamSDKEventDispatcher.getInstance();
        int calls = 0;
        Assert.True(bus.addOnceEventListener("once", 1, cb(_ => calls++)));
        bus.dispatchEvent("once", null);
        Assert.False(bus.hasEvent("once"));
        Assert.False(bus.dispatchEvent("once", null));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void a_nested_dispatch_cleans_its_own_list_at_once_and_a_nested_one_of_the_same_name_waits_for_the_outer()
    {
        using var rig = new SdkRig();
        var bus = QamSDKEventDispatcher.getInstance();
        int inner = 0, same = 0;
        bool seenDuring = true, sameSeenDuring = false, nested = false;
        bus.addOnceEventListener("inner", 1, cb(_ => inner++));
        bus.addOnceEventListener("outer", 1, cb(_ => same++));
        // At priority 5 this runs before the one-shot. No walk of inner is under way, so its
        // one-shot is gone as soon as that dispatch returns. The nested outer dispatch returns
        // early here through the flag, then calls the one-shot; the outer walk still holds the
        // list, so the entry is only marked, then skipped and removed at the end. Each one-shot
        // thus runs once.
        bus.addEventListener("outer", 5, cb(_ =>
        {
            if (nested) return;
            nested = true;
            bus.dispatchEvent("inner", null);
            seenDuring = bus.hasEvent("inner");
            bus.dispatchEvent("outer", null); // calls the one-shot once, the outer walk skips it
            sameSeenDuring = bus.hasEvent("outer");
        }));
        Assert.True(bus.dispatchEvent("outer", null));
        Assert.False(seenDuring);
        Assert.True(sameSeenDuring);
        Assert.Equal((1, 1), (inner, same));
        Assert.Single(bus.listenersOf("outer"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void a_priority_not_above_zero_is_refused(int priority)
    {
        using var rig = new SdkRig();
        var bus = QamSDKEventDispatcher.getInstance();
        Assert.False(bus.addEventListener("p", priority, cb(_ => { })));
        Assert.True(rig.log.contains($"事件优先级必须为大于0的整数,p优先级{priority}不符合规范,事件将无法注册。"));
        Assert.False(bus.hasEvent("p"));
    }

    [Fact]
    public void the_same_wrapper_twice_is_refused_but_the_same_callback_in_a_new_wrapper_is_not()
    {
        using var rig = new SdkRig();
        var bus = QamSDKEventDispatcher.getInstance();
        int calls = 0;
        QamEvent.CallBack f = _ => calls++;
        var w = new QamEvent.QamEventCallBack(f);
        Assert.True(bus.addEventListener("d", 1, w));
        // The wrapper object is what is compared: another priority does not make it new, while a
        // new wrapper around the same f does.
        Assert.False(bus.addEventListener("d", 5, w));
        Assert.True(rig.log.contains("相同事件d，不重复注册"));
        Assert.True(bus.addEventListener("d", 1, new QamEvent.QamEventCallBack(f)));
        bus.dispatchEvent("d", null);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void return_values_reach_the_dispatcher()
    {
        using var rig = new SdkRig();
        var bus = QamSDKEventDispatcher.getInstance();
        bool lowCalled = false;
        bus.addEventListener("r", 1, cb(_ => lowCalled = true));
        // A null return value does not stop the walk, so priority 2 still runs. Its "x" does stop
        // it, which keeps priority 1 from being called. With bDonotStop a value is kept and the
        // walk goes on.
        bus.addEventListener("r", 3, cb(e => e.setReturnValue(null, false)));
        bus.addEventListener("r", 2, cb(e => e.setReturnValue("x", false)));
        Assert.Equal("x", bus.dispatchWithReturn("r", null));
        Assert.False(lowCalled);
        Assert.Null(bus.dispatchWithReturn("none", null));

        var kept = new QamEvent("k", 1);
        kept.setReturnValue(4, bDonotStop: true);
        Assert.False(kept.isStopDispacth);
        Assert.Equal(4, kept.getReturnValue());
    }

    [Fact]
    public void a_listener_registered_during_its_own_dispatch_never_makes_it_run_twice()
    {
        using var rig = new SdkRig();
        var bus = QamSDKEventDispatcher.getInstance();
        var order = new List<string>();
        bool added = false;
        bus.addEventListener("m", 5, cb(_ =>
        {
            order.Add("runner");
            if (added) return;
            added = true;
            // Inserting at 9 pushes the running listener from index 0 to 1, where a walk by bare
            // index would call it again. The new one lies behind the walk and waits for the next
            // dispatch; equal and below lie ahead and run in this one.
            bus.addEventListener("m", 9, cb(_ => order.Add("above")));
            bus.addEventListener("m", 5, cb(_ => order.Add("equal")));
            bus.addEventListener("m", 1, cb(_ => order.Add("below")));
        }));
        bus.dispatchEvent("m", null);
        Assert.Equal(new[] { "runner", "equal", "below" }, order);
        order.Clear();
        bus.dispatchEvent("m", null);
        Assert.Equal(new[] { "above", "runner", "equal", "below" }, order);
    }

    [Fact]
    public void remove_event_inside_a_dispatch_does_not_outlast_it_and_a_throw_reaches_the_sender()
    {
        using var rig = new SdkRig();
        var bus = QamSDKEventDispatcher.getInstance();
        int later = 0;
        // The walk in progress still reaches the listener at priority 1, and the event has
        // listeners again afterwards.
        bus.addEventListener("x", 2, cb(_ => bus.removeEvent("x")));
        bus.addEventListener("x", 1, cb(_ => later++));
        bus.dispatchEvent("x", null);
        Assert.True(bus.hasEvent("x"));
        Assert.Equal(1, later);

        // This one-shot runs before the listener that throws, so the exception leaves the walk
        // before its clean-up. The flag lets the second dispatch finish and sweep it out.
        bus.addOnceEventListener("t", 2, cb(_ => { }));
        bool thrown = false;
        bus.addEventListener("t", 1, cb(_ => { if (!thrown) { thrown = true; throw new InvalidOperationException("listener"); } }));
        Assert.Throws<InvalidOperationException>(() => bus.dispatchEvent("t", null));
        Assert.Equal(2, bus.listenersOf("t").Count); // the called one-shot stays, marked, until the next dispatch
        Assert.True(bus.dispatchEvent("t", null));
        Assert.Single(bus.listenersOf("t"));
    }

    [Fact]
    public void the_bus_and_the_singletons_start_empty_on_a_fresh_engine_run()
    {
        using var rig = new SdkRig();
        var bus = QamSDKEventDispatcher.getInstance();
        bus.addEventListener("e", 1, cb(_ => { }));
        var config = QamConfig.Instance;
        Assert.Same(config, QamConfig.Instance);
        rig.start();
        Assert.NotSame(bus, QamSDKEventDispatcher.getInstance());
        Assert.False(QamSDKEventDispatcher.getInstance().hasEvent("e"));
        Assert.NotSame(config, QamConfig.Instance);
        // Two starts leave two Init lines in the log, hence the 1 taken off.
        Assert.Equal(1, rig.log.count("QamSDK/Base/QamConfig: QamConfig Init") - 1); // once per run
    }

    sealed class Probe : QamSingleton<Probe>
    {
        public static int inits;
        public Probe? seenInInit;
        protected override void Init()
        {
            inits++;
            // Reading Instance here works only if the object is stored before Init runs; otherwise
            // this would start making another one.
            seenInInit = Instance; // the instance being initialised
        }
    }

    sealed class Keeper : QamDDOLSingleton<Keeper> { }

    [Fact]
    public void a_singleton_is_made_once_and_reached_from_its_own_init()
    {
        using var rig = new SdkRig();
        Probe.inits = 0;
        var p = Probe.Instance;
        Assert.Same(p, Probe.Instance);
        Assert.Same(p, p.seenInInit);
        Assert.Equal(1, Probe.inits);

        // An existing object named DDOL is used as the host. Once it is destroyed the cached
        // component no longer counts, and the next access makes a new one on a persistent object.
        var ddol = new GameObject("DDOL");
        var k = Keeper.Instance;
        Assert.Same(ddol, k.gameObject);
        Assert.Same(k, Keeper.Instance);
        EngineObject.destroyImmediate(ddol);
        var again = Keeper.Instance;
        Assert.NotSame(k, again);
        Assert.True(again.gameObject.isPersistent);
    }
}
