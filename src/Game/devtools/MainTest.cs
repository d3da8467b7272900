using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The test scene's behaviour: it brings up the web-script bridge, and a button of that scene may load
/// the test sphere three seconds later (<see cref="StartGame"/>). No scene of the game carries it.
/// </summary>
public sealed class MainTest : Component
{
    /// <summary>The test project's sphere model template.</summary>
    public const string SPHERE = "Assets/Game/test/Sphere.prefab";

    protected override void awake()
    {
        if (gameObject.getComponent<Csharp2JavaScript>() == null) gameObject.addComponent<Csharp2JavaScript>();
    }

    public void StartGame() => startCoroutine(loadSphereLater());

    IEnumerator loadSphereLater()
    {
        yield return new WaitForSeconds(3);
        Log.Info("---> time out");
        ResLoader.loadRes<ObjectTemplate>(SPHERE, tpl =>
        {
            if (tpl == null)
            {
                Log.Info("loaded fail");
                return;
            }
            EngineObject.instantiate(tpl);
            Log.Info("loaded suc");
        });
    }
}
