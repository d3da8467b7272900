/*
 * Pins the order of start-up at two levels. The first tests run a StartupPlan over small lists
 * whose steps append their names to a shared list, so one joined string shows what ran, what was
 * replaced and where the run stopped. The later tests take the game's own steps from Main and
 * SceneSplash, flatten them with listed() and compare them with the components that onBoot() finds
 * on a boot object, made either by a rig or by Play.Boot.create.
 */
using Engine;
using Game;
using Tests.Dialogs;
using Tests.Platform;
using Tests.State;
using Tests.Views;
using Tests.World;
using Xunit;

namespace Tests.Boot;

/// <summary>The start-up list and the plan that runs it; every rig starts the game through that list.</summary>
public class StartupListTests
{
    // a, then the group g of b and c, then d; each step notes its name
    static StartupStep[] list(List<string> seen) => new[]
    {
        note("a", seen),
        new StartupStep("g", note("b", seen), note("c", seen)),
        note("d", seen),
    };

    /// <summary>
    /// Uses the constructor that takes a plain action, with no done callback, so the step counts as
    /// answered as soon as the action returns.
    /// </summary>
    static StartupStep note(string name, List<string> seen) => new(name, () => seen.Add(name));

    public static TheoryData<string?, string[], string[], string> Plans => new()
    {
        { null, Array.Empty<string>(), Array.Empty<string>(), "a b c d" },
        { "c", Array.Empty<string>(), Array.Empty<string>(), "a b c" },
        { "g", Array.Empty<string>(), Array.Empty<string>(), "a b c" },
        { "a", Array.Empty<string>(), Array.Empty<string>(), "a" },
        { null, new[] { "b" }, Array.Empty<string>(), "a B c d" },
        { null, new[] { "g" }, Array.Empty<string>(), "a G d" },
        { null, Array.Empty<string>(), new[] { "g" }, "a d" },
        { "b", Array.Empty<string>(), new[] { "a", "b" }, "" },
        { "d", new[] { "c" }, new[] { "a" }, "b C d" },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void a_plan_runs_the_list_in_order_up_to_its_stop_step_with_its_stand_ins_found_at_any_depth(
        string? stopAfter, string[] standIns, string[] leftOut, string expected)
    {
        var seen = new List<string>();
        var plan = new StartupPlan { stopAfter = stopAfter }.leaveOut(leftOut);
        foreach (var s in standIns) plan.standIn(s, done => { seen.Add(s.ToUpperInvariant()); done(true); });
        bool? result = null;
        plan.run(list(seen), ok => result = ok);
        Assert.True(result);
        Assert.Equal(expected, string.Join(" ", seen));
        Assert.Equal(stopAfter != null, plan.stopped);
        // once stopped, nothing more of any list run by the plan starts
        if (stopAfter != null)
        {
            // Runs a new list through the same plan: the stop belongs to the plan, so the trace
            // must not grow.
            plan.run(list(seen), ok => result = ok);
            Assert.Equal(expected, string.Join(" ", seen));
        }
    }

    // a group w of x and y done by its own work, which notes "w" and then runs the same parts
    static StartupStep[] workedList(List<string> seen)
    {
        var parts = new[] { note("x", seen), note("y", seen) };
        return new[] { note("a", seen), new StartupStep("w", done => { seen.Add("w"); new StartupPlan().run(parts, done); }, parts), note("d", seen) };
    }

    [Theory]
    [InlineData(null, null, null, "a w x y d")]
    [InlineData("x", null, null, "a x")]
    [InlineData(null, "y", null, "a x Y d")]
    [InlineData(null, null, "x", "a y d")]
    [InlineData(null, "w", null, "a W d")]
    public void a_group_with_work_of_its_own_is_done_by_it_unless_the_plan_reaches_one_of_its_parts(
        string? stopAfter, string? standIn, string? leftOut, string expected)
    {
        var seen = new List<string>();
        var plan = new StartupPlan { stopAfter = stopAfter };
        if (standIn != null) plan.standIn(standIn, done => { seen.Add(standIn.ToUpperInvariant()); done(true); });
        if (leftOut != null) plan.leaveOut(leftOut);
        bool? result = null;
        plan.run(workedList(seen), ok => result = ok);
        Assert.True(result);
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Fact]
    public void a_step_holds_the_next_until_it_answers_once_and_a_failed_step_ends_the_run_there()
    {
        TestWorld.fresh();
        using var log = new LogRecorder();
        var seen = new List<string>();
        // Keeps the step's done callback, so the test itself decides when the step answers.
        SuccessCallback? answer = null;
        var steps = new[] { new StartupStep("wait", done => answer = done), note("after", seen) };
        bool? result = null;
        new StartupPlan().run(steps, ok => result = ok);
        // The run is held at "wait": the next step has not started and no result has been given.
        Assert.Empty(seen);
        Assert.Null(result);
        answer!(true);
        answer(true);                                   // a second answer runs nothing twice
        Assert.Equal(new[] { "after" }, seen);
        Assert.True(result);
        Assert.True(log.contains("start-up step wait answered twice"));

        // result is still true from the first run, so the False below can only come from the
        // failing one.
        seen.Clear();
        var failing = new[] { note("first", seen), new StartupStep("broken", done => done(false)), note("never", seen) };
        new StartupPlan().run(failing, ok => result = ok);
        Assert.False(result);
        Assert.Equal(new[] { "first" }, seen);
        // A step needs either work or parts; a name alone is refused.
        Assert.Throws<ArgumentException>(() => new StartupStep("empty"));
    }

    /// <summary>The names of the single steps of the boot object's list and the splash scene's, in order;
    /// a step that adds a component is named after its class.</summary>
    static List<string> listed()
    {
        // A throwaway object, since the step lists can only be asked of a Main component and a
        // boot object. Main is disabled and the steps are only read, not run.
        var probe = new GameObject("probe");
        var main = probe.addComponent<Main>();
        main.enabled = false;
        var names = new List<string>();
        void walk(IEnumerable<StartupStep> steps)
        {
            // A group adds the names of its parts and not its own, at any depth.
            foreach (var s in steps)
                if (s.parts.Count > 0) walk(s.parts);
                else names.Add(s.name);
        }
        // Main's steps come first, then the splash scene's, which is the order in which the game
        // runs them.
        walk(main.startupSteps());
        walk(SceneSplash.startupSteps(probe));
        EngineObject.destroyImmediate(probe);
        return names;
    }

    /// <summary>The boot object's components that the list adds, in the order they sit on it.</summary>
    static List<string> onBoot(GameObject boot, List<string> listed) =>
        boot.components.Select(c => c.GetType().Name).Where(listed.Contains).ToList();

    public static TheoryData<string> Rigs => new() { "state", "hud", "dialog", "economy", "world", "guide", "ads", "facade" };

    /// <summary>
    /// Builds the named rig and returns it for disposal along with its boot object. Where the rig's
    /// boot object is not reached through a member, it is found by its name "Main".
    /// </summary>
    static (IDisposable rig, GameObject boot) make(string rig)
    {
        switch (rig)
        {
            case "state": { var r = new StateRig().begin("{}"); r.managers(); return (r, r.boot); }
            case "hud": { var r = new HudRig(); return (r, r.state.boot); }
            case "dialog": { var r = new DialogRig(); return (r, r.state.boot); }
            case "economy": { var r = new EconomyRig(EconomyCfg.basic(), ads: true); return (r, r.boot); }
            case "world": { var r = new WorldRig(withStage: false, heroRecord: true, town: true); return (r, r.state.boot); }
            case "guide": { var r = new GuideRig(); return (r, r.state.boot); }
            case "ads": { var r = new AdRig(); return (r, GameObject.find("Main")!); }
            case "facade": { var r = new FacadeRig(); return (r, GameObject.find("Main")!); }
            default: throw new ArgumentException(rig);
        }
    }

    [Theory]
    [MemberData(nameof(Rigs))]
    public void every_rig_has_its_tables_loaded_its_record_read_and_its_managers_in_the_order_the_game_adds_them(string rig)
    {
        var (r, boot) = make(rig);
        using (r)
        {
            Assert.True(CfgLoader.isLoaded);
            Assert.True(FileRecord.isLoaded);
            var listed = StartupListTests.listed();
            var present = onBoot(boot, listed);
            // Without this, a boot object with no listed component would pass the comparison below
            // as two empty lists.
            Assert.NotEmpty(present);
            // A rig may have only some of the components, so the list is first cut down to those
            // present. If the list is A B C and the object holds C then A, the expected order is A
            // C and the check fails.
            Assert.Equal(listed.Where(present.Contains), present);
        }
    }

    [Fact]
    public void the_game_adds_every_listed_component_to_its_boot_object_in_the_list_order()
    {
        var o = new Play.Options { clock = TestWorld.Start, dataPath = Directory.CreateTempSubdirectory("boot-").FullName };
        var boot = Play.Boot.create(o, o.dataPath);
        // Start-up spans many frames, so the components are compared only once it has finished,
        // within a limit of 10.
        Assert.True(WorldRig.runUntil(() => Startup.started, 10));
        var listed = StartupListTests.listed();
        // Keeps the names that match a component class in the Game namespace; steps that do other
        // work drop out.
        var components = listed.Where(n => typeof(Main).Assembly.GetType("Game." + n) is { } t && t.IsSubclassOf(typeof(Component))).ToList();
        // Guards the filter: if the type lookup matched nothing, the comparison below could not
        // show a missing component.
        Assert.Contains(nameof(mgrDrive), components);
        // Compares the full list, so a component that was not added fails here as well as one out
        // of order.
        Assert.Equal(components, onBoot(boot, listed));
        TestWorld.fresh();
    }
}
