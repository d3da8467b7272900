using Engine;

namespace Game;

/// <summary>The hero's animation state.</summary>
public static class ROLE_ANI_STATUS
{
    public const int idle = 0;
    public const int run = 1;
    public const int walk = 2;
}

/// <summary>
/// The hero, the panda the player steers. The stage drives its position, facing and animation state;
/// the hero plays idle, walk or run (each with a carrying variant) and its special idles on the animator
/// of its own model. Rides and skins are only remembered by id until their models exist.
/// </summary>
public class playerScript : baseRoleScript, ITemplateFields
{
    /// <summary>The model root that turns to face the movement direction and carries the ride.</summary>
    public GameObject? rootObject;
    /// <summary>The body, lifted by a ride's offset.</summary>
    public GameObject? baseBodyObject;
    /// <summary>The hero's own model, with its animator.</summary>
    public GameObject? originMainBody;
    public GameObject? skinMainBody;
    public GameObject? dressBody;
    public GameObject? noMoneyTipObject;

    public Animator? mainRoleAnimator;
    public int driveToolId;
    public int skinId;
    public int dressId;
    public bool bCarrying;
    public int aniStatus = ROLE_ANI_STATUS.idle;
    public string? specialIdleName;
    public bool bAttack;

    public virtual void bindFields(FieldBinder f)
    {
        f.bindObject("rootObject", ref rootObject);
        f.bindObject("baseBodyObject", ref baseBodyObject);
        f.bindObject("originMainBody", ref originMainBody);
        f.bindObject("skinMainBody", ref skinMainBody);
        f.bindObject("dressBody", ref dressBody);
        f.bindObject("noMoneyTipObject", ref noMoneyTipObject);
    }

    protected override void awake()
    {
        mainRoleAnimator = originMainBody?.getComponentInChildren<Animator>();
    }

    protected override void start()
    {
        base.start();
        roleType = ROLE_TYPE.MAIN_ROLE;
    }

    public void playIdle(bool carrying, string? forceIdleName)
    {
        bCarrying = carrying;
        aniStatus = ROLE_ANI_STATUS.idle;
        specialIdleName = forceIdleName;
        adaptAni();
    }

    public void playWalk(bool carrying)
    {
        bCarrying = carrying;
        aniStatus = ROLE_ANI_STATUS.walk;
        adaptAni();
    }

    public void playRun(bool carrying)
    {
        bCarrying = carrying;
        aniStatus = ROLE_ANI_STATUS.run;
        adaptAni();
    }

    /// <summary>Body state and animator speed after a state change.</summary>
    public void adaptAni()
    {
        var ani = mainRoleAnimator;
        if (ani == null) return;
        string state = aniStatus switch
        {
            ROLE_ANI_STATUS.walk => bCarrying ? "walk2" : "walk",
            ROLE_ANI_STATUS.run => bCarrying ? "run2" : "run",
            _ => bCarrying ? "idle2" : (string.IsNullOrEmpty(specialIdleName) ? "idle" : specialIdleName!),
        };
        if (!ani.isCurrentState(0, state)) ani.play(state, 0);
        ani.speed = aniStatus == ROLE_ANI_STATUS.run ? MathF.Max(1, stageBase.getPlayerMoveSpeed() * 0.25f) : 1;
    }

    /// <summary>A short idle particle effect; the effects come with the hero's looks.</summary>
    public virtual void playIdleEffect(string? effName) { }

    public virtual void addDriveTool(int id) => driveToolId = id;

    public virtual void removeDriveTool(int id, bool bDisableAdaptAni)
    {
        if (!bDisableAdaptAni) adaptAni();
    }

    public void cleanDriveId() => driveToolId = 0;

    public virtual void addSkin(int id) => skinId = id;

    public virtual void removeSkin(int id) { }

    public void cleanSkinId() => skinId = 0;
}
