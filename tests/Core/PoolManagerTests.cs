/*
 * Drives a keyed object pool through register, get, put, clean and its debug listing, and checks
 * each step on three traces: the calls a pooled Node records, the stored and handed-out counts of
 * its stack, and the log. A test registers an id with a limit and an overload flag, takes objects
 * out under a key and puts them back. Objects carry their pool id and key themselves, which is how
 * a put finds the right stack. The counts are read again through stackOf after each step, since
 * they change with every get and put.
 */
using Engine;
using Game;
using Xunit;

namespace Tests.Core;

/// <summary>The pool service with registered ids and limits: each test on a pool service of its own.</summary>
public class PoolManagerTests
{
    /// <summary>A pooled object that writes what the pool does with it.</summary>
    public class Node : ReuseImp
    {
        /// <summary>
        /// The list is not cleared between uses, so it holds the object's whole life in order and
        /// shows whether a get made the object or took it from the store.
        /// </summary>
        public readonly List<string> calls = new();
        public override void init() => calls.Add("init");
        public override void reuse() => calls.Add("reuse");
        public override void unuse() => calls.Add("unuse");
        public override void dispose()
        {
            // Recorded before the base call. Node sets no flag of its own, so the isDisposed the
            // tests read is left to the base class; dropping the base call would cut that link.
            calls.Add("dispose");
            base.dispose();
        }
    }

    /// <summary>
    /// A Node by inheritance but no PlainNode, so one stored instance can serve both as a mismatch
    /// and as a match for a base class.
    /// </summary>
    public sealed class OtherNode : Node { }

    /// <summary>
    /// The two counts are snapshots taken at the call; call it again after a get or put instead of
    /// keeping the tuple.
    /// </summary>
    static (PoolStack stack, int stored, int used) stackOf(PoolManager p, string id, string key)
    {
        var st = p.pools[id][key];
        return (st, st.length(), st.referenceCount());
    }

    [Fact]
    public void a_pool_hands_out_what_it_stored_first_and_makes_new_objects_while_under_its_limit()
    {
        TestWorld.fresh();
        var p = new PoolManager();
        p.register("monster", 2, false);
        var a = p.get<Node>("monster", "wolf")!;
        var b = p.get<Node>("monster", "wolf")!;
        // A new object gets init alone; reuse is kept for objects that come out of the store.
        Assert.Equal(new[] { "init" }, a.calls);
        Assert.Equal(("monster", "wolf", false), (a.poolId, a.poolKey, a.flagInPool));
        // two handed out of two: a third is refused, not made
        Assert.Null(p.get<Node>("monster", "wolf"));
        Assert.Equal(2, stackOf(p, "monster", "wolf").used);

        Assert.True(p.put(a));
        Assert.True(p.put(b));
        // Each put moves one object from handed out to stored: (0, 2) becomes (1, 1), then (2, 0).
        Assert.Equal((2, 0), (stackOf(p, "monster", "wolf").stored, stackOf(p, "monster", "wolf").used));
        Assert.True(a.flagInPool && b.flagInPool);
        // first in, first out; a stored object is reused, not made again
        Assert.Same(a, p.get<Node>("monster", "wolf"));
        Assert.Same(b, p.get<Node>("monster", "wolf"));
        Assert.Equal(new[] { "init", "unuse", "reuse" }, a.calls);
        Assert.False(a.flagInPool);

        // keys are stacks of their own; no key is the default key
        var plain = p.get<Node>("monster")!;
        // Both wolf objects are out again, so that stack is at its limit of 2, and this get still
        // succeeded: the limit counts per key, not per id.
        Assert.Equal("__default_pool_key__", plain.poolKey);
        Assert.Equal(1, stackOf(p, "monster", "__default_pool_key__").used);
    }

    [Fact]
    public void a_second_register_keeps_the_first_and_an_unregistered_id_is_registered_without_limit()
    {
        TestWorld.fresh();
        using var log = new LogRecorder();
        var p = new PoolManager();
        p.register("bullet", 1, false);
        // Both values differ from the first call, so the check below shows which registration won.
        p.register("bullet", 50, true);
        Assert.Equal((1, false), (p.poolConfigs["bullet"].maxCount, p.poolConfigs["bullet"].bOverload));
        Assert.Single(log.errors, e => e.message == "poolId已存在:bullet");
        Assert.NotNull(p.get<Node>("bullet"));
        Assert.Null(p.get<Node>("bullet"));                                 // the first limit holds

        var free = p.get<Node>("exp");
        Assert.NotNull(free);
        // The get itself registers the unknown id and logs it, instead of failing; the limit and
        // overload flag it fills in are checked next.
        Assert.True(log.contains("PoolManager.get class is not register. poolId:exp"));
        Assert.Equal((1000, true), (p.poolConfigs["exp"].maxCount, p.poolConfigs["exp"].bOverload));
        // an overloading pool makes objects past its limit
        p.register("skill", 1, true);
        Assert.NotNull(p.get<Node>("skill"));
        // The first object is still out, so this get goes past the limit of 1, which the overload
        // flag allows.
        Assert.NotNull(p.get<Node>("skill"));
    }

    [Fact]
    public void a_full_pool_disposes_what_is_put_back_and_a_disposed_object_is_never_handed_out()
    {
        TestWorld.fresh();
        using var log = new LogRecorder();
        var p = new PoolManager();
        // With limit 1 and overload on, two objects can be out while only one can be stored, which
        // is what makes the second put overflow.
        p.register("hero", 1, true);
        var a = p.get<Node>("hero", "k")!;
        var b = p.get<Node>("hero", "k")!;
        Assert.True(p.put(a));
        Assert.True(p.put(b));                                              // no room: disposed, still counted back
        // An object that finds no room still gets its unuse before dispose, so cleanup written in
        // unuse runs on this path too.
        Assert.Equal(new[] { "init", "unuse", "dispose" }, b.calls);
        Assert.True(b.isDisposed && !b.flagInPool);
        Assert.True(log.contains("PoolManager.put pool:[hero] key:[k] is full!"));
        Assert.Equal((1, 0), (stackOf(p, "hero", "k").stored, stackOf(p, "hero", "k").used));

        // put again once there is room: refused, so no later get hands out a disposed object
        Assert.Same(a, p.get<Node>("hero", "k"));
        // The store is empty now that a is out, so lack of room is not the reason: the put is
        // refused because b was disposed.
        Assert.False(p.put(b));
        Assert.True(log.contains("PoolManager.put obj is disposed![hero] key:[k]"));
        // With a out and b refused, nothing is stored; overload lets the pool make a new object
        // here.
        var next = p.get<Node>("hero", "k")!;
        Assert.NotSame(b, next);
        Assert.False(next.isDisposed);

        // clean disposes what is stored, and what it disposed cannot come back either
        Assert.True(p.put(a));
        p.clean("hero", "k");
        Assert.True(a.isDisposed);
        Assert.Equal(0, stackOf(p, "hero", "k").stored);
        // The stack was emptied by clean and has room, so only the disposed state of a can refuse
        // it.
        Assert.False(p.put(a));
        Assert.Equal(0, stackOf(p, "hero", "k").stored);
    }

    [Fact]
    public void a_put_of_an_object_already_stored_or_not_from_a_registered_pool_is_refused_with_its_reason()
    {
        TestWorld.fresh();
        using var log = new LogRecorder();
        var p = new PoolManager();
        p.register("weapon", 4, false);
        var a = p.get<Node>("weapon", "sword")!;
        Assert.True(p.put(a));
        // Storing the same object twice would let two later gets hand it to two owners; the stored
        // count therefore stays at 1.
        Assert.False(p.put(a));
        Assert.True(log.contains("PoolManager.put obj is already in pool![weapon] key:[sword]"));
        Assert.Equal(1, stackOf(p, "weapon", "sword").stored);

        // Each of the four puts passes the checks that stopped the ones before it: null, then no
        // pool id, then an id without a key, then both but with an id this pool service has no
        // config for. The messages below are listed in the same order.
        Assert.False(p.put<Node>(null));
        Assert.False(p.put(new Node()));
        Assert.False(p.put(new Node { poolId = "weapon" }));
        Assert.False(p.put(new Node { poolId = "monster", poolKey = "wolf" }));
        foreach (var line in new[] { "PoolManager.put node is nil!", "PoolManager.put poolId not found!",
                     "PoolManager.put poolKey not found!", "PoolManager.put config not found! poolId:[monster] key:[wolf]" })
            Assert.True(log.contains(line), line);

        // an object made outside the pool under a registered id joins it; the count handed out stays at 0
        var stranger = new Node { poolId = "weapon", poolKey = "sword" };
        Assert.True(p.put(stranger));
        // The sword already stored plus the stranger make 2. The stranger was not handed out by
        // this pool, so counting it back would have pushed the used count to -1.
        Assert.Equal((2, 0), (stackOf(p, "weapon", "sword").stored, stackOf(p, "weapon", "sword").used));
        Assert.Same(a, p.get<Node>("weapon", "sword"));
        Assert.Same(stranger, p.get<Node>("weapon", "sword"));
        // Nothing is stored any more, yet the total is 2: it includes objects handed out, the
        // adopted stranger among them.
        Assert.Equal(2, stackOf(p, "weapon", "sword").stack.totalCount());
    }

    [Fact]
    public void an_object_of_another_class_under_the_key_stays_stored_and_the_get_answers_none()
    {
        TestWorld.fresh();
        using var log = new LogRecorder();
        var p = new PoolManager();
        p.register("monster", 4, false);
        var other = p.get<OtherNode>("monster", "wolf")!;
        Assert.True(p.put(other));
        // The limit is 4 and nothing is out, so the null comes from the class mismatch and not
        // from the limit.
        Assert.Null(p.get<PlainNode>("monster", "wolf"));
        Assert.True(log.contains("PoolManager.get: the object stored first under [monster] key:[wolf] is a Tests.Core.PoolManagerTests+OtherNode"));
        // The failed get must leave both counts alone; otherwise the object would be lost, or a
        // place under the limit used up for nothing.
        Assert.Equal((1, 0), (stackOf(p, "monster", "wolf").stored, stackOf(p, "monster", "wolf").used));
        // its own class still gets it back, and a base class takes it as well
        Assert.Same(other, p.get<Node>("monster", "wolf"));
    }

    /// <summary>
    /// Shares only the ReuseImp base with Node, so a stored OtherNode cannot be returned as one.
    /// </summary>
    public sealed class PlainNode : ReuseImp
    {
        public override void unuse() { }
    }

    [Fact]
    public void the_debug_listing_names_every_stack_with_its_stored_and_handed_out_counts()
    {
        TestWorld.fresh();
        using var log = new LogRecorder();
        var p = new PoolManager();
        p.register("exp", 4, false);
        var a = p.get<Node>("exp", "gem")!;
        // The result is dropped on purpose: this object stays out and gives the used:1 in the
        // listing, while the one put back gives cached:1.
        p.get<Node>("exp", "gem");
        p.put(a);
        p.debugInfo();
        // Compares the whole log in order, so one extra message from register, get or put would
        // fail the test as well.
        Assert.Equal(new[] { "\n------ debug PoolManager ------", "pool:exp    key:gem    cached:1    used:1", "\n------ debug pool class info ------" },
            log.messages.ToArray());
    }
}
