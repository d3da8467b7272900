using Engine;

namespace Game;

/// <summary>
/// A scene that loads the engine scene "Assets/Game/SceneMain" and then opens the main screen. The
/// game runs the splash scene instead; this one is kept for a build that loads its world as an
/// engine scene.
/// </summary>
public sealed class SceneMain : SceneBase
{
    public const string sceneKey = "Assets/Game/SceneMain";

    public override TaskManager? getTaskManager()
    {
        var task = new TaskManager("", false);
        task.addCall(enterScene, 1);
        return task;
    }

    /// <summary>Loads and activates the engine scene; ends with true once it is loaded.</summary>
    public void enterScene(SuccessCallback callback) =>
        ResLoader.loadSceneAsync(sceneKey + SceneAsset.fileExtension, () => callback(true));

    public override void onEnter(object? param) => Director.openPanel<PanelGame>(null);

    public override void onExit() { }
}
