/*
 * Checks how a camera maps between world and screen, and which camera counts as the main one. Each
 * test calls TestWorld.fresh() before building cameras with make, because the screen and the
 * camera list are static state shared between tests. The expected pixels assume a 576 by 1024
 * screen after that call, so its centre is (288, 512).
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Tests.EngineLayer;

public class CameraTests
{
    static Camera make(string name, Vector3 pos, Vector3 euler, string tag = "Untagged")
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.eulerAngles = euler;
        var c = go.addComponent<Camera>();
        c.tag = tag;
        return c;
    }

    [Fact]
    public void a_point_straight_ahead_projects_to_the_screen_centre()
    {
        TestWorld.fresh();
        var cam = make("cam", new Vector3(0, 10, -10), new Vector3(45, 0, 0));
        // The point is built from the camera's own forward, so the tilt cancels out and Z comes
        // back as the 20 units of depth.
        var p = cam.worldToScreenPoint(cam.transform.position + cam.transform.forward * 20);
        Assert.Equal(288, p.X, 2);
        Assert.Equal(512, p.Y, 2);
        Assert.Equal(20, p.Z, 3);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(576, 1024)]
    [InlineData(100, 900)]
    [InlineData(500, 30)]
    public void screen_points_round_trip_through_rays_and_projection(float sx, float sy)
    {
        TestWorld.fresh();
        var cam = make("cam", new Vector3(3, 12, -8), new Vector3(50, 20, 0));
        var ray = cam.screenPointToRay(new Vector2(sx, sy));
        // The 25 runs along the ray, which is slanted away from the centre, so only X and Y are
        // compared here; the 15 below is a depth and must come back as Z.
        var world = ray.getPoint(25);
        var back = cam.worldToScreenPoint(world);
        Assert.Equal(sx, back.X, 1);
        Assert.Equal(sy, back.Y, 1);

        var w2 = cam.screenToWorldPoint(new Vector3(sx, sy, 15));
        var back2 = cam.worldToScreenPoint(w2);
        Assert.Equal(sx, back2.X, 1);
        Assert.Equal(sy, back2.Y, 1);
        Assert.Equal(15, back2.Z, 2);
    }

    [Fact]
    public void right_and_up_of_the_camera_land_right_and_up_on_screen()
    {
        TestWorld.fresh();
        var cam = make("cam", Vector3.Zero, Vector3.Zero);
        var right = cam.worldToScreenPoint(new Vector3(1, 0, 10));
        var up = cam.worldToScreenPoint(new Vector3(0, 1, 10));
        Assert.True(right.X > 288);
        Assert.True(up.Y > 512);
        // the aspect follows the screen
        Screen.width = 1080; Screen.height = 2340;
        Assert.Equal(1080f / 2340f, cam.aspect, 5);
        // An assigned aspect replaces the one computed from the screen, here 1080 / 2340, about
        // 0.46.
        cam.aspect = 2;
        Assert.Equal(2, cam.aspect);
    }

    [Fact]
    public void orthographic_cameras_map_size_to_the_half_height()
    {
        TestWorld.fresh();
        var cam = make("ortho", new Vector3(0, 0, -10), Vector3.Zero);
        cam.orthographic = true;
        cam.orthographicSize = 5;
        // Height 5 at size 5 is one full half height above the centre: 512 + 5 / 5 * 512 = 1024.
        var top = cam.worldToScreenPoint(new Vector3(0, 5, 0));
        Assert.Equal(1024, top.Y, 2);
        Assert.Equal(288, top.X, 2);
        var ray = cam.screenPointToRay(new Vector2(288, 1024));
        // Orthographic rays are parallel: the pixel shifts the origin, not the direction.
        Assert.Equal(Vector3.UnitZ, ray.direction);
        Assert.Equal(5, ray.origin.Y, 3);
    }

    [Fact]
    public void main_is_the_first_enabled_camera_tagged_main()
    {
        TestWorld.fresh();
        Assert.Null(Camera.main);
        var other = make("other", Vector3.Zero, Vector3.Zero);
        var a = make("a", Vector3.Zero, Vector3.Zero, Camera.MainCameraTag);
        var b = make("b", Vector3.Zero, Vector3.Zero, Camera.MainCameraTag);
        Assert.Same(a, Camera.main);
        a.enabled = false;
        Assert.Same(b, Camera.main);
        // The camera's own enabled flag is untouched; an inactive object is enough to rule it out.
        b.gameObject.setActive(false);
        Assert.Null(Camera.main);
        a.enabled = true;
        Assert.Same(a, Camera.main);
        EngineObject.destroyImmediate(a.gameObject);
        Assert.Null(Camera.main);
        Assert.DoesNotContain(a, Camera.allCameras);
        Assert.Contains(other, Camera.allCameras);

        // a fresh engine forgets the cameras of the last one
        TestWorld.fresh();
        Assert.Empty(Camera.allCameras);
    }
}
