using System.Reflection;
using Engine;
using Gui;

namespace Game;

/// <summary>The director's UI layers, bottom to top.</summary>
public static class PANEL_LAYER
{
    public const int BOTTOM = 0;
    public const int UI = 1;
    public const int UI_TOP = 2;
    public const int FUNCTION = 3;
    public const int SCENE3D = 4;
    public const int TOP = 5;
    public const int NET_RECONECT = 6;
}

/// <summary>How a panel takes part in its layer's visibility rule.</summary>
public enum PANEL_STYLE
{
    /// <summary>Always shown.</summary>
    SPECIAL = 0,
    /// <summary>Hides the FULL and DIALOG panels below it.</summary>
    FULL = 1,
    /// <summary>Hidden under a FULL panel.</summary>
    DIALOG = 2,
    /// <summary>Never touched by the rule.</summary>
    CUSTOM = 3,
}

/// <summary>
/// Runs logical scenes behind a loading panel and owns every open panel: seven full-screen layers, one
/// panel stack per layer (bottom first), visibility by style, focus of each layer's top panel, the
/// singleton and wait-key services.
/// </summary>
public static class Director
{
    public const int LAYER_COUNT = 7;
    public const string WAIT_OPEN_PANEL = "open_panel";

    static bool _isSceneOpening;
    static int _sceneOpenId;
    public static SceneBase? runningScene;
    public static SceneBase? nextScene;
    public static object? nextSceneparams;

    static GComponent[]? layers2D;
    static readonly List<PanelBase>[] view_stack = newStacks();
    static readonly Dictionary<Type, PanelBase> openedPanel = new();
    static readonly HashSet<string> waitRouters = new(StringComparer.Ordinal);

    static Director() => Runtime.onReset(reset);

    static List<PanelBase>[] newStacks()
    {
        var s = new List<PanelBase>[LAYER_COUNT];
        for (int i = 0; i < LAYER_COUNT; i++) s[i] = new List<PanelBase>();
        return s;
    }

    /// <summary>A fresh engine has a fresh UI root: the layers and panels of the old one are gone.</summary>
    static void reset()
    {
        _isSceneOpening = false;
        _sceneOpenId = 0;
        runningScene = null;
        nextScene = null;
        nextSceneparams = null;
        layers2D = null;
        foreach (var s in view_stack) s.Clear();
        openedPanel.Clear();
        waitRouters.Clear();
    }

    public static bool isSceneOpening => _isSceneOpening;

    /// <summary>The id of the current (or last) scene run.</summary>
    public static int sceneOpenId => _sceneOpenId;

    // ---- layers ------------------------------------------------------------------------------------------

    public static void init()
    {
        initScene();
        Log.Info("Director.onLoad");
    }

    /// <summary>Builds the seven layers once: "Layer0" to "Layer6", z 0, -500, ... -3000.</summary>
    public static void initScene()
    {
        if (layers2D != null) return;
        var root = GRoot.inst;
        var layers = new GComponent[LAYER_COUNT];
        for (int i = 0; i < LAYER_COUNT; i++)
        {
            var c = new GComponent { name = "Layer" + i };
            c.makeFullScreen();
            root.addChild(c);
            c.z = -500 * i;
            layers[i] = c;
        }
        layers2D = layers;
    }

    public static GComponent getLayer(int layer)
    {
        initScene();
        if ((uint)layer >= LAYER_COUNT) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 6");
        return layers2D![layer];
    }

    public static GComponent getDialogLayer() => getLayer(PANEL_LAYER.UI);

    /// <summary>The panels of a layer, bottom first.</summary>
    public static IReadOnlyList<PanelBase> getPanels(int layer)
    {
        if ((uint)layer >= LAYER_COUNT) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 6");
        return view_stack[layer];
    }

    /// <summary>The singleton entry of a panel type: the first open panel of it, or none.</summary>
    public static PanelBase? getOpenedPanel(Type panelType) => openedPanel.GetValueOrDefault(panelType);

    public static bool hasWaitKey(string router) => waitRouters.Contains(router);

    // ---- scenes ------------------------------------------------------------------------------------------

    /// <summary>Runs the scene class T behind a loading panel whose context is the run's id.</summary>
    public static void runScene<T, LoadingClass>(object? param) where T : SceneBase, new() where LoadingClass : PanelBase, new()
    {
        if (!beginRun()) return;
        _sceneOpenId++;
        openPanel<LoadingClass>(_sceneOpenId, _ => startLoading<T>(param));
    }

    /// <summary>Runs the scene class T without a loading panel.</summary>
    public static void runScene<T>(object? param) where T : SceneBase, new()
    {
        if (!beginRun()) return;
        startLoading<T>(param);
    }

    /// <summary>Marks a run as started; a run while another opens is refused.</summary>
    static bool beginRun()
    {
        Log.Info("mgrScene startRun.");
        if (_isSceneOpening)
        {
            Log.Error("mgr scene is busy");
            return false;
        }
        _isSceneOpening = true;
        initScene();
        return true;
    }

    static void startLoading<T>(object? param) where T : SceneBase, new()
    {
        QamEventDispatcher.DispatchEventImm("RES_LOAD_START", "收集能量");
        if (runningScene != null)
        {
            runningScene.onExit();
            runningScene = null;
        }

        T scene;
        try { scene = new T(); }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            Log.Error("mgrScene.runScene:" + inner.Message);
            return;
        }
        nextScene = scene;
        nextSceneparams = param;

        var task = scene.getTaskManager();
        if (task == null)
        {
            onSceneLoaded(true, param);
            return;
        }
        task.setLoadingCallback(suc => onSceneLoaded(suc, param), onSceneProgress);
        task.loadAll();
        Log.Info("mgrScene 开始加载.");
    }

    static void onSceneProgress(float p) => QamEventDispatcher.DispatchEventImm("RES_LOAD_PROGRESS", p);

    static void onSceneLoaded(bool result, object? param)
    {
        Log.Info("mgrScene 加载完成." + (result ? "True" : "False"));
        if (!result)
        {
            Log.Error("mgrSceen.onResComplete error.");
            return;
        }
        var scene = nextScene!;
        runningScene = scene;
        nextScene = null;
        nextSceneparams = null;
        _isSceneOpening = false;
        scene.onEnter(param);
        QamEventDispatcher.DispatchEventImm("RES_LOAD_END", _sceneOpenId);
    }

    // ---- opening -----------------------------------------------------------------------------------------

    public static T openPanel<T>(SuccessCallback? callback) where T : PanelBase, new() => openPanel<T>(null, callback);

    /// <summary>
    /// Creates and opens a panel; it is added to its layer and focused at once and built afterwards,
    /// so the panel comes back unbuilt. A panel whose build fails is taken off its layer again.
    /// </summary>
    public static T openPanel<T>(object? context, SuccessCallback? callback) where T : PanelBase, new()
    {
        var panel = new T();
        panel.setContext(context);
        openedPanel.TryAdd(typeof(T), panel);
        var src = panel.getSourceName();
        QamEventDispatcher.DispatchEventImm("MSG_OPEN_PANEL", src);
        panel.name = src;
        panel.create(suc =>
        {
            callback?.Invoke(suc);
            Log.Info(string.Format("打开:{0} {1}", src, suc));
            // a panel that failed to build would stay in its layer for good, holding focus
            if (!suc && indexInLayer(panel) >= 0) closePanel(panel);
        });
        return panel;
    }

    /// <summary>Brings the singleton panel of T to the top, or opens one without a context.</summary>
    public static T openPanelWithSingleton<T>() where T : PanelBase, new() => openPanelWithSingleton<T>(null, null);

    /// <summary>Brings the singleton panel of T to the top with the new context, or opens one.</summary>
    public static T openPanelWithSingleton<T>(object? context, SuccessCallback? callback) where T : PanelBase, new()
    {
        if (openedPanel.TryGetValue(typeof(T), out var existing))
        {
            callback?.Invoke(true);
            existing.context = context;
            existing.setTop();
            return (T)existing;
        }
        return openPanel<T>(context, callback);
    }

    /// <summary>Opens a panel behind the wait spinner.</summary>
    public static T openPanelByWait<T>(object? context, SuccessCallback? callback) where T : PanelBase, new()
    {
        showWait(WAIT_OPEN_PANEL);
        return openPanel<T>(context, suc =>
        {
            hideWait(WAIT_OPEN_PANEL);
            callback?.Invoke(suc);
        });
    }

    // ---- lookups -----------------------------------------------------------------------------------------

    /// <summary>The first panel of type T, layers from 0 up and each from the bottom up; layer -1 searches all.</summary>
    public static T? findPanel<T>(int layer = -1) where T : class
    {
        for (int l = 0; l < LAYER_COUNT; l++)
        {
            if (layer != -1 && l != layer) continue;
            var list = view_stack[l];
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T t) return t;
        }
        return null;
    }

    /// <summary>The first panel whose source name ends in "/" + panelName.</summary>
    public static PanelBase? findPanelByName(string panelName)
    {
        for (int l = 0; l < LAYER_COUNT; l++)
            foreach (var p in view_stack[l])
            {
                var src = p.getSourceName();
                int slash = src.LastIndexOf('/');
                if ((slash < 0 ? src : src.Substring(slash + 1)) == panelName) return p;
            }
        return null;
    }

    public static bool isOtherUiDialogShow() => view_stack[PANEL_LAYER.UI].Count > 1;

    // ---- stacking ----------------------------------------------------------------------------------------

    /// <summary>Pushes the panel on its layer's stack and into the layer; the previous top loses focus, the panel gets it.</summary>
    public static void addPanel(PanelBase panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var layerCom = getLayer(panel.panelLayer);
        var list = view_stack[panel.panelLayer];
        var prev = list.Count > 0 ? list[^1] : null;
        list.Add(panel);
        layerCom.addChild(panel);
        if (prev != null)
        {
            updatePanelVisibleByLayer(panel.panelLayer);
            prev.onFocus(false);
        }
        panel.onFocus(true);
    }

    public static void setPanelToTop(PanelBase panel)
    {
        var list = stackOf(panel);
        if (list == null) return;
        int i = indexIn(list, panel);
        if (i < 0) return;
        list[^1].onFocus(false);
        list.RemoveAt(i);
        list.Add(panel);
        panel.onFocus(true);
        updatePanelVisibleByLayer(panel.panelLayer);
    }

    public static void setPanelToBottom(PanelBase panel)
    {
        var list = stackOf(panel);
        if (list == null) return;
        int i = indexIn(list, panel);
        if (i < 0) return;
        if (panel.isFocus) panel.onFocus(false);
        list.RemoveAt(i);
        list.Insert(0, panel);
        var top = list[^1];
        if (!top.isFocus) top.onFocus(true);
        updatePanelVisibleByLayer(panel.panelLayer);
    }

    /// <summary>From the top down: CUSTOM untouched, SPECIAL shown, FULL and DIALOG hidden below a shown FULL panel.</summary>
    static void updatePanelVisibleByLayer(int layer)
    {
        var list = view_stack[layer];
        bool covered = false;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var p = list[i];
            switch (p.panelStyle)
            {
                case PANEL_STYLE.CUSTOM:
                    break;
                case PANEL_STYLE.SPECIAL:
                    p.visible = true;
                    break;
                default:
                    if (covered) p.visible = false;
                    else
                    {
                        p.visible = true;
                        if (p.panelStyle == PANEL_STYLE.FULL) covered = true;
                    }
                    break;
            }
        }
    }

    // ---- closing -----------------------------------------------------------------------------------------

    /// <summary>
    /// Takes the panel off its layer, disposes it and hands focus on: to the panel that was directly
    /// below it, or, for layers 0 to 2, to the top panel of the highest non-empty layer from its own
    /// layer down. A panel that was never built (or failed to build) goes the same way, so that no dead
    /// panel stays in a layer.
    /// </summary>
    public static void closePanel(PanelBase? panel)
    {
        if (panel == null) return;
        if (panel.isDisposed && indexInLayer(panel) < 0) return;
        if (panel.isFocus) panel.onFocus(false);
        int layer = panel.panelLayer;
        int index = removeAndDispose(panel);
        if (index > 0)
        {
            var list = view_stack[layer];
            var below = list[index - 1];
            updatePanelVisibleByLayer(layer);
            if (list[^1] == below) below.onFocus(true);
            return;
        }
        if (layer > PANEL_LAYER.UI_TOP || (uint)layer >= LAYER_COUNT) return;
        for (int l = layer; l >= 0; l--)
        {
            var list = view_stack[l];
            if (list.Count == 0) continue;
            updatePanelVisibleByLayer(l);
            list[^1].onFocus(true);
            return;
        }
    }

    public static void closePanel<T>() where T : PanelBase => closePanel(findPanel<T>(-1));

    static int removeAndDispose(PanelBase panel)
    {
        var list = stackOf(panel);
        int i = list == null ? -1 : indexIn(list, panel);
        if (i >= 0) list!.RemoveAt(i);
        else Log.Error(string.Format("can't remove panel:{0} in layer:{1}", panel.getSourceName(), panel.panelLayer));
        panel.Dispose();
        openedPanel.Remove(panel.GetType());
        return i;
    }

    static List<PanelBase>? stackOf(PanelBase panel) =>
        (uint)panel.panelLayer < LAYER_COUNT ? view_stack[panel.panelLayer] : null;

    static int indexIn(List<PanelBase> list, PanelBase panel)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], panel)) return i;
        return -1;
    }

    static int indexInLayer(PanelBase panel)
    {
        var list = stackOf(panel);
        return list == null ? -1 : indexIn(list, panel);
    }

    /// <summary>Closes the first visible panel from the top (of one layer, or of all when -1).</summary>
    public static void closeTop(int layer = -1)
    {
        for (int l = LAYER_COUNT - 1; l >= 0; l--)
        {
            if (layer != -1 && l != layer) continue;
            var list = view_stack[l];
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var p = list[i];
                if (!p.visible) continue;
                p.close(false);
                Log.Info("close top:" + p.getSourceName());
                return;
            }
        }
    }

    /// <summary>Closes every panel that is visible when reached, layers and stacks from the top down.</summary>
    public static void closeLayer(int layer = -1)
    {
        for (int l = LAYER_COUNT - 1; l >= 0; l--)
        {
            if (layer != -1 && l != layer) continue;
            var list = view_stack[l];
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (i >= list.Count) continue;
                var p = list[i];
                if (p.visible) p.close(false);
            }
        }
    }

    /// <summary>Disposes every panel and empties the stacks (the singleton map is left as it is).</summary>
    public static void disposeAllPanel()
    {
        foreach (var list in view_stack)
        {
            var copy = list.ToArray();
            list.Clear();
            foreach (var p in copy) p.Dispose();
        }
    }

    public static void debugPanels()
    {
        Log.Info("------ debug panels start ------");
        for (int l = 0; l < LAYER_COUNT; l++)
            foreach (var p in view_stack[l])
                Log.Info(string.Format("layer:[{0}]  name:[{1}] visible:[{2}]", l, p.getSourceName(), p.visible));
        Log.Info("------ debug panels end ------");
    }

    // ---- wait spinner ------------------------------------------------------------------------------------

    /// <summary>Holds a wait key; the first key opens the wait panel.</summary>
    public static void showWait(string router)
    {
        if (!waitRouters.Add(router)) return;
        openPanelWithSingleton<PanelWait>(null, null);
    }

    /// <summary>Drops a wait key; when none is left the wait panel closes.</summary>
    public static void hideWait(string router)
    {
        if (!waitRouters.Remove(router)) return;
        if (waitRouters.Count > 0) return;
        findPanel<PanelWait>(-1)?.close(false);
    }
}
