using QamSDK.Base;

namespace QamSDK.Ad;

/// <summary>
/// The base of a channel's ad module: a module that provides ad object classes. A channel module
/// names its ad module class through <see cref="QamSdkModule.getAdvMainType"/>.
/// </summary>
public abstract class QamAdvBase : QamModuleBase
{
    /// <summary>The ad object classes this module provides; none here.</summary>
    public virtual Type[] getTypesFromAdvObject() => Array.Empty<Type>();
}
