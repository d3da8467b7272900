using System.Numerics;
using Engine;
using Tweening;

namespace Game;

/// <summary>
/// The ground arrow of the stage tutorial: it stands at the hero's feet and turns toward the current
/// step's marker, shown while the hero is further than about 3.46 units from it, with a pulse along its
/// length. It follows the step machine's start and stop events and switches itself off once every
/// stage-tutorial step is done.
/// </summary>
public sealed class GuideArrowScript : Component, IEventListener, ITemplateFields
{
    /// <summary>Closer than this (squared) to the marker, the arrow hides.</summary>
    public const float SHOW_MIN_SQR_DISTANCE = 12f;

    public GameObject? arrowObject;
    public playerScript? mainRoleScript;
    public bool bHiding;
    public GameObject? guideTargetObject;
    public readonly List<GameObject> arrowObjectList = new();
    public float arrowGap = 1;
    public Sequence seqGuideArrow;
    public float originArrowChildZ;

    bool _heroSearched;

    public void bindFields(FieldBinder f) => f.bindObject("arrowObject", ref arrowObject);

    public bool isListenerValid() => EngineObject.exists(this);

    protected override void awake()
    {
        transform.position = new Vector3(0, -100, 0);
        bHiding = false;
        // the pulse's base is read from the first child's x and applied to the arrow's z; the template
        // keeps both at zero
        originArrowChildZ = arrowObject != null && arrowObject.transform.childCount > 0 ? arrowObject.transform.getChild(0).localPosition.X : 0;
    }

    protected override void start()
    {
        if (mgrGame.isAllStageGuideCompleted())
        {
            gameObject.setActive(false);
            return;
        }
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_ROAD_GUIDE_ARROW_START, this, onArrowStart);
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_ROAD_GUIDE_ARROW_STOP, this, onArrowStop);
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_CANCEL_STAGE_GUIDE, this, onCancelStageGuide);
        if (arrowObject == null) return;
        var t = arrowObject.transform;
        seqGuideArrow = Tween.sequence()
            .append(t.tweenLocalMoveZ(originArrowChildZ - 0.5f, 0.5f).setEase(Ease.Linear))
            .append(t.tweenLocalMoveZ(originArrowChildZ, 0.5f).setEase(Ease.Linear))
            .setLoops(-1);
    }

    protected override void update()
    {
        if (!_heroSearched)
        {
            _heroSearched = true;
            var parent = transform.parent;
            mainRoleScript = parent != null ? parent.gameObject.getComponentInChildren<playerScript>() : null;
        }
        var hero = mainRoleScript;
        var target = guideTargetObject;
        if (hero == null || target == null || target.isDestroyed)
        {
            hide();
            return;
        }
        var h = hero.transform.position;
        var at = new Vector3(h.X, 0, h.Z);
        transform.position = at;
        var tp = target.transform.position;
        if (Vector3.DistanceSquared(at, tp) >= SHOW_MIN_SQR_DISTANCE)
        {
            transform.lookAt(new Vector3(tp.X, 0.1f, tp.Z));
            show();
        }
        else hide();
    }

    public void show()
    {
        if (!bHiding) return;
        bHiding = false;
        if (arrowObject != null) arrowObject.setActive(true);
    }

    public void hide()
    {
        if (bHiding) return;
        bHiding = true;
        if (arrowObject != null) arrowObject.setActive(false);
    }

    void onArrowStart(object? data) => guideTargetObject = data as GameObject;

    void onArrowStop(object? _) => guideTargetObject = null;

    void onCancelStageGuide(object? _)
    {
        hide();
        gameObject.setActive(false);
    }

    protected override void onDestroy()
    {
        if (seqGuideArrow.isActive) seqGuideArrow.kill();
    }
}
