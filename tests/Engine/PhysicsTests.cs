/*
 * Tests the contact phase, falling bodies and ray casts of the engine's physics. The body helper
 * makes an object with a box collider and a ContactLog, whose handlers write down what that object
 * hears. A test moves or switches objects, runs frames so that the physics phase can compare
 * colliders, and then reads the logs with take(), which also empties them for the next stretch.
 * Physics keeps its contacts and layer rules in static state, so each test begins with
 * TestWorld.fresh().
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Tests.EngineLayer;

/// <summary>Writes every contact its object receives as "kind other".</summary>
sealed class ContactLog : Component, ITriggerHandler, ITriggerStayHandler, ICollisionHandler
{
    /// <summary>
    /// Holds the stays too, which take() leaves out; a test that counts stays has to read this list
    /// before calling take().
    /// </summary>
    public readonly List<string> seen = new();
    public void onTriggerEnter(Collider other) => seen.Add("enter " + other.gameObject.name);
    public void onTriggerExit(Collider other) => seen.Add("exit " + other.gameObject.name);
    public void onTriggerStay(Collider other) => seen.Add("stay " + other.gameObject.name);
    public void onCollisionEnter(Collider other) => seen.Add("hit " + other.gameObject.name);
    public void onCollisionExit(Collider other) => seen.Add("part " + other.gameObject.name);
    /// <summary>
    /// Returns what was heard since the last call, in order. Stays are dropped because they repeat
    /// in every phase and would make the text depend on the number of frames run. The list is
    /// emptied whole, stays included.
    /// </summary>
    public string take() { var s = string.Join(", ", seen.Where(x => !x.StartsWith("stay"))); seen.Clear(); return s; }
}

public class PhysicsTests
{
    /// <summary>
    /// Makes a box centred on the given point, one unit wide unless a size is given, with a log on
    /// the same object. The object has no Rigidbody, so nothing but the test moves it.
    /// </summary>
    static (GameObject go, ContactLog log, BoxCollider box) body(string name, Vector3 at, bool trigger = false, Vector3? size = null)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var box = go.addComponent<BoxCollider>();
        box.isTrigger = trigger;
        box.size = size ?? Vector3.One;
        return (go, go.addComponent<ContactLog>(), box);
    }

    /// <summary>What each side hears after a change made while the role stands in the area.</summary>
    [Theory]
    [InlineData("move away", "exit role", "exit area")]
    [InlineData("switch the role's collider off", "exit role", "")]
    [InlineData("switch the area's collider off", "", "exit area")]
    [InlineData("deactivate the role", "exit role", "")]
    [InlineData("destroy the role", "exit role", "")]
    [InlineData("destroy the role's collider", "exit role", "")]
    [InlineData("stay", "", "")]
    public void contact_rules_while_inside(string change, string areaHears, string roleHears)
    {
        TestWorld.fresh();
        // The area covers x from -2 to 2. The role, one unit wide at x = 5, starts at 4.5 and so
        // is clear of it; at x = 1 it lies inside.
        var area = body("area", Vector3.Zero, trigger: true, size: new Vector3(4, 2, 4));
        var role = body("role", new Vector3(5, 0, 0));
        TestWorld.frames(1);
        role.go.transform.position = new Vector3(1, 0, 0);
        TestWorld.frames(1);
        Assert.Equal("enter role", area.log.take());          // enter once, on both sides
        Assert.Equal("enter area", role.log.take());
        TestWorld.frames(3);
        Assert.Equal("", area.log.take());                    // no second enter while it stays

        // "stay" has no case on purpose of the table: nothing is changed, and the row shows that a
        // contact left alone gives neither an exit nor a second enter.
        switch (change)
        {
            case "move away": role.go.transform.position = new Vector3(9, 0, 0); break;
            case "switch the role's collider off": role.box.enabled = false; break;
            case "switch the area's collider off": area.box.enabled = false; break;
            case "deactivate the role": role.go.setActive(false); break;
            case "destroy the role": EngineObject.destroy(role.go); break;
            case "destroy the role's collider": EngineObject.destroyImmediate(role.box); break;
        }
        // EngineObject.destroy takes effect at the end of a frame, so a second frame gives the
        // physics phase a chance to see the object gone.
        TestWorld.frames(2);
        // The side whose own collider is switched off, deactivated or destroyed hears nothing; the
        // side that remains hears the exit. Both hear it when the two merely move apart.
        Assert.Equal(areaHears, area.log.take());
        Assert.Equal(roleHears, role.log.take());
        Assert.Equal(change == "stay" ? 1 : 0, Physics.contactCount);
    }

    [Fact]
    public void a_switched_off_collider_meets_nothing_and_enters_again_when_switched_on_inside()
    {
        TestWorld.fresh();
        var area = body("area", Vector3.Zero, trigger: true, size: new Vector3(4, 2, 4));
        var role = body("role", new Vector3(5, 0, 0));
        role.box.enabled = false;
        // The role is moved right into the middle of the area, so the silence that follows can
        // only come from its collider being off.
        role.go.transform.position = Vector3.Zero;
        TestWorld.frames(3);
        Assert.Equal("", area.log.take());
        Assert.Equal("", role.log.take());
        role.box.enabled = true;
        TestWorld.frames(1);
        Assert.Equal("enter role", area.log.take());
        // Deactivating the object ends the contact just as switching the collider off does, and
        // activating it in the same spot begins a new one, hence one exit and one enter.
        role.go.setActive(false);
        TestWorld.frames(1);
        role.go.setActive(true);
        TestWorld.frames(1);
        Assert.Equal("exit role, enter role", area.log.take());
    }

    /// <summary>
    /// Exits of one phase come in the order of the contacts' places: a contact takes the place the last
    /// contact to end left, else a new one after the others. Handlers act on exits in turn, so a run that
    /// heard them in another order would play on differently.
    /// </summary>
    [Fact]
    public void exits_of_one_phase_come_in_the_order_of_the_places_their_contacts_took()
    {
        TestWorld.fresh();
        // the areas meet the long role, each at a spot of its own, and never each other
        var role = body("role", Vector3.Zero, size: new Vector3(12, 1, 1));
        // The index in this array fixes both of an area's spots, against the role and away from
        // it, so no two areas ever share one.
        var names = new[] { "b", "c", "d", "e", "f" };
        // The areas wait at x = 30, 33, 36, 39 and 42. Being one unit wide, they touch neither
        // each other nor the role, which covers -6 to 6.
        var areas = names.Select((n, i) => body(n, new Vector3(30 + 3 * i, 0, 0), trigger: true).go).ToArray();
        // Moves the named areas onto the role (x = -4, -2, 0, 2, 4 by index) or off to the far
        // left, then runs a single frame, so the changes of one call fall into one phase. Names
        // are parted by spaces, and an empty string moves nothing.
        void step(string toRole, string away)
        {
            foreach (var n in toRole.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                areas[Array.IndexOf(names, n)].transform.position = new Vector3(-4 + 2 * Array.IndexOf(names, n), 0, 0);
            foreach (var n in away.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                areas[Array.IndexOf(names, n)].transform.position = new Vector3(-30 - 3 * Array.IndexOf(names, n), 0, 0);
            TestWorld.frames(1);
        }
        step("b", "");
        step("c", "");
        step("d", "");
        // b, c and d hold places 0, 1 and 2. Both exits come in this phase in place order, b then
        // c, so c's place is the last one left and the first to be taken again.
        step("", "b c");          // b's place and then c's are left
        step("e", "");            // takes c's
        step("f", "");            // takes b's
        Assert.Equal("enter b, enter c, enter d, exit b, exit c, enter e, enter f", role.log.take());
        // The role leaves the three areas in one phase. By now f holds place 0, e place 1 and d
        // place 2, so the exits run f, e, d, although the enters came as d, e, f.
        role.go.transform.position = new Vector3(60, 0, 0);
        TestWorld.frames(1);
        Assert.Equal("exit f, exit e, exit d", role.log.take());
    }

    [Fact]
    public void triggers_stay_every_phase_solid_pairs_collide_and_colliders_of_one_body_or_ignored_layers_never_meet()
    {
        TestWorld.fresh();
        var area = body("area", Vector3.Zero, trigger: true, size: new Vector3(4, 2, 4));
        // a covers x from 0 to 1 and b from -1 to 0, so they share no more than the face at x = 0;
        // the "hit b" below shows that touching is enough.
        var a = body("a", new Vector3(0.5f, 0, 0));
        var b = body("b", new Vector3(-0.5f, 0, 0));
        TestWorld.frames(3);
        // The enter comes in the first of the three frames, with no stay beside it: 2 roles times
        // 2 later phases make 4.
        Assert.Equal(4, area.log.seen.Count(s => s.StartsWith("stay")));       // two roles, the two phases after they entered
        Assert.Contains("hit b", a.log.seen);                                 // two solid boxes
        Assert.DoesNotContain(a.log.seen, s => s.StartsWith("enter b"));

        TestWorld.fresh();
        var root = new GameObject("root");
        root.addComponent<Rigidbody>().isKinematic = true;
        root.addComponent<BoxCollider>();
        // The child has no Rigidbody of its own, so its ball belongs to the root's body together
        // with the root's box.
        var child = new GameObject("child", root.transform);
        child.addComponent<SphereCollider>().isTrigger = true;
        var other = body("other", new Vector3(0.3f, 0, 0));
        other.go.layer = 9;
        var onIgnored = body("onIgnored", new Vector3(-0.3f, 0, 0));
        onIgnored.go.layer = 10;
        Physics.ignoreLayerCollision(9, 10);
        TestWorld.frames(1);
        // Four overlapping colliders make 6 pairs. The pair within the root's body and the pair on
        // layers 9 and 10 drop out, which leaves 4.
        Assert.Equal(4, Physics.contactCount);                                // each of the two meets the root's box and ball
        Assert.False(Physics.inContact(other.box, onIgnored.box));
        Assert.False(Physics.inContact(root.getComponent<BoxCollider>()!, child.getComponent<SphereCollider>()!));
    }

    [Fact]
    public void a_turned_box_is_tested_as_turned_and_balls_by_their_radius()
    {
        TestWorld.fresh();
        var diamond = body("diamond", Vector3.Zero, trigger: true, size: new Vector3(2, 2, 2));
        diamond.go.transform.localEulerAngles = new Vector3(0, 45, 0);
        // a corner of the box's world-aligned bounds, outside the turned box itself
        var corner = new GameObject("corner");
        // Turned by 45 degrees, the box reaches about 1.41 along x and z, so its world bounds hold
        // this point. Along the diagonal the face lies 1 from the centre and the ball 1.77, a gap
        // far wider than its radius of 0.2.
        corner.transform.position = new Vector3(1.25f, 0, 1.25f);
        corner.addComponent<SphereCollider>().radius = 0.2f;
        var side = new GameObject("side");
        // The turned box has an edge at x = 1.41, less than 0.1 from this ball's centre, so the
        // radius of 0.2 reaches it.
        side.transform.position = new Vector3(1.5f, 0, 0);
        side.addComponent<SphereCollider>().radius = 0.2f;
        TestWorld.frames(1);
        Assert.Equal("enter side", diamond.log.take());
    }

    [Fact]
    public void a_falling_body_lands_on_the_ground_and_rests_and_a_kinematic_one_stays()
    {
        TestWorld.fresh();
        var go = new GameObject("diamond");
        go.transform.position = new Vector3(0, 5, 0);
        var rb = go.addComponent<Rigidbody>();
        rb.addForce(new Vector3(100, 400, 0));            // one physics step of 0.02 s: (2, 8, 0) per unit mass
        TestWorld.frames(1);
        // Gravity has already worked in this first frame, so the upward speed is a little under
        // the 8 that the force gave.
        Assert.True(rb.velocity.Y > 7.5f && rb.velocity.Y < 8);
        TestWorld.seconds(4);
        Assert.True(rb.isResting);
        // Compared exactly: the landing puts the body on height 0 and clears its velocity,
        // sideways part included, rather than letting it settle near those values.
        Assert.Equal(0, go.transform.position.Y);
        Assert.Equal(Vector3.Zero, rb.velocity);
        float x = go.transform.position.X;
        Assert.True(x > 2, "it flew sideways until it landed");
        TestWorld.seconds(1);
        // Exact again, since a resting body must not creep.
        Assert.Equal(x, go.transform.position.X);

        var held = new GameObject("held");
        held.transform.position = new Vector3(0, 3, 0);
        var k = held.addComponent<Rigidbody>();
        k.isKinematic = true;
        k.addForce(Vector3.UnitY * 1000);
        TestWorld.seconds(1);
        Assert.Equal(new Vector3(0, 3, 0), held.transform.position);
        // the force was spent on the held body: let go, it does not fly up with it
        k.useGravity = false;
        // With gravity off, a velocity seen after the release could come from nothing but a force
        // that had been kept.
        k.isKinematic = false;
        TestWorld.frames(1);
        Assert.Equal(Vector3.Zero, k.velocity);
    }

    [Fact]
    public void a_ray_from_the_camera_gives_the_nearest_collider_on_the_asked_layers()
    {
        TestWorld.fresh();
        var near = body("near", new Vector3(0, 0, 5));
        var far = body("far", new Vector3(0, 0, 10));
        var ray = new Ray(new Vector3(0, 0, -10), Vector3.UnitZ);
        Assert.True(Physics.raycast(ray, out var hit));
        Assert.Same(near.box, hit.collider);
        // The near box is one unit deep around z = 5, so its front face is at 4.5, which is 14.5
        // from the ray's start at -10.
        Assert.Equal(14.5f, hit.distance, 3);
        near.go.layer = LayerMask.nameToLayer("UI");
        // Inverting the mask asks for every layer but UI, so the ray passes through the near box
        // and finds the far one.
        Assert.True(Physics.raycast(ray, out hit, 100, ~LayerMask.getMask("UI")));
        Assert.Same(far.box, hit.collider);
        // The length limit of 10 ends the ray at z = 0, short of both boxes.
        Assert.False(Physics.raycast(ray, out _, 10));
        near.box.isTrigger = true;
        // The mask of -1 takes in all layers, so here it is the trigger flag alone that makes the
        // ray skip the near box.
        Assert.True(Physics.raycast(ray, out hit, 100, -1, hitTriggers: false));
        Assert.Same(far.box, hit.collider);
        Game.GameLayers.register();                               // the game names its layers at start-up
        Assert.Equal(new[] { 8, 9, 10, 5 }, new[] { "Ground", "Body", "Foot", "UI" }.Select(LayerMask.nameToLayer));
    }
}
