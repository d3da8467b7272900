using BenchmarkDotNet.Attributes;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// The first stage at its busiest, booted as the host boots it past the stage tutorial: every building
/// bought (both lines), every assistant of the table hired, both managers hired and standing at their
/// machines, wagons coming and buying at both sell bars, goods riding from hand to hand and coins piling
/// up. The hero stands. The managers' 2 s record re-save is stopped, as in the other stage benchmarks.
/// </summary>
static class BusyStage
{
    static readonly string[] Buildings = { "8011", "8012", "8013", "8014", "8015", "8021", "8022" };
    static readonly string[] Managers = { "4131", "4141" };

    /// <summary>Boots the stage into a folder under a new temporary root and returns the root.</summary>
    public static string boot()
    {
        var o = new Play.Options { staffedLine = 1 };
        var root = BenchWorld.bootHost("bench-busy-", o);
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
        BenchWorld.stopRecordResaves();
        // every assistant has walked its rounds, wagons come and go, every pooled object exists
        for (int i = 0; i < 60 * 1500; i++) Runtime.step(1f / 60);

        int assistants = stage.gameObject.getComponentsInChildren<baseAssistantPlayerScript>().Count(a => a.bPrepareWork);
        int managers = stage.gameObject.getComponentsInChildren<baseManagerPlayerScript>().Count(m => m.bPrepareWork);
        if (assistants < 12 || managers != Managers.Length)
            throw new InvalidOperationException($"{assistants} assistants and {managers} managers at work");
        int wagons = 0;
        foreach (var bar in stage.loadedEatBuildingScriptList) wagons += bar.getComedCustomerCount();
        if (wagons == 0) throw new InvalidOperationException("no wagon at a sell bar");
        return root;
    }
}

/// <summary>Frames of the busy first stage, and the 30 ms loop tick on it. One frame operation is 600
/// frames; the time and bytes reported are per frame.</summary>
[MemoryDiagnoser]
public class BusyStageBench
{
    string _root = "";

    [GlobalSetup]
    public void setup() => _root = BusyStage.boot();

    [GlobalCleanup]
    public void cleanup() => BenchWorld.delete(_root);

    [Benchmark(Description = "busy first stage frame: all bought, assistants, managers, wagons", OperationsPerInvoke = 600)]
    public void frames()
    {
        for (int i = 0; i < 600; i++) Runtime.step(1f / 60);
    }

    [Benchmark(Description = "busy first stage, one 30 ms loop tick", OperationsPerInvoke = 100)]
    public void loopTicks()
    {
        for (int i = 0; i < 100; i++)
        {
            Runtime.clock.advance(0.03f);
            mgrGame.onCustomTimerLoopCall();
        }
    }
}

/// <summary>
/// The saved record of the busy first stage: every owner writes its JSON into the record (as each does
/// on its own changes: a drop, a payment, a level), and the whole record is encoded to the bytes the
/// write to the file takes, at most once a second.
/// </summary>
[MemoryDiagnoser]
public class RecordEncodeBench
{
    string _root = "";

    [GlobalSetup]
    public void setup() => _root = BusyStage.boot();

    [GlobalCleanup]
    public void cleanup() => BenchWorld.delete(_root);

    [Benchmark(Description = "saved record: every owner's text written")]
    public void owners()
    {
        mgrGame.saveRecord();
        mgrBuilding.saveRecord();
        mgrMainRole.saveRecord();
        mgrDrive.saveRecord();
        mgrGrieveRole.saveRecord();
        mgrResearch.saveRecord();
        mgrTown.saveRecord();
        mgrQuest.saveRecord();
        mgrSign.saveRecord();
        mgrGuide.saveRecord();
        mgrBoxItem.saveRecord();
        mItem.Inst!.saveRecord();
        mAutoIncreaseItem.Inst?.saveRecord();
    }

    [Benchmark(Description = "saved record: the whole record encoded")]
    public int whole() => FileRecord.encodeUtf8().Length;
}
