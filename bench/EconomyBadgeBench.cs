/*
 * Times three badge checks over tables and progress built by hand. setup starts a fresh engine,
 * loads the JSON text from tables(), then overwrites the town and quest save state before the
 * first call of badges(). The benchmark repeats that same call and sets no input between runs.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// The badges the main screen asks for on its one-second refresh: the town walk over twelve buildings,
/// the quest walk over ten quests and three boxes, and the open sign-in. They allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EconomyBadgeBench
{
    static string tables()
    {
        var sb = new StringBuilder("{ \"town_building_db\": {");
        for (int i = 1; i <= 12; i++)
        {
            // Each building names the one before it in preUnlockTownId: i = 1 gives 9001 with 0, i
            // = 2 gives 9002 with 9001, and so on up to 9012 with 9011.
            string id = (9000 + i).ToString(CultureInfo.InvariantCulture), pre = i == 1 ? "0" : (8999 + i).ToString(CultureInfo.InvariantCulture);
            sb.Append(i > 1 ? "," : "").Append(CultureInfo.InvariantCulture,
                $"\"{id}\": {{\"id\": \"{id}\", \"preUnlockTownId\": {pre}, \"costStepNo1\": 3, \"costStepCount1\": {10 * i}, \"costStepNo2\": 4, \"costStepCount2\": {i}, \"costStepNo3\": 5, \"costStepCount3\": 0, \"perOutputTimeGap\": 60, \"perOutputCount\": 1, \"maxOutputCount\": 10}}");
        }
        sb.Append("}, \"quest_db\": {");
        // Quest types cycle through 1 to 5, so quest 7 gets type 2 and target 21. The lists in
        // setup pair t with t + 5 and must keep matching this formula.
        for (int i = 1; i <= 10; i++)
            sb.Append(i > 1 ? "," : "").Append(CultureInfo.InvariantCulture,
                $"\"{i}\": {{\"id\": \"{i}\", \"questType\": {(i - 1) % 5 + 1}, \"targetCount\": {i * 3}, \"rewardId\": \"1\", \"rewardCount\": 5}}");
        sb.Append("}, \"quest_box_reward_db\": {\"1\": {\"id\": \"1\", \"reward1\": [1, 10, 2], \"reward2\": [3, 20, 2], \"reward3\": [5, 50, 2]}}, \"sign_db\": {");
        for (int i = 1; i <= 7; i++)
            sb.Append(i > 1 ? "," : "").Append(CultureInfo.InvariantCulture, $"\"{i}\": {{\"id\": \"{i}\", \"rewardItemId\": \"2\", \"rewardCount\": 30}}");
        return sb.Append("} }").ToString();
    }

    [GlobalSetup]
    public void setup()
    {
        BenchWorld.fresh();
        CfgLoader.loadFromText(tables());
        // the first building built and collected, goods for none of the others: every walk goes to its end
        mgrTown.currSaveInfo.unlockedBuildingIdDict = new Dictionary<string, bool>(StringComparer.Ordinal) { ["9001"] = true };
        mgrTown.currSaveInfo.buildingId2OutputStartTimeDict = new Dictionary<string, long>(StringComparer.Ordinal) { ["9001"] = Tools.nowMillisecond() };
        var lists = new Dictionary<string, mgrQuest.QuestTypeInfo>(StringComparer.Ordinal);
        for (int t = 1; t <= 5; t++)
            lists[t.ToString(CultureInfo.InvariantCulture)] = new mgrQuest.QuestTypeInfo
            {
                questType = t, questIds = new List<string> { t.ToString(CultureInfo.InvariantCulture), (t + 5).ToString(CultureInfo.InvariantCulture) },
            };
        mgrQuest.currSaveInfo.dailyQuestTypeDict = lists;
        for (int i = 0; i < 10; i++) badges();
    }

    /// <summary>
    /// The single | runs all three checks even when an earlier one is true; with || the later walks
    /// could be skipped and the timing would cover less.
    /// </summary>
    static bool badges() => mgrTown.containCanRewardOrBuild() | mgrQuest.containCanRewardQuest() | mgrSign.containNormalSign();

    [Benchmark(Description = "town, quest and sign-in badges")]
    public bool badgeWalks() => badges();
}
