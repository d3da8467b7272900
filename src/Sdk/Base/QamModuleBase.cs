using QamSDK.Tools;

namespace QamSDK.Base;

/// <summary>
/// The root of every SDK module. A module initialises inside its own construction and says when it is
/// ready by setting <see cref="configSuccess"/>; actions handed over before that wait for it.
/// </summary>
public abstract class QamModuleBase
{
    public const string TAG = "QamModuleBase";

    bool _configSuccess;
    protected readonly List<Action> initActionList = new();

    protected QamModuleBase()
    {
        QamLog.logInfo(TAG, GetType().FullName ?? GetType().Name);
        InitModule();
    }

    protected abstract void InitModule();

    /// <summary>Runs once, when the module becomes ready, before the waiting actions.</summary>
    protected abstract void OnInitModule();

    /// <summary>Ready once set true, for good: the first true runs <see cref="OnInitModule"/>, then every waiting action in order.</summary>
    public bool configSuccess
    {
        get => _configSuccess;
        set
        {
            if (_configSuccess) return;
            _configSuccess = value;
            if (!value) return;
            OnInitModule();
            // actions queued while draining run too
            while (initActionList.Count > 0)
            {
                var action = initActionList[0];
                initActionList.RemoveAt(0);
                action();
            }
        }
    }

    /// <summary>Runs the action now when the module is ready, else when it becomes ready.</summary>
    public void OnInitWithAction(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_configSuccess) action();
        else initActionList.Add(action);
    }
}

/// <summary>
/// The base of channel modules: offers itself as the storage when it provides one, then initialises
/// its channel; a module that must wait for its platform overrides <see cref="InitSDKModule"/>.
/// </summary>
public abstract class QamSdkModule : QamModuleBase
{
    public new const string TAG = "QamSdkModule";

    protected override void InitModule()
    {
        if (this is QamStorageInterface storage) QamStorageManager.storageDelegate = storage;
        InitSDKModule();
    }

    protected virtual void InitSDKModule() => configSuccess = true;

    /// <summary>The channel's ad module class; none when the channel has no ads.</summary>
    public virtual Type? getAdvMainType() => null;
}

/// <summary>
/// The module classes the core can load, by full class name ("QamSDK.Modules." + name + "." + name):
/// a closed table of factories, so a name from the configuration never reaches reflection. A fresh
/// engine run starts with the built-in modules only.
/// </summary>
public static class QamModuleRegistry
{
    public const string Namespace = "QamSDK.Modules.";

    /// <summary>One registered class and how to make it.</summary>
    public readonly record struct Entry(Type type, Func<object> create);

    static readonly Dictionary<string, Entry> _table = new(StringComparer.Ordinal);

    static QamModuleRegistry()
    {
        reset();
        Engine.Runtime.onReset(reset);
    }

    static void reset()
    {
        _table.Clear();
        register<Modules.QamModuleDemo.QamModuleDemo>();
    }

    /// <summary>The full class name a configured module name stands for.</summary>
    public static string fullName(string moduleName) => Namespace + moduleName + "." + moduleName;

    /// <summary>Adds a module class under its full name (replacing an entry of that name).</summary>
    public static void register<T>() where T : QamModuleBase, new() => register(typeof(T), static () => new T());

    /// <summary>Adds any class under its full name; the core refuses one that is not a channel module.</summary>
    public static void register(Type type, Func<object> create)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(create);
        _table[type.FullName ?? type.Name] = new Entry(type, create);
    }

    public static bool tryGet(string fullClassName, out Entry entry) => _table.TryGetValue(fullClassName, out entry);
}
