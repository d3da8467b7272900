using Engine;
using Gui;

namespace Game;

/// <summary>
/// A view the game creates itself: it builds asynchronously from a package item, loading the package
/// on demand, runs its preload list, binds its exported nodes and then runs <see cref="onCreate"/>.
/// Order on success: the creator's callback, then <see cref="onCreate"/>, then the actions queued with
/// <see cref="callIfLoaded"/>.
/// </summary>
public abstract class ViewBase : EffectComponent, IView, IEventListener
{
    public const string PACKAGE_PATH_FORMAT = "Assets/Game/fgui/{0}/{1}";

    /// <summary>The component name part of the source name, set when creation starts.</summary>
    public string viewName = "";
    /// <summary>The content built from the package item; none until built and after disposal.</summary>
    public GComponent? resNode;
    bool _isLoaded;
    bool _isLoading;
    public string[][]? exportNodeNames;
    /// <summary>The opener's input.</summary>
    public object? context;
    readonly List<Action> delayCalls = new();

    public bool isLoaded => _isLoaded;
    public bool isLoading => _isLoading;

    /// <summary>The engine transform behind the built content, or none.</summary>
    public Transform? resTransform => resNode == null || resNode.isDisposed ? null : resNode.displayObject.transform;

    public abstract string getSourceName();

    /// <summary>Binds the exported nodes; views usually call <see cref="ExportViewTool.bindExportNodes"/> on their content.</summary>
    public virtual void getExportNodeNames() => throw WidgetProtocol.noExportNodes(this);

    public virtual void onPrepareData() { }

    public virtual void onAddPreLoadRes(TaskManager task) { }

    public virtual void onCreate() { }

    public IView bindObject(object? obj) => WidgetProtocol.bind(this);

    public bool isListenerValid() => !isDisposed;

    public void setContext(object? ctx) => context = ctx;

    /// <summary>Runs the action now when built, after <see cref="onCreate"/> when still building, never once disposed.</summary>
    public void callIfLoaded(Action action)
    {
        if (isDisposed) return;
        if (_isLoaded) action();
        else delayCalls.Add(action);
    }

    public virtual void show() => visible = true;

    public virtual void hide() => visible = false;

    public virtual void setTop()
    {
        var p = parent;
        if (p != null) p.setChildIndex(this, p.numChildren - 1);
    }

    public virtual void setBottom()
    {
        var p = parent;
        if (p != null) p.setChildIndex(this, 0);
    }

    public void onResourceLoadedFail() => Log.Warning("资源加载失败:" + getSourceName());

    /// <summary>"ui://pkg/item" → ("pkg", "item"); an address without the form gives empty parts.</summary>
    public static void splitSourceName(string src, out string pkgName, out string itemName)
    {
        pkgName = ""; itemName = "";
        const string head = "ui://";
        int start = src.StartsWith(head, StringComparison.Ordinal) ? head.Length : 0;
        int slash = src.IndexOf('/', start);
        if (slash < 0) { itemName = src.Substring(start); return; }
        pkgName = src.Substring(start, slash - start);
        itemName = src.Substring(slash + 1);
    }

    /// <summary>Builds the view; the callback gets true once built, false on failure.</summary>
    public virtual void create(SuccessCallback? callback)
    {
        if (_isLoaded || _isLoading)
        {
            callback?.Invoke(false);
            return;
        }
        var src = getSourceName();
        if (string.IsNullOrEmpty(src))
        {
            Log.Error("AsyncObject.create: can't find resourceName.");
            callback?.Invoke(false);
            return;
        }
        _isLoading = true;
        splitSourceName(src, out var pkgName, out var itemName);
        viewName = itemName;

        if (UIPackage.getItemByURL(src) == null)
        {
            Log.Info("异步加载资源:" + src);
            if (!string.IsNullOrEmpty(pkgName))
            {
                ResLoader.loadFuiPackageAsync(string.Format(PACKAGE_PATH_FORMAT, pkgName, pkgName), _ => build(src, callback));
                return;
            }
        }
        build(src, callback);
    }

    void build(string src, SuccessCallback? callback)
    {
        GComponent? com = null;
        if (!isDisposed && UIPackage.getItemByURL(src) != null)
        {
            var obj = UIPackage.createObjectFromURL(src);
            com = obj as GComponent;
            if (com == null) obj?.Dispose();
        }
        if (com == null)
        {
            if (!isDisposed) Log.Warning("ViewBase.create: no component for " + src);
            failed(callback);
            return;
        }

        onPrepareData();
        var task = new TaskManager("", false);
        onAddPreLoadRes(task);
        task.setLoadingCallback(suc =>
        {
            if (!suc || isDisposed)
            {
                com.Dispose();
                failed(callback);
                return;
            }
            onResourceLoaded(com, callback);
        }, null);
        task.loadAll();
    }

    // a build that failed leaves the view unbuilt, so a later create may try again
    void failed(SuccessCallback? callback)
    {
        _isLoading = false;
        callback?.Invoke(false);
    }

    void onResourceLoaded(GComponent com, SuccessCallback? callback)
    {
        _isLoaded = true;
        _isLoading = false;
        resNode = com;
        setSize(com.width, com.height);
        setPivot(com.pivotX, com.pivotY, com.pivotAsAnchor);
        com.setXY(com.pivotX * com.width, com.pivotY * com.height);
        addChild(com);
        getExportNodeNames();

        callback?.Invoke(true);
        onCreate();
        if (delayCalls.Count > 0)
        {
            var copy = delayCalls.ToArray();
            delayCalls.Clear();
            foreach (var a in copy) a();
        }
    }

    /// <summary>Disposes the built content (and forgets it), then the view itself, then its effects.</summary>
    public override void Dispose()
    {
        if (resNode != null)
        {
            resNode.Dispose();
            resNode = null;
        }
        delayCalls.Clear();
        if (!isDisposed) base.Dispose();
    }
}
