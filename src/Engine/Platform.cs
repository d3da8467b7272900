namespace Engine;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>The simulated screen; the host or a test sets its size and orientation.</summary>
public static class Screen
{
    public static int width { get; set; } = 576;
    public static int height { get; set; } = 1024;
    public static float dpi { get; set; } = 320;
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.Portrait;

    public static bool isPortrait => orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;

    internal static void reset(RunOptions o)
    {
        width = o.screenWidth; height = o.screenHeight; dpi = o.screenDpi; orientation = o.orientation;
    }
}

public enum RuntimePlatform { Android, IPhonePlayer, Other }

/// <summary>Application paths and state; every run takes its paths and platform from its <see cref="RunOptions"/>.</summary>
public static class Application
{
    public static string persistentDataPath { get; set; } = "";
    public static string dataPath { get; set; } = "";
    public static string streamingAssetsPath { get; set; } = "";
    public static RuntimePlatform platform { get; set; } = RuntimePlatform.Other;
    public static bool isQuitting { get; internal set; }
    public static int targetFrameRate { get => Runtime.targetFrameRate; set => Runtime.targetFrameRate = value; }

    /// <summary>Set by the host when it is asked to quit (the back key's exit).</summary>
    public static bool quitRequested { get; private set; }
    public static void quit() => quitRequested = true;

    internal static void reset(RunOptions o)
    {
        persistentDataPath = o.persistentDataPath;
        dataPath = o.dataPath;
        streamingAssetsPath = o.streamingAssetsPath;
        platform = o.platform;
        isQuitting = false;
        quitRequested = false;
    }
}
