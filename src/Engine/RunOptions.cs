namespace Engine;

/// <summary>
/// Everything that defines one engine run: the local clock at start, the random seed, the frame rate
/// of the fixed step, the application's folders and platform, the screen. <see cref="Runtime.start"/>
/// sets every class-wide value of the layers from it and resets the rest to its neutral default, so two
/// runs with equal options behave alike whatever ran before them in the process. A new run-wide value
/// is a new member here with its default, applied in <see cref="Runtime.start"/>.
/// </summary>
public sealed record RunOptions
{
    /// <summary>The local wall clock when the run starts.</summary>
    public required DateTime localStart { get; init; }
    /// <summary>Seed of <see cref="RandomSource"/>.</summary>
    public int seed { get; init; } = 1;
    /// <summary>Frames per second of the fixed step <see cref="Runtime.step()"/>.</summary>
    public int frameRate { get; init; } = 60;
    /// <summary>Frames per second the app asks for at start (-1: the platform's default).</summary>
    public int targetFrameRate { get; init; } = -1;
    public string persistentDataPath { get; init; } = Path.Combine(Path.GetTempPath(), "game-data");
    public string dataPath { get; init; } = AppContext.BaseDirectory;
    public string streamingAssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    public RuntimePlatform platform { get; init; } = RuntimePlatform.Other;
    public int screenWidth { get; init; } = 576;
    public int screenHeight { get; init; } = 1024;
    public float screenDpi { get; init; } = 320;
    public ScreenOrientation orientation { get; init; } = ScreenOrientation.Portrait;
    /// <summary>Whether the game's saved files are written on a thread of their own (<see cref="DurableWrites"/>)
    /// instead of in the frame.</summary>
    public bool durableWritesInBackground { get; init; }
}

/// <summary>A platform layer as a run installs it: its name and the step that adds its frame handlers.</summary>
public sealed record EngineLayer(string name, Action install);
