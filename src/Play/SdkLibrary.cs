using Engine;
using Game;
using QamSDK.Base;
using k = Game.db.kiv_db;

namespace Play;

/// <summary>
/// The run on the in-engine SDK library: the host picks its transport and makes the debug start
/// (demo channel) before the boot object's first frame, so the game's own start meets a started
/// library. Each time the game applies channel information it prints what arrived.
/// </summary>
public static class SdkLibrary
{
    /// <summary>The configuration of a run against the maker's servers on this machine; "{backend}" stands for their address.</summary>
    public const string LocalConfig = "cConfigLocal";
    public const string BackendPlaceholder = "{backend}";

    /// <summary>The maker's servers of this run, when they run on this machine.</summary>
    public static Device.MakerBackend? backend { get; private set; }

    static SdkLibrary() => Runtime.onReset(stopBackend);

    /// <summary>
    /// Starts the maker's servers on this machine with the profile's remote parameters and the bundled
    /// ad schedule, and lets the stand-in channel's ads play the profile's outcomes; the address.
    /// </summary>
    public static string startBackend(string? profilePath, string? profileText = null)
    {
        stopBackend();
        var profile = Device.ChannelProfile.load(profilePath, profileText);
        backend = new Device.MakerBackend(profile.kivInfo, File.ReadAllText(Device.MakerBackend.defaultSchedulePath));
        StandInAdModule.network = new Device.StandInAdNetwork(profile.ads);
        Log.Info("[Host] the maker backend serves on " + backend.address + ": " + backend.parameterCount + " remote parameters with the ad schedule, statistics batches");
        return backend.address;
    }

    /// <summary>Logs what the maker's servers saw since the last call: each request to them is waited for as
    /// it is sent, so their lines stand in the same place in every run.</summary>
    public static void tellServerNotes() => backend?.drainNotes(static n => Log.Info(n));

    public static void stopBackend()
    {
        var b = backend;
        if (b == null) return;
        backend = null;
        b.drainNotes(static n => Log.Info(n));
        b.Dispose();
    }

    public static void start()
    {
        QamSdkMiddleware.useBridge(new QamSDK.Bridge.NativeBridge());
        // against the maker's servers the library runs on its own configuration and the stand-in
        // channel; otherwise it makes the debug start on its demo channel
        if (backend != null) useLocalConfig(backend.address);
        QamSdkMiddleware.InitSdk(new QamSdkMiddleware.InitOption
        {
            debug = backend == null,
            initAction = ok => Log.Info("[Host] SDK library started: " + ok),
        });
        var watch = new GameObject("HostSdkWatch");
        GameObject.dontDestroyOnLoad(watch);
        watch.addComponent<ChannelInfoWatch>();
    }

    static void useLocalConfig(string address)
    {
        QamModuleRegistry.register<QamSDK.Modules.LocalChannel.LocalChannel>();
        var text = Resources.loadText(LocalConfig)?.text;
        if (text == null || System.Text.Json.Nodes.JsonNode.Parse(text.Replace(BackendPlaceholder, address)) is not System.Text.Json.Nodes.JsonObject config)
        {
            Log.Error("[Host] the configuration \"" + LocalConfig + "\" is missing or not a JSON object; the library keeps the shipped one");
            return;
        }
        QamSDK.Base.QamConfig.Instance.localJsonData = config;
        Log.Info("[Host] the SDK library runs on \"" + LocalConfig + "\": modules " + QamSDK.Base.QamConfig.getStringValue("s_sdk_module_list"));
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
            Log.Info("[Host] SDK_KIV_CHANGED: channel information from the SDK library: appName " + (mgrSdk.h5_channel == null ? "(none)" : Log.escaped(mgrSdk.h5_channel))
                     + ", share " + k.isShareEnabled + ", pay " + k.isPayEnabled + ", record share " + k.isSupportRecordShare
                     + ", shortcut " + k.isSupportInstallShortcut + ", official account " + k.isSupportFollowOfficialAccount
                     + ", favourite " + k.isSupportFavoriteGuide + ", vibrate " + k.isSupportVibrate);
        }
    }
}
