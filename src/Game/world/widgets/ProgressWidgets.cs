using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// A radial progress sprite: the child "spriteProgress" draws an arc of clamp(progress, 0, 1) x 360
/// degrees through its material's float "_Angle". A change runs at 2000 ms per full turn. Times are
/// the engine's monotonic milliseconds, so a device clock set back does not freeze a change.
/// </summary>
public abstract class RadialProgressScript : Component, ITemplateFields
{
    public const string ANGLE = "_Angle";

    /// <summary>An icon object destroyed with the widget; set on the template.</summary>
    public GameObject? foodIconObject;
    public GameObject? spriteProgressObject;
    public SpriteRenderer? spriteProgressRenderer;
    public float progress;
    public bool bChanging;
    /// <summary>Milliseconds for a full turn.</summary>
    public float totalChangeDur = 2000;
    public float startProgress;
    public float targetProgress;
    public long startTime;
    public float currChangeDur;
    public Action? completedCallback;

    public virtual void bindFields(FieldBinder f) => f.bindObject("foodIconObject", ref foodIconObject);

    protected void bindSprite()
    {
        if (spriteProgressObject != null) return;
        spriteProgressObject = transform.find("spriteProgress")?.gameObject;
        spriteProgressRenderer = spriteProgressObject?.getComponent<SpriteRenderer>();
    }

    public float Progress
    {
        get => progress;
        set
        {
            progress = value;
            var mat = spriteProgressRenderer?.material;
            if (mat != null) mat.floats[ANGLE] = Math.Clamp(value, 0f, 1f) * 360f;
        }
    }

    /// <summary>Runs to a value at 2000 ms per full turn; the same value is set at once without the callback.</summary>
    public void tweenToProgress(float value, Action? callback)
    {
        bChanging = false;
        completedCallback = null;
        if (value == progress)
        {
            Progress = value;
            return;
        }
        startProgress = progress;
        targetProgress = value;
        startTime = Time.monotonicMilliseconds;
        completedCallback = callback;
        currChangeDur = totalChangeDur * Math.Abs(targetProgress - startProgress);
        bChanging = true;
    }

    public void startReady(Action? callback)
    {
        Progress = 0;
        tweenToProgress(1, callback);
    }

    /// <summary>Stops a change where it is.</summary>
    public void stopReady() => bChanging = false;

    /// <summary>Looks the food up; the sprite shows no food icon of its own.</summary>
    public void setFoodId(int foodId) => _ = db.get_food_db(IdText.of(foodId));

    protected override void update()
    {
        if (!bChanging) return;
        float elapsed = Time.monotonicMilliseconds - startTime;
        if (elapsed < currChangeDur)
        {
            Progress = startProgress + elapsed / currChangeDur * (targetProgress - startProgress);
            return;
        }
        Progress = targetProgress;
        bChanging = false;
        var cb = completedCallback;
        completedCallback = null;
        cb?.Invoke();
    }

    protected override void onDestroy()
    {
        if (EngineObject.exists(foodIconObject)) EngineObject.destroy(foodIconObject);
    }
}

/// <summary>The radial progress sprite that binds its sprite when first enabled.</summary>
public class ProgressObjectScript : RadialProgressScript
{
    protected override void onEnable() => bindSprite();
}

/// <summary>The radial progress sprite that binds its sprite on creation.</summary>
public class ProgressUnlockScript : RadialProgressScript
{
    protected override void awake() => bindSprite();
}

/// <summary>
/// A horizontal bar timed on the game's 16 ms loop: <see cref="fillObject"/> is scaled along x by the
/// value (0 to 100). A speed scale set by a tap falls back to 1 a second after it was last set.
/// </summary>
public class progressHorObjectScript : Component, ITemplateFields
{
    public const float DEFAULT_TIMER_PROGRESS_SPEED_SCALE = 1;
    public const float REVERT_TIMER_PROGRESS_SPEED_SCALE_DUR = 1000;

    public GameObject? fillObject;
    float _progressValue;
    public long startTime;
    public float dur;
    public float passedDur;
    public float lastCalculatePassedDurTime;
    public bool bTimeProgress;
    public Action? timeProgressCallback;
    float _timerProgressSpeedScale = DEFAULT_TIMER_PROGRESS_SPEED_SCALE;
    public long lastClickPlayerMakeSpeedTime;
    LoopTick? _tick;

    /// <summary>The uid of the 16 ms entry in the game's loop; null while stopped.</summary>
    public string? currTimerUid => _tick?.uid;

    public void bindFields(FieldBinder f) => f.bindObject("fillObject", ref fillObject);

    protected override void awake() => progressValue = 0;

    public float progressValue
    {
        get => _progressValue;
        set
        {
            _progressValue = Math.Clamp(value, 0f, 100f);
            if (fillObject != null) fillObject.transform.localScale = new Vector3(_progressValue / 100f, 1, 1);
        }
    }

    /// <summary>Setting it stamps the time, after which it falls back to 1.</summary>
    public float timerProgressSpeedScale
    {
        get => _timerProgressSpeedScale;
        set
        {
            _timerProgressSpeedScale = value;
            lastClickPlayerMakeSpeedTime = Time.monotonicMilliseconds;
        }
    }

    public void startTimeProgress(float duration, Action? callback)
    {
        bTimeProgress = true;
        progressValue = 0;
        startTime = Time.monotonicMilliseconds;
        dur = duration;
        passedDur = 0;
        timeProgressCallback = callback;
        timerProgressSpeedScale = DEFAULT_TIMER_PROGRESS_SPEED_SCALE;
        startTimer();
    }

    public void stopTimeProgress()
    {
        if (!bTimeProgress) return;
        bTimeProgress = false;
        timeProgressCallback = null;
        stopTimer();
    }

    public bool isTimeProgressing() => bTimeProgress;

    public void startTimer() => (_tick ??= new LoopTick(this, doTimerHandle)).startEvery(16);

    public void stopTimer() => _tick?.stop();

    public void doTimerHandle()
    {
        if (!bTimeProgress) return;
        if (dur > 0)
        {
            long now = Time.monotonicMilliseconds;
            long elapsed = now - startTime;
            startTime = now;
            if (_timerProgressSpeedScale != DEFAULT_TIMER_PROGRESS_SPEED_SCALE
                && now - lastClickPlayerMakeSpeedTime > REVERT_TIMER_PROGRESS_SPEED_SCALE_DUR)
                _timerProgressSpeedScale = DEFAULT_TIMER_PROGRESS_SPEED_SCALE;
            passedDur += _timerProgressSpeedScale * elapsed;
            if (passedDur < dur)
            {
                progressValue = passedDur / dur * 100f;
                return;
            }
        }
        progressValue = 100;
        var cb = timeProgressCallback;
        bTimeProgress = false;
        timeProgressCallback = null;
        stopTimer();
        cb?.Invoke();
    }
}
