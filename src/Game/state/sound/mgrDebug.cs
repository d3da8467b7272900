using Engine;

namespace Game;

/// <summary>
/// Turns the phone's back key (Escape) into the game's exit request, and holds the developer menu's
/// speed flag for the hero.
/// </summary>
public sealed class mgrDebug : Component
{
    /// <summary>Adds 6 to the hero's move speed while set; the developer menu toggles it.</summary>
    public static bool bSpeedPlayer;

    static mgrDebug() => Runtime.onReset(() => bSpeedPlayer = false);

    protected override void update()
    {
        if (Input.getKeyDown(KeyCode.Escape)) mgrSdk.exitGame();
    }
}
