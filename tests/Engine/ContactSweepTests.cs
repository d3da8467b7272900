using System.Numerics;
using Engine;
using Xunit;

namespace Tests.EngineLayer;

/// <summary>Writes enter, exit, hit and part into one list for the whole scene, in the order delivered.</summary>
sealed class SceneContactLog : Component, ITriggerHandler, ICollisionHandler
{
    public static List<string> seen = new();
    public void onTriggerEnter(Collider other) => seen.Add($"{name} enter {other.name}");
    public void onTriggerExit(Collider other) => seen.Add($"{name} exit {other.name}");
    public void onCollisionEnter(Collider other) => seen.Add($"{name} hit {other.name}");
    public void onCollisionExit(Collider other) => seen.Add($"{name} part {other.name}");
}

/// <summary>Writes every stay its object hears into the scene's list.</summary>
sealed class SceneStayLog : Component, ITriggerStayHandler
{
    public void onTriggerStay(Collider other) => SceneContactLog.seen.Add($"{name} stay {other.name}");
}

/// <summary>
/// Pairs of unchanged colliders are not tested again and the sweep keeps its order from phase to phase:
/// a busy scene changed at random in every way a contact depends on hears exactly what it hears when
/// every pair is tested in every phase.
/// </summary>
public class ContactSweepTests
{
    /// <summary>A small fixed sequence of numbers, the same in both runs.</summary>
    sealed class Draws(uint seed)
    {
        uint _s = seed;
        public int next(int below) { _s = _s * 1664525u + 1013904223u; return (int)((_s >> 8) % (uint)below); }
        public float grid(int cells, float step) => next(cells) * step;   // coordinates repeat, so left edges tie
    }

    /// <summary>With a spread above 1 the scene is that much wider along x and some boxes are wider than
    /// the sweep's narrow ones, so boxes meet from far to their left.</summary>
    static List<string> play(bool everyPair, uint seed, bool stays, float spread = 1)
    {
        TestWorld.fresh();
        Physics.testEveryPair = everyPair;
        SceneContactLog.seen = new List<string>();
        var d = new Draws(seed);
        var carriers = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var c = new GameObject("carrier" + i);
            c.transform.position = new Vector3(d.grid(8, 0.5f) * spread, 0, d.grid(4, 0.5f));
            carriers.Add(c);
        }
        var objects = new List<GameObject>();
        int made = 0;
        GameObject make(int slot)
        {
            var go = new GameObject($"c{slot}.{made++}");
            if (slot % 4 == 3) go.transform.setParent(carriers[slot % 3].transform, false);
            go.transform.localPosition = new Vector3(d.grid(10, 0.5f) * spread, d.grid(2, 0.5f), d.grid(6, 0.5f));
            Collider col;
            if (slot % 3 == 0) col = go.addComponent<SphereCollider>();
            else col = go.addComponent<BoxCollider>();
            if (spread > 1 && slot % 5 == 2 && col is BoxCollider wide) wide.size = new Vector3(3 * spread, 1, 1);
            col.isTrigger = slot % 2 == 0;
            go.layer = slot % 5 == 0 ? 9 : slot % 5 == 1 ? 10 : 0;
            go.addComponent<SceneContactLog>();
            if (stays && slot % 7 == 0) go.addComponent<SceneStayLog>();
            return go;
        }
        for (int i = 0; i < 28; i++) objects.Add(make(i));

        for (int frame = 0; frame < 240; frame++)
        {
            // quiet frames: nothing changes, and every contact goes on untested
            int changes = frame % 3 == 0 ? 0 : d.next(4);
            for (int k = 0; k < changes; k++)
            {
                int slot = d.next(objects.Count);
                var go = objects[slot];
                var col = go.getComponent<Collider>()!;
                switch (d.next(14))
                {
                    case 0: go.transform.localPosition = new Vector3(d.grid(10, 0.5f) * spread, d.grid(2, 0.5f), d.grid(6, 0.5f)); break;
                    case 1: carriers[d.next(3)].transform.position += new Vector3((d.grid(3, 0.5f) - 0.5f) * spread, 0, d.grid(3, 0.5f) - 0.5f); break;
                    case 2: go.transform.localEulerAngles = new Vector3(0, d.grid(4, 30), 0); break;
                    case 3:
                        if (col is BoxCollider box) box.size = new Vector3(0.5f + d.grid(4, 0.5f) * spread * spread, 1, 0.5f + d.grid(4, 0.5f));
                        else ((SphereCollider)col).radius = 0.25f + d.grid(4, 0.25f);
                        break;
                    case 4: col.center = new Vector3(d.grid(3, 0.5f) * spread, 0, 0); break;
                    case 5: col.enabled = !col.enabled; break;
                    case 6: go.setActive(!go.activeSelf); break;
                    case 7: col.isTrigger = !col.isTrigger; break;
                    case 8: go.layer = d.next(2) == 0 ? 9 : 10; break;
                    case 9:
                        var carrier = carriers[d.next(3)];
                        var rb = carrier.getComponent<Rigidbody>();
                        if (rb == null) carrier.addComponent<Rigidbody>().isKinematic = true;
                        else EngineObject.destroyImmediate(rb);
                        break;
                    case 10: Physics.ignoreLayerCollision(9, 10, !Physics.getIgnoreLayerCollision(9, 10)); break;
                    case 11: EngineObject.destroyImmediate(go); objects[slot] = make(slot); break;
                    case 12 when stays:
                        var stay = go.getComponent<SceneStayLog>();
                        if (stay == null) go.addComponent<SceneStayLog>();
                        else EngineObject.destroyImmediate(stay);
                        break;
                    case 13: go.transform.setParent(go.transform.parent == null ? carriers[d.next(3)].transform : null, d.next(2) == 0); break;
                }
            }
            TestWorld.frames(1);
            SceneContactLog.seen.Add($"frame {frame}: {Physics.contactCount} contacts");
        }
        return SceneContactLog.seen;
    }

    /// <summary>With stay listeners some colliders are tested in every phase; without them only changes are.
    /// A wide scene has boxes wide and narrow, some growing from one to the other.</summary>
    [Theory]
    [InlineData(1u, true, 1f)]
    [InlineData(7u, true, 1f)]
    [InlineData(2026u, false, 1f)]
    [InlineData(5u, false, 1f)]
    [InlineData(3u, true, 4f)]
    [InlineData(11u, false, 4f)]
    [InlineData(40u, false, 6f)]
    public void a_scene_changed_at_random_hears_what_it_hears_when_every_pair_is_tested(uint seed, bool stays, float spread)
    {
        var tested = play(everyPair: true, seed, stays, spread);
        var kept = play(everyPair: false, seed, stays, spread);
        foreach (var kind in stays ? new[] { " enter ", " exit ", " hit ", " part ", " stay " } : new[] { " enter ", " exit ", " hit ", " part " })
            Assert.True(tested.Count(s => s.Contains(kind)) >= 5, $"the scene makes few '{kind.Trim()}' events");
        int first = Enumerable.Range(0, Math.Min(tested.Count, kept.Count)).FirstOrDefault(i => tested[i] != kept[i], -1);
        Assert.True(first < 0 && tested.Count == kept.Count,
            first < 0 ? $"{tested.Count} events against {kept.Count}" : $"event {first}: '{tested[first]}' against '{kept[first]}'");
    }
}
