using Engine;
using Tweening;

namespace Game;

/// <summary>A gate of a forest that sinks away once a given building is unlocked; unlocked before the stage starts, it is simply absent.</summary>
public class bambooForestDoorScript : Component, IEventListener, ITemplateFields
{
    public GameObject? downEff;
    public int checkBuildingId;
    public bool bHided;
    bool _enabledOnce;

    public virtual void bindFields(FieldBinder f)
    {
        f.bindObject("downEff", ref downEff);
        f.bind("checkBuildingId", ref checkBuildingId);
    }

    public bool isListenerValid() => EngineObject.exists(this);

    protected override void onEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        QamEventDispatcher.RegisterEvent(baseBuildingScript.BUILDING_LOAD_SUCCESS, this, _ => check(false));
        check(true);
    }

    void check(bool atStart)
    {
        if (bHided || !mgrBuilding.isUnlockedBuildingId(checkBuildingId)) return;
        bHided = true;
        if (atStart)
        {
            gameObject.setActive(false);
            return;
        }
        transform.tweenLocalMoveY(-2.5f, 0.5f);
        if (downEff == null) return;
        downEff.setActive(true);
        Tools3D.restartParticles(downEff);
        Timer.callLater(1f, () => downEff?.setActive(false), gameObject);
    }
}

/// <summary>A trigger that shows an ambience effect, and plays its sound once, when the hero comes in.</summary>
public class objectSoundAreaScript : Component, ITemplateFields, ITriggerHandler, ICollisionHandler
{
    public GameObject? riverEffectObject;
    public string? soundId;

    public virtual void bindFields(FieldBinder f)
    {
        f.bindObject("riverEffectObject", ref riverEffectObject);
        f.bind("soundId", ref soundId);
    }

    public void onTriggerEnter(Collider other) => enter(other.gameObject);
    public void onTriggerExit(Collider other) => exit(other.gameObject);
    public void onCollisionEnter(Collider other) => enter(other.gameObject);
    public void onCollisionExit(Collider other) => exit(other.gameObject);

    void enter(GameObject go)
    {
        if (AreaContacts.heroOf(go) == null) return;
        riverEffectObject?.setActive(true);
        bool sounds = !string.IsNullOrEmpty(soundId) && mgrSound.soundEnabled;
        // nothing else shows a player's visit here but a picture of the effect
        Log.Info("the hero enters the sound area " + gameObject.name + ": its effect shows" + (sounds ? " and sound " + soundId + " plays" : ""));
        if (sounds) mgrSound.playSoundById(soundId);
    }

    void exit(GameObject go)
    {
        if (AreaContacts.heroOf(go) == null) return;
        riverEffectObject?.setActive(false);
        Log.Info("the hero leaves the sound area " + gameObject.name + ": its effect hides");
    }
}

/// <summary>Markers without behaviour that nothing refers to.</summary>
public sealed class tiredEventColliderScript : Component { }

public sealed class evictionEventColliderScript : Component { }
