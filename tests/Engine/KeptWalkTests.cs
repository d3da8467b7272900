/*
 * Compares kept search results with searches done from scratch while a scene changes at random.
 * Scene makes and alters objects using numbers from Draws, so a seed replays the same changes. One
 * test sets freshWalk against RenderPipeline.walked in every frame; the other sets ComponentsBelow
 * against direct searches below each living object. Both go through 600 steps with one, two and
 * then three changes a step, 1200 in all. A new kind of change that can affect a kept result
 * belongs in Scene.change.
 */
using Engine;
using Play.Autoplay;
using Xunit;

namespace Tests.EngineLayer;

/// <summary>A component the searches below look for.</summary>
sealed class WalkMark : Component { }

/// <summary>
/// The render pipeline's walk for renderers and the autoplay's searches below an object keep what they
/// found until something they depend on changes: a scene changed at random in every such way finds,
/// after every change, exactly what a fresh walk or search finds.
/// </summary>
public class KeptWalkTests
{
    /// <summary>A small fixed sequence of numbers.</summary>
    sealed class Draws(uint seed)
    {
        uint _s = seed;
        /// <summary>
        /// The state wraps at 32 bits by uint overflow. The lowest 8 bits are dropped because in a
        /// generator of this kind they repeat after short cycles, which would make small draws such
        /// as next(2) merely alternate. The result lies in 0 to below - 1, so below must be above
        /// zero.
        /// </summary>
        public int next(int below) { _s = _s * 1664525u + 1013904223u; return (int)((_s >> 8) % (uint)below); }
    }

    static readonly Material s_mat = new("m");

    sealed class Scene
    {
        readonly Draws _d;
        /// <summary>
        /// Destroyed objects stay in this list; alive filters them out at each use, so a destroy
        /// needs no bookkeeping here.
        /// </summary>
        readonly List<GameObject> _made = new();
        int _names;
        /// <summary>The changes made, for a failure's message.</summary>
        public readonly List<string> ops = new();

        public Scene(uint seed)
        {
            _d = new Draws(seed);
            for (int i = 0; i < 20; i++) make();
        }

        public List<GameObject> alive() => _made.FindAll(EngineObject.exists);

        GameObject? pick()
        {
            var a = alive();
            return a.Count == 0 ? null : a[_d.next(a.Count)];
        }

        void make()
        {
            var go = new GameObject("o" + _names++);
            // Three in four objects get a parent when one is alive. The new object joins _made
            // only at the end, so pick cannot return it here.
            if (_d.next(4) > 0 && pick() is { } parent && parent != go) go.transform.setParent(parent.transform, false);
            if (_d.next(2) == 0)
            {
                var r = go.addComponent<MeshRenderer>();
                // About one renderer in three is left without a material, which a walk must pass
                // over until a later change gives it one.
                if (_d.next(3) > 0) r.setSharedMaterials(s_mat);
            }
            if (_d.next(3) == 0) go.addComponent<WalkMark>();
            _made.Add(go);
        }

        Renderer? pickRenderer() => pick()?.getComponent<Renderer>();

        /// <summary>One change of a kind drawn at random.</summary>
        public void change()
        {
            var go = pick();
            if (go == null) { make(); return; }
            // The kind is noted before it is carried out, so the list also names a change that
            // throws.
            int k = _d.next(15); ops.Add(k + ":" + go.name);
            switch (k)
            {
                case 0: case 1: case 2: make(); break;
                case 3:
                    var r = go.addComponent<MeshRenderer>();
                    if (_d.next(2) == 0) r.setSharedMaterials(s_mat);
                    break;
                case 4: go.addComponent<WalkMark>(); break;
                // Called without arguments it empties the material list, which takes the renderer
                // out of the walk without touching the hierarchy.
                case 5: if (pickRenderer() is { } m) { if (_d.next(2) == 0) m.setSharedMaterials(s_mat); else m.setSharedMaterials(); } break;
                case 6: if (pickRenderer() is { } e) e.enabled = !e.enabled; break;
                case 7: go.setActive(!go.activeSelf); break;
                case 8:
                case 9:
                case 10:
                    var to = _d.next(6) == 0 ? null : pick();
                    bool below = false;
                    // Climbs from the new parent to its root. Meeting go on the way means the
                    // target is go itself or lies below it, and the move is skipped because it
                    // would close a loop in the hierarchy.
                    for (var t = to?.transform; t != null; t = t.parent) below |= t == go.transform;
                    if (!below) go.transform.setParent(to?.transform, _d.next(2) == 0);
                    break;
                // The draw runs from 0 to childCount, so it can be one past the last sibling
                // index.
                case 11: if (go.transform.parent != null) go.transform.setSiblingIndex(_d.next(go.transform.parent.childCount + 1)); break;
                // One time in three the whole object goes, otherwise only its mark or, lacking
                // one, its renderer; the argument is null when it has neither.
                case 12: EngineObject.destroyImmediate(_d.next(3) == 0 ? go : (Component?)go.getComponent<WalkMark>() ?? go.getComponent<Renderer>()); break;
                // Unlike the case above, the object stays in the scene until the frame's deferred
                // destroys land, so later changes in the same step can still pick it.
                case 13: EngineObject.destroy(go); break;
                default: go.transform.setParent(go.transform.parent, true); break;   // moved to the end of its siblings
            }
        }
    }

    /// <summary>
    /// The reference result: depth first, an object's own renderers before its children's, in
    /// component and sibling order. Inactive objects are cut off with everything below them. The
    /// order matters, since the caller compares with SequenceEqual.
    /// </summary>
    static List<Renderer> freshWalk()
    {
        var found = new List<Renderer>();
        void walk(GameObject go)
        {
            foreach (var c in go.components)
                if (c is Renderer r && r.isActiveAndEnabled && r.sharedMaterials.Count > 0) found.Add(r);
            foreach (var ch in go.transform.children)
                if (ch.gameObject.activeSelf) walk(ch.gameObject);
        }
        foreach (var root in Runtime.scene.roots)
            if (root.activeSelf) walk(root);
        return found;
    }

    [Theory]
    [InlineData(1u)]
    [InlineData(7u)]
    [InlineData(2026u)]
    public void the_render_walk_after_any_change_finds_what_a_fresh_walk_finds_and_a_frame_without_one_walks_nothing(uint seed)
    {
        TestWorld.fresh();
        RenderPipeline.asset = null;
        RenderPipeline.enabled = true;
        var scene = new Scene(seed);
        // compared right after the render, before the frame's deferred destroys land
        int compared = 0, found = 0;
        string? wrong = null;
        Runtime.addPhaseHandler(FramePhase.LateUpdate, () =>
        {
            var fresh = freshWalk();
            // Only the first mismatch is kept, with the last six changes, and it is asserted once
            // the loop is over.
            if (wrong == null && !fresh.SequenceEqual(RenderPipeline.walked))
                wrong = $"frame {compared} after {string.Join(" ", scene.ops.TakeLast(6))}: fresh {string.Join(",", fresh.Select(r => r.name))}, kept {string.Join(",", RenderPipeline.walked.Select(r => r.name))}";
            compared++;
            found += fresh.Count;
        });
        for (int step = 0; step < 600; step++)
        {
            for (int i = step / 200; i >= 0; i--) scene.change();   // one change a frame, then two, then three
            Runtime.step();
        }
        Assert.Null(wrong);
        // Shows that the handler ran in every frame. It has to be checked before the 30 quiet
        // frames below, in which the handler goes on counting.
        Assert.Equal(600, compared);
        long walks = RenderPipeline.walks;
        TestWorld.frames(30);
        Assert.Equal(walks, RenderPipeline.walks);
        // Guards against a scene so empty that comparing nothing with nothing would pass.
        Assert.True(found > 600, "the walks found " + found + " renderers");
    }

    [Theory]
    [InlineData(3u)]
    [InlineData(11u)]
    public void a_kept_search_below_an_object_after_any_change_finds_what_a_fresh_search_finds(uint seed)
    {
        TestWorld.fresh();
        var scene = new Scene(seed);
        var marks = new ComponentsBelow<WalkMark>();
        var below = new List<WalkMark>();
        int nonEmpty = 0;
        for (int step = 0; step < 600; step++)
        {
            for (int i = step / 200; i >= 0; i--) scene.change();   // one change a frame, then two, then three
            if (step % 4 == 0) Runtime.step();  // deferred destroys land between some looks, not all
            foreach (var go in scene.alive())
            {
                // Also holds when there is no mark: both sides are then null.
                Assert.Same(go.getComponentInChildren<WalkMark>(), marks.first(go));
                // The list is reused for every object, so it is emptied before each search fills
                // it.
                below.Clear();
                marks.below(go.transform, below);
                Assert.Equal(Game.Tools3D.findComponents<WalkMark>(go.transform), below);
                if (below.Count > 0) nonEmpty++;
            }
            // Called once a step, after every living object has been asked.
            marks.looked();
        }
        Assert.True(nonEmpty > 100, "the scene held marks below its objects " + nonEmpty + " times");
    }
}
