/*
 * Writes a saved record by hand into a temporary data folder, runs the host on it, then checks
 * what the host printed and what it saved back into the same file. The record is one JSON object
 * whose values are texts, and each manager's text is JSON again, so it is serialized twice going
 * in and parsed twice coming out. Two of those texts hold one value that does not fit, and the
 * values around it must survive the load and the save.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Xunit;

namespace Tests.Host;

/// <summary>The bundled game started on a saved record whose manager texts hold one odd value each.</summary>
public class DamagedRecordHostTests
{
    /// <summary>
    /// Gives a manager's state as a text, which the outer serialization then escapes as a plain
    /// string value.
    /// </summary>
    static string text(object o) => JsonSerializer.Serialize(o);

    [Fact]
    public void one_bad_amount_and_one_bad_level_keep_the_players_other_amounts_levels_and_paid_buildings()
    {
        var data = Directory.CreateTempSubdirectory("damaged-record-").FullName;
        try
        {
            // a player past the tutorial with 1,055 coins and 263 diamonds; item 3's amount is a text, and
            // one level of building 8013 lies beyond the 32-bit range
            var record = new Dictionary<string, string>
            {
                ["__age__"] = "120",
                ["__version__"] = "1",
                ["__files__"] = "",
                ["items_data"] = "{\"1\":{\"amount\":263,\"bRepeated\":false},\"2\":{\"amount\":1055,\"bRepeated\":false},\"3\":{\"amount\":\"12\",\"bRepeated\":false}}",
                ["mgrGame"] = text(new { tmpRecordId = 40, bAllStageGuideCompleted = true, stageId = 1, bShowStartAni = true, bFirstGuidePlayer = true }),
                ["mgrBuilding"] = "{\"tmpRecordId\":40,\"buildingId2PropertyId2LevelDict\":{\"8012\":{\"1\":2,\"2\":4,\"3\":7},\"8013\":{\"1\":2147483648,\"2\":2}}," +
                                  "\"unlockedBuildingIdDict\":{\"8011\":true,\"8012\":true,\"8015\":true,\"8013\":true}," +
                                  "\"unlockBuildingId2CostedMoneyDict\":{\"8012\":50,\"8015\":20,\"8013\":80},\"makeSpeedUpCompletedTime\":0,\"buildingId2DropCountDict\":{}}",
            };
            Directory.CreateDirectory(Path.Combine(data, ".rd"));
            // The file must be in place before the run starts, since the host finds it through
            // `--data`.
            var file = Path.Combine(data, ".rd", "record_prod615");
            File.WriteAllText(file, JsonSerializer.Serialize(record));

            var (code, stdout, _) = HostRunTests.runHost("--seconds", "8", "--data", data, "--clock", "2026-01-05T10:00:00");
            Assert.Equal(0, code);
            Assert.DoesNotContain("loadRecord error", stdout);
            // The two odd values end differently: the text "12" is not read as 12 but takes the
            // default, checked as 0 below.
            Assert.Contains("W mItem.loadRecord: \"items_data\" is read without what does not fit (the text is kept under \"items_data.unreadable\"): 3.amount = \"12\" takes its default", stdout);
            // 2147483648 is one above the largest 32-bit integer; its entry is left out, while
            // property 2 of the same building keeps level 2.
            Assert.Contains("W mgrBuilding.loadRecord: \"mgrBuilding\" is read without what does not fit (the text is kept under \"mgrBuilding.unreadable\"): buildingId2PropertyId2LevelDict.8013.1 = 2147483648 is left out", stdout);
            Assert.Matches(@"(?m)^state: .* coins 1055$", stdout);

            // Read after the host has ended, so these are the values it wrote and not the ones
            // prepared above.
            var saved = JsonSerializer.Deserialize<Dictionary<string, string?>>(File.ReadAllText(file))!;
            var items = JsonNode.Parse(saved["items_data"]!)!;
            Assert.Equal((263L, 1055L, 0L), (items["1"]!["amount"]!.GetValue<long>(), items["2"]!["amount"]!.GetValue<long>(), items["3"]!["amount"]!.GetValue<long>()));
            var building = JsonNode.Parse(saved["mgrBuilding"]!)!;
            foreach (var id in new[] { "8012", "8013", "8015" }) Assert.True(building["unlockedBuildingIdDict"]![id]!.GetValue<bool>(), id);
            Assert.Equal(7, building["buildingId2PropertyId2LevelDict"]!["8012"]!["3"]!.GetValue<int>());
            Assert.Equal(2, building["buildingId2PropertyId2LevelDict"]!["8013"]!["2"]!.GetValue<int>());
            Assert.True(JsonNode.Parse(saved["mgrGame"]!)!["bAllStageGuideCompleted"]!.GetValue<bool>());
            // The whole text from before the load is kept, so the value that was not taken over
            // can still be found.
            Assert.Equal(record["items_data"], saved["items_data.unreadable"]);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
