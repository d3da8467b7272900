/*
 * Exercises the UI tutorial, driven through the static mgrGuide, from the start of a step to its
 * record on disk. GuideRig boots the game state with a small guide_db, records the log and the
 * start and complete events, and can start a second run on the same record. The tests then push a
 * step along with startGuide, sendGuideMsg and registerGuideNode and read back mgrGuide's flags,
 * its log lines and what it saved. A step that can't start yet still holds the current place, and
 * later events or anchors try it again. That state is static, so the rig must be disposed before
 * the next one is built.
 */
using System.Text.Json.Nodes;
using Engine;
using Game;
using Gui;
using Tests.Views;
using Xunit;

namespace Tests.State;

/// <summary>
/// The UI tutorial on the boot object with a saved record, tables of its own, the director's layers and
/// the tutorial package; <see cref="restart"/> starts the next run on the same record.
/// </summary>
sealed class GuideRig : IDisposable
{
    public readonly StateRig state = new();
    /// <summary>
    /// Created before the constructor body runs, so it already records when begin starts the
    /// managers.
    /// </summary>
    public readonly LogRecorder log = new();
    public readonly List<string> events = new();
    /// <summary>
    /// The tables as text, kept so that a restart boots on the same rows as the first run.
    /// </summary>
    readonly string _cfg;

    /// <summary>
    /// The id has to be a whole number in text, because pointId is parsed from it; that number
    /// shows up in the statistics key, as in commonEvent-2001-0-0-1. An empty next ends the chain
    /// after this step.
    /// </summary>
    public static JsonObject step(string id, string finish, string next = "", bool save = true) => new()
    {
        ["id"] = id, ["nextId"] = next, ["bSave"] = save, ["pointId"] = int.Parse(id),
        ["finishEventId"] = new JsonArray(finish), ["tipContent"] = "tip " + id,
    };

    /// <summary>
    /// The rows mostly differ in what holds the step back: 2001 nothing, 2002 an anchor, 2003 an
    /// event, 2004 stage step 300, 2005 the finished step 2003, 2006 an anchor and then an event.
    /// 2010 and 2011 share one group, which 2011 closes. Changing a row changes the test that
    /// starts its id.
    /// </summary>
    public static Cfg tables() => new Cfg()
        .row("guide_db", with(step("2001", mgrGuide.CLICK_GUIDE_MASK, next: "2002"), new() { ["startGuideEvent"] = "EV_START", ["completeGuideEvent"] = "EV_DONE" }))
        .row("guide_db", with(step("2002", "evB", save: false), new() { ["bindNodeName"] = "T.button" }))
        .row("guide_db", with(step("2003", "evC"), new() { ["preEventId"] = new JsonArray("evPre") }))
        .row("guide_db", with(step("2004", "evD"), new() { ["preCompletedStageGuideId"] = 300 }))
        .row("guide_db", with(step("2005", "evE"), new() { ["preGuideId"] = new JsonArray("2003") }))
        .row("guide_db", with(step("2006", "evF"), new() { ["bindNodeName"] = "T.other", ["preEventId"] = new JsonArray("evLate") }))
        .row("guide_db", with(step("2010", "ev10", next: "2011"), new() { ["groupId"] = "2011" }))
        .row("guide_db", with(step("2011", "ev11"), new() { ["groupId"] = "2011", ["bLastGuide"] = true }))
        .row("stage_guide_db", new JsonObject { ["id"] = "300", ["nextId"] = "" })
        .statisReasons();

    static JsonObject with(JsonObject row, JsonObject more)
    {
        // A JsonNode can have only one parent, so a value still owned by the other object must be
        // cloned before it is assigned here; assigning it directly would throw. Keys already in
        // the row are overwritten.
        foreach (var (k, v) in more) row[k] = v?.DeepClone();
        return row;
    }

    public GuideRig(Cfg? cfg = null)
    {
        _cfg = (cfg ?? tables()).ToString();
        begin(null);
    }

    void begin(DateTime? at)
    {
        state.begin(_cfg, at, packages: new[] { "PanelGuide" });
        state.managers(refills: false, building: false, grieve: false, also: new[] { typeof(mgrGuide) });
        // Emptied on each run, so the list holds only what was sent since the managers of this run
        // started.
        events.Clear();
        foreach (var id in new[] { "EV_START", "EV_DONE" })
            QamEventDispatcher.RegisterEvent(id, new RunListener(), _ => events.Add(id));
    }

    public void restart()
    {
        // The old run is told to quit before the new one boots, and the new one takes over the
        // current local time, so no time passes between the two.
        Runtime.raiseQuit();
        begin(Runtime.clock.localNow);
    }

    /// <summary>
    /// Null while no PanelGuide is on the top layer.
    /// </summary>
    public static PanelGuide? mask => Director.findPanel<PanelGuide>(PANEL_LAYER.UI_TOP);

    public void Dispose()
    {
        log.Dispose();
        state.Dispose();
    }
}

public class GuideTests
{
    /// <summary>
    /// The name is only the object's own; the anchor key, such as T.button, is given separately to
    /// registerGuideNode.
    /// </summary>
    static GObject node(string name)
    {
        var n = new GButton { name = name };
        n.setSize(80, 40);
        Director.getLayer(PANEL_LAYER.UI).addChild(n);
        return n;
    }

    [Fact]
    public void a_step_runs_from_its_start_to_its_finish_events_then_the_next_step_waits_for_its_anchor()
    {
        using var g = new GuideRig();
        mgrGuide.startGuide("2001", false);
        Assert.True(mgrGuide.bStartGuide && mgrGuide.bWaittingFinishEvent);
        Assert.Equal(new[] { "EV_START" }, g.events);                 // at once, inside the start
        Assert.Equal(1, StateRig.statisRows("commonEvent-2001-0-0-1"));
        // The flags and EV_START above are already set when startGuide returns; the mask panel is
        // looked up only after two frames have run.
        TestWorld.frames(2);
        var mask = GuideRig.mask!;
        Assert.True(mask.isLoaded);
        Assert.Equal("tip 2001", mask.labelContent!.text);

        // An event other than the finish event leaves the step running and logs what is still
        // missing, yet it is remembered, as the key list further down shows.
        mgrGuide.sendGuideMsg("something else");
        Assert.True(g.log.contains("尝试完成引导:2001事件clickGuideMask尚未完成!"));
        Assert.Equal("2001", mgrGuide.curExecutingGuideId);

        mgrGuide.sendGuideMsg(mgrGuide.CLICK_GUIDE_MASK);
        Assert.True(mgrGuide.isFinished("2001"));
        Assert.True(mask.isDisposed);
        Assert.Equal(new[] { "EV_START", "EV_DONE" }, g.events);
        // the next step is asked for at once and waits for its anchor
        Assert.Equal("2002", mgrGuide.curExecutingGuideId);
        Assert.False(mgrGuide.bStartGuide);
        Assert.True(g.log.contains("当前引导2002所需要的绑定节点尚未注册, 等待..."));

        // Registering the missing anchor starts the waiting step inside this call; no frame has to
        // run in between.
        mgrGuide.registerGuideNode("T.button", node("button"));
        Assert.True(mgrGuide.bStartGuide);
        mgrGuide.sendGuideMsg("evB");
        Assert.False(mgrGuide.isGuiding());
        Assert.False(mgrGuide.isFinished("2002"));                     // a row without bSave is not recorded
        Assert.True(g.log.contains("打开mask弹框:2002"));

        // events are remembered for good and saved
        Assert.Equal(new[] { "something else", "clickGuideMask", "evB" }, mgrGuide.currSaveInfo.finisedEventIds!.Keys);
        g.restart();
        Assert.Equal(3, mgrGuide.currSaveInfo.finisedEventIds!.Count);
        Assert.True(mgrGuide.isFinished("2001"));
    }

    [Fact]
    public void a_finish_event_reported_earlier_completes_the_step_at_the_next_event_of_any_kind()
    {
        using var g = new GuideRig();
        mgrGuide.sendGuideMsg(mgrGuide.CLICK_GUIDE_MASK);           // no step runs: only remembered
        mgrGuide.startGuide("2001", false);
        // The remembered event is not looked at when the step starts, so the step still waits; the
        // check is made when some event arrives, which is why "anything" is enough to finish it.
        Assert.True(mgrGuide.bWaittingFinishEvent);
        mgrGuide.sendGuideMsg("anything");
        Assert.True(mgrGuide.isFinished("2001"));
    }

    [Fact]
    public void with_the_tutorial_switched_off_every_step_counts_as_finished_and_none_starts()
    {
        using var g = new GuideRig();
        // This is the switch: with it at 1 even an id without a row counts as finished, and
        // startGuide returns before it logs its call.
        db.kiv_db.b_defaultUnlock = 1;
        Assert.True(mgrGuide.isFinished("2001") && mgrGuide.isFinished("no such step"));
        Assert.True(mgrGuide.isAllGuideFinished());
        mgrGuide.startGuide("2003", false);
        Assert.False(mgrGuide.isGuiding());
        Assert.False(g.log.contains("调用引导"));
    }

    [Fact]
    public void a_forced_start_ends_the_current_step_unrecorded_and_an_unforced_one_is_dropped()
    {
        using var g = new GuideRig();
        mgrGuide.startGuide("2003", false);                          // waits for "evPre"
        // A step that only waits for its precondition already counts as the running one, so an
        // unforced start is logged and dropped.
        mgrGuide.startGuide("2001", false);
        Assert.True(g.log.contains("正在执行新手引导2003"));
        Assert.Equal("2003", mgrGuide.curExecutingGuideId);

        // The forced start puts 2001 in place of 2003 without recording 2003 as finished. 2001 has
        // no precondition, so it starts at once.
        mgrGuide.startGuide("2001", true);
        Assert.Equal("2001", mgrGuide.curExecutingGuideId);
        Assert.True(mgrGuide.bStartGuide);
        Assert.False(mgrGuide.isFinished("2003"));
        mgrGuide.endGuide();
        Assert.False(mgrGuide.isGuiding() || mgrGuide.bStartGuide || mgrGuide.bWaittingFinishEvent);
        Assert.Null(mgrGuide.guideMaskDialog);

        // A step recorded as finished is refused by startGuide even though nothing else is
        // running.
        mgrGuide.markGuideFinished("2003");
        mgrGuide.startGuide("2003", false);
        Assert.True(g.log.contains("引导已完成:2003,请勿重复触发!"));
        Assert.False(mgrGuide.isGuiding());
    }

    [Fact]
    public void an_anchor_registered_again_while_alive_does_not_retry_the_waiting_step_but_a_fresh_one_does()
    {
        using var g = new GuideRig();
        mgrGuide.startGuide("2006", false);                          // waits for its anchor, then for "evLate"
        // Step 2006 checks its anchor first, so this line appears only once a retry has got past
        // the anchor. It has no colon before the event id, unlike the line startGuide logs for
        // evPre in the next test, so its count is the number of retries.
        const string retryFailed = "当前引导的前置事件尚未完成evLate";
        var first = node("other");
        mgrGuide.registerGuideNode("T.other", first);
        Assert.Equal(1, g.log.count(retryFailed));
        mgrGuide.registerGuideNode("T.other", first);
        Assert.Equal(1, g.log.count(retryFailed));
        // Disposing the first node frees the key: the registration of another object then counts
        // as fresh and brings the second retry. Registering the live node twice brought none.
        first.Dispose();
        mgrGuide.registerGuideNode("T.other", node("other again"));
        Assert.Equal(2, g.log.count(retryFailed));
        Assert.False(mgrGuide.bStartGuide);

        mgrGuide.sendGuideMsg("evLate");
        Assert.True(mgrGuide.bStartGuide);
    }

    [Fact]
    public void a_step_waiting_on_an_event_an_earlier_step_or_a_stage_step_is_tried_again_and_starts()
    {
        using var g = new GuideRig();
        // without an anchor, nothing registers afresh: the tutorial events and the stage tutorial try it again
        mgrGuide.startGuide("2003", false);
        Assert.True(g.log.contains("当前引导的前置事件尚未完成:evPre"));
        Assert.True(mgrGuide.isGuiding() && !mgrGuide.bStartGuide);
        mgrGuide.sendGuideMsg("unrelated");
        Assert.False(mgrGuide.bStartGuide);
        mgrGuide.sendGuideMsg("evPre");
        Assert.True(mgrGuide.bStartGuide);
        mgrGuide.sendGuideMsg("evC");                                // the step's own finish, from the next event on
        Assert.True(mgrGuide.isFinished("2003"));

        mgrGuide.startGuide("2004", false);
        Assert.True(g.log.contains("当前引导的前置场景引导尚未完成300"));
        // This only queues the message, so the step is still waiting on the next line and starts
        // when Update delivers it.
        mgrGame.markCompletedStageGuideId(300);
        Assert.False(mgrGuide.bStartGuide);
        QamEventDispatcher.Update();                                 // "MSG_STAGE_GUIDE_FINISH" is queued
        Assert.True(mgrGuide.bStartGuide);
        mgrGuide.endGuide();

        // Takes back the completion recorded above, so that 2005, which needs 2003, has something
        // to wait for.
        mgrGuide.resetGuide("2003");
        Assert.False(mgrGuide.isFinished("2003"));
        mgrGuide.startGuide("2005", false);
        Assert.True(g.log.contains("当前引导的前置引导尚未完成:2003"));
        mgrGuide.markGuideFinished("2003");
        mgrGuide.sendGuideMsg("anything");
        Assert.True(mgrGuide.bStartGuide);
    }

    [Fact]
    public void a_group_left_half_way_is_played_again_after_a_restart()
    {
        using var g = new GuideRig();
        // Only the first of the two steps of group 2011 is recorded, so the next start drops it
        // again. That is why it has to be marked a second time before 2011 completes the group and
        // both survive.
        mgrGuide.markGuideFinished("2010");
        g.restart();
        Assert.False(mgrGuide.isFinished("2010"));

        mgrGuide.markGuideFinished("2010");
        mgrGuide.markGuideFinished("2011");
        g.restart();
        Assert.True(mgrGuide.isFinished("2010") && mgrGuide.isFinished("2011"));
    }

    /// <summary>
    /// A star marks the row with bLastGuide. In "a b* c" the marked b is the last step although c
    /// follows; without a mark the last row, c, is; without rows the id is empty and the tutorial
    /// is over from the start.
    /// </summary>
    [Theory]
    [InlineData("a b* c", "b")]
    [InlineData("a b c", "c")]
    [InlineData("", "")]
    public void the_whole_tutorial_is_over_when_its_last_step_is_finished(string rows, string last)
    {
        var cfg = new Cfg().statisReasons();
        // Without RemoveEmptyEntries the empty case would yield one empty string and so a row with
        // an empty id, instead of no rows.
        foreach (var r in rows.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            cfg.row("guide_db", new JsonObject { ["id"] = r.TrimEnd('*'), ["bLastGuide"] = r.EndsWith('*') });
        using var g = new GuideRig(cfg);
        Assert.Equal(last.Length == 0, mgrGuide.isAllGuideFinished());
        Assert.Equal(last, mgrGuide.lastGuideId);
        if (last.Length == 0) return;
        mgrGuide.markGuideFinished(last);
        Assert.True(mgrGuide.isAllGuideFinished());
    }

    [Fact]
    public void a_step_without_a_row_is_not_started_and_holds_nothing_back()
    {
        using var g = new GuideRig();
        mgrGuide.startGuide("9999", false);
        Assert.False(mgrGuide.isGuiding());
        // Exactly one error is expected. The unforced start that follows would be dropped if 9999
        // had stayed the current step.
        Assert.Single(g.log.errors, e => e.message.Contains("guide_db has no row \"9999\"", StringComparison.Ordinal));
        mgrGuide.startGuide("2001", false);
        Assert.True(mgrGuide.bStartGuide);
    }

    [Fact]
    public void an_unreadable_record_starts_the_tutorial_afresh_and_is_kept_aside()
    {
        using var g = new GuideRig();
        mgrGuide.markGuideFinished("2001");
        // Overwrites the saved text behind the manager's back, so loadRecord has to be called by
        // hand to read it. The broken text is then found under the same key with the suffix added.
        FileRecord.setData(mgrGuide.RECORD_KEY, "{not json");
        mgrGuide.loadRecord();
        Assert.False(mgrGuide.isFinished("2001"));
        Assert.True(g.log.contains("mgrGuide.loadRecord error"));
        Assert.Equal("{not json", FileRecord.getData(mgrGuide.RECORD_KEY + RecordJson.UNREADABLE_SUFFIX));
    }
}
