using Engine;
using Game;
using k = Game.db.kiv_db;

namespace Play;

/// <summary>
/// The run on the in-engine SDK library: the host picks its transport and makes the debug start
/// (demo channel) before the boot object's first frame, so the game's own start meets a started
/// library. Each time the game applies channel information it prints what arrived.
/// </summary>
public static class SdkLibrary
{
    public static void start()
    {
        QamSdkMiddleware.useBridge(new QamSDK.Bridge.NativeBridge());
        QamSdkMiddleware.InitSdk(new QamSdkMiddleware.InitOption
        {
            debug = true,
            initAction = ok => Log.Info("[Host] SDK library started: " + ok),
        });
        var watch = new GameObject("HostSdkWatch");
        GameObject.dontDestroyOnLoad(watch);
        watch.addComponent<ChannelInfoWatch>();
    }

    /// <summary>Prints the channel information on the frame after "SDK_KIV_CHANGED", once the game has taken all of it.</summary>
    sealed class ChannelInfoWatch : Component, IEventListener
    {
        bool _changed;

        protected override void awake() =>
            QamEventDispatcher.RegisterEvent(BASE_MSG.SDK_KIV_CHANGED, this, _ => _changed = true);

        protected override void onDestroy() => QamEventDispatcher.RemoveEvent(this);

        public bool isListenerValid() => !isDestroyed;

        protected override void update()
        {
            if (!_changed) return;
            _changed = false;
            Log.Info("[Host] SDK_KIV_CHANGED: channel information from the SDK library: appName " + (mgrSdk.h5_channel ?? "(none)")
                     + ", share " + k.isShareEnabled + ", pay " + k.isPayEnabled + ", record share " + k.isSupportRecordShare
                     + ", shortcut " + k.isSupportInstallShortcut + ", official account " + k.isSupportFollowOfficialAccount
                     + ", favourite " + k.isSupportFavoriteGuide + ", vibrate " + k.isSupportVibrate);
        }
    }
}
