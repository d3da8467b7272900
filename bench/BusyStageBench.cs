using BenchmarkDotNet.Attributes;
using Engine;
using Game;
using Kit;

namespace Bench;

/// <summary>Frames of the busy first stage, and the 30 ms loop tick on it. One frame operation is 600
/// frames; the time and bytes reported are per frame.</summary>
[MemoryDiagnoser]
public class BusyStageBench
{
    string _root = "";

    [GlobalSetup]
    public void setup() => _root = BusyStage.boot();

    [GlobalCleanup]
    public void cleanup() => HostBoot.delete(_root);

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
/// on its own changes: a drop, a payment, a level), the whole record is encoded to the bytes the write
/// to the file takes, at most once a second, and those bytes are read back as a start reads the file.
/// </summary>
[MemoryDiagnoser]
public class RecordEncodeBench
{
    string _root = "";
    byte[] _file = Array.Empty<byte>();

    [GlobalSetup]
    public void setup()
    {
        _root = BusyStage.boot();
        _file = FileRecord.encodeUtf8().ToArray();
    }

    [GlobalCleanup]
    public void cleanup() => HostBoot.delete(_root);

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

    [Benchmark(Description = "saved record: the file it writes read back as a start reads it")]
    public int readBack() => RecordFileReader.decide(RecordFile.of(FileRecord.RECORD_DATA_FILE, _file), RecordFile.of(FileRecord.PREVIOUS_FILE, null)).texts!.Count;
}
