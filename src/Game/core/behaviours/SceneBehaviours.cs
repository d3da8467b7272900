using System.Numerics;
using Engine;
using Tweening;

namespace Game;

/// <summary>One named frame sequence of a sprite-sheet player.</summary>
public sealed class SpriteSheetData
{
    public string name = "";
    public Sprite[] sprites = Array.Empty<Sprite>();
}

/// <summary>
/// Plays frame sequences on a sprite renderer: one sprite at a time, <see cref="fps"/> frames a second
/// scaled by <see cref="animSpeed"/>; at most one frame per engine frame (an overshoot is dropped).
/// </summary>
public class SpriteSheetPlayer : Component, ITemplateFields
{
    public readonly List<SpriteSheetData> anims = new();
    public int fps = 10;
    public float _animSpeed = 1;
    public bool loop;
    public string currentAnimName = "";
    public int currentAnimIndex = -1;
    public Sprite[]? currentSprites;
    public int currentSpriteIdx;
    public float leftTime;
    public SpriteRenderer? render;
    public Action<string>? onComplateCallback;

    public virtual void bindFields(FieldBinder f)
    {
        f.bind("fps", ref fps);
        f.bind("loop", ref loop);
        f.bindComponent("render", ref render);
    }

    protected override void awake()
    {
        render ??= gameObject.getComponent<SpriteRenderer>();
        if (render == null) Log.Error("找不到SpriteRenderer:" + gameObject.name);
    }

    public float animSpeed { get => _animSpeed; set => _animSpeed = value; }

    public void setComplateCallback(Action<string>? callback) => onComplateCallback = callback;

    /// <summary>The first animation of that name; an unknown name does nothing.</summary>
    public void play(string name, bool bLoop)
    {
        for (int i = 0; i < anims.Count; i++)
            if (anims[i].name == name) { play(i, bLoop); return; }
    }

    /// <summary>Starts an animation by index; the current one (even finished or stopped) is not restarted.</summary>
    public void play(int animIdx, bool bLoop)
    {
        if (animIdx < 0 || animIdx >= anims.Count || animIdx == currentAnimIndex) return;
        currentAnimIndex = animIdx;
        loop = bLoop;
        currentAnimName = anims[animIdx].name;
        currentSprites = anims[animIdx].sprites;
        currentSpriteIdx = 0;
        leftTime = 1f / fps;
        show();
    }

    public void stop() => currentSprites = null;

    void show()
    {
        if (render != null && currentSprites != null && currentSpriteIdx < currentSprites.Length)
            render.sprite = currentSprites[currentSpriteIdx];
    }

    protected override void update()
    {
        var sprites = currentSprites;
        if (sprites == null) return;
        leftTime -= Time.deltaTime * _animSpeed;
        if (leftTime > 0) return;
        currentSpriteIdx++;
        if (currentSpriteIdx >= sprites.Length)
        {
            if (!loop)
            {
                // the last sprite stays shown
                currentSpriteIdx = sprites.Length - 1;
                currentSprites = null;
                onComplateCallback?.Invoke(currentAnimName);
                return;
            }
            currentSpriteIdx = 0;
        }
        show();
        leftTime = 1f / fps;
    }
}

/// <summary>Plays states of the object's animator by name, at a time and a speed.</summary>
public class AnimPlayer : Component
{
    public Animator? _animator;
    public float animOriginSpeed = 1;

    protected override void awake()
    {
        _animator = gameObject.getComponent<Animator>();
        if (_animator != null) animOriginSpeed = _animator.speed;
    }

    Animator? animator => _animator ??= gameObject.getComponent<Animator>();

    /// <summary>A negative speed puts back the speed the animator had when this component was made.</summary>
    public void playAnim(string? animName, float normalizedTime, float speed)
    {
        var a = animator;
        if (a == null || string.IsNullOrEmpty(animName)) return;
        a.speed = speed < 0 ? animOriginSpeed : speed;
        a.play(animName, 0, normalizedTime);
    }

    /// <summary>Holds the pose of a state at a time.</summary>
    public void simulate(string? animName, float normalizedTime) => playAnim(animName, normalizedTime, 0.000001f);

    public void setTrigger(string name) => animator?.setTrigger(name);
}

/// <summary>Calls its callback with the other collider when a trigger contact begins and on every contact phase while it lasts.</summary>
public class PhysicsTrigger : Component, ITriggerHandler, ITriggerStayHandler
{
    public Action<Collider>? triggerCallback;

    public void setTriggerCallback(Action<Collider>? enter) => triggerCallback = enter;

    public void onTriggerEnter(Collider other) => triggerCallback?.Invoke(other);
    public void onTriggerStay(Collider other) => triggerCallback?.Invoke(other);
    public void onTriggerExit(Collider other) { }
}

/// <summary>Reports the collider under a pointer that goes down, through the main camera.</summary>
public class ColliderEvent : Component
{
    public const string MSG_ON_CLICK_COLLIDER_DOWN = "MSG_ON_CLICK_COLLIDER_DOWN";

    protected override void update()
    {
        if (!pointerDown(out var screen)) return;
        var cam = Camera.main;
        if (cam == null) return;
        if (!Physics.raycast(cam.screenPointToRay(screen), out var hit)) return;
        Log.Info("click..." + hit.collider.gameObject.name);
        QamEventDispatcher.DispatchEventImm(MSG_ON_CLICK_COLLIDER_DOWN, hit.transform);
    }

    static bool pointerDown(out Vector2 screen)
    {
        if (Input.getMouseButtonDown(0)) { screen = Input.mousePosition; return true; }
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.getTouch(i);
            if (t.phase == TouchPhase.Began) { screen = t.position; return true; }
        }
        screen = default;
        return false;
    }
}

/// <summary>Keeps the object at its target's position plus an offset.</summary>
public class FollowTarget : Component, ITemplateFields
{
    public Transform? target;
    public Vector3 offset;
    bool _enabledOnce;

    public virtual void bindFields(FieldBinder f) => f.bindTransform("target", ref target);

    protected override void onEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        offset = new Vector3(0, -1.1f, 0);
    }

    protected override void update()
    {
        if (target != null && !target.gameObject.isDestroyed) transform.position = target.position + offset;
    }
}

/// <summary>Shakes its object's position.</summary>
public class GShake : Component
{
    public void SetForce(float time, float str, int count) =>
        transform.tweenShakePosition(time, str, count, 90, false, true);
}
