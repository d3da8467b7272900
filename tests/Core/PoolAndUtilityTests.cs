/*
 * Exercises four engine helpers: the object pool, the polygon triangulation, the state machine and
 * the containers that drop items while being walked. Pool.Inst is shared and keeps its content
 * between tests, so the pool tests rely on a random key, a private type or a fresh run. The log
 * recorder is started after TestWorld.fresh where a test checks that a refusal was logged.
 */
using System.Numerics;
using Engine;
using Game;
using Xunit;

namespace Tests.Core;

public class PoolAndUtilityTests
{
    sealed class Thing { public int v; }

    [Fact]
    public void text_key_stacks_are_last_in_first_out_and_refuse_duplicates()
    {
        var key = "qian-" + Guid.NewGuid().ToString("N");
        var a = new Thing { v = 1 }; var b = new Thing { v = 2 };
        Assert.True(Pool.Inst.putByKey(key, a));
        Assert.True(Pool.Inst.putByKey(key, b));
        // b is already on the stack; accepting it again would hand one object to two users.
        Assert.False(Pool.Inst.putByKey(key, b));
        Assert.False(Pool.Inst.putByKey("", a));
        Assert.Same(b, Pool.Inst.getByKey<Thing>(key));
        Assert.Same(a, Pool.Inst.getByKey<Thing>(key));
        Assert.Null(Pool.Inst.getByKey<Thing>(key));
        // With true as second argument, an empty stack yields a new object instead of null.
        Assert.NotNull(Pool.Inst.getByKey<Thing>(key, true));
    }

    sealed class Typed { }

    /// <summary>
    /// An object put by type is filed apart from text keys, so neither the short nor the full type
    /// name finds it.
    /// </summary>
    [Fact]
    public void type_stacks_and_text_keys_never_meet()
    {
        var t = new Typed();
        Pool.Inst.put(t);
        Assert.Null(Pool.Inst.getByKey<Typed>(typeof(Typed).Name));
        Assert.Null(Pool.Inst.getByKey<Typed>(typeof(Typed).FullName!));
        Assert.Same(t, Pool.Inst.get<Typed>());
        var cleared = new List<Typed?>();
        Pool.Inst.put(new Typed()); Pool.Inst.put(new Typed());
        // The callback runs once per pooled object, here twice, and leaves the stack empty.
        Pool.Inst.clear<Typed>(x => cleared.Add(x));
        Assert.Equal(2, cleared.Count);
        Assert.Null(Pool.Inst.get<Typed>());
    }

    [Fact]
    public void a_fresh_engine_run_starts_with_empty_pools()
    {
        TestWorld.fresh();
        var coin = new GameObject("qian");
        Assert.True(Pool.Inst.putByKey(POOL_KEY_TYPE.qian, coin));
        Pool.Inst.put(new Typed());
        TestWorld.fresh(); // the pooled coin of the earlier run is gone
        Assert.Null(Pool.Inst.getByKey<GameObject>(POOL_KEY_TYPE.qian));
        Assert.Null(Pool.Inst.get<Typed>());
    }

    [Fact]
    public void triangulation_of_the_square_the_triangle_and_a_reversed_ring()
    {
        TestWorld.fresh();
        var square = new List<Vector3> { new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1) };
        // Each triple is previous, ear and next vertex, as indices into the input. Vertex 0 is
        // clipped first as 3, 0, 1, and the remaining ring 1, 2, 3 gives 3, 1, 2.
        Assert.Equal(new[] { 3, 0, 1, 3, 1, 2 }, new Triangulation(square).GetTriangles());
        Assert.Equal(new[] { 2, 0, 1 }, new Triangulation(new List<Vector3> { new(0, 0, 0), new(1, 0, 0), new(1, 0, 1) }).GetTriangles());
        using var log = new LogRecorder();
        var reversed = new List<Vector3>(square); reversed.Reverse();
        // Winding matters: the same square listed the other way round has no ear to clip, so the
        // result is null plus a log line.
        Assert.Null(new Triangulation(reversed).GetTriangles());
        Assert.True(log.contains("GetTriangles null"));

        // a concave ring: the ear at vertex 0 holds vertex 4 inside, so another ear is clipped first
        var concave = new List<Vector3> { new(0, 0, 0), new(4, 0, 0), new(4, 0, 4), new(2, 0, 1), new(0, 0, 4) };
        // The point (2, 0, 1) lies in the corner triangle at the origin, since 2/4 + 1/4 = 0.75 is
        // below 1. A ring of n vertices gives n - 2 triangles, so 5 vertices need 3 × 3 = 9
        // indices.
        var tris = new Triangulation(concave).GetTriangles()!;
        Assert.Equal(9, tris.Length);
    }

    [Fact]
    public void state_machine_switches_refuses_while_busy_and_runs_execute()
    {
        TestWorld.fresh();
        using var log = new LogRecorder();
        var fsm = new SimpleFSM();
        var seen = new List<string>();
        // Leaving "a" asks for "c" in the middle of the switch to "b". That request is refused and
        // logged as busy, so "b" is still entered.
        fsm.registerState("a", d => seen.Add("enter a " + d), _ => seen.Add("exec a"), () => { seen.Add("leave a"); fsm.setNextState("c"); });
        fsm.registerState("b", _ => seen.Add("enter b"), null, null);
        fsm.registerState("c", null, null, null);
        fsm.setNextState("a", 1);
        fsm.updateState(0.1f);
        fsm.setNextState("a");
        fsm.updateState(0.1f);
        fsm.setNextState("b");
        fsm.updateState(0.1f);
        // The first update enters and executes "a" together. Asking for "a" again does not
        // re-enter it, so the second update just executes.
        Assert.Equal(new[] { "enter a 1", "exec a", "exec a", "leave a", "enter b" }, seen);
        Assert.True(log.contains("is busy."));
        fsm.setNextState("zzz");
        Assert.True(log.contains("FSM.setNextState[zzz is not exist."));
        // An unknown name is logged and leaves the current state as it was.
        Assert.Equal("b", fsm.getState());
        Assert.Equal("a", fsm.getLastState());
    }

    sealed class Item : IAutoRemove
    {
        public string name = "";
        public bool autoRemove { get; set; }
        public override string ToString() => name;
    }

    [Fact]
    public void foreach_containers_remove_by_swap_and_sweep()
    {
        var a = new Item { name = "a" }; var b = new Item { name = "b" }; var c = new Item { name = "c" };
        var removed = new List<string>();
        var visited = new List<string>();
        var box = new ForeachContainer<Item>(i => visited.Add(i.name), i => removed.Add(i.name));
        box.Add(a); box.Add(b); box.Add(c);
        box.Remove(b);
        // The last item moves into the freed slot, so order is not kept in general: c takes the
        // place of b.
        Assert.Equal(new[] { "a", "c" }, box.nodes.Select(x => x.name));
        Assert.Equal(new[] { "b" }, removed);

        var box2 = new ForeachContainer<Item>(i => visited.Add(i.name), i => removed.Add(i.name));
        b.autoRemove = true;
        box2.Add(a); box2.Add(b); box2.Add(c);
        box2.DoForeach();
        // The walk runs from back to front. When b is swept, c fills its slot but has already been
        // visited, so nothing is skipped or visited twice.
        Assert.Equal(new[] { "c", "a" }, visited);
        Assert.Equal(2, box2.Count);

        var list = new ForeachList<int> { 1, 2, 3, 4 };
        // Returning true removes the item. Removal may reorder the list, hence the sorting before
        // the comparison.
        list.onForeach = x => x % 2 == 0;
        list.DoForeach();
        Assert.Equal(new[] { 1, 3 }, list.OrderBy(x => x));
    }
}
