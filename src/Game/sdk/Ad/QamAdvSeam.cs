using System.Text.Json.Nodes;
using Engine;
using QamSDK.Tools;

namespace QamSDK.Ad;

/// <summary>
/// What the core asks of the ad manager, in one place until the ad manager exists: its start, and the
/// requests of the core's ad listeners. By default every request fails (one log line each) and close
/// and click change nothing. A fresh engine run puts the defaults back.
/// </summary>
public static class QamAdvSeam
{
    public const string TAG = "Base/QamAdvSeam";

    /// <summary>The end of one ad request: whether it succeeded, its slot id, its tag and the request data.</summary>
    public delegate void OpenAdvDone(bool success, string advId, string tag, JsonNode? advData);

    /// <summary>Brings the ad manager up once every module is loaded.</summary>
    public static Action startWork = null!;

    /// <summary>Serves one request (slot id, request data) and ends it through the callback, once.</summary>
    public static Action<string, JsonNode?, OpenAdvDone> openAdv = null!;

    /// <summary>Closes the request in progress under the slot id (true: closed by the user).</summary>
    public static Action<string, bool> closeAdv = null!;

    /// <summary>Reports a click on the ad in progress under the slot id.</summary>
    public static Action<string> clickAdv = null!;

    static QamAdvSeam()
    {
        restoreDefaults();
        Runtime.onReset(restoreDefaults);
    }

    public static void restoreDefaults()
    {
        startWork = static () => { };
        openAdv = static (advId, data, done) =>
        {
            QamLog.logInfo(TAG, "no ad manager: the request of " + advId + " fails");
            done(false, advId, tagOf(data, advId), data);
        };
        closeAdv = static (_, _) => { };
        clickAdv = static _ => { };
    }

    /// <summary>The request's "tag" (a trimmed text), else the slot id.</summary>
    public static string tagOf(JsonNode? data, string advId) => QamTools.getStringValue(data, "tag") ?? advId;
}
