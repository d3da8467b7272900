using Engine;

namespace Game;

/// <summary>
/// Receives the animation events of a role's or a machine's model and turns them into game events and
/// machine sounds: the swing's hit frame of the hero or an assistant above it, the grandfather's throw
/// and exit, the machines' cutting and pressing. All its events are queued.
/// </summary>
public class NpcAnimatorEventScript : Component, IAnimationEventReceiver
{
    public const string MSG_ROLE_PLAY_ATTTACK_ANI = "MSG_ROLE_PLAY_ATTTACK_ANI";
    public const string MSG_GRANDFATHER_SA_START = "MSG_GRANDFATHER_SA_START";
    public const string MSG_GRANDFATHER_SA_COMPLETE = "MSG_GRANDFATHER_SA_COMPLETE";
    public const string MSG_GRANDFATHER_OUT_COMPLETE = "MSG_GRANDFATHER_OUT_COMPLETE";

    public playerScript? scriptPlayer;
    public baseAssistantPlayerScript? scriptAssistant;
    public baseBambooMachineScript? scriptMachine;
    bool _found;

    protected override void start() => findRoles();

    void findRoles()
    {
        if (_found) return;
        _found = true;
        scriptPlayer = gameObject.getComponentInParent<playerScript>();
        if (scriptPlayer == null) scriptAssistant = gameObject.getComponentInParent<baseAssistantPlayerScript>();
    }

    public bool onAnimationEvent(in AnimationEvent e)
    {
        switch (e.functionName)
        {
            case "attack": attack(e.floatParameter); return true;
            case "tudiSaStart": QamEventDispatcher.DispatchEvent(MSG_GRANDFATHER_SA_START, e.stringParameter); return true;
            case "tudiSaComplete": QamEventDispatcher.DispatchEvent(MSG_GRANDFATHER_SA_COMPLETE, e.stringParameter); return true;
            case "tudiInComplete": return true;
            case "tudiOutComplete": QamEventDispatcher.DispatchEvent(MSG_GRANDFATHER_OUT_COMPLETE, e.stringParameter); return true;
            case "playQiepianjiSound": machineSound("10217"); return true;
            case "playYapianjiSound": machineSound("10218"); return true;
            default: return false;
        }
    }

    /// <summary>The swing's hit frame: the hero's carries no payload, an assistant's names it.</summary>
    public void attack(float _)
    {
        findRoles();
        if (EngineObject.exists(scriptPlayer)) QamEventDispatcher.DispatchEvent(MSG_ROLE_PLAY_ATTTACK_ANI, null);
        else if (EngineObject.exists(scriptAssistant)) QamEventDispatcher.DispatchEvent(MSG_ROLE_PLAY_ATTTACK_ANI, scriptAssistant);
    }

    void machineSound(string soundId)
    {
        scriptMachine ??= gameObject.getComponentInParent<baseBambooMachineScript>();
        if (scriptMachine != null && scriptMachine.isPlayerInSoundArea()) mgrSound.playSoundById(soundId);
    }
}
