using QamSDK.Event;
using QamSDK.Tools;

namespace QamSDK.Base;

/// <summary>
/// What the channel can do. Two records live for the engine run: the channel record, which the loaded
/// channel module fills in, and the SDK record, computed from the configuration and recomputed on
/// every remote change. The merged view grants a capability only where both records do.
/// </summary>
public sealed class QamChannelInfo
{
    public const string TAG = "Base/QamChannelInfo";

    public enum Type { channel = 0, sdk = 1, merge = 2 }

    static QamChannelInfo? _channel;
    static QamChannelInfo? _sdk;

    static QamChannelInfo()
    {
        Engine.Runtime.onReset(() => { _channel = null; _sdk = null; });
    }

    /// <summary>The channel record (callers may write into it).</summary>
    public static QamChannelInfo channelInfo
    {
        get { ensure(); return _channel!; }
    }

    /// <summary>The SDK record.</summary>
    public static QamChannelInfo sdkInfo
    {
        get { ensure(); return _sdk!; }
    }

    static void ensure()
    {
        if (_channel != null && _sdk != null) return;
        _channel ??= new QamChannelInfo(Type.channel);
        _sdk ??= new QamChannelInfo(Type.sdk);
    }

    public Type type;
    public string channelUserId = "";
    public string appName = "";
    public string channelName = "";
    public string gameLanguage = "zh-cn";
    public string equipmentModel = QamTools.CurrentDeviceModel();
    public string platformVersionMessage = "";
    public string osVersionMessage = QamTools.OperatingSystem();
    public int cardType;
    public bool isLoginEnabled;
    public bool isShareEnabled;
    public bool isSupportRecordShare;
    public bool isPayEnabled;
    public bool isSupportVibrate;
    public bool isSupportOpenUrl;
    public bool isSupportFollowOfficialAccount;
    public bool isSupportFavoriteGuide;
    public bool isSupportInstallShortcut;
    public bool isSupportDatavastEncrypt = true;

    public QamChannelInfo(Type type)
    {
        this.type = type;
        QamLog.logInfo(TAG, "Init type:" + type);
        if (type != Type.sdk) return;
        QamSDKEventDispatcher.getInstance().addEventListener("/sdk/kiv_did_change", 1,
            new QamEvent.QamEventCallBack(_ => updateSDKInfo()));
        updateSDKInfo();
    }

    /// <summary>channel: the record itself; sdk: a copy of the SDK record; merge: a fresh merged view; else none.</summary>
    public static QamChannelInfo? getTypeInfo(Type type)
    {
        switch (type)
        {
            case Type.channel: return channelInfo;
            case Type.sdk: return sdkInfo.DeepCopy();
            case Type.merge:
                var view = channelInfo.DeepCopy();
                view.type = Type.merge;
                view.mergeSDKInfo();
                return view;
            default: return null;
        }
    }

    /// <summary>SDK records only: the capability flags from the configuration switches.</summary>
    public void updateSDKInfo()
    {
        if (type != Type.sdk) return;
        isLoginEnabled = true;
        isShareEnabled = on("i_sdk_share_mode");
        isSupportRecordShare = on("i_sdk_support_record_share");
        isPayEnabled = on("i_sdk_pay_mode");
        isSupportVibrate = on("i_sdk_phone_vibrate");
        isSupportOpenUrl = on("i_sdk_support_open_url");
        isSupportFollowOfficialAccount = on("i_sdk_support_offical_account");
        isSupportFavoriteGuide = on("i_sdk_support_favorite_guide");
        isSupportInstallShortcut = on("i_sdk_installShortcut_mode");

        static bool on(string key) => QamConfig.getIntValue(key, 0) == 1;
    }

    /// <summary>Merged views only: each capability flag AND the SDK record's.</summary>
    public void mergeSDKInfo()
    {
        if (type != Type.merge) return;
        var s = sdkInfo;
        isLoginEnabled &= s.isLoginEnabled;
        isShareEnabled &= s.isShareEnabled;
        isSupportRecordShare &= s.isSupportRecordShare;
        isPayEnabled &= s.isPayEnabled;
        isSupportVibrate &= s.isSupportVibrate;
        isSupportOpenUrl &= s.isSupportOpenUrl;
        isSupportFollowOfficialAccount &= s.isSupportFollowOfficialAccount;
        isSupportFavoriteGuide &= s.isSupportFavoriteGuide;
        isSupportInstallShortcut &= s.isSupportInstallShortcut;
    }

    /// <summary>An independent copy: a new record of the same type (with its construction's effects), then every field copied.</summary>
    public QamChannelInfo DeepCopy()
    {
        var copy = new QamChannelInfo(type);
        QamTools.copyFields(this, copy);
        return copy;
    }
}
