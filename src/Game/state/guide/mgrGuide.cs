using Engine;
using Gui;

namespace Game;

/// <summary>How the tutorial mask behaves: with or without its dim layer; the click part is not read.</summary>
public enum E_GUIDE_MASK_TYPE
{
    mask_click = 0,
    mask_noclick = 1,
    nomask_click = 2,
    nomask_noclick = 3,
}

/// <summary>
/// The UI tutorial: a chain of steps (rows of guide_db), each pointing the player at one registered
/// control behind the tutorial mask with a tip, ending once its finish events have all been reported.
/// It remembers the finished steps and every tutorial event ever reported, in the saved record under
/// "mgrGuide". A component of the boot object whose state is class-wide.
/// </summary>
public sealed class mgrGuide : Component, IEventListener
{
    public const string RECORD_KEY = "mgrGuide";
    /// <summary>The event that carries one tutorial event id, dispatched at once.</summary>
    public const string MSG_GUIDE_EVENT = "MSG_GUIDE_EVENT";
    /// <summary>The tutorial event of any click on the mask.</summary>
    public const string CLICK_GUIDE_MASK = "clickGuideMask";

    public sealed class SaveInfo : ManagerSaveInfo
    {
        /// <summary>Every finished step id, mapped to itself.</summary>
        public Dictionary<string, string>? finishedGuideIds;
        /// <summary>Every tutorial event id ever reported, mapped to itself (the saved key is spelt so).</summary>
        public Dictionary<string, string>? finisedEventIds;
    }

    static readonly ManagerRecord<SaveInfo> _record = new(RECORD_KEY, nameof(mgrGuide));
    public static SaveInfo currSaveInfo => _record.data;

    /// <summary>The current step: set while it waits for its conditions or runs; null when none.</summary>
    public static string? curExecutingGuideId;
    /// <summary>The current step has been created (mask shown, start event sent).</summary>
    public static bool bStartGuide;
    /// <summary>The current step waits for its finish events.</summary>
    public static bool bWaittingFinishEvent;
    /// <summary>Registered anchors by name ("PanelGame.buttonTown"); a value may be null.</summary>
    public static readonly Dictionary<string, GObject?> bindedGuideNode = new(StringComparer.Ordinal);
    /// <summary>The last step of the whole tutorial, found once per run; empty until first asked.</summary>
    public static string lastGuideId = "";
    /// <summary>The open mask panel, or null.</summary>
    public static PanelGuide? guideMaskDialog;

    static mgrGuide? s_inst;

    static mgrGuide() => Runtime.onReset(resetClassState);

    static void resetClassState()
    {
        curExecutingGuideId = null;
        bStartGuide = false;
        bWaittingFinishEvent = false;
        bindedGuideNode.Clear();
        lastGuideId = "";
        guideMaskDialog = null;
        s_inst = null;
    }

    public bool isListenerValid() => true;

    protected override void start()
    {
        s_inst = this;
        curExecutingGuideId = null;
        bStartGuide = false;
        bWaittingFinishEvent = false;
        bindedGuideNode.Clear();
        loadRecord();
        _record.startHeartbeat(gameObject);
        QamEventDispatcher.RegisterEvent(MSG_GUIDE_EVENT, this, onGuideMsgEvent);
        // a step waiting for a stage-tutorial step gets its chance when one completes
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_STAGE_GUIDE_FINISH, this, onStageGuideFinish);
    }

    static bool switchedOff => db.kiv_db.b_defaultUnlock == 1;

    static Dictionary<string, string> finishedIds => currSaveInfo.finishedGuideIds ??= new Dictionary<string, string>(StringComparer.Ordinal);
    static Dictionary<string, string> eventIds => currSaveInfo.finisedEventIds ??= new Dictionary<string, string>(StringComparer.Ordinal);

    // ---- record ------------------------------------------------------------------------------------------

    /// <summary>Reads the record; a group left half-way is played again from its start. Saves.</summary>
    public static void loadRecord()
    {
        var r = _record.load();
        r.finishedGuideIds ??= new Dictionary<string, string>(StringComparer.Ordinal);
        r.finisedEventIds ??= new Dictionary<string, string>(StringComparer.Ordinal);
        var map = db.get_guide_db_map();
        if (map != null)
            foreach (var (id, row) in map)
                if (!string.IsNullOrEmpty(row.groupId) && !r.finishedGuideIds.ContainsKey(row.groupId))
                    r.finishedGuideIds.Remove(id);
        saveRecord();
        Log.Info("mgrGuide: " + IdText.of(r.finishedGuideIds.Count) + " UI tutorial steps finished, "
            + IdText.of(r.finisedEventIds.Count) + " tutorial events seen");
    }

    public static void saveRecord() => _record.save();

    public static void recordHeartbeat() => _record.heartbeat();

    // ---- questions ---------------------------------------------------------------------------------------

    public static bool isFinished(string? guideId) =>
        switchedOff || (guideId != null && currSaveInfo.finishedGuideIds != null && currSaveInfo.finishedGuideIds.ContainsKey(guideId));

    /// <summary>True while a step is current, also while it still waits for its conditions.</summary>
    public static bool isGuiding() => !string.IsNullOrEmpty(curExecutingGuideId);

    public static bool isAllGuideFinished()
    {
        if (lastGuideId.Length == 0)
        {
            var map = db.get_guide_db_map();
            if (map != null)
                foreach (var (id, row) in map)
                {
                    lastGuideId = id;
                    if (row.bLastGuide) break;
                }
        }
        return lastGuideId.Length == 0 || isFinished(lastGuideId);
    }

    // ---- marks -------------------------------------------------------------------------------------------

    public static void markGuideFinished(string? guideId)
    {
        if (string.IsNullOrEmpty(guideId)) return;
        finishedIds.TryAdd(guideId, guideId);
        saveRecord();
    }

    /// <summary>From the step along its next steps, every one is no longer finished.</summary>
    public static void resetGuide(string? guideId)
    {
        // a chain in the data that closes on itself must not hold the loop
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var id = guideId; !string.IsNullOrEmpty(id) && seen.Add(id); id = db.get_guide_db(id)?.nextId)
            finishedIds.Remove(id);
        saveRecord();
    }

    // ---- anchors -----------------------------------------------------------------------------------------

    static bool alive(GObject? node) => node != null && !node.isDisposed;

    public static void registerGuideNode(string name, GObject? node)
    {
        bool had = bindedGuideNode.TryGetValue(name, out var old) && alive(old);
        bindedGuideNode[name] = node;
        if (!had) tryResumeGuide();
    }

    /// <summary>Keeps the anchor's name with no object under it; nothing calls it.</summary>
    public static void unregisterGuideNode(string name) => bindedGuideNode[name] = null;

    static GObject? anchor(string? name) =>
        !string.IsNullOrEmpty(name) && bindedGuideNode.TryGetValue(name, out var n) ? n : null;

    // ---- steps -------------------------------------------------------------------------------------------

    /// <summary>Reports a tutorial event; the running step completes once all its finish events have happened.</summary>
    public static void sendGuideMsg(string eventId) => QamEventDispatcher.DispatchEventImm(MSG_GUIDE_EVENT, eventId);

    /// <summary>Asks for a step: it waits while its anchor or earlier steps are missing, else it is created.</summary>
    public static void startGuide(string? guideId, bool bForce)
    {
        if (switchedOff || string.IsNullOrEmpty(guideId)) return;
        Log.Info("调用引导:" + guideId);
        if (isFinished(guideId))
        {
            Log.Info("引导已完成:" + guideId + ",请勿重复触发!");
            return;
        }
        if (bForce) endGuide();
        if (isGuiding())
        {
            Log.Info("正在执行新手引导" + curExecutingGuideId);
            return;
        }
        var row = db.get_guide_db(guideId);
        if (row == null)
        {
            // a step that can never be shown must not hold every other step back
            Log.Error("mgrGuide.startGuide: guide_db has no row \"" + guideId + "\"; the step is not started");
            return;
        }
        curExecutingGuideId = guideId;
        if (conditionsHold(row, false)) createGuide();
    }

    /// <summary>
    /// The start conditions of a waiting step: its anchors registered and alive, its earlier events, steps
    /// and stage-tutorial step done. Each miss is logged, in the start's or the retry's words.
    /// </summary>
    static bool conditionsHold(db_d.guide_db row, bool retry)
    {
        var id = curExecutingGuideId;
        string prefix = retry ? "尝试恢复失败" + id + ":" : "";
        if (!string.IsNullOrEmpty(row.bindNodeName))
        {
            bool registered = bindedGuideNode.TryGetValue(row.bindNodeName, out var node) && node != null;
            if (!registered || node!.isDisposed)
            {
                if (retry) Log.Info(prefix + row.bindNodeName + "所需要的绑定节点尚未注册");
                else if (!registered) Log.Info("当前引导" + id + "所需要的绑定节点尚未注册, 等待...");
                else Log.Info("当前引导" + id + "所需要的绑定节点已失效, 等待...");
                return false;
            }
        }
        if (row.dragNodeName != null)
            foreach (var name in row.dragNodeName)
                if (!alive(anchor(name)))
                {
                    Log.Info((retry ? prefix : "当前引导" + id + ":") + name + "所需要的拖动绑定节点尚未注册");
                    return false;
                }
        var events = currSaveInfo.finisedEventIds;
        if (row.preEventId != null)
            foreach (var e in row.preEventId)
                if (events == null || !events.ContainsKey(e))
                {
                    Log.Info(retry ? "当前引导的前置事件尚未完成" + e : "当前引导的前置事件尚未完成:" + e);
                    return false;
                }
        if (row.preGuideId != null)
            foreach (var g in row.preGuideId)
                if (!isFinished(g))
                {
                    Log.Info(prefix + "当前引导的前置引导尚未完成:" + g);
                    return false;
                }
        if (row.preCompletedStageGuideId != 0 && !mgrGame.isCompletedStageGuideId(row.preCompletedStageGuideId))
        {
            Log.Info(prefix + "当前引导的前置场景引导尚未完成" + IdText.of(row.preCompletedStageGuideId));
            return false;
        }
        return true;
    }

    /// <summary>A fresh anchor may let the waiting step start.</summary>
    public static void tryResumeGuide()
    {
        if (bStartGuide || !isGuiding()) return;
        var row = db.get_guide_db(curExecutingGuideId);
        if (row == null || string.IsNullOrEmpty(row.bindNodeName)) return;
        if (conditionsHold(row, true)) createGuide();
    }

    /// <summary>
    /// The checks again for a step that waits, with or without an anchor: a step that waits on an event, an
    /// earlier step or a stage-tutorial step would otherwise wait for good and hold every other step back.
    /// </summary>
    static void retryWaitingGuide()
    {
        if (bStartGuide || !isGuiding()) return;
        var row = db.get_guide_db(curExecutingGuideId);
        if (row != null && conditionsHold(row, true)) createGuide();
    }

    /// <summary>Shows the current step: statistics, its start event, the mask with its tip, its sound.</summary>
    public static void createGuide()
    {
        if (bStartGuide) return;
        var id = curExecutingGuideId;
        var row = db.get_guide_db(id);
        if (row == null) return;
        bStartGuide = true;
        Log.Info("创建新手引导:" + id);
        if (row.pointId != 0) GameStatistics.statisCommonEvent(IdText.of(row.pointId), "0", "0");
        if (!string.IsNullOrEmpty(row.startGuideEvent)) QamEventDispatcher.DispatchEventImm(row.startGuideEvent, null);
        // a start event may have ended or replaced the step
        if (curExecutingGuideId != id || !bStartGuide) return;

        var target = anchor(row.bindNodeName);
        GObject?[]? drags = null;
        if (row.dragNodeName is { Length: > 0 } names)
        {
            drags = new GObject?[names.Length];
            for (int i = 0; i < names.Length; i++) drags[i] = anchor(names[i]);
        }
        if (target != null || !string.IsNullOrEmpty(row.tipContent))
        {
            Log.Info("打开mask弹框:" + id);
            guideMaskDialog = Director.openPanel<PanelGuide>(new PanelGuideContext
            {
                target = target,
                dragTargets = drags,
                extraArena = row.nodeExtArena,
                content = row.tipContent,
                widget = new System.Numerics.Vector2(row.tipWidgetX, row.tipWidgetY),
                type = (E_GUIDE_MASK_TYPE)row.tipStyle,
                tipDelayTime = row.tipDelayTime,
                bScene = row.bScene,
                maskType = (E_GUIDE_MASK_TYPE)row.maskType,
            }, null);
        }
        if (!string.IsNullOrEmpty(row.soundId))
        {
            var sound = row.soundId;
            if (row.tipDelayTime > 0) Timer.callLater(row.tipDelayTime, () => mgrSound.playSoundById(sound), s_inst?.gameObject);
            else mgrSound.playSoundById(sound);
        }
        bWaittingFinishEvent = true;
    }

    /// <summary>Ends the current step without recording it as finished; closes the mask.</summary>
    public static void endGuide()
    {
        closeMask();
        bStartGuide = false;
        bWaittingFinishEvent = false;
        curExecutingGuideId = null;
    }

    static void closeMask()
    {
        var mask = guideMaskDialog;
        guideMaskDialog = null;
        if (mask != null && !mask.isDisposed) mask.close(true);
    }

    static void onGuideMsgEvent(object? data)
    {
        var eventId = data as string;
        if (string.IsNullOrEmpty(eventId)) return;
        if (eventIds.TryAdd(eventId, eventId)) saveRecord();
        if (!isGuiding()) return;
        if (!bStartGuide)
        {
            // a step created by this retry waits for its finish events from the next event on
            retryWaitingGuide();
            return;
        }
        if (!bWaittingFinishEvent) return;
        var id = curExecutingGuideId!;
        var row = db.get_guide_db(id);
        if (row == null) return;
        if (row.finishEventId != null)
            foreach (var e in row.finishEventId)
                if (!eventIds.ContainsKey(e))
                {
                    Log.Info("尝试完成引导:" + id + "事件" + e + "尚未完成!");
                    return;
                }
        complete(row, id);
    }

    static void complete(db_d.guide_db row, string id)
    {
        closeMask();
        bStartGuide = false;
        bWaittingFinishEvent = false;
        curExecutingGuideId = null;
        Log.Info("mgrGuide: step " + id + " finished");
        if (row.bSave)
        {
            finishedIds.TryAdd(id, id);
            saveRecord();
        }
        if (!string.IsNullOrEmpty(row.completeGuideEvent)) QamEventDispatcher.DispatchEventImm(row.completeGuideEvent, null);
        if (!string.IsNullOrEmpty(row.nextId)) startGuide(row.nextId, false);
    }

    static void onStageGuideFinish(object? _)
    {
        if (isGuiding() && !bStartGuide) retryWaitingGuide();
    }
}
