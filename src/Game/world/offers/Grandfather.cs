using System.Numerics;
using Engine;
using Tweening;

namespace Game;

/// <summary>
/// The grandfather's spawner under the stage. Once the stage tutorial is over it looks every 10 s
/// whether he may visit: no UI tutorial step running, the town view not showing, and his next visit
/// time come. He appears at a spot near the hero with a gift (coins or diamonds), stays 30 s (longer
/// while the hero stands with him, who then sees him off by stepping out), and leaves at once once the
/// ad was watched or the dialog closed. Visits come at least 60 s apart. The spots are the holder's
/// grandchildren; the ride offer uses the same spot search.
/// </summary>
public class grandfatherHolderScript : Component, IEventListener
{
    public const string TEMPLATE = "Assets/Game/res/role/AdGrandfather.prefab";
    public const int STAY_SECONDS = 30;

    /// <summary>World x and z of every spot (grandchild), collected when first enabled.</summary>
    public readonly List<Vector2> holderPosXZList = new();
    public GameObject? grandfatherObject;
    /// <summary>Local second before which no visit begins.</summary>
    public long nextGenAdGrandfatherTime;
    public bool bOutEffectCompleted;
    public bool bOutAniCompleted;

    bool _enabledOnce, _loading;
    Tween _stay;
    Action? _tick, _stayOver, _outEffectDone;
    readonly List<Vector2> _box5 = new(), _box8 = new(), _box12 = new();

    public bool isListenerValid() => EngineObject.exists(this);

    /// <summary>The grandfather's own component, once he has been made.</summary>
    public AdGrandfatherScript? scriptGrandfather =>
        grandfatherObject != null && !grandfatherObject.isDestroyed ? grandfatherObject.getComponent<AdGrandfatherScript>() : null;

    /// <summary>He stands on the stage (arrived and not yet gone, leaving included).</summary>
    public bool isGrandfatherShown => grandfatherObject != null && !grandfatherObject.isDestroyed && grandfatherObject.activeSelf;

    protected override void onEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var group = t.getChild(i);
            for (int k = 0; k < group.childCount; k++)
            {
                var p = group.getChild(k).position;
                holderPosXZList.Add(new Vector2(p.X, p.Z));
            }
        }
        nextGenAdGrandfatherTime = Tools.nowSecond() + 30;
        Timer.callLoop(10f, _tick ??= tick, this);
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_EXIT_AD_GRANDFATHER_AREA, this, onMsgExitArea);
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_GRANDFATHER_START_GET_OUT, this, onMsgStartGetOut);
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_GRANDFATHER_OUT_COMPLETE, this, onMsgOutComplete);
    }

    /// <summary>The 10 s look.</summary>
    public void tick()
    {
        long now = Tools.nowSecond();
        if (!mgrGame.isAllStageGuideCompleted() || mgrGuide.isGuiding() || mgrTown.bTownShowing)
        {
            nextGenAdGrandfatherTime = now + 30;
            return;
        }
        if (now < nextGenAdGrandfatherTime) return;
        var g = scriptGrandfather;
        if (isGrandfatherShown && g != null && g.bEnterArea) return;
        genGrandfather();
    }

    /// <summary>
    /// A spot near the hero: at random among the spots within 5 of it (x from a - 5 up to a + 5, z from
    /// b - 5 to b + 5), else within 8, else within 12; none farther, and none while the town view shows.
    /// </summary>
    public bool getGenGrandfatherPos(out Vector3 outPos)
    {
        outPos = Vector3.Zero;
        var hero = mgrGame.currStageBase?.mainRoleScript;
        if (mgrTown.bTownShowing || hero == null || !EngineObject.exists(hero)) return false;
        var h = hero.transform.position;
        float a = h.X, b = h.Z;
        _box5.Clear();
        _box8.Clear();
        _box12.Clear();
        foreach (var s in holderPosXZList)
        {
            if (within(s, a, b, 5)) _box5.Add(s);
            else if (within(s, a, b, 8)) _box8.Add(s);
            // the last box is bounded like the others: a spot across the map is no spot near the hero
            else if (within(s, a, b, 12)) _box12.Add(s);
        }
        var box = _box5.Count > 0 ? _box5 : _box8.Count > 0 ? _box8 : _box12;
        if (box.Count == 0) return false;
        var pick = box[Tools.random(0, box.Count - 1)];
        outPos = new Vector3(pick.X, 0, pick.Y);
        return true;
    }

    static bool within(Vector2 s, float a, float b, float r) => a - r <= s.X && s.X < a + r && b - r <= s.Y && s.Y <= b + r;

    /// <summary>A visit: at a spot near the hero, made once from its template and reused.</summary>
    public void genGrandfather()
    {
        if (!getGenGrandfatherPos(out var pos)) return;
        nextGenAdGrandfatherTime = Tools.nowSecond() + 1000;
        if (grandfatherObject != null && !grandfatherObject.isDestroyed)
        {
            arrive(pos);
            return;
        }
        if (_loading) return;
        loadAndArrive(pos);
    }

    // a method of its own: the captured spot makes its closure on entry, on every look otherwise
    void loadAndArrive(Vector3 pos)
    {
        _loading = true;
        mgrDownload.loadRes<ObjectTemplate>(TEMPLATE, template =>
        {
            _loading = false;
            if (!EngineObject.exists(this)) return;
            if (template == null)
            {
                Log.Warning("grandfatherHolderScript: the grandfather " + TEMPLATE + " did not load");
                return;
            }
            grandfatherObject = EngineObject.instantiate(template, transform);
            grandfatherObject.setActive(false);
            arrive(pos);
        }, DownloadPriority.pri0);
    }

    void arrive(Vector3 pos)
    {
        var go = grandfatherObject!;
        var g = go.getComponent<AdGrandfatherScript>();
        bOutEffectCompleted = bOutAniCompleted = false;
        long now = Tools.nowSecond();
        nextGenAdGrandfatherTime = now + 60;
        go.transform.position = pos;
        go.setActive(true);
        if (g == null)
        {
            Log.Warning("grandfatherHolderScript: the grandfather template has no AdGrandfatherScript");
            return;
        }
        g.regenItem();
        g.bOutStatus = false;
        g.bMarkedHideAd = false;
        g.play(g.currItemInfo?.itemId == ITEM_ID.DIAMOND ? "in_zuan" : "in_qian");
        if (!mgrTown.bTownShowing) mgrSound.playSoundById("10226");
        g.showInEffect();
        Log.Info($"the grandfather visits at ({pos.X:0.#}, {pos.Z:0.#}) with {g.currItemInfo?.count} of item {g.currItemInfo?.itemId}");
        if (_stay.isActive) _stay.kill();
        _stay = Tween.interval(STAY_SECONDS, _stayOver ??= stayOver);
    }

    void stayOver() => tryHideAd(false);

    /// <summary>
    /// He leaves: after the ad or the closed dialog (bAded) at once; at the end of his stay only once the
    /// hero is not with him. A call while he is already leaving changes nothing.
    /// </summary>
    public void tryHideAd(bool bAded)
    {
        if (!isGrandfatherShown) return;
        var g = scriptGrandfather;
        if (g == null || g.bOutStatus) return;
        if (!bAded && g.bEnterArea)
        {
            g.bMarkedHideAd = true;
            return;
        }
        g.bMarkedHideAd = false;
        g.play(bAded ? "out_aded" : g.currItemInfo?.itemId == ITEM_ID.DIAMOND ? "out_zuan" : "out_qian");
        g.showOutEffect(bAded, _outEffectDone ??= onOutEffectCompleted);
        g.hideEffectSa();
        g.bOutStatus = true;
        nextGenAdGrandfatherTime = Tools.nowSecond() + (bAded ? 60 : 30);
        Log.Info("the grandfather leaves" + (bAded ? " (sent off from his dialog)" : ""));
    }

    public void onOutEffectCompleted()
    {
        bOutEffectCompleted = true;
        adaptOutComplete();
    }

    /// <summary>He is gone once both his leaving effect and his leaving animation have ended, in either order.</summary>
    public void adaptOutComplete()
    {
        if (!bOutEffectCompleted || !bOutAniCompleted || grandfatherObject == null || grandfatherObject.isDestroyed) return;
        grandfatherObject.setActive(false);
    }

    void onMsgExitArea(object? _)
    {
        var g = scriptGrandfather;
        if (g != null && g.bMarkedHideAd) tryHideAd(false);
    }

    void onMsgStartGetOut(object? _)
    {
        var g = scriptGrandfather;
        if (g != null) g.bEnterArea = false;
        tryHideAd(true);
    }

    void onMsgOutComplete(object? _)
    {
        bOutAniCompleted = true;
        adaptOutComplete();
    }
}

/// <summary>
/// The grandfather himself. The HUD's tip bar reads him: <see cref="getItemInfo"/> is the gift,
/// <see cref="isHeroInArea"/> whether the hero stands with him, <see cref="isLeaving"/> whether he is on
/// his way out; "MSG_ENTER_AD_GRANDFATHER_AREA" and "MSG_EXIT_AD_GRANDFATHER_AREA" carry this component.
/// </summary>
public class AdGrandfatherScript : Component, IEventListener, ITemplateFields, ITriggerHandler, IAdGrandfatherVisitor
{
    public GameObject? inEffObject;
    public ItemInfo? currItemInfo;
    /// <summary>His stay is over: he leaves as soon as the hero steps out.</summary>
    public bool bMarkedHideAd;
    /// <summary>The hero is inside his trigger.</summary>
    public bool bEnterArea;
    /// <summary>He is leaving.</summary>
    public bool bOutStatus;
    public Timer? inEffCloseTimer;

    Animator? _animator;
    Action? _closeIn;
    Timer? _inCloseTimer, _outCloseTimer;
    Action? _closeOut, _outComplete;
    GameObject? _outEff;

    public virtual void bindFields(FieldBinder f) => f.bindObject("inEffObject", ref inEffObject);

    public bool isListenerValid() => EngineObject.exists(this);

    public bool isHeroInArea => bEnterArea;
    public bool isLeaving => bOutStatus;
    /// <summary>On the stage and not leaving: the gift may still be had.</summary>
    public bool isVisiting => gameObject.activeInHierarchy && !bOutStatus;

    protected override void awake()
    {
        _animator = gameObject.getComponentInChildren<Animator>();
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_GRANDFATHER_SA_START, this, onMsgSaStart);
    }

    /// <summary>The gift; one is drawn when none is held.</summary>
    public ItemInfo getItemInfo()
    {
        if (currItemInfo == null) regenItem();
        return currItemInfo!;
    }

    public void regenItem() => currItemInfo = mgrGame.genGrandfatherAdReward(currItemInfo ?? new ItemInfo());

    internal void play(string state)
    {
        var ani = _animator ??= gameObject.getComponentInChildren<Animator>();
        if (ani == null || ani.controller == null) return;
        ani.play(state);
    }

    public void onTriggerEnter(Collider other)
    {
        if (AreaContacts.heroOf(other.gameObject) == null || bOutStatus) return;
        bEnterArea = true;
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_ENTER_AD_GRANDFATHER_AREA, this);
    }

    public void onTriggerExit(Collider other)
    {
        if (AreaContacts.heroOf(other.gameObject) == null) return;
        bEnterArea = false;
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_EXIT_AD_GRANDFATHER_AREA, this);
    }

    public void showInEffect()
    {
        if (inEffObject == null) return;
        restart(inEffObject);
        inEffCloseTimer?.stop();
        inEffCloseTimer = Timer.callLater(ref _inCloseTimer, 3f, _closeIn ??= closeIn, this);
    }

    void closeIn() => inEffObject?.setActive(false);

    /// <summary>The leaving effect (after an ad: child 0 of "Guandian_out", else child 1) for 3 s, then the call.</summary>
    public void showOutEffect(bool bAded, Action? outCompleteCall)
    {
        var holder = Tools3D.findChild(transform, "Guandian_out");
        int index = bAded ? 0 : 1;
        var eff = holder != null && index < holder.childCount ? holder.getChild(index).gameObject : null;
        if (eff != null) restart(eff);
        inEffCloseTimer?.stop();
        _outEff = eff;
        _outComplete = outCompleteCall;
        inEffCloseTimer = Timer.callLater(ref _outCloseTimer, 3f, _closeOut ??= closeOut, this);
    }

    void closeOut()
    {
        var eff = _outEff;
        var call = _outComplete;
        _outEff = null;
        _outComplete = null;
        if (eff != null && !eff.isDestroyed) eff.setActive(false);
        call?.Invoke();
    }

    void onMsgSaStart(object? data)
    {
        var holder = Tools3D.findChild(transform, "Guadian_sa");
        if (holder == null) return;
        int index = (data as string) == "qian" ? 0 : 1;
        if (index < holder.childCount) restart(holder.getChild(index).gameObject);
        if (mgrGame.isPosInPlayerEyeArea(transform.position)) mgrSound.playSoundById("10233");
    }

    public void hideEffectSa()
    {
        var holder = Tools3D.findChild(transform, "Guadian_sa");
        if (holder == null) return;
        for (int i = 0; i < holder.childCount; i++) holder.getChild(i).gameObject.setActive(false);
    }

    static void restart(GameObject eff)
    {
        eff.setActive(true);
        Tools3D.restartParticles(eff);
    }
}
