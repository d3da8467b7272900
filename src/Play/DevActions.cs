using Engine;
using Game;

namespace Play;

/// <summary>
/// The developer actions an input script's "dev" step may ask for, through the game's own entry
/// points: the developer menu's tutorial cancel, a UI-tutorial step asked for the way the main
/// screen asks for one, the developer panels that nothing in the game opens, and the particle probe
/// TestTools ticked as an editor ticks it.
/// </summary>
public static class DevActions
{
    /// <summary>The developer panels that nothing in the game opens, by their class names.</summary>
    public static readonly IReadOnlyDictionary<string, Action> DevPanels = new Dictionary<string, Action>(StringComparer.Ordinal)
    {
        ["DebugItem"] = static () => Director.openPanelWithSingleton<DebugItem>(),
        ["DebugGoldFinger"] = static () => Director.openPanelWithSingleton<DebugGoldFinger>(),
        ["EditorList"] = static () => EditorList.openList(new[] { "a", "b", "c", "d", "e", "f", "g" },
            i => Log.Info("[Host] the list picker picked entry " + i), 100, () => Log.Info("[Host] the list picker was cancelled")),
        ["DebugMeshUvPicker"] = static () => Director.openPanelWithSingleton<DebugMeshUvPicker>(),
        ["DebugModelAnim"] = static () => Director.openPanelWithSingleton<DebugModelAnim>(),
        ["DebugOffScreenRender"] = static () => Director.openPanelWithSingleton<DebugOffScreenRender>(),
        ["DebugSoundIdPreview"] = static () => Director.openPanelWithSingleton<DebugSoundIdPreview>(),
        ["DebugSpinePreview"] = static () => Director.openPanelWithSingleton<DebugSpinePreview>(),
        ["DebugTest"] = static () => Director.openPanelWithSingleton<DebugTest>(),
        ["EditorBoneSearch"] = static () => Director.openPanelWithSingleton<EditorBoneSearch>(),
        ["EditorDynamicBone"] = static () => Director.openPanelWithSingleton<EditorDynamicBone>(),
        ["EditorDynamicBoneElse"] = static () => Director.openPanelWithSingleton<EditorDynamicBoneElse>(),
        ["EditorHumanBone"] = static () => Director.openPanelWithSingleton<EditorHumanBone>(),
        ["EditorModelMaterial"] = static () => Director.openPanelWithSingleton<EditorModelMaterial>(),
        ["EditorSelectorColor"] = static () => Director.openPanelWithSingleton<EditorSelectorColor>(),
        ["EditorSelectorTexture"] = static () => Director.openPanelWithSingleton<EditorSelectorTexture>(),
    };
    public const string Usage = "dev cancel-guide | dev ui-guide ID | dev dev-panel NAME | dev guide-done ID | dev open DIALOG [ID] | dev grant ITEM COUNT | dev take ITEM COUNT | dev ad POINT [PARAM] | dev set-level BUILDING PROPERTY LEVEL | dev town-food STEP COUNT | dev test-tools OBJECT";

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
            case "dev-panel" when words.Length == 2:
                if (!DevPanels.TryGetValue(words[1], out var open))
                    return "no developer panel \"" + words[1] + "\" (" + string.Join(", ", DevPanels.Keys) + ")";
                Log.Info("[Host] opens the developer panel " + words[1]);
                open();
                return null;
            case "guide-done" when words.Length == 2:
                if (db.get_guide_db(words[1]) == null) return "no UI-tutorial step \"" + words[1] + "\"";
                Log.Info("[Host] UI-tutorial step " + words[1] + " marked done");
                mgrGuide.markGuideFinished(words[1]);
                return null;
            case "open" when words.Length is 2 or 3:
                return OpenDialog.open(words[1], words.Length == 3 ? words[2] : null);
            case "grant" when words.Length == 3 && db.get_item_db(words[1]) != null && long.TryParse(words[2], out long count) && count > 0:
                Log.Info("[Host] grants " + count + " of item " + words[1]);
                mItem.Inst?.addItem(words[1], count, -1);
                return null;
            case "take" when words.Length == 3 && db.get_item_db(words[1]) != null && long.TryParse(words[2], out long spent) && spent > 0:
                if ((mItem.Inst?.getItemAmount(words[1]) ?? 0) < spent) return "fewer than " + spent + " of item " + words[1] + " held";
                Log.Info("[Host] takes " + spent + " of item " + words[1]);
                mItem.Inst!.subItem(words[1], spent, -1);
                return null;
            case "ad" when words.Length is 2 or 3:
                if (!mgrAdv.hasAdv(words[1])) return "no ad point \"" + words[1] + "\"";
                // as a dialog's ad button asks: the point's limits decide, and the game logs why it refuses
                Log.Info("[Host] asks for the ad " + words[1]);
                if (!mgrAdv.dispatchAdv(words[1], words.Length == 3 ? words[2] : null)) Log.Info("[Host] the ad point " + words[1] + " refused the request");
                return null;
            case "set-level" when words.Length == 4 && db.get_building_db(words[1]) != null && int.TryParse(words[3], out int level) && level >= 0:
                if (level > mgrBuilding.getBuildingPropertyMaxLevel(words[1], words[2])) return "building " + words[1] + " property " + words[2] + " has no level " + level;
                Log.Info("[Host] building " + words[1] + " property " + words[2] + " set to level " + level);
                mgrBuilding.setCurrBuildingPropertyLevel(words[1], words[2], level);
                return null;
            case "town-food" when words.Length == 3 && int.TryParse(words[1], out int step) && step is >= 3 and <= 5 && int.TryParse(words[2], out int food) && food > 0:
                Log.Info("[Host] " + food + " food of step " + step + " sold to the town");
                mgrTown.addStepFoodCount(step, food);
                return null;
            case "test-tools" when words.Length == 2:
                return tickTestTools(words[1]);
            default:
                return "unknown developer action \"" + command + "\" (" + Usage + ")";
        }
    }

    /// <summary>The developer probe on a scene object (added when it has none), its refresh box ticked
    /// as an editor's inspector ticks it: the probe's validation logs the particle system's start lifetime.</summary>
    static string? tickTestTools(string objectName)
    {
        var go = GameObject.find(objectName);
        if (go == null) return "no scene object \"" + objectName + "\"";
        var tools = go.getComponent<TestTools>() ?? go.addComponent<TestTools>();
        Log.Info("[Host] ticks refresh of TestTools on " + objectName);
        return Inspector.setField(tools, "refresh", "true") ? null : "TestTools on \"" + objectName + "\" took no refresh";
    }
}
