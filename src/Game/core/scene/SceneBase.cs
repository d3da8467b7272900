namespace Game;

/// <summary>
/// A logical scene run by the director behind its loading panel: the director asks it for its load-task
/// list, runs the list and enters the scene once the list has completed with success.
/// </summary>
public abstract class SceneBase
{
    /// <summary>The scene's load-task list, or none to enter at once.</summary>
    public virtual TaskManager? getTaskManager() => null;

    /// <summary>Entered with the value given to the director's runScene.</summary>
    public abstract void onEnter(object? param);

    public abstract void onExit();
}
