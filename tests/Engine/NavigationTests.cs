/*
 * Exercises walking agents, the walkable area that bounds them and the camera's ray onto the
 * ground. Each test starts from TestWorld.fresh(), places objects through their transforms and
 * then asks its questions. Agents move as virtual frames are stepped, so position and velocity are
 * read after TestWorld.seconds or frames, while walkability and the ground ray are answered at
 * once from where the objects stand.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Tests.EngineLayer;

public class NavigationTests
{
    /// <summary>
    /// The position is set before the agent is added, so the component begins its life already
    /// standing at p.
    /// </summary>
    static NavMeshAgent agentAt(Vector3 p, float speed = 2)
    {
        var go = new GameObject("agent");
        go.transform.position = p;
        var a = go.addComponent<NavMeshAgent>();
        a.speed = speed;
        return a;
    }

    [Fact]
    public void an_agent_walks_straight_at_its_speed_and_its_velocity_is_exactly_zero_at_rest()
    {
        TestWorld.fresh();
        var a = agentAt(Vector3.Zero);
        a.updateRotation = true;
        Assert.Equal(Vector3.Zero, a.velocity);
        // The path is ready when the call returns: the distance of 4 is read before any frame has
        // run.
        Assert.True(a.setDestination(new Vector3(0, 0, 4)));
        Assert.False(a.pathPending);
        Assert.Equal(4, a.remainingDistance, 3);
        TestWorld.seconds(1);
        Assert.Equal(2, a.transform.position.Z, 2);
        Assert.Equal(new Vector3(0, 0, 2), a.velocity);
        Assert.Equal(0, a.transform.eulerAngles.Y, 2);     // faces where it walks

        a.stop();
        TestWorld.frames(2);
        Assert.Equal(Vector3.Zero, a.velocity);
        Assert.Equal(2, a.transform.position.Z, 2);

        // a position set while disabled is where it stands when enabled again; enabling clears the stop
        a.enabled = false;
        a.transform.position = new Vector3(5, 0, 0);
        a.enabled = true;
        Assert.False(a.isStopped);
        Assert.False(a.hasPath);
        // One unit at speed 2 takes half a second; the other half shows that the agent neither
        // overshoots nor keeps a velocity.
        a.setDestination(new Vector3(5, 0, 1));
        TestWorld.seconds(1);
        Assert.Equal(new Vector3(5, 0, 1), a.transform.position);   // arrives exactly
        Assert.Equal(Vector3.Zero, a.velocity);
        Assert.Equal(0, a.remainingDistance, 4);
    }

    [Fact]
    public void the_walkable_area_holds_agents_and_points_on_it_turned_with_its_object()
    {
        TestWorld.fresh();
        var floor = new GameObject("floor");
        floor.transform.localEulerAngles = new Vector3(0, 90, 0);   // local x runs along world -z
        var area = floor.addComponent<WalkableArea>();
        area.size = new Vector2(10, 2);                               // world: x in [-1, 1], z in [-5, 5]
        // Height plays no part: y = 3 is far above the floor, yet x = 0.5 and z = 4 lie within its
        // bounds.
        Assert.True(NavMesh.isWalkable(new Vector3(0.5f, 3, 4)));
        Assert.False(NavMesh.isWalkable(new Vector3(2, 0, 0)));
        // x goes from 3 to 1 and z from 9 to 5, the nearest edges, while y keeps its 0.5.
        var c = NavMesh.clampToWalkable(new Vector3(3, 0.5f, 9));
        Assert.Equal(1, c.X, 3);
        Assert.Equal(0.5f, c.Y, 3);
        Assert.Equal(5, c.Z, 3);

        var a = agentAt(Vector3.Zero, speed: 10);
        a.setDestination(new Vector3(8, 0, 0));                       // the nearest walkable point is x = 1
        // At speed 10 a second would be enough to cover the 8 units, so halting at x = 1 comes
        // from the area and not from lack of time.
        TestWorld.seconds(1);
        Assert.Equal(1, a.transform.position.X, 3);
        Assert.Equal(Vector3.Zero, a.velocity);

        floor.setActive(false);                                        // no area: all ground is walkable
        Assert.True(NavMesh.isWalkable(new Vector3(50, 0, 50)));
    }

    [Fact]
    public void a_ray_through_the_screen_centre_meets_the_ground_where_the_camera_looks()
    {
        TestWorld.fresh();
        var go = new GameObject("cam");
        go.transform.position = new Vector3(0, 10, -10);
        go.transform.localEulerAngles = new Vector3(45, 0, 0);
        var cam = go.addComponent<Camera>();
        // Pitched 45 degrees down from y = 10, the ray goes 10 forward while it drops 10, so it
        // meets height 0 at z = -10 + 10 = 0.
        Assert.True(cam.screenPointToGround(new Vector2(Screen.width / 2f, Screen.height / 2f), 0, out var p));
        Assert.Equal(0, p.X, 3);
        Assert.Equal(0, p.Z, 2);
        go.transform.localEulerAngles = new Vector3(-10, 0, 0);         // looking up: no ground ahead
        Assert.False(cam.screenPointToGround(new Vector2(Screen.width / 2f, Screen.height / 2f), 0, out _));
    }
}
