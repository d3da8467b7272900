/*
 * Pins down the order and lifetime rules of QamEventDispatcher, and the growth rules of GQueue.
 * DispatchEventImm calls the handlers on the spot, while DispatchEvent stores the event until
 * Update pumps it. Removing a listener, or finding it invalid, stops its registration; the stopped
 * node stays linked until later handling lets it go, and several tests turn on that gap. The
 * dispatcher is static and shared, so tests use unique event ids, and those that need a clean
 * start call TestWorld.fresh.
 */
using Engine;
using Game;
using Xunit;

namespace Tests.Core;

public class EventBusTests
{
    /// <summary>
    /// Its validity can be switched by hand, which lets a test play an owner that closes without
    /// removing itself.
    /// </summary>
    sealed class Listener : IEventListener
    {
        public bool valid = true;
        public bool isListenerValid() => valid;
    }

    /// <summary>
    /// Registrations outlive the test that made them, so a random suffix keeps one test's handlers
    /// from hearing another's events.
    /// </summary>
    static string id(string name) => "test." + name + "." + Guid.NewGuid().ToString("N");

    [Fact]
    public void a_listener_registered_twice_gets_the_event_twice_and_one_removal_stops_only_the_first()
    {
        var e = id("twice");
        var l = new Listener();
        var got = new List<string>();
        QamEventDispatcher.RegisterEvent(e, l, _ => got.Add("first"));
        QamEventDispatcher.RegisterEvent(e, l, _ => got.Add("second"));
        QamEventDispatcher.DispatchEventImm(e, null);
        Assert.Equal(new[] { "first", "second" }, got);

        got.Clear();
        // Takes just the listener and stops one registration per call, the oldest. Code that
        // registers twice therefore cannot leave with a single call.
        QamEventDispatcher.RemoveEvent(l);
        QamEventDispatcher.DispatchEventImm(e, null);
        Assert.Equal(new[] { "second" }, got);
    }

    /// <summary>
    /// A removal stops the first node it finds for the listener, even one already stopped. Two
    /// removals in a row thus count as one, and a dispatch between them is needed before the second
    /// can reach the next registration.
    /// </summary>
    [Fact]
    public void removals_before_the_next_handling_all_meet_the_first_registration()
    {
        var e = id("twiceRemoved");
        var l = new Listener();
        var got = new List<string>();
        QamEventDispatcher.RegisterEvent(e, l, _ => got.Add("first"));
        QamEventDispatcher.RegisterEvent(e, l, _ => got.Add("second"));
        QamEventDispatcher.RemoveEvent(l);
        QamEventDispatcher.RemoveEvent(l);     // the first node is still linked: stopped again
        QamEventDispatcher.DispatchEventImm(e, null);
        Assert.Equal(new[] { "second" }, got);
        QamEventDispatcher.RemoveEvent(l);     // unlinked by that handling: now the second goes
        QamEventDispatcher.DispatchEventImm(e, null);
        // The single entry dates from the earlier dispatch; the last one added nothing.
        Assert.Equal(new[] { "second" }, got);
    }

    [Fact]
    public void a_listener_that_turns_invalid_is_dropped_on_the_next_event()
    {
        var e = id("invalid");
        var l = new Listener();
        int n = 0;
        QamEventDispatcher.RegisterEvent(e, l, _ => n++);
        QamEventDispatcher.DispatchEventImm(e, 1);
        // Validity is checked before the handler is called, so event 2 is not delivered and stops
        // the registration for good. The count stays at 1.
        l.valid = false;
        QamEventDispatcher.DispatchEventImm(e, 2);
        l.valid = true; // a stopped registration never comes back
        QamEventDispatcher.DispatchEventImm(e, 3);
        Assert.Equal(1, n);
    }

    // a panel that registers, then closes: a node still holding it keeps the whole panel alive
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference openAndClose(string e, List<int> got, int i)
    {
        // Lives in a method that is not inlined, so the caller's frame holds no hidden reference
        // to the panel. The handler captures just the list and the number, which leaves the
        // dispatcher as the one possible holder.
        var panel = new Listener();
        QamEventDispatcher.RegisterEvent(e, panel, _ => got.Add(i));
        panel.valid = false;
        return new WeakReference(panel);
    }

    [Fact]
    public void listeners_gone_invalid_on_an_id_never_sent_are_let_go_as_others_register()
    {
        var e = id("seldom");
        var got = new List<int>();
        var live = new Listener();
        QamEventDispatcher.RegisterEvent(e, live, _ => got.Add(-1));
        var closed = new List<WeakReference>();
        for (int i = 0; i < 50; i++) closed.Add(openAndClose(e, got, i));
        // The 50th panel turned invalid after its own registration, so one more registration is
        // needed to let it go. No event has been sent up to here.
        QamEventDispatcher.RegisterEvent(e, live, _ => got.Add(-2));
        // The second collection picks up objects that were released by finalizers run after the
        // first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(0, closed.Count(static w => w.IsAlive));
        // the valid ones stay, in registration order
        QamEventDispatcher.DispatchEventImm(e, null);
        Assert.Equal(new[] { -1, -2 }, got);
    }

    [Fact]
    public void queued_events_arrive_in_order_on_the_next_pump_and_those_sent_during_a_pump_a_frame_later()
    {
        var e = id("queued");
        var got = new List<object?>();
        QamEventDispatcher.RegisterCommonEvent(e, d =>
        {
            got.Add(d);
            // Sent while the pump is running. Update handles just what was queued when it began,
            // so 3 waits for the next call; otherwise a handler that answers its own event could
            // keep one pump going forever.
            if ((int)d! == 1) QamEventDispatcher.DispatchEvent(e, 3);
        });
        QamEventDispatcher.DispatchEvent(e, 1);
        QamEventDispatcher.DispatchEvent(e, 2);
        Assert.Empty(got);
        QamEventDispatcher.Update();
        Assert.Equal(new object?[] { 1, 2 }, got);
        QamEventDispatcher.Update();
        Assert.Equal(new object?[] { 1, 2, 3 }, got);
    }

    [Fact]
    public void a_throwing_handler_ends_that_dispatch_but_not_later_events()
    {
        TestWorld.fresh();
        using var log = new LogRecorder();
        var e = id("throw");
        var got = new List<object?>();
        // Registered first, so its exception on event 1 keeps the second handler from seeing 1.
        // Update logs the error and goes on to event 2, which reaches both.
        QamEventDispatcher.RegisterCommonEvent(e, d => { if ((int)d! == 1) throw new InvalidOperationException("bad handler"); });
        QamEventDispatcher.RegisterCommonEvent(e, d => got.Add(d));
        QamEventDispatcher.DispatchEvent(e, 1);
        QamEventDispatcher.DispatchEvent(e, 2);
        QamEventDispatcher.Update();
        Assert.Equal(new object?[] { 2 }, got);
        Assert.Contains(log.errors, x => x.message.Contains("bad handler"));
    }

    [Fact]
    public void handlers_added_during_a_walk_are_reached_and_nested_immediate_dispatch_completes_first()
    {
        var e = id("nested");
        var other = id("other");
        var got = new List<string>();
        var l = new Listener();
        bool added = false;
        QamEventDispatcher.RegisterEvent(e, l, _ =>
        {
            got.Add("a");
            // The flag limits this to one extra registration. The new node joins the end of the
            // list being walked, so the same dispatch still reaches it.
            if (!added) { added = true; QamEventDispatcher.RegisterEvent(e, l, _ => got.Add("late")); }
            QamEventDispatcher.DispatchEventImm(other, null);
        });
        QamEventDispatcher.RegisterEvent(other, l, _ => got.Add("other"));
        QamEventDispatcher.DispatchEventImm(e, null);
        // "other" precedes "late" because the nested dispatch finishes inside the first handler,
        // before the outer walk moves on.
        Assert.Equal(new[] { "a", "other", "late" }, got);
    }

    /// <summary>
    /// The outer walk stands on a node that its own handler has stopped and that a nested walk then
    /// meets. That node must still lead on to registrations made afterwards, or "late" would be
    /// missing from the first dispatch.
    /// </summary>
    [Fact]
    public void a_nested_walk_that_meets_the_running_node_stopped_leaves_later_registrations_reachable()
    {
        var e = id("dropInside");
        var l = new Listener();
        var got = new List<string>();
        bool once = false;
        QamEventDispatcher.RegisterEvent(e, l, _ =>
        {
            got.Add("a");
            if (once) return;
            once = true;
            QamEventDispatcher.RemoveEvent(l);
            QamEventDispatcher.DispatchEventImm(e, null); // the nested walk finds this node stopped
            QamEventDispatcher.RegisterEvent(e, l, _ => got.Add("late"));
        });
        QamEventDispatcher.DispatchEventImm(e, null);
        Assert.Equal(new[] { "a", "late" }, got);
        QamEventDispatcher.DispatchEventImm(e, null);
        // The second dispatch adds just "late", since the stopped node is no longer called.
        Assert.Equal(new[] { "a", "late", "late" }, got);
    }

    [Fact]
    public void a_fresh_engine_run_drops_the_registrations_and_queued_events_of_the_earlier_one()
    {
        TestWorld.fresh();
        var e = id("run");
        int n = 0;
        QamEventDispatcher.RegisterCommonEvent(e, _ => n++);
        QamEventDispatcher.DispatchEvent(e, null);
        TestWorld.fresh();
        // Update would deliver the queued event and the immediate dispatch would reach the
        // handler, so a count of 0 shows that both were dropped.
        QamEventDispatcher.Update();
        QamEventDispatcher.DispatchEventImm(e, null);
        Assert.Equal(0, n);
    }

    [Fact]
    public void aliased_ids_reach_the_same_listeners()
    {
        // Counts the public fields, so adding or removing an id means updating this number. Two
        // names with the same text are one event to the dispatcher, and handlers registered under
        // either name hear both.
        Assert.Equal(217, typeof(BASE_MSG).GetFields().Length);
        Assert.Equal(BASE_MSG.ADV_CLOSE_NATIVE_BANNER, BASE_MSG.ADV_NATIVE_BANNER);
        Assert.Equal("UNLOCK_SKIN", BASE_MSG.USING_SKIN_CHANGED);
        Assert.Equal("SYS_MOUSE_UP", BASE_MSG.SYS_RIGHT_MOUSE_UP);
        Assert.Equal(BASE_MSG.MSG_UNLOCKED_DOG, BASE_MSG.MSG_UNLOCK_DOG1);
        Assert.Equal("ITEM_CHANGE", BASE_MSG.ITEM_CHANGE);
    }

    [Fact]
    public void the_queue_grows_by_half_one_item_early_and_keeps_order_across_a_wrap()
    {
        var q = new GQueue<int>();
        for (int i = 0; i < 127; i++) Assert.True(q.enqueue(i));
        Assert.Equal(128, q.max());
        // Growth starts when an item would take the last free slot: 127 items fit in 128, and the
        // next raises the size to 128 + 64 = 192.
        q.enqueue(127); // the 128th grows first
        Assert.Equal(192, q.max());
        for (int i = 0; i < 128; i++) Assert.Equal(i, q.dequeue());

        var w = new GQueue<int>(4, true);
        w.enqueue(1); w.enqueue(2);
        w.dequeue(); w.dequeue();
        // With two items already taken out, 3 and 4 fill slots 2 and 3, and 5 goes to slot 0.
        // Growing to 4 + 2 = 6 must unroll this run, or the order would break.
        w.enqueue(3); w.enqueue(4); w.enqueue(5); // stored run wraps the end
        w.enqueue(6); // grows from 4 to 6 while wrapped
        Assert.Equal(6, w.max());
        Assert.Equal(new[] { 3, 4, 5, 6 }, new[] { w.dequeue(), w.dequeue(), w.dequeue(), w.dequeue() });
        // An empty queue gives the default of its type instead of throwing, so for ints a 0 can
        // also mean that nothing was stored.
        Assert.Equal(0, w.dequeue());

        // Without the second argument this size is fixed. Such a queue fills completely, then
        // refuses further items by returning false.
        var fixedQ = new GQueue<string>(2);
        Assert.True(fixedQ.enqueue("a"));
        Assert.True(fixedQ.enqueue("b"));
        Assert.False(fixedQ.enqueue("c"));
        // Takes a position and returns the item there, or null past the end.
        Assert.Equal("b", fixedQ.indexOf(1));
        Assert.Null(fixedQ.indexOf(2));
    }
}
