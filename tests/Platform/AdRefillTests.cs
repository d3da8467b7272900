/*
 * Builds a small game state from its own tables, sets an item 10 s short of its next refill and
 * shows a video ad of 30 s through mgrAdv. The clock is then moved on in steps, checking the
 * amount and the paused time before the ad's end, just after it and once the refill is due. Both a
 * successful and a failed ad must give the same result.
 */
using Device;
using Engine;
using Game;
using Xunit;

namespace Tests.Platform;

/// <summary>Refilling items marked for it stand still while a video ad plays, through the ad points' real path.</summary>
public class AdRefillTests
{
    /// <summary>
    /// Item 512 gains 1 every 600 s up to 3 and is marked to pause for ads. The two ad points
    /// differ in their advId, by which the profile picks the one that fails.
    /// </summary>
    const string Tables = """
    {
      "item_db": { "1": {"id": "1"}, "2": {"id": "2"}, "512": {"id": "512"} },
      "auto_increase_db": { "512": {"itemId": "512", "maxAmount": 3, "increaseCount": 1, "increaseDelta": 600, "bAdPause": true} },
      "adv_db": {
        "video_ok":   {"advName": "video_ok", "advId": "slot_ok", "advType": "video", "defaultRate": 100},
        "video_fail": {"advName": "video_fail", "advId": "slot_fail", "advType": "video", "defaultRate": 100}
      }
    }
    """;

    [Theory]
    [InlineData("video_ok", BASE_MSG.ADV_SHOW_SUC)]
    [InlineData("video_fail", BASE_MSG.ADV_SHOW_FAIL)]
    public void a_video_ad_stops_the_refill_clock_for_its_length_and_its_answer_starts_it_again(string point, string answer)
    {
        using var rig = new Tests.State.StateRig();
        var profile = new ChannelProfile { startDelaySeconds = 0 };
        profile.ads.showSeconds = 30;
        profile.ads.outcomes["slot_fail"] = "fail";
        rig.begin(Tables, bridge: true, profile: profile);
        rig.managers(game: false, building: false, grieve: false, also: new[] { typeof(mgrAdv), typeof(mgrSound) });
        TestWorld.frames(1);
        var answers = new List<object?>();
        // Registered before the ad is asked for, so its answer cannot be missed.
        QamEventDispatcher.RegisterEvent(answer, new RunListener(), d => answers.Add(d));
        var refills = mAutoIncreaseItem.Inst!;
        long now() => Tools.nowSecond();
        refills.m_data["512"].time = now() - 590;                 // 10 s short of a refill
        long amount() => mItem.Inst!.getItemAmount("512");

        Assert.True(mgrAdv.dispatchAdv(point));
        // Twenty seconds are more than the 10 still lacking, so a clock that ran on through the ad
        // would have refilled by now.
        TestWorld.seconds(20);
        Assert.Equal(0, amount());                                  // the ad is still showing: no refill
        Assert.InRange(refills.getItemAdPauseRefreshTimeDiff("512"), 19, 21);
        // This makes 31 s, one past the ad's end: only that second counts, so the refill stands at
        // 591 of 600.
        TestWorld.seconds(11);
        Assert.Single(answers);
        Assert.Equal(0, refills.getItemAdPauseRefreshTimeDiff("512"));
        Assert.Equal(0, amount());                                  // the ad's time did not count
        // Eleven more bring it to 602 of 600, enough for one refill and far from a second.
        TestWorld.seconds(11);
        Assert.Equal(1, amount());
    }
}
