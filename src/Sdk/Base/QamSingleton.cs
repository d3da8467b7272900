using Engine;

namespace QamSDK.Base;

/// <summary>
/// One instance per class T, made on first use with T's constructor without arguments. The instance is
/// stored before its <see cref="Init"/> runs, so a service reached again from inside its own
/// initialisation (on the same thread) gets the instance being initialised. A fresh engine run starts
/// without instances.
/// </summary>
public abstract class QamSingleton<T> where T : QamSingleton<T>, new()
{
    static T? _instance;
    static readonly object syslock = new();

    static QamSingleton()
    {
        Runtime.onReset(() => _instance = null);
    }

    public static T Instance
    {
        get
        {
            var i = _instance;
            if (i != null) return i;
            lock (syslock)
            {
                var made = new T();
                _instance = made;
                ((QamSingleton<T>)made).Init();
                return made;
            }
        }
    }

    protected virtual void Init() { }
}

/// <summary>
/// One engine component of class T on the persistent scene object "DDOL", found or made on first use;
/// made again when the engine has destroyed it.
/// </summary>
public abstract class QamDDOLSingleton<T> : Component where T : QamDDOLSingleton<T>, new()
{
    public const string ObjectName = "DDOL";

    static T? _instance;

    static QamDDOLSingleton()
    {
        Runtime.onReset(() => _instance = null);
    }

    public static T Instance
    {
        get
        {
            if (EngineObject.exists(_instance)) return _instance!;
            var go = GameObject.find(ObjectName);
            if (go == null)
            {
                go = new GameObject(ObjectName);
                GameObject.dontDestroyOnLoad(go);
            }
            _instance = go.getComponent<T>() ?? go.addComponent<T>();
            return _instance;
        }
    }
}
