using System.Globalization;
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
    /// <summary>One developer action: its words as the usage shows them, how many it takes after its name,
    /// what is wrong with them against the tables (null tables: only their form), and what it does.</summary>
    sealed record DevAction(string name, string usage, int least, int most, Func<string[], db.AllDbType?, string?> check, Func<string[], string?> act)
    {
        /// <summary>Its words name rows of the tables, so it waits for them to be loaded.</summary>
        public bool namesRows { get; init; } = true;
    }

    static readonly DevAction[] Actions =
    {
        new("cancel-guide", "cancel-guide", 0, 0, static (_, _) => null, static _ =>
        {
            Log.Info("[Host] developer menu: 取消引导");
            DebugCheats.cancelGuide();
            return null;
        }) { namesRows = false },
        new("ui-guide", "ui-guide ID", 1, 1, static (w, t) => guideProblem(w[1], t), static w =>
        {
            Log.Info("[Host] asks for UI-tutorial step " + w[1]);
            mgrGuide.startGuide(w[1], false);
            return null;
        }),
        new("dev-panel", "dev-panel NAME", 1, 1,
            static (w, _) => DevPanels.ContainsKey(w[1]) ? null : "no developer panel \"" + w[1] + "\" (" + string.Join(", ", DevPanels.Keys) + ")",
            static w =>
            {
                Log.Info("[Host] opens the developer panel " + w[1]);
                DevPanels[w[1]]();
                return null;
            }) { namesRows = false },
        new("guide-done", "guide-done ID", 1, 1, static (w, t) => guideProblem(w[1], t), static w =>
        {
            Log.Info("[Host] UI-tutorial step " + w[1] + " marked done");
            mgrGuide.markGuideFinished(w[1]);
            return null;
        }),
        new("open", "open DIALOG [ID]", 1, 2, static (w, t) => OpenDialog.problemOf(w[1], w.Length == 3 ? w[2] : null, t),
            static w => OpenDialog.open(w[1], w.Length == 3 ? w[2] : null)) { namesRows = false },
        new("grant", "grant ITEM COUNT", 2, 2, static (w, t) => itemProblem(w[1], t) ?? wholeProblem("COUNT", w[2], 1, long.MaxValue), static w =>
        {
            long count = whole(w[2]);
            // the ledger comes with the splash scene: a grant before it would be told and never given
            if (mItem.Inst is not { } items) return NoLedger;
            Log.Info("[Host] grants " + count + " of item " + w[1]);
            items.addItem(w[1], count, -1);
            return null;
        }),
        new("take", "take ITEM COUNT", 2, 2, static (w, t) => itemProblem(w[1], t) ?? wholeProblem("COUNT", w[2], 1, long.MaxValue), static w =>
        {
            long spent = whole(w[2]);
            if (mItem.Inst is not { } items) return NoLedger;
            // what is held is the run's state, not the script's mistake
            if (items.getItemAmount(w[1]) < spent) return "fewer than " + spent + " of item " + w[1] + " held";
            Log.Info("[Host] takes " + spent + " of item " + w[1]);
            items.subItem(w[1], spent, -1);
            return null;
        }),
        new("ad", "ad POINT [PARAM]", 1, 2, static (w, t) => t == null || t.adv_db.get(w[1]) != null ? null : "no ad point \"" + w[1] + "\"", static w =>
        {
            // as a dialog's ad button asks: the point's limits decide, and the game logs why it refuses
            Log.Info("[Host] asks for the ad " + w[1]);
            if (!mgrAdv.dispatchAdv(w[1], w.Length == 3 ? w[2] : null)) Log.Info("[Host] the ad point " + w[1] + " refused the request");
            return null;
        }),
        new("set-level", "set-level BUILDING PROPERTY LEVEL", 3, 3, static (w, t) => levelProblem(w[1], w[2], w[3], t), static w =>
        {
            int level = (int)whole(w[3]);
            Log.Info("[Host] building " + w[1] + " property " + w[2] + " set to level " + level);
            mgrBuilding.setCurrBuildingPropertyLevel(w[1], w[2], level);
            return null;
        }),
        new("town-food", "town-food STEP COUNT", 2, 2,
            static (w, _) => wholeProblem("STEP", w[1], TownFoodSteps.from, TownFoodSteps.to) ?? wholeProblem("COUNT", w[2], 1, int.MaxValue), static w =>
            {
                int step = (int)whole(w[1]), food = (int)whole(w[2]);
                Log.Info("[Host] " + food + " food of step " + step + " sold to the town");
                mgrTown.addStepFoodCount(step, food);
                return null;
            }) { namesRows = false },
        new("test-tools", "test-tools OBJECT", 1, 1, static (_, _) => null, static w => tickTestTools(w[1])) { namesRows = false },
    };

    const string NoLedger = "the player's items are not loaded yet (they come with the splash scene)";

    /// <summary>The town's steps whose food is counted: those of the developer menu's 加竹材.</summary>
    static readonly (int from, int to) TownFoodSteps = (3, 5);

    public static readonly string Usage = string.Join(" | ", Actions.Select(static a => "dev " + a.usage));

    static string[] words(string command) => command.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// What is wrong with a "dev" step's action and its words, or null: an action the host lacks, a word
    /// too many or too few, a number that is none or out of range, and, given the tables (before a run,
    /// those of the bundled content), an item, tutorial step, dialog, building, property, level or ad
    /// point the content lacks. What only the run can tell (the items held, a scene object) is left to it.
    /// </summary>
    public static string? problemOf(string command, db.AllDbType? tables)
    {
        var w = words(command);
        var name = w.Length > 0 ? w[0] : "";
        var action = Array.Find(Actions, a => a.name == name);
        if (action == null) return "unknown developer action \"" + name + "\" (" + Usage + ")";
        int given = w.Length - 1;
        if (given < action.least || given > action.most)
        {
            string wanted = action.most == 0 ? "takes no arguments"
                : action.least == action.most ? "needs " + count(action.least)
                : "needs " + action.least + " or " + count(action.most);
            return "dev " + action.usage + ": " + wanted + ", got " + given;
        }
        var why = action.check(w, tables);
        return why == null ? null : "dev " + action.usage + ": " + why;
    }

    static string count(int n) => n == 1 ? "1 argument" : n + " arguments";

    /// <summary>Runs one action; null when done, else why it could not be.</summary>
    public static string? run(string command)
    {
        var problem = problemOf(command, db.allDb);
        if (problem != null) return problem;
        var w = words(command);
        var action = Array.Find(Actions, a => a.name == w[0])!;
        // what the words name is looked up in the tables, which start-up loads a moment into the run
        if (action.namesRows && db.allDb == null) return "the game's tables are not loaded yet (start-up loads them a moment into the run)";
        return action.act(w);
    }

    static string? guideProblem(string id, db.AllDbType? tables) =>
        tables == null || tables.guide_db.get(id) != null ? null : "no UI-tutorial step \"" + id + "\"";

    static string? itemProblem(string id, db.AllDbType? tables) =>
        tables == null || tables.item_db.get(id) != null ? null : "no item \"" + id + "\"";

    static string? levelProblem(string building, string property, string level, db.AllDbType? tables)
    {
        if (tables != null && tables.building_db.get(building) == null) return "no building \"" + building + "\"";
        int? max = tables == null ? int.MaxValue : mgrBuilding.levelRule.maxLevelIn(tables.building_level_db, building, property);
        if (max == null) return "building " + building + " has no property \"" + property + "\"";
        return wholeProblem("LEVEL", level, 0, max.Value);
    }

    /// <summary>Why a word is not a whole number from <paramref name="least"/> to <paramref name="most"/>, or null.</summary>
    static string? wholeProblem(string what, string word, long least, long most)
    {
        if (long.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n >= least && n <= most) return null;
        string range = most == long.MaxValue || most == int.MaxValue ? (least == 0 ? "0 or more" : "above " + (least - 1)) : "from " + least + " to " + most;
        return what + " must be a whole number " + range + ", got \"" + word + "\"";
    }

    static long whole(string word) => long.Parse(word, NumberStyles.None, CultureInfo.InvariantCulture);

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
