/*
 * Resource loads and weighted steps are collected first, then started by a single loadAll. Loads
 * answer into onResLoaded, and the last answer leads through onResComplete to _processCalls, which
 * starts one step and lets that step's answer schedule the next through a timer. Callbacks have to
 * be set before loadAll, because with no resources the first step already runs inside that call.
 * The destroyed flag set by dispose makes answers and timers that arrive later do nothing.
 */
using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The weighted load-task list behind loading screens and view preloads: resources that load in
/// parallel, then steps that run one after another 0.016 s apart, each ended by its callback. One
/// progress value from 0 to 1 covers both phases; the list completes once and then disposes itself.
/// </summary>
public sealed class TaskManager
{
    public sealed class CallItem
    {
        public Action<SuccessCallback> fuc = null!;
        public int weight;
    }

    public string taskName;
    public bool bLog;
    /// <summary>
    /// Holds start actions rather than addresses, so the resource type given to addRes stays bound
    /// until loadAll runs them.
    /// </summary>
    readonly List<Action> urls = new();
    List<CallItem> calls = new();
    int leftLoadItemCount;
    int curCallIndex;
    public bool isLoading { get; private set; }
    /// <summary>
    /// Means the list has ended, with success or not; the result itself goes only to
    /// completeCallback.
    /// </summary>
    public bool isLoaded { get; private set; }
    public bool destroyed { get; private set; }
    double resStartTime;
    double callStartTime;
    public double callStartSeconds => callStartTime;
    TaskManager? parent;
    Action<float>? progressCallback;
    SuccessCallback? completeCallback;
    /// <summary>
    /// Fixed when loadAll starts, so progress keeps its base while leftLoadItemCount falls.
    /// </summary>
    int _resTotal;

    public TaskManager(string? taskName = "", bool bLog = false)
    {
        this.taskName = string.IsNullOrEmpty(taskName) ? "" : string.Format("({0})", taskName);
        this.bLog = bLog;
    }

    public int resCount => urls.Count;
    public int totalCallWeight
    {
        get
        {
            int w = 0;
            foreach (var c in calls) w += c.weight;
            return w;
        }
    }
    /// <summary>
    /// Looks at resources only: a list that holds nothing but steps also counts as empty here.
    /// </summary>
    public bool isEmpty => urls.Count == 0;
    public int currentCallIndex => curCallIndex;

    // ---- resources ----

    public void addPrefab(string url) => addRes<ObjectTemplate>(url);
    public void addText(string url) => addRes<TextAsset>(url);
    public void addMaterail(string url) => addRes<Material>(url);

    public void addRes<T>(string url) where T : EngineObject
    {
        // Once loading has begun a new resource is dropped, since _resTotal is already fixed; a
        // cached one needs no load and adds nothing to progress.
        if (string.IsNullOrEmpty(url) || isLoading || ResLoader.isCached<T>(url)) return;
        if (bLog) Log.Info(string.Format("TaskManager{0} add:{1}", taskName, url));
        urls.Add(() => ResLoader.preLoadAssets<T>(url, onResLoaded));
        leftLoadItemCount++;
    }

    // ---- steps ----

    public void addCall(Action<SuccessCallback> step, int weight)
    {
        ArgumentNullException.ThrowIfNull(step);
        // Unlike addRes this has no isLoading check: _processCalls reads the count afresh, so a
        // step added by a running step still runs, though the larger total can make progress drop.
        calls.Add(new CallItem { fuc = step, weight = weight });
    }

    public void addFguiPackage(string resKey) => addCall(done => ResLoader.loadFuiPackageAsync(resKey, done), 1);

    public void addScene(string url) => addCall(done => ResLoader.preLoadSceneAsync(url, () => done(true)), 1);

    public void addPrefabCall(string url) => addCall(done => ResLoader.preLoadAssets<ObjectTemplate>(url, () => done(true)), 1);

    /// <summary>A pre-download step; the loader's pre-download never answers, so nothing adds one.</summary>
    public void addPreDownload(string url) => addCall(done => ResLoader.preDownload(url, () => done(true)), 5);

    public void setLoadingCallback(SuccessCallback? completeCallback, Action<float>? progressCallback)
    {
        this.completeCallback = completeCallback;
        this.progressCallback = progressCallback;
    }

    public void setParent(TaskManager parent)
    {
        if (this.parent != null) Log.Warning(string.Format("TaskManager{0}.setParent: parent already exists.", taskName));
        this.parent = parent;
    }

    [EmptyBody("addRes already skips a resource added twice")]
    public void clearDuplicateRes() { }
    [EmptyBody("resources load in parallel in the order added; there is nothing to sort")]
    public void classifyRes() { }

    // ---- running ----

    public void loadAll()
    {
        // isLoading is never set back, so a list runs once and a second call does nothing.
        if (isLoading) return;
        isLoading = true;
        resStartTime = Time.timeAsDouble;
        _resTotal = urls.Count;
        if (urls.Count == 0) { onResComplete(true); return; }
        // a copy: a load answered from the cache at once may complete and dispose the list
        foreach (var start in urls.ToArray())
        {
            if (destroyed) return;
            start();
        }
    }

    void onResLoaded()
    {
        // Loads already started are not cancelled by dispose, so their answers can still arrive
        // here and are ignored.
        if (destroyed || leftLoadItemCount <= 0) return;
        leftLoadItemCount--;
        report(divide(_resTotal - leftLoadItemCount));
        if (leftLoadItemCount == 0) onResComplete(true);
    }

    void onResComplete(bool result)
    {
        if (bLog) Log.Info(string.Format(CultureInfo.InvariantCulture, "TaskManager{0} 资源加载结束:{1}，耗时：{2}", taskName, result, Math.Round(Time.timeAsDouble - resStartTime, 2)));
        if (!result) { onComplete(false); return; }
        if (bLog) Log.Info("TaskManager" + taskName + "开始执行call!");
        callStartTime = Time.timeAsDouble;
        _processCalls(0);
    }

    void _processCalls(int index)
    {
        if (destroyed) return;
        if (index >= calls.Count)
        {
            report(1f);
            onComplete(true);
            return;
        }
        curCallIndex = index;
        report(divide(_resTotal + weightBefore(index)));
        bool called = false;
        // The answer's value is ignored, so a step that answers false still moves the list on; a
        // step that never answers holds it at this index.
        SuccessCallback next = _ =>
        {
            // a step answers once; a second answer would run the next step twice
            if (called) { Log.Warning(string.Format("TaskManager{0} step {1} answered twice", taskName, index)); return; }
            called = true;
            Timer.callLater(0.016f, () => _processCalls(index + 1));
        };
        try { calls[index].fuc(next); }
        catch (Exception e)
        {
            // Catches only what the step throws before it returns. The list then ends with false,
            // and a timer set by an earlier answer finds it destroyed.
            Log.Exception(string.Format("TaskManager{0}._processCalls index:{1} err:{2}", taskName, index, e.Message), e);
            onComplete(false);
        }
    }

    /// <summary>Progress reported by a child list into the running step.</summary>
    public void setCallProgress(float p)
    {
        if (destroyed || curCallIndex >= calls.Count) return;
        // With 2 resources, steps weighing 1 and 5, and the second step half done, this gives (2 +
        // 1 + 5 * 0.5) / 8 = 0.6875.
        report(divide(_resTotal + weightBefore(curCallIndex) + calls[curCallIndex].weight * p));
    }

    int weightBefore(int index)
    {
        int w = 0;
        for (int i = 0; i < index && i < calls.Count; i++) w += calls[i].weight;
        return w;
    }

    float divide(float done)
    {
        int total = totalCallWeight + _resTotal;
        // A list with no resources and no step weight has a total of 0 and reports 0 instead of
        // dividing by it.
        return total <= 0 ? 0f : done / total;
    }

    void report(float value)
    {
        // A throwing progress callback is logged and swallowed, so a display error does not stop
        // the loading.
        try { progressCallback?.Invoke(value); }
        catch (Exception e) { Log.Exception(string.Format("TaskManager{0}: the progress callback threw", taskName), e); }
        parent?.setCallProgress(value);
        if (bLog) Log.Info(string.Format(CultureInfo.InvariantCulture, "TaskManager{0} 加载进度: [{1}]", taskName, Math.Round(value, 2)));
    }

    void onComplete(bool result)
    {
        if (destroyed) return;
        isLoaded = true;
        // Runs before dispose, which clears the callback; if it throws, the error is logged and
        // the list is still disposed.
        try { completeCallback?.Invoke(result); }
        catch (Exception e)
        {
            Log.Exception(string.Format("TaskManager{0}.onComplete[{1}], err:{2}", taskName, result, e.Message), e);
        }
        dispose();
    }

    /// <summary>
    /// Called from outside, this ends the list silently: completeCallback is dropped without being
    /// invoked.
    /// </summary>
    public void dispose()
    {
        destroyed = true;
        urls.Clear();
        calls = new List<CallItem>();
        completeCallback = null;
        progressCallback = null;
    }
}
