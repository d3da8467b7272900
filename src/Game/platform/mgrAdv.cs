using System.Text.Json;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// Ad points: whether an ad may show at a named point, the request to the SDK, and the answer turned
/// into events the asking panel grants its own reward on. Limits per type and per point come from the
/// remote parameters and are rebuilt whenever they change: a switch and cool-down per type, a lifetime
/// show count (saved), remote switch lists for banners and interstitials, a percentage roll and a
/// cool-down per point. Cool-downs count engine seconds and are not saved.
/// </summary>
public sealed class mgrAdv : Component
{
    public const string RECORD_KEY = "KEY_ADV_DATA";
    /// <summary>A point without a count list may show this often.</summary>
    public const int UNLIMITED_COUNT = 10000;

    /// <summary>Limits of one ad type or point.</summary>
    public sealed class ADV_INFO
    {
        public bool enable = true;
        /// <summary>Cool-down in seconds.</summary>
        public double deltaTime;
        /// <summary>Engine second from which it may fire again.</summary>
        public double nextTime;
        /// <summary>Lifetime limit; 0 means none.</summary>
        public int maxCount;
    }

    public static bool bSoundPaused;
    /// <summary>Lifetime show count per point; saved.</summary>
    static readonly SavedRecord<Dictionary<string, int>> _record = new(RECORD_KEY, nameof(mgrAdv))
    {
        // no count tells how often a point was shown: the limits, once known, count as used up
        paysNothing = new("ad", "each ad point with a show limit counts as used up", static _ =>
        {
            _countsInDoubt = true;
            return false;
        }),
    };
    // the record was read at a start that cannot vouch for it, and the limits are not known yet
    static bool _countsInDoubt;
    public static Dictionary<string, int> advData
    {
        get => _record.data;
        set => _record.data = value;
    }
    public static readonly Dictionary<string, ADV_INFO> advCnf = new(StringComparer.Ordinal);
    public static Dictionary<string, ADV_INFO> advPointCnf = new(StringComparer.Ordinal);
    /// <summary>Percentage lists of the remote parameters, by parameter name.</summary>
    public static readonly Dictionary<string, int[]> KIV_RATIOS = new(StringComparer.Ordinal);
    // the one request per point sent and not yet answered: an answer pays only against it, once
    static readonly Dictionary<string, AdvUserData> _open = new(StringComparer.Ordinal);

    static mgrAdv() => Runtime.onReset(() =>
    {
        _open.Clear();
        bSoundPaused = false;
        _countsInDoubt = false;
        advCnf.Clear();
        advPointCnf = new Dictionary<string, ADV_INFO>(StringComparer.Ordinal);
        KIV_RATIOS.Clear();
    });

    static double now => Time.timeAsDouble;

    // summed in whole ticks, so a cool-down is over once exactly its seconds have passed (a sum of
    // doubles may come out a hair later than the clock's own reading)
    static double endOf(double seconds) => (Time.ticks + Time.ticksOf(seconds)) / (double)VirtualClock.TicksPerSecond;

    protected override void awake()
    {
        SdkBridge.registerCmd<SdkStruct.R_openAdvResult>(SdkCmd.openAdvResult, onAdvShowResult_V6);
        SdkBridge.registerCmd<SdkStruct.R_openNativeAdvResult>(SdkCmd.openNativeAdvResult, openNativeAdvResult);
        SdkBridge.registerCmd<SdkStruct.R_clickNativeAdvResult>(SdkCmd.clickNativeAdvResult, _ => Log.Info("这个消息好像没有作用"));
        SdkBridge.registerCmd<SdkStruct.R_clickAdvResult>(SdkCmd.clickAdvResult, onClickAdvResult);
        foreach (var t in new[] { AdvType.video, AdvType.interstitial, AdvType.banner, AdvType.url, AdvType.embedded })
            advCnf[t] = new ADV_INFO();
        loadRecord();
    }

    static void loadRecord() => _record.load();

    // No count tells how often a point with a show limit was shown: each counts as used up, once its
    // limit is known (the first limits after the start).
    static void countsPayNothing()
    {
        if (!_countsInDoubt) return;
        _countsInDoubt = false;
        var used = new FirstFew();
        foreach (var (name, point) in advPointCnf)
        {
            if (point.maxCount <= 0 || getShowCount(name) >= point.maxCount) continue;
            advData[name] = point.maxCount;
            used.add(name);
        }
        if (used.count == 0) return;
        saveRecord();
        Log.Info("mgrAdv: the show limits of " + used + " count as used up");
    }

    static void saveRecord() => _record.save();

    // ---- limits ------------------------------------------------------------------------------------------

    /// <summary>Rebuilds the limits from the remote parameters; every point cool-down starts afresh.</summary>
    public static void hotfixKiv()
    {
        Log.Info("---> hotfixKiv");
        var rows = db.get_adv_db_map();
        var ratioKeys = new List<string>();
        var cdKeys = new List<string>();
        var countKeys = new List<string>();
        if (rows != null)
        {
            foreach (var (_, row) in rows)
            {
                addDistinct(ratioKeys, row.kivKey);
                addDistinct(cdKeys, row.kivCdKey);
                addDistinct(countKeys, row.kivCountKey);
            }
        }
        foreach (var key in ratioKeys)
        {
            try
            {
                var field = db.kiv_db.findField(key);
                if (field == null) continue;
                KIV_RATIOS[key] = (int[])field.getValue();
            }
            catch (InvalidCastException)
            {
                Log.Error("error kivKey:" + key);
            }
        }
        var cds = listsOf(cdKeys);
        var counts = listsOf(countKeys);

        var points = new Dictionary<string, ADV_INFO>(StringComparer.Ordinal);
        if (rows != null)
        {
            foreach (var (name, row) in rows)
            {
                points[name] = new ADV_INFO
                {
                    deltaTime = at(cds, row.kivCdKey, row.kivCdIndex),
                    maxCount = at(counts, row.kivCountKey, row.kivCountIndex),
                };
            }
        }
        advPointCnf = points;
        Log.Info("---> hotfixAdvPointCnf");
        countsPayNothing();

        setTypeCd(AdvType.video, 0);
        setTypeCd(AdvType.interstitial, db.kiv_db.ad_inst_cd);
        setTypeCd(AdvType.banner, 0);
    }

    static void setTypeCd(string type, double seconds)
    {
        if (advCnf.TryGetValue(type, out var info)) info.deltaTime = seconds;
    }

    static void addDistinct(List<string> into, string? key)
    {
        if (!string.IsNullOrEmpty(key) && !into.Contains(key)) into.Add(key);
    }

    static Dictionary<string, int[]> listsOf(List<string> keys)
    {
        var d = new Dictionary<string, int[]>(StringComparer.Ordinal);
        foreach (var k in keys)
            if (db.kiv_db.getIntArray(k) is { } list) d[k] = list;
        return d;
    }

    static int at(Dictionary<string, int[]> lists, string? key, int index) =>
        key != null && lists.TryGetValue(key, out var list) && index >= 0 && index < list.Length ? list[index] : 0;

    public static bool hasAdv(string? advName) => getAdvDb(advName) != null;

    public static db_d.adv_db? getAdvDb(string? advName) => string.IsNullOrEmpty(advName) ? null : db.get_adv_db(advName);

    public static int getMaxCount(string? advName)
    {
        var row = getAdvDb(advName);
        if (row == null) return 0;
        if (string.IsNullOrEmpty(row.kivCountKey)) return UNLIMITED_COUNT;
        if (!advPointCnf.TryGetValue(advName!, out var info)) return 0;
        return info.maxCount == 0 ? UNLIMITED_COUNT : info.maxCount;
    }

    public static int getShowCount(string? advName) =>
        advName != null && advData.TryGetValue(advName, out var n) ? n : 0;

    public static bool checkCount(string? advName) => getShowCount(advName) < getMaxCount(advName);

    /// <summary>The point exists, its type is on and out of cool-down, and it has shows left.</summary>
    public static bool getActive(string? advName)
    {
        var row = getAdvDb(advName);
        if (row == null)
        {
            Log.Info("广告db无效");
            return false;
        }
        if (row.advType == null || !advCnf.TryGetValue(row.advType, out var type) || !type.enable || type.nextTime > now)
        {
            Log.Info("广告无次数或广告类型CD中");
            return false;
        }
        if (!checkCount(advName))
        {
            Log.Info("广告点无次数");
            return false;
        }
        return true;
    }

    /// <summary>May the point fire now; panels ask it to decide whether to show an ad button.</summary>
    public static bool checkActive(string? advName, bool checkGuide = false)
    {
        if (!getActive(advName)) return false;
        var row = getAdvDb(advName)!;
        if (row.advType == AdvType.banner && row.bGridAd) return roll(row, row.kivIndex);

        int index = row.kivIndex;
        if (row.advType == AdvType.banner)
        {
            index = ObjExtentions.IndexOf(db.kiv_db.ad_banner_switchs, row.kivIndex + 1);
            if (index < 0)
            {
                Log.Info("banner广告没有开启");
                return false;
            }
        }
        else if (row.advType == AdvType.interstitial)
        {
            index = ObjExtentions.IndexOf(db.kiv_db.ad_interstitial_switchs, row.kivIndex + 1);
            if (index < 0)
            {
                Log.Info("插屏广告没有开启");
                return false;
            }
        }
        if (!roll(row, index)) return false;
        if (advPointCnf.TryGetValue(advName!, out var point) && point.nextTime > now)
        {
            Log.Info("广告点CD中");
            return false;
        }
        return true;
    }

    static bool roll(db_d.adv_db row, int index)
    {
        int rate = row.kivKey != null && KIV_RATIOS.TryGetValue(row.kivKey, out var list) && index >= 0 && index < list.Length
            ? list[index]
            : row.defaultRate;
        if (Tools.randomEnable(rate)) return true;
        Log.Info("广告概率无效");
        return false;
    }

    // ---- requests ----------------------------------------------------------------------------------------

    /// <summary>Requests an ad at the point; true when the request was sent.</summary>
    public static bool dispatchAdv(string? advName, string? param = null, bool ignoreCheck = false, bool showLoading = false,
        string[]? multitonRewardMsg = null)
    {
        var row = getAdvDb(advName);
        if (row == null) return false;
        Log.Info("调用广告" + advName);
        if (!ignoreCheck && !checkActive(advName, false)) return false;

        if (row.pauseSound && mgrSound.musicEnabled)
        {
            bSoundPaused = true;
            mgrSound.pauseMusic();
        }
        bool video = row.advType == AdvType.video;
        if (video) mAutoIncreaseItem.Inst?.pauseAdRefresh(null);

        if (row.advType != null && advCnf.TryGetValue(row.advType, out var type)) type.nextTime = endOf(type.deltaTime);
        if (advPointCnf.TryGetValue(advName!, out var point)) point.nextTime = endOf(point.deltaTime);

        Log.Info("触发广告" + advName);
        if (!string.IsNullOrEmpty(row.tag)) GameStatistics.statisVideoPointEvent(row.tag, "2");

        var userData = new AdvUserData { advName = advName, param = param };
        // a point whose earlier request was never answered asks again: the new request is the open one
        if (_open.ContainsKey(advName!)) Log.Info("mgrAdv: a new request for " + advName + " replaces one not answered");
        _open[advName!] = userData;
        if (video) QamEventDispatcher.DispatchEventImm(BASE_MSG.SDK_VIDEO_VISIBLE, true);
        else if (row.advType == AdvType.banner) showLocalBanner();

        SdkBridge.sendToSdk(SdkCmd.openAdv, new SdkStruct.C_openAdv
        {
            advId = row.advId, userData = GameJson.write(userData), tag = row.tag, multitonRewardMsg = multitonRewardMsg,
        });
        return true;
    }

    /// <summary>A request for the point was sent and its show answer has not come yet.</summary>
    public static bool hasOpenRequest(string? advName) => advName != null && _open.ContainsKey(advName);

    /// <summary>Statistics row: an offer for this point is shown.</summary>
    public static void statisVideoShow(string? advName)
    {
        var row = getAdvDb(advName);
        if (row != null && !string.IsNullOrEmpty(row.tag)) GameStatistics.statisVideoPointEvent(row.tag, "1");
    }

    [EmptyBody("the HUD's grid ad has no panel in this build")]
    public static void showPanelGameGridAd() { }
    [EmptyBody("the HUD's grid ad has no panel in this build")]
    public static void hidePanelGameGridAd() { }

    // ---- answers -----------------------------------------------------------------------------------------

    /// <summary>The request an answer echoes, or null (logged) when it names no ad point.</summary>
    static AdvUserData? readUserData(string? text, string answer)
    {
        AdvUserData? u = null;
        if (!string.IsNullOrEmpty(text))
        {
            try { u = GameJson.read<AdvUserData>(text); }
            catch (JsonException) { u = null; }
        }
        if (u == null) Log.Warning(answer + ": userData unreadable: " + (text ?? "null"));
        return u;
    }

    /// <summary>
    /// Whether a show answer belongs to the point's open request (same point and param); a success or a
    /// failure closes it, so a second answer for one request, or one no request asked for, grants
    /// nothing. An unknown code leaves the request open for the answer still to come.
    /// </summary>
    static bool answersOpenRequest(AdvUserData answer, int code)
    {
        var name = answer.advName!;
        if (!_open.TryGetValue(name, out var open) || !string.Equals(open.param, answer.param, StringComparison.Ordinal))
        {
            Log.Warning("mgrAdv.onAdvShowResult: no open request for " + name + (answer.param != null ? " (" + answer.param + ")" : "")
                + "; the answer grants nothing");
            return false;
        }
        if (code is 0 or 1) _open.Remove(name);
        return true;
    }

    static void resumeMusicFor(db_d.adv_db row)
    {
        if (!row.pauseSound || !bSoundPaused) return;
        bSoundPaused = false;
        mgrSound.resumeMusic();
    }

    static void onAdvShowResult_V6(SdkStruct.R_openAdvResult rec)
    {
        var userData = readUserData(rec.userData, "mgrAdv.onAdvShowResult");
        if (userData == null) return;
        var row = getAdvDb(userData.advName);
        if (row == null)
        {
            Log.Warning("mgrAdv.onAdvShowResult: no ad point " + (userData.advName ?? "null"));
            return;
        }
        if (!answersOpenRequest(userData, rec.code)) return;
        userData.actualShowCount = rec.actualShowCount;
        bool video = row.advType == AdvType.video;
        switch (rec.code)
        {
            case 1:
                resumeMusicFor(row);
                if (!string.IsNullOrEmpty(row.kivCountKey))
                {
                    advData[row.advName!] = getShowCount(row.advName) + 1;
                    saveRecord();
                }
                if (video)
                {
                    mAutoIncreaseItem.Inst?.resumeAdRefresh(null);
                    QamEventDispatcher.DispatchEventImm(BASE_MSG.SDK_VIDEO_VISIBLE, false);
                }
                QamEventDispatcher.DispatchEventImm(BASE_MSG.ADV_SHOW_SUC, userData);
                Log.Info("广告弹出成功:" + userData.advName);
                break;
            case 0:
                resumeMusicFor(row);
                if (!video)
                {
                    QamEventDispatcher.DispatchEventImm(BASE_MSG.ADV_SHOW_FAIL, userData);
                    break;
                }
                mAutoIncreaseItem.Inst?.resumeAdRefresh(null);
                QamEventDispatcher.DispatchEventImm(BASE_MSG.ADV_SHOW_FAIL, userData);
                QamEventDispatcher.DispatchEventImm(BASE_MSG.SDK_VIDEO_VISIBLE, false);
                mgrAlert.alertText(string.IsNullOrEmpty(rec.msg) ? "广告播放失败." : rec.msg);
                break;
            default:
                // music and refills stay paused until a later answer of the point
                Log.Info("广告未知code:" + rec.code);
                break;
        }
    }

    static void openNativeAdvResult(SdkStruct.R_openNativeAdvResult rec)
    {
        Log.Info("mgrAdv:openNativeAdvResult code:" + rec.code);
        if (rec.code != 1)
        {
            Log.Info("打开原生广告失败:" + rec.msg);
            return;
        }
        var userData = readUserData(rec.userData, "mgrAdv.openNativeAdvResult");
        if (userData == null) return;
        var row = getAdvDb(userData.advName);
        if (row == null)
        {
            Log.Error("mgrAdv.openNativeAdvResult userData数据异常");
            return;
        }
        // the content is the answer to the point's request: a banner asks again at its next refresh
        if (_open.TryGetValue(row.advName!, out var open) && string.Equals(open.param, userData.param, StringComparison.Ordinal))
            _open.Remove(row.advName!);
        var loaded = new NativeAdvLoadedData { nativeData = rec.nativeData, userData = userData };
        switch (row.advType)
        {
            case AdvType.interstitial:
                Director.openPanelWithSingleton<PanelLocalInterstitial>(loaded, null);
                break;
            case AdvType.embedded:
                QamEventDispatcher.DispatchEventImm(BASE_MSG.NATIVE_ADV_LOADED, loaded);
                break;
            default:
                if (findLocalBanner() is { } banner)
                    banner.callIfLoaded(() => QamEventDispatcher.DispatchEventImm(BASE_MSG.NATIVE_ADV_LOADED, loaded));
                break;
        }
    }

    static void onClickAdvResult(SdkStruct.R_clickAdvResult rec)
    {
        Log.Info("mgrAdv:clickAdvResult code:" + rec.code);
        if (rec.code != 1) return;
        var userData = readUserData(rec.userData, "mgrAdv.clickAdvResult");
        if (userData != null) QamEventDispatcher.DispatchEventImm(BASE_MSG.ADV_CLICK_SUC, userData);
    }

    // ---- native ads --------------------------------------------------------------------------------------

    public static void onNativeAdvClick(string? advName, object? userData)
    {
        var row = getAdvDb(advName);
        if (row == null) return;
        var u = userData as AdvUserData ?? new AdvUserData { advName = advName };
        u.bClick = true;
        SdkBridge.sendToSdk(SdkCmd.clickNativeAdv, new SdkStruct.C_clickNativeAdv
        {
            advId = row.advId, userData = GameJson.write(u), tag = row.tag,
        });
    }

    public static void closeAdv(string? advName)
    {
        var row = getAdvDb(advName);
        if (row == null) return;
        Log.Info("mgrAdv.closeAdv " + advName);
        if (row.advType == AdvType.banner)
        {
            if (findLocalBanner() is { } banner)
            {
                banner.visible = false;
                banner.callIfLoaded(banner.fillEmpty);
            }
            closeNativeAdv(advName, false);
        }
        SdkBridge.sendToSdk(SdkCmd.closeAdv, new SdkStruct.C_closeAdv
        {
            advId = row.advId, userData = GameJson.write(new AdvUserData { advName = advName }),
        });
    }

    public static void closeNativeAdv(string? advName, bool bManualClose)
    {
        var row = getAdvDb(advName);
        if (row == null) return;
        SdkBridge.sendToSdk(SdkCmd.closeNativeAdv, new SdkStruct.C_closeNativeAdv
        {
            advId = row.advId, closeType = bManualClose ? 1 : 0, userData = GameJson.write(new AdvUserData { advName = advName }),
        });
        QamEventDispatcher.DispatchEventImm(BASE_MSG.ADV_CLOSE_NATIVE, advName);
    }

    static PanelLocalBanner? findLocalBanner() => Director.findPanel<PanelLocalBanner>(-1);

    static void showLocalBanner()
    {
        if (findLocalBanner() is { } banner) banner.visible = true;
        else Director.openPanel<PanelLocalBanner>(null);
    }
}
