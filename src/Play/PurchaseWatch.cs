using Engine;
using Game;

namespace Play;

/// <summary>
/// Nothing in the game listens to a purchase's success ("SDK_PAY_GOODS_SUC"); the host prints each one,
/// so a purchase the channel reports during the loading shows where the game hands it on (right after
/// the splash scene has entered).
/// </summary>
public sealed class PurchaseWatch : Component, IEventListener
{
    public static void install()
    {
        var go = new GameObject("HostPurchaseWatch");
        GameObject.dontDestroyOnLoad(go);
        go.addComponent<PurchaseWatch>();
    }

    protected override void awake() =>
        QamEventDispatcher.RegisterEvent(BASE_MSG.SDK_PAY_GOODS_SUC, this, d => Log.Info("[Host] SDK_PAY_GOODS_SUC: the game was told of a purchase (" + (d is string s ? Log.escaped(s) : "no data") + ")"));

    protected override void onDestroy() => QamEventDispatcher.RemoveEvent(this);

    public bool isListenerValid() => !isDestroyed;
}
