using Engine;

namespace QamSDK.Tools;

/// <summary>The SDK library's log: "QamSDK/" + class tag + ": " + message, written only while debug is on
/// (exceptions too: with debug off the library logs nothing at any level).</summary>
public static class QamLog
{
    public const string BASE_TAG = "QamSDK/";
    public const string TAG_SPLIT = ": ";

    static QamLog()
    {
        Runtime.onReset(() => isDebug = false);
    }

    public static bool isDebug { get; private set; }

    public static void setDebug(bool debug) => isDebug = debug;

    /// <summary>Message traffic (commands and replies): the debug level of the engine log.</summary>
    public static void logDebug(string TAG, string msg)
    {
        if (isDebug) Log.Debug(line(TAG, msg));
    }

    public static void logInfo(string TAG, string msg)
    {
        if (isDebug) Log.Info(line(TAG, msg));
    }

    public static void logWarning(string TAG, string msg)
    {
        if (isDebug) Log.Warning(line(TAG, msg));
    }

    public static void logError(string TAG, string msg)
    {
        if (isDebug) Log.Error(line(TAG, msg));
    }

    /// <summary>A callback that threw inside the library: the error log with the exception, while debug is on.</summary>
    public static void logException(string TAG, string context, Exception e)
    {
        if (isDebug) Log.Exception(line(TAG, context), e);
    }

    // the library logs what servers, channels and the game sent it: one line each, whatever they held
    static string line(string TAG, string msg) => BASE_TAG + TAG + TAG_SPLIT + Log.escaped(msg);
}

/// <summary>An error record of the library; its text form leaves out the description.</summary>
public sealed class QamError
{
    public QamError(int code, string? errMsg, string? desc)
    {
        this.code = code;
        this.errMsg = errMsg;
        this.desc = desc;
    }

    public int code { get; }
    public string? errMsg { get; }
    public string? desc { get; }

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "code:{0} errMsg:{1}", code, errMsg ?? "");
}
