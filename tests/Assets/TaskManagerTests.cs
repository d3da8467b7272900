/*
 * Tests TaskManager, which loads a list of resources, then runs weighted call steps one after
 * another, reports progress and ends with a single true or false. Callers add resources and steps,
 * set the callbacks, then call loadAll; what is added after that is ignored. A step ends when it
 * calls its done callback, and a list may run inside a parent's step and report through it. Failed
 * resources and steps that answer false do not stop a list, but a step that throws ends it with
 * false. A finished list is marked destroyed.
 */
using Engine;
using Game;
using Xunit;
using static Tests.Assets.AssetWorld;

namespace Tests.Assets;

public class TaskManagerTests
{
    static ContentFixture threeTemplates()
    {
        var c = new ContentFixture();
        // Templates a and b share the prefab bundle while c sits alone in the role bundle, so a
        // test can make c fail without touching the others.
        c.file("Assets/Game/res/prefab/a.prefab", Empty).file("Assets/Game/res/prefab/b.prefab", Empty)
         .file("Assets/Game/res/role/c.prefab", Empty);
        c.build();
        return c;
    }

    [Fact]
    public void an_empty_list_reports_one_and_completes_with_true_inside_load_all()
    {
        TestWorld.fresh();
        var t = new TaskManager();
        var progress = new List<float>();
        bool? result = null;
        t.setLoadingCallback(ok => result = ok, progress.Add);
        // No frames are stepped: with nothing to load, the list reports 1, completes and is
        // destroyed before loadAll returns.
        t.loadAll();
        Assert.True(result);
        Assert.Equal(new[] { 1f }, progress);
        Assert.True(t.isLoaded);
        Assert.True(t.destroyed);
    }

    [Fact]
    public void weighted_progress_over_resources_then_steps_spaced_a_frame_apart()
    {
        using var c = threeTemplates();
        boot(c);
        using var log = new LogRecorder();
        var t = new TaskManager("splash", true);
        t.addPrefab("Assets/Game/res/prefab/a.prefab");
        t.addPrefab("Assets/Game/res/prefab/b.prefab");
        t.addPrefab("Assets/Game/res/role/c.prefab");
        // An empty path is dropped, so the resource count below stays at 3.
        t.addPrefab("");
        var starts = new List<double>();
        var answers = new[] { true, false, true }; // a step answering false does not stop the list
        for (int i = 0; i < 3; i++)
        {
            // The lambda runs after the loop has ended, so it needs its own copy; capturing i
            // would make each step read answers[3], past the end.
            int k = i;
            t.addCall(done => { starts.Add(Runtime.clock.seconds); done(answers[k]); }, k == 2 ? 5 : 1);
        }
        Assert.Equal(3, t.resCount);
        Assert.Equal(7, t.totalCallWeight);
        var progress = new List<float>();
        bool? result = null;
        t.setLoadingCallback(ok => result = ok, progress.Add);
        t.loadAll();
        // The second call must not restart anything; a restart would show up as extra progress
        // reports or step starts.
        t.loadAll();
        until(() => result != null);
        Assert.True(result);
        // Each resource weighs 1 and the steps 1, 1 and 5, so the total is 3 + 7 = 10. Resources
        // give 0.1 to 0.3, then 0.3 is reported again before the first step is done, and the steps
        // give 4/10, 5/10 and 10/10.
        var expected = new[] { 0.1f, 0.2f, 0.3f, 0.3f, 0.4f, 0.5f, 1f };
        Assert.Equal(expected.Length, progress.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], progress[i], 5);
        Assert.Equal(3, starts.Count);
        for (int i = 1; i < starts.Count; i++) Assert.True(starts[i] - starts[i - 1] >= 0.016 - 1e-6, "steps 0.016 s apart");
        Assert.True(log.contains("TaskManager(splash) add:Assets/Game/res/prefab/a.prefab"));
        Assert.True(log.contains("TaskManager(splash) 加载进度: [0.3]"));
        Assert.True(log.contains("TaskManager(splash) 资源加载结束:True，耗时："));
        Assert.True(log.contains("TaskManager(splash)开始执行call!"));
    }

    [Fact]
    public void adds_of_cached_resources_empty_urls_and_adds_after_start_are_ignored()
    {
        using var c = threeTemplates();
        boot(c);
        bool cached = false;
        // Once a is in the cache, adding it leaves nothing to load, so it is neither counted nor
        // logged.
        ResLoader.preLoadAssets<ObjectTemplate>("Assets/Game/res/prefab/a.prefab", () => cached = true);
        until(() => cached);
        using var log = new LogRecorder();
        var t = new TaskManager("x", true);
        t.addPrefab("Assets/Game/res/prefab/a.prefab");
        t.addPrefab("Assets/Game/res/prefab/b.prefab");
        Assert.Equal(1, t.resCount);
        Assert.Equal(1, log.count("TaskManager(x) add:"));
        t.loadAll();
        // This path is valid and not cached, so only the start of the list can be the reason it is
        // ignored.
        t.addPrefab("Assets/Game/res/role/c.prefab");
        Assert.Equal(1, t.resCount);
    }

    [Fact]
    public void a_nested_list_reports_into_the_parents_running_step()
    {
        TestWorld.fresh();
        var parent = new TaskManager("p");
        var progress = new List<float>();
        bool? result = null;
        parent.setLoadingCallback(ok => result = ok, progress.Add);
        parent.addCall(done => done(true), 1);
        parent.addCall(done =>
        {
            var child = new TaskManager("c");
            child.setParent(parent);
            child.addCall(d => d(true), 1);
            child.addCall(d => d(true), 1);
            // The parent's done callback serves as the child's completion, so the parent's step
            // lasts as long as the child and takes over its result. The child has no progress
            // callback of its own; its progress goes to the parent.
            child.setLoadingCallback(done, null);
            child.loadAll();
        }, 2);
        parent.loadAll();
        until(() => result != null);
        Assert.True(result);
        // The parent's weights are 1 and 2, in total 3. It reports 0 and then 1/3 after its first
        // step. The child's 0, 1/2 and 1 are scaled into the second step: 1/3 + 2/3 × 1/2 = 2/3,
        // and then 1. The last 1 is the parent's own report when that step ends.
        var expected = new[] { 0f, 1 / 3f, 1 / 3f, 2 / 3f, 1f, 1f };
        Assert.Equal(expected.Length, progress.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], progress[i], 5);

        using var log = new LogRecorder();
        var again = new TaskManager("c");
        again.setParent(parent);
        again.setParent(parent);
        Assert.True(log.contains("TaskManager(c).setParent: parent already exists."));
    }

    [Fact]
    public void a_throwing_step_ends_the_list_with_false_and_later_steps_never_run()
    {
        TestWorld.fresh();
        using var log = new LogRecorder();
        var t = new TaskManager("boot");
        var ran = new List<int>();
        t.addCall(done => { ran.Add(0); done(true); }, 1);
        // This step never calls done, so the list can only end because it catches the exception.
        // Compare done(false), after which later steps still run and the list ends with true.
        t.addCall(_ => { ran.Add(1); throw new InvalidOperationException("boom"); }, 1);
        t.addCall(done => { ran.Add(2); done(true); }, 1);
        // Collecting the results in a list also shows that completion runs exactly once.
        var results = new List<bool>();
        t.setLoadingCallback(results.Add, null);
        t.loadAll();
        TestWorld.frames(10);
        Assert.Equal(new[] { 0, 1 }, ran);
        Assert.Equal(new[] { false }, results);
        Assert.Contains(log.errors, e => e.message.StartsWith("TaskManager(boot)._processCalls index:1 err:boom\n", StringComparison.Ordinal));
    }

    [Fact]
    public void a_throwing_completion_is_logged_and_the_list_is_disposed_and_late_answers_start_nothing()
    {
        TestWorld.fresh();
        using var log = new LogRecorder();
        var t = new TaskManager();
        SuccessCallback? late = null;
        int ranAfter = 0;
        // The callback is kept so that it can be called a second time after the list is over.
        t.addCall(done => { late = done; done(true); }, 1);
        t.addCall(done => { ranAfter++; done(true); }, 1);
        t.setLoadingCallback(_ => throw new InvalidOperationException("ui gone"), null);
        t.loadAll();
        // The completion callback throws and so cannot set a flag; destroyed is the sign that the
        // list was cleaned up all the same.
        until(() => t.destroyed);
        Assert.Contains(log.errors, e => e.message.StartsWith("TaskManager.onComplete[True], err:ui gone\n", StringComparison.Ordinal));
        late!(true); // answered twice: ignored
        TestWorld.frames(5);
        // The one run is the second step's regular turn. The late answer must not advance the list
        // and start it again.
        Assert.Equal(1, ranAfter);
    }

    [Fact]
    public void a_resource_that_fails_or_whose_other_waiter_throws_still_lets_the_list_finish()
    {
        using var c = threeTemplates();
        boot(c);
        ContentFiles.injectMissing(c.fullName("assets_game_res_role"));
        // someone else asked first and throws in its callback
        ResLoader.loadRes<ObjectTemplate>("Assets/Game/res/prefab/a.prefab", _ => throw new InvalidOperationException("bad waiter"));
        var t = new TaskManager();
        t.addPrefab("Assets/Game/res/prefab/a.prefab");
        t.addPrefab("Assets/Game/res/role/c.prefab");
        bool? result = null;
        t.setLoadingCallback(ok => result = ok, null);
        t.loadAll();
        until(() => result != null);
        // The missing resource c counts as finished, so true means that the list ran through and
        // not that everything was loaded.
        Assert.True(result);
    }

    [Fact]
    public void package_scene_and_template_steps_end_with_their_results()
    {
        using var c = threeTemplates();
        boot(c);
        {
            var t = new TaskManager();
            t.addFguiPackage("Assets/Game/fgui/none/none"); // missing: ends false, the list goes on
            // addPrefabCall makes the template a step and not a resource, so it adds to the call
            // weight: 1 for the package and 1 for this. The cache check at the end shows that the
            // step really loaded it, even after the package step failed.
            t.addPrefabCall("Assets/Game/res/prefab/b.prefab");
            Assert.Equal(2, t.totalCallWeight);
            bool? result = null;
            t.setLoadingCallback(ok => result = ok, null);
            t.loadAll();
            until(() => result != null);
            Assert.True(result);
            Assert.True(ResLoader.isCached<ObjectTemplate>("Assets/Game/res/prefab/b.prefab"));
        }
    }
}
