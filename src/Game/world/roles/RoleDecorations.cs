/*
 * Supplies small visual components for roles and scenes: word and emoji bubbles, a dog, a group of
 * dancers and a follow camera, besides a few passive types. Each bubble pairs a tween sequence,
 * which scales it and ends the show, with a repeating timer in mgrGame's loop, which turns it or
 * changes its frame. The timer's uid is kept because it is the only handle for stopping it, and a
 * new show first stops the old timer and kills the old sequence. The dancers are set up in start
 * and then driven by startDance, which schedules stopDance itself.
 */
using System.Numerics;
using Engine;
using Tweening;

namespace Game;

/// <summary>A word bubble over a role: it pops up, holds, goes, and keeps facing the camera meanwhile.</summary>
public class baseRoleTalkScript : Component, ITemplateFields
{
    public GameObject? roleWordTipContent;
    public TextMesh? wordTextMesh;
    /// <summary>
    /// Uid of the timer that turns the bubble; null while none runs.
    /// </summary>
    public string? currWordTipTimerUid;
    public Sequence seqTalk;
    Action? _face, _hide;

    public virtual void bindFields(FieldBinder f)
    {
        f.bindObject("roleWordTipContent", ref roleWordTipContent);
        f.bindComponent("wordTextMesh", ref wordTextMesh);
    }

    /// <summary>Shows the text for dur seconds after a 0.3 s pop; a bubble already shown is replaced.</summary>
    public void showWordTip(string? text, float dur)
    {
        // Clears the earlier show first, because its closing callback would hide the new bubble
        // too early. A 3 s text replaced after 2 s would otherwise cut the new one off 1.3 s into
        // its time.
        hideWordTip();
        var bubble = roleWordTipContent;
        if (bubble == null) return;
        if (wordTextMesh != null) wordTextMesh.text = text ?? "";
        bubble.setActive(true);
        var t = bubble.transform;
        t.localScale = Vector3.Zero;
        // The hold starts after the pop, so with dur 2 the bubble goes 2.3 s after the call.
        seqTalk = Tween.sequence()
            .append(t.tweenScale(1f, 0.3f))
            .appendInterval(dur)
            .appendCallback(_hide ??= hideWordTip);
        // Turns the bubble at once instead of leaving the first turn to the timer, which then
        // repeats it every 16 ms as the camera moves.
        faceCamera();
        currWordTipTimerUid = mgrGame.addTimerLoopCall(new TimerDataStruct { dur = 16, caller = gameObject, timerCall = _face ??= faceCamera });
    }

    void faceCamera()
    {
        if (roleWordTipContent != null && !roleWordTipContent.isDestroyed) roleWordTipContent.transform.rotation = mgrGame.mainCameraLookRot;
    }

    /// <summary>
    /// Runs both as the sequence's last step and on direct calls, at any time. Each part checks for
    /// itself whether there is something to stop, so a call with no bubble showing does nothing
    /// harmful.
    /// </summary>
    public void hideWordTip()
    {
        roleWordTipContent?.setActive(false);
        if (currWordTipTimerUid != null)
        {
            mgrGame.stopTimerLoop(currWordTipTimerUid);
            currWordTipTimerUid = null;
        }
        if (seqTalk.isActive) seqTalk.kill();
    }

    [EmptyBody("roles say nothing by themselves")]
    public void showTalk(int roleType, int status) { }
}

/// <summary>Which of an emoji's three frame sequences plays.</summary>
public static class EMOJI_TYPE
{
    public const int good = 0;
    public const int best = 1;
    public const int angry = 2;
}

/// <summary>An emoji bubble: one of three frame sequences, animated every 30 ms while it pops in, holds 2 s and goes.</summary>
public class emojiScript : Component, ITemplateFields
{
    public SpriteRenderer? ViewRenderer;
    public readonly List<Sprite> idleSpriteArr1 = new();
    public readonly List<Sprite> idleSpriteArr2 = new();
    public readonly List<Sprite> idleSpriteArr3 = new();
    /// <summary>
    /// Indexed by the EMOJI_TYPE values, so the order in which start adds the lists must match
    /// those constants.
    /// </summary>
    public readonly List<List<Sprite>> idleArrList = new();
    public int emojiTypeIndex;
    public int spriteIndex;
    public bool bInited;
    public string? currTimerUid;
    public Sequence emojiSeq;
    public List<Sprite>? tmpObjectList;
    Action? _frame;
    bool _loggedEmpty;

    public virtual void bindFields(FieldBinder f)
    {
        f.bindComponent("ViewRenderer", ref ViewRenderer);
        f.bindAssets("idleSpriteArr1", idleSpriteArr1);
        f.bindAssets("idleSpriteArr2", idleSpriteArr2);
        f.bindAssets("idleSpriteArr3", idleSpriteArr3);
    }

    protected override void start()
    {
        idleArrList.Clear();
        idleArrList.Add(idleSpriteArr1);
        idleArrList.Add(idleSpriteArr2);
        idleArrList.Add(idleSpriteArr3);
        // A random first index lets emojis that start together show different frames. It may lie
        // past the end of a short list, as nextFrame wraps it before use.
        spriteIndex = Tools.random(1, 5);
        bInited = true;
    }

    /// <summary>
    /// Restarts the show with the given type. Before start has run it returns at once and callback
    /// is not invoked. spriteIndex is not reset, so the frames go on from where the last show
    /// stopped.
    /// </summary>
    public void play(int emojiType, Action? callback)
    {
        if (!bInited) return;
        emojiTypeIndex = emojiType;
        stopFrames();
        currTimerUid = mgrGame.addTimerLoopCall(new TimerDataStruct { dur = 30, caller = gameObject, timerCall = _frame ??= nextFrame });
        if (emojiSeq.isActive) emojiSeq.kill();
        var t = transform;
        t.localScale = Vector3.Zero;
        // Pop in 0.5 s, hold 2 s, shrink 0.5 s: callback comes 3 s after the call.
        emojiSeq = Tween.sequence()
            .append(t.tweenScale(1f, 0.5f).setEase(Ease.InBounce))
            .appendInterval(2f)
            .append(t.tweenScale(0f, 0.5f).setEase(Ease.OutBounce))
            .appendCallback(() =>
            {
                // The clean-up comes before callback, so a callback that calls play again does not
                // have its new timer stopped or its scale reset by this step.
                stopFrames();
                transform.localScale = Vector3.Zero;
                callback?.Invoke();
            });
    }

    void stopFrames()
    {
        if (currTimerUid == null) return;
        mgrGame.stopTimerLoop(currTimerUid);
        currTimerUid = null;
    }

    /// <summary>The next frame of the sequence playing, back to the first past its last.</summary>
    public void nextFrame()
    {
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison rejects both ends of the range.
        tmpObjectList = (uint)emojiTypeIndex < (uint)idleArrList.Count ? idleArrList[emojiTypeIndex] : null;
        if (tmpObjectList == null || tmpObjectList.Count == 0)
        {
            if (!_loggedEmpty)
            {
                _loggedEmpty = true;
                Log.Warning($"emojiScript: \"{gameObject.name}\" has no frames for emoji {emojiTypeIndex}");
            }
            return;
        }
        spriteIndex++;
        // Also covers a change to a shorter sequence: index 7 moves to 8, which is past the end of
        // a list of 4, and playing resumes at 0.
        if (spriteIndex >= tmpObjectList.Count) spriteIndex = 0;
        if (ViewRenderer != null) ViewRenderer.sprite = tmpObjectList[spriteIndex];
    }

    /// <summary>
    /// nextFrame reads the type at each tick, so a change during a show switches the sequence at
    /// the next frame.
    /// </summary>
    public void resetPassenger() => emojiTypeIndex = Tools.random(0, 2);
}

/// <summary>The dog: its animation runs at triple speed.</summary>
public class baseDogScript : Component
{
    public Animator? dogAnimator;

    protected override void awake()
    {
        dogAnimator = gameObject.getComponentInChildren<Animator>();
        if (dogAnimator != null) dogAnimator.speed = 3;
    }
}

/// <summary>
/// Eight dancers that celebrate a map extension: they run out of their start holder to their places,
/// dance ("qiaogu") and run back after 6 s. Nothing in the game starts the dance.
/// </summary>
public class extendBiggerMapObjectScript : Component, ITemplateFields
{
    /// <summary>
    /// Local x of the first of four columns, 1.5 apart; placeOf fills two rows, 2 apart in z.
    /// Dancer 5 gets column 5 % 4 = 1 and row 5 / 4 = 1, so x = -1.62 + 1.5 = -0.12 and z = 2 + 2.5
    /// = 4.5.
    /// </summary>
    public const float X0 = -1.62f;

    public GameObject? startHolder;
    public GameObject? tempDancer;
    /// <summary>
    /// Runs parallel to listDancerPos: entry i of one belongs to entry i of the other, so both must
    /// be filled together.
    /// </summary>
    public readonly List<GameObject> listDancer = new();
    public readonly List<Vector3> listDancerPos = new();

    public virtual void bindFields(FieldBinder f)
    {
        f.bindObject("startHolder", ref startHolder);
        f.bindObject("tempDancer", ref tempDancer);
    }

    /// <summary>Dancer i's place in local coordinates; dancer 0 stands at (-1.62, 0.1, 2).</summary>
    public static Vector3 placeOf(int i) => i == 0 ? new Vector3(X0, 0.1f, 2) : new Vector3(X0 + i % 4 * 1.5f, 0.1f, 2 * (i / 4) + 2.5f);

    /// <summary>
    /// The template itself is dancer 0 and seven copies join it under this object. The holder's
    /// local position is given to the dancers as theirs, which relies on the holder and the
    /// template sharing this object's local space.
    /// </summary>
    protected override void start()
    {
        if (tempDancer == null || startHolder == null) return;
        var from = startHolder.transform.localPosition;
        tempDancer.transform.localPosition = from;
        listDancer.Add(tempDancer);
        listDancerPos.Add(placeOf(0));
        for (int i = 1; i < 8; i++)
        {
            var copy = EngineObject.instantiate(tempDancer, transform);
            copy.transform.localPosition = from;
            listDancer.Add(copy);
            listDancerPos.Add(placeOf(i));
        }
    }

    public void startDance()
    {
        if (startHolder == null) return;
        mgrSound.playSoundById("10058");
        var from = startHolder.transform.localPosition;
        for (int i = 0; i < listDancer.Count; i++)
        {
            var d = listDancer[i];
            var place = listDancerPos[i];
            d.setActive(true);
            play(d, "run");
            var t = d.transform;
            t.localPosition = from;
            // lookAt takes a world point while the places are local, hence the conversion.
            t.lookAt(transform.transformPoint(place));
            // d and t are declared inside the loop, so each callback acts on its own dancer.
            t.tweenLocalMove(place, 1f).onComplete(() =>
            {
                t.localEulerAngles = new Vector3(0, 180, 0);
                play(d, "qiaogu");
            });
        }
        // Counted from the start of the run, which takes 1 s, so about 5 s are left for dancing.
        Timer.callLater(6f, stopDance, this);
    }

    public void stopDance()
    {
        if (startHolder == null) return;
        var from = startHolder.transform.localPosition;
        foreach (var d in listDancer)
        {
            play(d, "run");
            var t = d.transform;
            t.lookAt(startHolder.transform.position);
            // Dancers are hidden only on reaching the holder, 1 s later; startDance shows them
            // again.
            t.tweenLocalMove(from, 1f).onComplete(() => d.setActive(false));
        }
    }

    static void play(GameObject dancer, string state)
    {
        var ani = dancer.getComponentInChildren<Animator>();
        if (ani != null && ani.controller != null) ani.play(state);
    }
}

/// <summary>A general follow camera: every frame it eases halfway towards its place behind and above the target.</summary>
public class CameraFollow : Component, ITemplateFields
{
    /// <summary>
    /// Measured along the camera's own right, up and forward axes once euler is applied, not along
    /// the world's.
    /// </summary>
    public Vector3 offset;
    public Vector3 euler;
    public float dis = 1;
    public float fov;
    public Transform? target;
    public bool lockY;
    /// <summary>
    /// Share of the remaining way covered per frame: 0 stays put, 1 jumps to the goal. At 0.5 an
    /// eighth of the way is left after three frames.
    /// </summary>
    public float lerp = 0.5f;

    public virtual void bindFields(FieldBinder f)
    {
        f.bind("offset", ref offset);
        f.bind("euler", ref euler);
        f.bind("dis", ref dis);
        f.bind("fov", ref fov);
        f.bindTransform("target", ref target);
        f.bind("lockY", ref lockY);
        f.bind("lerp", ref lerp);
    }

    /// <summary>
    /// Late in the frame, so that the target's moves made in update are already in its position.
    /// </summary>
    protected override void lateUpdate()
    {
        if (target == null || target.gameObject.isDestroyed) return;
        var t = transform;
        var p0 = t.position;
        var r0 = t.rotation;
        // The goal rotation is set first because forward, right and up, read below, depend on it.
        // The transform serves as scratch space here; the old pose is kept in p0 and r0.
        t.eulerAngles = euler;
        var f = t.forward;
        var at = target.position;
        // Steps back from the target along the view: with euler zero, dis 10 and the target at the
        // origin, the camera's place is (0, 0, -10). lockY takes the target's height as 0, so its
        // jumps do not move the camera.
        t.position = new Vector3(at.X, lockY ? 0 : at.Y, at.Z) - f * dis;
        t.position += t.right * offset.X + t.up * offset.Y + t.forward * offset.Z;
        var p1 = t.position;
        var r1 = t.rotation;
        // Blends from the saved pose to the goal, replacing the goal pose written above before the
        // frame is drawn.
        t.position = Vector3.Lerp(p0, p1, lerp);
        t.rotation = Quaternion.Lerp(r0, r1, lerp);
    }
}

/// <summary>A movement record with a direction; its step does nothing.</summary>
public class MoveBase
{
    public Vector2 direction;

    [EmptyBody("no movement is driven through it")]
    public virtual void update(float dt) { }
}

/// <summary>An empty component of animated sprites' models.</summary>
public sealed class SpineControllerScript : Component { }

/// <summary>Marks a goods model with its food id; nothing reads it.</summary>
public sealed class foodScript : Component, ITemplateFields
{
    public int foodId;
    public void bindFields(FieldBinder f) => f.bind("foodId", ref foodId);
}
