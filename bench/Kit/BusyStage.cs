using System.Runtime.CompilerServices;
using Engine;
using Game;

namespace Kit;

// Shared by the benchmarks and the tests (linked into both): the host's boot on freshly built content
// and the busy first stage.

/// <summary>The game booted as the host boots it, on the bundled content built into a temporary folder.</summary>
public static class HostBoot
{
    static string contentDir([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content"));

    /// <summary>
    /// Builds the bundled content into a new temporary folder and boots the game on it as the host does,
    /// with the options given (their clock and data folder are set here); returns the folder.
    /// </summary>
    public static string bootHost(string prefix, Play.Options o)
    {
        var root = Directory.CreateTempSubdirectory(prefix).FullName;
        var streaming = Path.Combine(root, "StreamingAssets");
        var built = ContentBuild.Builder.build(contentDir(), streaming);
        if (!built.ok) throw new InvalidOperationException(string.Join("\n", built.errors));
        var data = Path.Combine(root, "data");
        o.clock = new DateTime(2026, 1, 5, 10, 0, 0);
        o.dataPath = data;
        // the built-in resources (the render pipeline asset among them) beside the bundles, as the build lays them out
        var resources = Path.Combine(root, "Resources");
        Directory.CreateDirectory(resources);
        foreach (var f in Directory.GetFiles(Path.Combine(contentDir(), "Resources")))
            File.Copy(f, Path.Combine(resources, Path.GetFileName(f)));
        Play.Boot.create(o, data);
        Application.streamingAssetsPath = streaming;
        Application.dataPath = root;
        return root;
    }

    /// <summary>Stops the managers' 2 s record re-save (bound to the boot object): it is not part of a frame.</summary>
    public static void stopRecordResaves()
    {
        var boot = GameObject.find("Main");
        var resaves = new List<string>();
        foreach (var (uid, entry) in mgrGame.timerLoopCallDict)
            if (entry.caller == boot) resaves.Add(uid);
        foreach (var uid in resaves) mgrGame.stopTimerLoop(uid);
    }

    public static void delete(string root)
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}

/// <summary>
/// The first stage at its busiest, booted as the host boots it past the stage tutorial: every building
/// bought (both lines), every assistant of the table hired, both managers hired and standing at their
/// machines, wagons coming and buying at both sell bars, goods riding from hand to hand and both sell
/// bars' coin piles full (108 coins each, every one with a collider). The hero stands. The managers' 2 s
/// record re-save is stopped, as in the other stage benchmarks.
/// </summary>
public static class BusyStage
{
    static readonly string[] Buildings = { "8011", "8012", "8013", "8014", "8015", "8016", "8021", "8022" };
    static readonly string[] Managers = { "4131", "4141" };

    /// <summary>Boots the stage into a folder under a new temporary root and returns the root.</summary>
    public static string boot()
    {
        var o = new Play.Options { staffedLine = 1 };
        var root = HostBoot.bootHost("bench-busy-", o);
        var actions = new Play.HostActions(o);
        bool staffed = false;
        for (int i = 0; i < 60 * 20; i++)
        {
            actions.beforeFrame();
            if (!staffed && mgrDrive.isLoaded && mgrBuilding.getCurrBuildingPropertyLevel("8011", "1") == 1)
            {
                staffed = true;
                foreach (var id in Buildings)
                {
                    if (!mgrBuilding.isUnlockedBuildingId(id)) mgrBuilding.markUnlockedBuildingId(id);
                    mgrBuilding.setCurrBuildingPropertyLevel(id, "1", 2);   // two assistants each
                }
                foreach (var id in Managers) mItem.Inst!.addItem(id, 1, -1);
            }
            Runtime.step(1f / 60);
        }
        var stage = mgrGame.currStageBase ?? throw new InvalidOperationException("no stage");
        HostBoot.stopRecordResaves();
        // every assistant has walked its rounds, wagons come and go, every pooled object exists, and every
        // pile up the first line is full (the chest machine's two piles of 150 take the longest)
        for (int i = 0; i < 60 * 1900; i++) Runtime.step(1f / 60);

        int assistants = stage.gameObject.getComponentsInChildren<baseAssistantPlayerScript>().Count(a => a.bPrepareWork);
        int managers = stage.gameObject.getComponentsInChildren<baseManagerPlayerScript>().Count(m => m.bPrepareWork);
        if (assistants < 12 || managers != Managers.Length)
            throw new InvalidOperationException($"{assistants} assistants and {managers} managers at work");
        int wagons = 0;
        foreach (var bar in stage.loadedEatBuildingScriptList) wagons += bar.getComedCustomerCount();
        if (wagons == 0) throw new InvalidOperationException("no wagon at a sell bar");
        // the hero collects nothing: both sell bars' coin piles are full, every coin with its collider
        foreach (var bar in stage.loadedEatBuildingScriptList)
            if (bar.getUnreceiveQianCount() < bar.maxMoneyPileCount)
                throw new InvalidOperationException($"the coin pile of building {bar.buildingId} holds {bar.getUnreceiveQianCount()} of {bar.maxMoneyPileCount} coins");
        return root;
    }
}

