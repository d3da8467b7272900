using Engine;
using Game;

namespace Play;

/// <summary>
/// The developer actions an input script's "dev" step may ask for, through the game's own entry
/// points: the developer menu's tutorial cancel, and a UI-tutorial step asked for the way the main
/// screen asks for one.
/// </summary>
public static class DevActions
{
    public const string Usage = "dev cancel-guide | dev ui-guide ID";

    /// <summary>Runs one action; null when done, else why it could not be.</summary>
    public static string? run(string command)
    {
        var words = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        switch (words.Length > 0 ? words[0] : "")
        {
            case "cancel-guide" when words.Length == 1:
                Log.Info("[Host] developer menu: 取消引导");
                DebugCheats.cancelGuide();
                return null;
            case "ui-guide" when words.Length == 2:
                if (db.get_guide_db(words[1]) == null) return "no UI-tutorial step \"" + words[1] + "\"";
                Log.Info("[Host] asks for UI-tutorial step " + words[1]);
                mgrGuide.startGuide(words[1], false);
                return null;
            default:
                return "unknown developer action \"" + command + "\" (" + Usage + ")";
        }
    }
}
