using Engine;
using Game;
using Xunit;

namespace Tests.DevTools;

/// <summary>The inspector's field changes with their validation hook, and the particle probe that uses them.</summary>
public class TestToolsTests
{
    sealed class Probe : Component, ITemplateFields
    {
        public int size = 1;
        public readonly List<int> validated = new();
        public void bindFields(FieldBinder f) => f.bind("size", ref size);
        protected override void onValidate() => validated.Add(size);
    }

    [Fact]
    public void a_tool_sets_a_declared_field_and_the_validation_hook_follows_and_anything_else_changes_nothing()
    {
        TestWorld.fresh();
        var p = new GameObject("probe").addComponent<Probe>();
        using var log = new LogRecorder();
        Assert.True(Inspector.setField(p, "size", "4"));
        Assert.Equal(new[] { 4 }, p.validated);

        Assert.False(Inspector.setField(p, "colour", "4"));      // not declared: no hook
        Assert.False(Inspector.setField(p, "size", "{oops"));    // not JSON
        Assert.Equal(new[] { 4 }, p.validated);
        Assert.Equal(2, log.entries.Count(e => e.level == LogLevel.Warning && e.message.StartsWith("inspector: Probe on \"probe\"", StringComparison.Ordinal)));

        // a value of the wrong kind is refused as a template's would be; the hook still runs, the field stays
        Assert.True(Inspector.setField(p, "size", "\"big\""));
        Assert.Equal(new[] { 4, 4 }, p.validated);
        Assert.True(log.contains("field \"size\" expects an integer"));
    }

    [Fact]
    public void ticking_refresh_logs_the_start_lifetime_of_the_particle_system_once_and_clears_the_box()
    {
        TestWorld.fresh();
        var tpl = ObjectTemplate.fromJson("fx", """
            {"name": "fx", "components": [{"type": "ParticleSystem", "fields":
              {"startLifetimeMode": "TwoConstants", "startLifetime": 3, "startLifetimeMin": 1.5, "startLifetimeMax": 3}}]}
            """, (_, _) => null);
        var go = EngineObject.instantiate(tpl);
        var tools = go.addComponent<TestTools>();
        using var log = new LogRecorder();
        Assert.True(Inspector.setField(tools, "refresh", "true"));
        Assert.False(tools.refresh);
        Assert.Equal(new[] { "TwoConstants - 3 - 1.5 - 3" }, log.messages);

        // unticking changes nothing; an object without a particle system says so
        Assert.True(Inspector.setField(tools, "refresh", "false"));
        var bare = new GameObject("bare").addComponent<TestTools>();
        Assert.True(Inspector.setField(bare, "refresh", "true"));
        Assert.Equal(new[] { "TwoConstants - 3 - 1.5 - 3", "TestTools: \"bare\" has no particle system" }, log.messages);
        // a copy of the effect carries its start lifetime
        var copy = EngineObject.instantiate(go).getComponent<ParticleSystem>()!;
        Assert.Equal(new ParticleCurve(1.5f, 3), copy.startLifetime);
    }

    [Fact]
    public void the_hosts_developer_action_puts_the_probe_on_an_object_and_ticks_it()
    {
        TestWorld.fresh();
        new GameObject("ribbon").addComponent<ParticleSystem>();
        using var log = new LogRecorder();
        Assert.Null(Play.DevActions.run("test-tools ribbon"));
        Assert.Null(Play.DevActions.run("test-tools ribbon"));      // the same probe, ticked again
        var probes = new List<TestTools>();
        GameObject.find("ribbon")!.getComponents(probes);
        Assert.Single(probes);
        Assert.Equal(2, log.count("Constant - 5 - 5 - 5"));
        Assert.Equal("no scene object \"nowhere\"", Play.DevActions.run("test-tools nowhere"));
    }
}
