/*
 * Exercises the small display pieces of the world: radial and timed progress, the rising money
 * text, sprite numbers, town building slots and the ride model. Most tests run on a rig without a
 * stage and either load one prefab through instance or build bare objects by hand; the money text
 * needs a full stage, because its template lives there. Each test sets a value or starts a timer,
 * advances game time by a known amount and reads what is then shown. number and shown serve the
 * sprite number tests, the first returning the container whose children the second lists.
 */
using System.Numerics;
using Engine;
using Game;
using Tests.Assets;
using Xunit;

namespace Tests.World;

public class WidgetTests
{
    /// <summary>
    /// The load answers through a callback, so the template is waited for before it is copied. The
    /// wait ends only on a template that is not null.
    /// </summary>
    static GameObject instance(string key, Transform? parent = null)
    {
        ObjectTemplate? tpl = null;
        ResLoader.loadRes<ObjectTemplate>(key, t => tpl = t);
        AssetWorld.until(() => tpl != null);
        return EngineObject.instantiate(tpl!, parent);
    }

    /// <summary>
    /// The angle is the clamped share times 360: 0.5 gives 180, 1.3 is cut to 1 and gives 360, -0.2
    /// is raised to 0. Progress itself keeps the raw value, so 1.3 still reads back as 1.3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 180f)]
    [InlineData(1.3f, 360f)]
    [InlineData(-0.2f, 0f)]
    public void a_radial_progress_draws_its_clamped_share_of_a_full_turn(float progress, float angle)
    {
        using var w = new WorldRig(withStage: false);
        var p = instance("Assets/Game/res/prefab/ProgressObject.prefab").getComponent<ProgressObjectScript>()!;
        p.Progress = progress;
        Assert.Equal(progress, p.Progress);
        Assert.Equal(angle, p.spriteProgressRenderer!.material!.floats[RadialProgressScript.ANGLE], 3);
    }

    [Fact]
    public void a_radial_progress_runs_at_2000_ms_per_turn_and_a_change_to_where_it_is_calls_nothing()
    {
        using var w = new WorldRig(withStage: false);
        var p = instance("Assets/Game/res/prefab/ProgressObject.prefab").getComponent<ProgressObjectScript>()!;
        int done = 0;
        // Half a turn at 2000 ms per turn takes 1000 ms: at 950 ms the progress is near 0.475 and
        // nothing has been called, at 1050 ms it is exactly 0.5 and the callback has run once.
        p.tweenToProgress(0.5f, () => done++);
        TestWorld.seconds(0.95);
        Assert.Equal(0, done);
        Assert.InRange(p.Progress, 0.45f, 0.5f);
        TestWorld.seconds(0.1);
        Assert.Equal((1, 0.5f), (done, p.Progress));
        // The progress is at 0.5 already, so no tween runs and this callback is dropped, not
        // called at once.
        p.tweenToProgress(0.5f, () => done++);
        TestWorld.seconds(0.5);
        Assert.Equal(1, done);
        p.startReady(() => done++);
        TestWorld.seconds(0.5);
        // Stopping freezes the progress where it is and discards the callback: two more seconds
        // would have been enough to finish the turn, yet done stays at 1.
        p.stopReady();
        float stopped = p.Progress;
        TestWorld.seconds(2);
        Assert.Equal((stopped, 1), (p.Progress, done));
    }

    /// <summary>
    /// The bar needs 3000 ms of its own time. At scale 2 the first second covers 2000 and the last
    /// 1000 run at normal speed, 2000 ms in all; at scale 3 the first second covers the whole 3000.
    /// </summary>
    [Theory]
    [InlineData(2f, 2000)]
    [InlineData(3f, 1000)]
    public void a_timed_bar_runs_faster_for_a_second_after_its_speed_is_set_and_then_falls_back(float scale, double doneAfterMs)
    {
        using var w = new WorldRig(withStage: false);
        var go = new GameObject("bar");
        var fill = new GameObject("fill", go.transform);
        var bar = go.addComponent<progressHorObjectScript>();
        bar.fillObject = fill;
        double end = -1;
        double start = Runtime.clock.seconds;
        bar.startTimeProgress(3000, () => end = Runtime.clock.seconds);
        // Set after the start, since the faster second counts from this assignment and has to fall
        // within a running bar.
        bar.timerProgressSpeedScale = scale;
        Assert.True(WorldRig.runUntil(() => end >= 0, 4));
        // The end is noticed on a frame, so 60 ms either way are allowed.
        Assert.InRange((end - start) * 1000, doneAfterMs - 60, doneAfterMs + 60);
        Assert.Equal((100f, false), (bar.progressValue, bar.isTimeProgressing()));
        Assert.Equal(new Vector3(1, 1, 1), fill.transform.localScale);
        // The setter holds values to at most 100, so 250 reads back as 100.
        bar.progressValue = 250;
        Assert.Equal(100f, bar.progressValue);
    }

    [Fact]
    public void a_money_text_shows_the_gain_with_its_icon_rises_and_goes_back_to_its_pool()
    {
        using var w = new WorldRig();
        mgrGame.showAddText(1500, new Vector3(1, 6, 2), 2);
        // Last picks the newest root object of that name, in case others carry it too.
        var go = Runtime.scene.roots.Last(r => r.name == "moneyAddText");   // a copy of the stage's template, at the root
        var text = go.getComponent<MoneyAddTextScript>()!;
        Assert.True(go.activeSelf);
        Assert.Equal(("+1.5K", 2), (text.numberScript!.numberValue, text.numberScript.headIconItemId));
        Assert.Equal(mgrGame.mainCameraLookRot, go.transform.rotation);
        // The text starts at height 6 and must have risen by more than half a unit in 0.25 s; by
        // 0.55 s it is finished and inactive.
        TestWorld.seconds(0.25);
        Assert.True(text.numberScript.transform.position.Y > 6.5f);
        TestWorld.seconds(0.3);
        Assert.False(go.activeSelf);
        // The number is reset on the way into the pool, so the next gain does not start from the
        // old text.
        Assert.Equal("0", text.numberScript.numberValue);
        mgrGame.showAddText(5, Vector3.Zero, 2);
        Assert.True(go.activeSelf);                                     // the pooled one again
        Assert.Equal("+5", text.numberScript.numberValue);
    }

    static CustomNumberScript number(out Transform show)
    {
        var go = instance("Assets/Game/res/prefab/moneyAddText.prefab");      // a number with the head icons "1" and "2"
        var n = go.getComponentInChildren<CustomNumberScript>()!;
        show = n.transform.find("showNumber")!;
        return n;
    }

    /// <summary>
    /// Sprites returned to their pool are no longer children here, so this lists just what is
    /// drawn. Callers compare the first letter of each name, which identifies the character.
    /// </summary>
    static string[] shown(Transform show) => show.children.Select(c => c.gameObject.name).ToArray();

    [Fact]
    public void a_sprite_number_centres_one_pooled_sprite_per_character_with_the_icon_two_places_before_it()
    {
        using var w = new WorldRig(withStage: false);
        var n = number(out var show);
        // The number gets a frame to start before it is read.
        TestWorld.frames(1);
        Assert.Empty(shown(show));                                           // a new number shows nothing for "0"
        n.headIconItemId = 2;
        n.numberValue = "1.5K";
        // The sprite for the point is named with an underscore. Both sides are sorted because the
        // order of the children does not matter; the order on screen is checked through
        // showingNumberObjectList.
        Assert.Equal(new[] { "_", "1", "5", "K" }.OrderBy(x => x), shown(show).Select(x => x[..1]).OrderBy(x => x));
        // Characters stand 0.7 apart around the centre: four of them start at -1.5 * 0.7 = -1.05.
        // The icon sits two places before the first, at -1.05 - 1.4 = -2.45.
        Assert.Equal(new[] { -1.05f, -0.35f, 0.35f, 1.05f }, n.showingNumberObjectList.Select(g => MathF.Round(g.transform.localPosition.X, 2)));
        Assert.Equal(new[] { "1", "_", "5", "K" }, n.showingNumberObjectList.Select(g => g.name[..1]));
        Assert.Equal(-2.45f, n.headNodeObject!.localPosition.X, 3);
        Assert.Equal((false, true), (n.headNodeObject.find("1")!.gameObject.activeSelf, n.headNodeObject.find("2")!.gameObject.activeSelf));

        var first = n.showingNumberObjectList[0];
        n.numberValue = "1.5K";                                                 // drawn already: nothing moves
        Assert.Same(first, n.showingNumberObjectList[0]);
        n.numberValue = "15";
        Assert.Same(first, n.showingNumberObjectList[0]);                       // the "1" came back from its pool
        Assert.Equal(2, show.childCount);

        n.resetNumber();
        Assert.Empty(shown(show));
        n.numberValue = "0";                                                    // after a reset "0" is what is drawn: nothing
        Assert.Empty(shown(show));
        n.numberValue = "7";
        n.numberValue = "0";                                                    // "0" replacing another value is drawn
        Assert.Equal(new[] { "0" }, shown(show).Select(x => x[..1]));

        var headAt = n.headNodeObject.localPosition;
        // Zero means no icon: both icon objects are hidden, and a longer number no longer moves
        // their node.
        n.headIconItemId = 0;
        Assert.Equal((false, false), (n.headNodeObject.find("1")!.gameObject.activeSelf, n.headNodeObject.find("2")!.gameObject.activeSelf));
        n.numberValue = "123";
        Assert.Equal(headAt, n.headNodeObject.localPosition);                  // no icon: it stays where it was
    }

    /// <summary>
    /// The first case swaps the usual comma and point, the second uses marks outside ASCII. In
    /// both, 1500 must still become 1.5K with a plain point, the only decimal mark that has a
    /// sprite.
    /// </summary>
    [Theory]
    [InlineData(",", ".")]
    [InlineData("\u066B", "\u066C")]
    public void numbers_keep_a_point_for_the_decimal_mark_whatever_the_culture_so_every_character_has_a_sprite(string mark, string group)
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // InvariantCulture is read-only, so its marks can be changed only on a clone.
        var culture = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = mark;
        culture.NumberFormat.NumberGroupSeparator = group;
        System.Globalization.CultureInfo.CurrentCulture = culture;
        try
        {
            using var w = new WorldRig(withStage: false);
            using var log = new LogRecorder();
            var n = number(out var show);
            n.numberValue = Tools.formatNumber(1500)!;
            Assert.Equal(new[] { "1", "_", "5", "K" }, n.showingNumberObjectList.Select(g => g.name[..1]));
            Assert.Equal(("12.5s", "1.5", "x1.2"), (CustomBuildingItem.seconds(12.5f), CustomBuildingItem.plain(1.5f), "x" + CustomBuildingItem.plain(1.2f)));
            Assert.Equal("-5", ViewTipIcon.amountText(-5));
            // The unknown character is left out and logged, and its neighbours are still drawn.
            n.numberValue = "1,5";                                              // a character without a sprite
            Assert.Equal(new[] { "1", "5" }, n.showingNumberObjectList.Select(g => g.name[..1]));
            Assert.True(log.contains("CustomNumberScript: no character template for ','"));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void completing_a_town_building_replays_the_finished_effect_on_every_built_slot()
    {
        using var w = new WorldRig(withStage: false);
        var town = instance("Assets/Game/res/town/town01.prefab");
        TestWorld.frames(2);
        var slots = town.getComponentsInChildren<unlockTownAreaScript>();
        Assert.Equal(12, slots.Count);
        var first = slots[0];
        var second = slots[1];
        Assert.True(Tools3D.findChild(first.gameObject, "container")!.activeSelf);     // no predecessor
        Assert.False(Tools3D.findChild(second.gameObject, "container")!.activeSelf);   // waits for 9001
        // Listening begins before the wait, so the 12 messages counted after 0.4 s match the 12
        // slots.
        var positions = w.state.listen(unlockTownAreaScript.MSG_TOWN_BUILDING_SCREEN_POS);
        TestWorld.seconds(0.4);
        Assert.Equal(12, positions.Count);

        mgrTown.markUnlockedBuildingId(9001);
        // The building appears only some time after its id is marked, so the test waits for the
        // object before it looks at the effect.
        Assert.True(WorldRig.runUntil(() => first.buildingObject != null, 3));
        Assert.True(first.bUnlockedBuilding);
        Assert.True(first.buildedEffectObj!.activeSelf);
        Assert.True(Tools3D.findChild(second.gameObject, "container")!.activeSelf);    // offered now
        // The effect has to be over before the second building is finished; only then does seeing
        // it active again prove a replay.
        TestWorld.seconds(2.1);
        Assert.False(first.buildedEffectObj.activeSelf);
        // This message starts the building effect on the slot of 9002, and marking the id as
        // unlocked ends it and shows the finished one.
        QamEventDispatcher.DispatchEventImm(BASE_MSG.MSG_BUILD_TOWN_BUIDING, "9002");
        Assert.True(second.buildingEffectObj!.activeSelf);
        mgrTown.markUnlockedBuildingId(9002);
        TestWorld.frames(2);
        Assert.True(first.buildedEffectObj.activeSelf);                  // replayed on the slot built before
        Assert.True(second.buildedEffectObj!.activeSelf);
        Assert.False(second.buildingEffectObj.activeSelf);
    }

    [Fact]
    public void a_ride_model_shows_its_trail_on_the_hero_and_its_happy_effect_every_nine_seconds()
    {
        using var w = new WorldRig(withStage: false);
        var go = new GameObject("ride");
        var trail = new GameObject("trail", go.transform);
        var happy = new GameObject("happy", go.transform);
        trail.setActive(false);
        happy.setActive(false);
        happy.addComponent<ParticleSystem>();
        var ride = go.addComponent<baseDriveScript>();
        ride.moveTrialEff = trail;
        ride.roleHappyEff = happy;
        ride.showRoleEff();
        var uid = ride.currTimerUid;
        // A second call while the timer runs must keep that timer, which the unchanged uid shows.
        ride.showRoleEff();
        Assert.Equal(uid, ride.currTimerUid);
        Assert.True(trail.activeSelf);
        TestWorld.seconds(9.1);
        Assert.True(happy.activeSelf);
        // At 12.1 s the effect has ended, well before the next one is due at 18 s.
        TestWorld.seconds(3);
        Assert.False(happy.activeSelf);
    }
}
