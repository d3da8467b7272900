using System.Text.Json;
using Game;
using Xunit;

namespace Tests.Views;

public class StaffedLineTests
{
    /// <summary>
    /// The assistants' record fixture, written through the managers by a first run told what the host's
    /// --staffed-line 1 tells it: the tutorial and the intro done, line 1 and its sell bar bought, one
    /// assistant each. The run quits, so the record is on disk.
    /// </summary>
    internal static string writeFixture()
    {
        var data = GameRun.newDataFolder();
        using (var run = new GameRun(data, staffedLine: 1)) run.run(3);
        return data;
    }

    static Dictionary<string, long> dropCounts(string data)
    {
        using var record = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, ".rd", "record_prod615")));
        using var buildings = JsonDocument.Parse(record.RootElement.GetProperty("mgrBuilding").GetString()!);
        return buildings.RootElement.GetProperty("buildingId2DropCountDict").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt64());
    }

    [Fact]
    public void on_the_fixture_the_assistants_work_line_1_alone_the_wagons_are_served_and_every_drop_is_theirs()
    {
        var data = writeFixture();
        Assert.DoesNotContain("8015", dropCounts(data).Keys);
        long coins;
        using (var run = new GameRun(data))
        {
            Assert.True(run.runUntil(() => mItem.Inst != null, 5));
            coins = mItem.Inst!.getItemAmount(ITEM_ID.COIN);
            run.run(100);
            var stage = mgrGame.currStageBase!;
            Assert.Equal(System.Numerics.Vector3.Zero, stage.mainRoleScript!.transform.position);   // nobody touched the stick
            Assert.True(mItem.Inst!.getItemAmount(ITEM_ID.COIN) > coins);   // the store paid for the assistants' bamboo

            var line = stage.loadedBuildingScriptList.Where(b => b.buildingData is { lineNo: 1, stepNo: >= 1 }).ToList();
            Assert.Equal(new[] { "8011", "8012", "8013", "8014", "8015", "8016" }, line.Select(b => b.buildingData!.id).OrderBy(id => id));
            var assistants = stage.gameObject.getComponentsInChildren<baseAssistantPlayerScript>();
            foreach (var b in line) Assert.Single(assistants, a => a.scriptDropBuilding == b);
            foreach (var id in new[] { "8011", "8012", "8013", "8014", "8016" })
                Assert.True(mgrBuilding.currSaveInfo.buildingId2DropCountDict!.ContainsKey(id), "nothing was dropped into " + id);
            var bar = (bambooSellBarScript)line.Single(b => b.buildingData!.id == "8015");
            Assert.True(bar.servicedTalleCustomerCount >= 1, "no wagon was served");
            Assert.True(run.log.count("building 8015 sells food 105") >= 3);   // the chests of the line's last machine
            Assert.Equal(0, run.log.count("from the hero"));              // every drop came from an assistant

            // the four late buildings, in order, 5 s apart
            var arrivals = new[] { "mainRoleUpgardeBuilding", "trashCan", "researchBuilding", "yaoqianshu" }
                .Select(n => run.log.entries.First(e => e.message.Contains(n + ".prefab arrives", StringComparison.Ordinal)).frame).ToArray();
            for (int i = 1; i < arrivals.Length; i++) Assert.InRange(arrivals[i] - arrivals[i - 1], 290, 310);
        }
        Assert.True(dropCounts(data)["8015"] > 0);                         // the unreceived pile, saved as the bar's drop count
    }

    [Fact]
    public void a_staffed_second_line_sells_its_own_shoots_to_its_wagons_with_no_input()
    {
        using var run = new GameRun(GameRun.newDataFolder(), staffedLine: 2);
        Assert.True(run.runUntil(() => run.log.count("a wagon leaves building 8022 with 3 goods") >= 2, 180),
            "no second wagon served at 8022:\n" + string.Join("\n", run.log.entries.TakeLast(30).Select(e => e.message)));
        var stage = mgrGame.currStageBase!;
        Assert.Equal(System.Numerics.Vector3.Zero, stage.mainRoleScript!.transform.position);   // nobody touched the stick
        var assistants = stage.gameObject.getComponentsInChildren<baseAssistantPlayerScript>();
        foreach (var id in new[] { "8021", "8022" }) Assert.Single(assistants, a => a.scriptDropBuilding?.buildingData?.id == id);
        // the bar's assistant carries the store's shoots: every good sold is the line's own
        Assert.True(run.log.count("building 8022 sells food 201") >= 6);
        Assert.Equal(run.log.count("building 8022 sells food "), run.log.count("building 8022 sells food 201"));
        Assert.Equal(0, run.log.count("from the hero"));
        Assert.Empty(run.log.errors);
    }
}
