using System.Numerics;
using Engine;
using Game;
using Xunit;

namespace Tests.World;

/// <summary>
/// A stage built in code: the controller on its root, the hero with its model root, animator and rigid
/// body, and a camera rig "MainCamera" with a child camera. Start-up runs its world components and
/// configuration steps only, on tables of one row (the hero's move speed of 4), so the stage stays
/// without its map.
/// </summary>
internal sealed class StageRig : IDisposable
{

    public readonly GameObject root;
    public readonly stage01 stage;
    public readonly playerScript hero;
    public readonly Animator animator;
    public readonly Rigidbody body;
    public readonly GameObject rig;

    public StageRig(Vector3? heroAt = null)
    {
        TestWorld.fresh();
        new RigBoot(new[] { "components", "config" }, """{ "main_role_level_db": { "600": { "id": "600", "propertyId": "6", "level": 0, "realValue": 4 } } }""")
            .runThrough("config");

        rig = new GameObject("MainCamera");
        var view = new GameObject("ViewCamera", rig.transform);
        view.transform.localPosition = new Vector3(0, 20, -18);
        view.transform.localEulerAngles = new Vector3(45, 0, 0);
        view.addComponent<Camera>().tag = Camera.MainCameraTag;
        rig.transform.position = new Vector3(0, 0, -50);

        root = new GameObject("stage01");
        root.setActive(false);
        var heroGo = new GameObject("player01", root.transform);
        heroGo.transform.position = heroAt ?? Vector3.Zero;
        var model = new GameObject("root", heroGo.transform);
        var body0 = new GameObject("originMainBody", model.transform);
        animator = body0.addComponent<Animator>();
        body = heroGo.addComponent<Rigidbody>();
        hero = heroGo.addComponent<playerScript>();
        hero.rootObject = model;
        hero.originMainBody = body0;
        stage = root.addComponent<stage01>();
        root.setActive(true);
        TestWorld.frames(1);
    }

    public Vector3 heroPos => hero.transform.position;
    public float heroYaw => hero.rootObject!.transform.localEulerAngles.Y;

    /// <summary>A drag from the joystick's start by (dx, dy) UI units, held.</summary>
    public static void drag(float dx, float dy)
    {
        JoyStick.endDir();
        JoyStick.startDir(100, 100);
        JoyStick.moveDir(100 + dx, 100 + dy);
    }

    public void Dispose()
    {
        TestWorld.fresh();
    }
}
