using Engine;

namespace Game;

/// <summary>Asset directories and the content folder address.</summary>
public static class AppConst
{
    /// <summary>The manifest bundle's name.</summary>
    public const string PublishAssetDirName = "StreamingAssets";
    public const string ResourceNameSplit = "_";
    public const string kSimulateAssetBundles = "SimulateAssetBundles";
    public static bool H5Mode = false;

    static AppConst() => Runtime.resetWithRun(typeof(AppConst), nameof(H5Mode));

    public static string StreamingAssetsPath => Application.dataPath + "/StreamingAssets/";

    public static string[] EditorBuildResourcePath => new[]
    {
        Application.dataPath + "/Game", Application.dataPath + "/Artist", Application.dataPath + "/Art",
    };

    /// <summary>The editor simulation is never used: reads false, ignores writes.</summary>
    public static bool SimulateAssetBundleInEditor
    {
        get => false;
        set { }
    }

    /// <summary>Where the bundle files are read from on this platform.</summary>
    public static string AppContentPath() => Application.platform switch
    {
        RuntimePlatform.IPhonePlayer => Application.dataPath + "/Raw/",
        RuntimePlatform.Android => "jar:file://" + Application.dataPath + "!/assets/",
        _ => "file://" + Application.streamingAssetsPath + "/",
    };
}

/// <summary>Build constants.</summary>
public static class build_config
{
    /// <summary>The game's id towards the channel services.</summary>
    public const string GAME_ID = "prod615";
    public const bool DEBUG_MODE = false;
    /// <summary>Remote asset folder of a web build; this build does not use it.</summary>
    public static string url_path = "";

    static build_config() => Runtime.resetWithRun(typeof(build_config), nameof(url_path));
}
