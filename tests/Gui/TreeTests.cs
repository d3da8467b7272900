/*
 * Checks the tree of GUI objects: lookup by name or path, adding, moving and removing children,
 * sorting order, disposal and frame hooks. Each object has a display object in the engine, so
 * several tests compare the children list with the child transforms, which must keep the same
 * order. Every test starts with GuiTestKit.init, which replaces the root and forgets packages and
 * registrations, so the tests do not share a tree; the last test checks just that. The helpers com
 * and leaf build small named trees.
 */
using Engine;
using Gui;
using Xunit;

namespace Tests.GuiLayer;

/// <summary>
/// Counts its onUpdate calls, so a test can compare the count with the frames it stepped.
/// </summary>
internal sealed class TickingComponent : GComponent
{
    public int ticks;
    public override void onUpdate() => ticks++;
}

public class TreeTests
{
    /// <summary>
    /// Adds the children in argument order, which the lookup tests rely on; nested calls build a
    /// tree from the inside out.
    /// </summary>
    static GComponent com(string name, params GObject[] children)
    {
        var c = new GComponent { name = name };
        foreach (var ch in children) c.addChild(ch);
        return c;
    }

    static GObject leaf(string name) => new GGraph { name = name };

    [Fact]
    public void find_child_tests_each_child_before_its_subtree_and_never_the_component_itself()
    {
        GuiTestKit.init();
        var deep = leaf("target");
        var later = leaf("target");
        // The root bears the searched name as well, so a search that tested the root itself would
        // return it in place of deep.
        var root = com("target",
            com("a", com("a1", deep)),
            later);
        // an earlier sibling's grandchild wins over a later sibling
        Assert.Same(deep, root.findChild("target"));
        // a child is tested before its own children
        var parentNamed = com("n", leaf("n"));
        var r2 = com("r", parentNamed);
        Assert.Same(parentNamed, r2.findChild("n"));
        // the component itself is not tested
        var self = com("solo", leaf("x"));
        Assert.Null(self.findChild("solo"));
        Assert.Null(root.findChild(""));
        Assert.Null(root.findChild("TARGET")); // exact and case-sensitive
        // getChild only looks at direct children
        Assert.Same(later, root.getChild("target"));
        Assert.Null(root.getChild("a1"));
        // The dot separates levels: a is found in the root, then a1 in a.
        Assert.Equal("a1", root.getChildByPath("a.a1")!.name);
        // Matches part of a name: "arg" lies in "target". The direct child later is returned, not
        // the deeper object of the same name.
        Assert.Same(later, root.getChildContaining("arg"));
    }

    [Fact]
    public void children_can_be_added_moved_and_removed_and_the_display_objects_follow()
    {
        GuiTestKit.init();
        var p = com("p");
        var a = leaf("a"); var b = leaf("b"); var c = leaf("c");
        p.addChild(a); p.addChild(b);
        p.addChildAt(c, 0);
        Assert.Equal(new[] { "c", "a", "b" }, p.children.Select(x => x.name));
        Assert.Equal(new[] { "c", "a", "b" }, p.displayObject.transform.children.Select(t => t.name));

        p.setChildIndex(c, 99); // clamped to the last index
        Assert.Equal(new[] { "a", "b", "c" }, p.children.Select(x => x.name));
        Assert.Equal(new[] { "a", "b", "c" }, p.displayObject.transform.children.Select(t => t.name));
        // A negative index is clamped to 0, so c goes first.
        p.setChildIndex(c, -5);
        Assert.Equal("c", p.getChildAt(0).name);
        Assert.Equal("c", p.displayObject.transform.getChild(0).name);

        // removing from the parent keeps the object alive
        a.removeFromParent();
        Assert.Null(a.parent);
        Assert.False(a.isDisposed);
        Assert.True(EngineObject.exists(a.displayObject));
        Assert.Null(a.displayObject.transform.parent);
        a.removeFromParent(); // nothing without a parent

        // adding to another parent moves it
        var q = com("q");
        q.addChild(b);
        Assert.Same(q, b.parent);
        Assert.DoesNotContain(b, p.children);

        // An end index of -1 reaches through the last child. Only c is left in p by now, as a was
        // removed and b moved to q.
        p.removeChildren(0, -1, dispose: true);
        Assert.Equal(0, p.numChildren);
        Assert.True(c.isDisposed);

        Assert.Throws<InvalidOperationException>(() => q.addChild(q));
        var inner = com("inner");
        q.addChild(inner);
        // q already holds inner, so this would close a loop in the tree; adding q to itself is
        // refused for the same reason.
        Assert.Throws<InvalidOperationException>(() => inner.addChild(q));
        // q has two children, b and inner, so index 7 lies past the end. addChildAt throws here,
        // where setChildIndex clamps.
        Assert.Throws<ArgumentOutOfRangeException>(() => q.addChildAt(leaf("z"), 7));
    }

    [Fact]
    public void a_child_of_a_higher_sorting_order_stays_over_the_siblings_added_or_moved_after_it_and_hits_first()
    {
        GuiTestKit.init();
        var p = com("p");
        p.setSize(100, 100);
        GRoot.inst.addChild(p);
        GGraph box(string name)
        {
            var g = new GGraph { name = name };
            // The boxes all cover the same 100 by 100 square, so a hit at (50, 50) is decided by
            // their order alone.
            g.drawRect(100, 100, 0, UIColor.black, UIColor.white);
            return g;
        }
        var tips = box("tips");
        tips.sortingOrder = 5;
        p.addChild(tips);
        var a = box("a"); var b = box("b"); var c = box("c");
        p.addChild(a);                                                        // a panel opened later: under the tips
        p.addChild(b);
        // The children are a, b, tips, so index 3 would put c last; the higher sorting order of
        // tips keeps c at index 2.
        p.addChildAt(c, 3);                                                   // past the tips: kept under them
        Assert.Equal(new[] { "a", "b", "c", "tips" }, p.children.Select(x => x.name));
        Assert.Equal(new[] { "a", "b", "c", "tips" }, p.displayObject.transform.children.Select(t => t.name));
        Assert.Same(tips, Stage.hitTest(new System.Numerics.Vector2(50, 50)));

        p.setChildIndex(a, 99);                                               // to the top of its own order only
        // Index 0 would put tips below the plain boxes, but it is alone in order 5 and so stays
        // last.
        p.setChildIndex(tips, 0);
        Assert.Equal(new[] { "b", "c", "a", "tips" }, p.children.Select(x => x.name));
        p.addChild(c);                                                        // added again: the top of its order
        Assert.Equal(new[] { "b", "a", "c", "tips" }, p.children.Select(x => x.name));

        // Changing the order re-sorts at once: b with 9 passes tips with 5, giving a, c, tips, b.
        b.sortingOrder = 9;                                                   // over the tips now
        Assert.Equal(new[] { "a", "c", "tips", "b" }, p.children.Select(x => x.name));
        b.sortingOrder = 0;                                                   // back: the top of the plain ones
        Assert.Equal(new[] { "a", "c", "b", "tips" }, p.children.Select(x => x.name));
        Assert.Equal(new[] { "a", "c", "b", "tips" }, p.displayObject.transform.children.Select(t => t.name));
        tips.sortingOrder = -1;                                               // under everything
        Assert.Equal(new[] { "tips", "a", "c", "b" }, p.children.Select(x => x.name));
        Assert.Same(b, Stage.hitTest(new System.Numerics.Vector2(50, 50)));
        p.removeFromParent();
    }

    [Fact]
    public void dispose_destroys_the_display_objects_of_the_whole_subtree_at_once()
    {
        GuiTestKit.init();
        var child = leaf("child");
        var mid = com("mid", child);
        var top = com("top", mid);
        var parent = com("parent", top);
        // Started before the disposal to show that disposing an object kills its tween without
        // completing it.
        var tween = top.tweenFade(0, 1);
        var go = top.displayObject;

        top.Dispose();
        Assert.True(top.isDisposed);
        Assert.True(mid.isDisposed);
        Assert.True(child.isDisposed);
        Assert.False(EngineObject.exists(go));
        Assert.False(EngineObject.exists(child.displayObject));
        Assert.Null(top.parent);
        // Disposing also takes top out of its parent, so parent holds no dead child.
        Assert.Equal(0, parent.numChildren);
        Assert.True(tween.isKilled);
        Assert.False(tween.isCompleted);
        top.Dispose(); // harmless twice

        // Recording must begin before the refused addChild, or its warning would be missed.
        using var log = new LogRecorder();
        parent.addChild(top); // a disposed child is refused with a warning
        Assert.Equal(0, parent.numChildren);
        Assert.True(log.contains("is disposed"));
    }

    [Fact]
    public void display_objects_are_named_like_the_objects_and_carry_z_and_placement()
    {
        GuiTestKit.init();
        var l = new GComponent();
        Assert.Equal("GComponent", l.displayObject.name);
        l.name = "Layer3";
        Assert.Equal("Layer3", l.displayObject.name);
        // Found by its new name although l was never added to the root.
        Assert.NotNull(GameObject.find("Layer3"));
        l.z = -1500;
        // setXY leaves z alone, so the -1500 set before it is still in the position checked next.
        l.setXY(10, 20);
        Assert.Equal(new System.Numerics.Vector3(10, 20, -1500), l.displayObject.transform.localPosition);
        // display objects survive engine scene changes, like the UI itself
        Runtime.loadEmptyScene("next");
        Assert.True(EngineObject.exists(l.displayObject));
        // hidden objects deactivate their display object
        l.visible = false;
        Assert.False(l.displayObject.activeSelf);
    }

    [Fact]
    public void per_frame_hooks_run_only_while_on_the_stage_and_not_after_dispose()
    {
        GuiTestKit.init();
        var t = new TickingComponent();
        GuiTestKit.step(2);
        Assert.Equal(0, t.ticks); // not on the stage
        GRoot.inst.addChild(t);
        GuiTestKit.step(3);
        Assert.Equal(3, t.ticks);
        t.Dispose();
        GuiTestKit.step(2);
        Assert.Equal(3, t.ticks);
    }

    [Fact]
    public void a_graph_hosts_an_engine_object_where_it_was_placed_and_takes_it_along_when_disposed()
    {
        GuiTestKit.init();
        var holder = new GGraph { name = "graphEffect" };
        holder.setSize(80, 40);
        var fx = new GameObject("fx", holder.displayObject.transform);
        fx.transform.localPosition = new System.Numerics.Vector3(40, 20, 100);
        fx.transform.localScale = new System.Numerics.Vector3(100, 100, 100);
        // fx already sits under the holder, so wrapping it must change neither its parent nor its
        // local position.
        holder.setNativeObject(new GoWrapper(fx));
        Assert.Same(fx, holder.nativeObject!.wrapTarget);
        Assert.Same(holder.displayObject.transform, fx.transform.parent);
        Assert.Equal(new System.Numerics.Vector3(40, 20, 100), fx.transform.localPosition);

        // an object from elsewhere is moved under the placeholder keeping its local placement
        var other = new GameObject("other");
        other.transform.localPosition = new System.Numerics.Vector3(1, 2, 3);
        holder.setNativeObject(new GoWrapper(other));
        Assert.Same(holder.displayObject.transform, other.transform.parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), other.transform.localPosition);

        holder.Dispose();
        // Both must be gone by now, fx too, although other has replaced it as the wrapped object.
        Assert.False(EngineObject.exists(fx));
        Assert.False(EngineObject.exists(other));
    }

    [Fact]
    public void a_fresh_engine_forgets_the_root_packages_and_registrations()
    {
        GuiTestKit.init();
        GuiTestKit.addTestPackage();
        UIObjectFactory.setPackageItemExtension("ui://test/Widget", () => new TestWidget());
        var root = GRoot.inst;
        // A second init acts as a fresh engine; the old root is kept in a variable to prove that
        // inst is a new object.
        GuiTestKit.init();
        Assert.NotSame(root, GRoot.inst);
        Assert.False(UIPackage.isLoaded("test"));
        Assert.False(UIObjectFactory.hasPackageItemExtension("ui://test/Widget"));
    }
}
