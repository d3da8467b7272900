/*
 * Times reads of mgrMainRole while a ride is mounted. setup works in order: a new temporary data
 * folder, the simulated channel and its bridge, the record and the tables, then the manager
 * components on one object, ten frames, and only then mountAdRide. Neither benchmark steps the
 * runtime, so both work on the state setup left behind.
 */
using BenchmarkDotNet.Attributes;
using Device;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// What the stage and the hero read of the hero's state every frame (the move speed with a ride in the
/// vehicle slot, the slots, the carry count), and the once-a-second look at whether the ride has run out.
/// </summary>
[MemoryDiagnoser]
public class HeroStateBench
{
    /// <summary>
    /// Id 601 is the ride in item_db and drive_template_db; the 601 in main_role_level_db is a row
    /// key of its own, for property 6 at level 1.
    /// </summary>
    const string Tables = """
    {
      "item_db": { "2": {"id": "2"}, "601": {"id": "601", "type": 1} },
      "drive_template_db": { "601": {"id": "601", "speedCount": 2, "useMsg": "MSG_ADD_SPEED_TOOL", "unuseMsg": "MSG_REMOVE_SPEED_TOOL"} },
      "main_role_level_db": {
        "200": {"id": "200", "propertyId": "2", "level": 0, "realValue": 3},
        "201": {"id": "201", "propertyId": "2", "level": 1, "realValue": 4},
        "400": {"id": "400", "propertyId": "4", "level": 0, "realValue": 4},
        "600": {"id": "600", "propertyId": "6", "level": 0, "realValue": 5},
        "601": {"id": "601", "propertyId": "6", "level": 1, "realValue": 5.25}
      }
    }
    """;

    string _folder = "";

    [GlobalSetup]
    public void setup()
    {
        _folder = Directory.CreateTempSubdirectory("bench-hero-").FullName;
        BenchWorld.fresh(_folder);
        SimulatedChannelSdk.install(new ChannelProfile { startDelaySeconds = 0 });
        SdkBridge.init();
        FileRecord.init(null);
        CfgLoader.loadFromText(Tables);
        var boot = new GameObject("Main");
        boot.addComponent<mItem>();
        boot.addComponent<mAutoIncreaseItem>();
        boot.addComponent<mgrSdk>();
        boot.addComponent<mgrGame>();
        boot.addComponent<mgrMainRole>();
        boot.addComponent<mgrDrive>();
        for (int i = 0; i < 10; i++) Runtime.step(1f / 60);
        mgrMainRole.mountAdRide("601");
        // Two seconds of frames, 120 / 60, pass with the ride mounted before any read is timed.
        for (int i = 0; i < 120; i++) Runtime.step(1f / 60);
    }

    [GlobalCleanup]
    public void cleanup()
    {
        // A file still in use raises an IOException, which leaves the folder behind instead of
        // failing the run; other exception types still surface.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Benchmark(Description = "hero reads: move speed with a ride, both slots, carry count")]
    public float reads() =>
        mgrMainRole.getPlayerMoveSpeed()
        + mgrMainRole.getSpecialTypeUsingItemId(SPECIAL_ITEM_TYPE.DRIVE)
        + mgrMainRole.getSpecialTypeUsingItemId(SPECIAL_ITEM_TYPE.SKIN)
        + mgrMainRole.getCurrPropertyLevelData(MainRoleProperty.CARRY_COUNT)!.realValue;

    [Benchmark(Description = "the once-a-second look at the running ride")]
    public bool rideCheck() => mgrMainRole.checkAdRideExpired();
}
