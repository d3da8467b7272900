using System.Text;
using System.Text.Json.Nodes;
using Game;
using Tests.Host;
using Xunit;

namespace Tests.SavedGame;

/// <summary>
/// The rule of <see cref="DamagedKeyTests"/> on a rich played record, forty minutes of autoplay and a
/// restart, its copy all NULs: every owner's key hit by one byte in every way, and the buildings' key with
/// its last two letters swapped through the managers' start.
/// </summary>
[Trait("Category", "Long")]
public class DamagedKeyPlayedTests
{
    static readonly DateTime Restart = new(2026, 1, 5, 10, 41, 0);

    /// <summary>The record the restart after forty minutes of autoplay wrote; made once.</summary>
    internal static readonly Lazy<byte[]> Played = new(() =>
    {
        var data = Directory.CreateTempSubdirectory("played-rich-").FullName;
        try
        {
            Assert.Equal(0, HostRunTests.runHost("--autoplay", "--seed", "7", "--clock", "2026-01-05T10:00:00", "--seconds", "2400", "--data", data, "--quiet").code);
            Assert.Equal(0, HostRunTests.runHost("--clock", Restart.ToString("yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture), "--seconds", "5", "--data", data, "--quiet").code);
            return File.ReadAllBytes(Path.Combine(data, ".rd", FileRecord.RECORD_DATA_FILE));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    });

    static Dictionary<string, string?> texts => RecordFiles.texts(Encoding.UTF8.GetString(Played.Value));

    [Fact]
    public void every_owner_s_key_of_the_played_record_hit_by_one_byte_in_every_way_is_read_as_its_owner()
    {
        var failures = DamagedKeyTests.sweep(Played.Value, texts);
        Assert.True(failures.Count == 0, failures.Count + " failed:\n" + string.Join("\n\n", failures.Take(10)));
    }

    [Fact]
    public void the_played_record_s_buildings_key_with_its_last_two_letters_swapped_keeps_every_building_and_level()
    {
        var buildings = JsonNode.Parse(texts[mgrBuilding.RECORD_KEY]!)!["unlockedBuildingIdDict"]!;
        Assert.True(buildings.AsObject().Count >= 8, "a rich record: " + buildings.ToJsonString());
        DamagedKeyTests.buildingsKeySwapped(Played.Value, texts, Restart.AddMinutes(1));
    }
}
