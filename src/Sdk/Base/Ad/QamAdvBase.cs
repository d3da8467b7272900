namespace QamSDK.Base.Ad;

/// <summary>
/// The base of a channel's ad module: a module that names the ad object classes it provides and owns
/// their instances, one per class and unit. A channel module names its ad module class through
/// <see cref="QamSdkModule.getAdvMainType"/>; the ad manager makes the instance. Objects filed before
/// the module is ready are initialised when it becomes ready, later ones at once.
/// </summary>
public abstract class QamAdvBase : QamModuleBase
{
    /// <summary>Ad object class to (unit to object).</summary>
    public readonly Dictionary<Type, Dictionary<string, QamAdvObjectBase>> bindAdvObjectCache = new();

    protected override void OnInitModule()
    {
        var waiting = new List<QamAdvObjectBase>();
        foreach (var byArg in bindAdvObjectCache.Values)
            foreach (var o in byArg.Values)
                if (!o.adBaseConfigSuccess) waiting.Add(o);
        foreach (var o in waiting) o.adBaseConfigSuccess = true;
    }

    /// <summary>The ad object classes this module provides; none here.</summary>
    public virtual Type[] getTypesFromAdvObject() => Array.Empty<Type>();

    /// <summary>Files the object under its class and unit unless that place is taken (the first object stays).</summary>
    public void bindSubAdvObject(QamAdvObjectBase advObject)
    {
        ArgumentNullException.ThrowIfNull(advObject);
        var type = advObject.GetType();
        if (!bindAdvObjectCache.TryGetValue(type, out var byArg))
        {
            byArg = new Dictionary<string, QamAdvObjectBase>(StringComparer.Ordinal);
            bindAdvObjectCache[type] = byArg;
        }
        if (!byArg.TryAdd(advObject.arg, advObject)) return;
        if (configSuccess && !advObject.adBaseConfigSuccess) advObject.adBaseConfigSuccess = true;
    }

    /// <summary>The filed object of that class and unit, or none.</summary>
    public QamAdvObjectBase? getAdvObject(Type type, string arg) =>
        bindAdvObjectCache.TryGetValue(type, out var byArg) && byArg.TryGetValue(arg, out var o) ? o : null;
}
