using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// One frame of the stage's platform work: 200 colliders (100 trigger areas and 100 roles circling
/// through them, entering and leaving every few frames) and 20 animators playing looping clips with
/// timed events and a position curve. A second case is a frame and a tick of the game's millisecond
/// loop with a full-handed hero standing in the store's carry area: the area ticks every 80 ms with
/// nothing it can hand over, which is the steady state of a stage where nobody moves.
/// </summary>
[MemoryDiagnoser]
public class WorldFrameBench
{
    sealed class Circler : Component
    {
        public Vector3 centre;
        public float phase;
        protected override void update()
        {
            phase += Time.deltaTime * 2f;
            transform.position = centre + new Vector3(MathF.Cos(phase) * 3f, 0, MathF.Sin(phase) * 3f);
        }
    }

    sealed class Counter : Component, ITriggerHandler, IAnimationEventReceiver
    {
        public int contacts, events;
        public void onTriggerEnter(Collider other) => contacts++;
        public void onTriggerExit(Collider other) => contacts--;
        public bool onAnimationEvent(in AnimationEvent e) { events++; return true; }
    }

    const string Controller = """
    {"layers": [
      {"name": "Base Layer", "default": "run", "states": [
        {"name": "run", "length": 0.5, "events": [{"time": 0.1, "function": "step"}, {"time": 0.35, "function": "step"}],
         "curves": [{"path": "runner", "keys": [[0, 0, 0, -1], [0.5, 0, 0, 1]]}]}]},
      {"name": "UpBodyLayer", "weight": 1, "states": [
        {"name": "attack_up", "length": 0.6, "events": [{"time": 0.35, "function": "attack", "float": 1}]}]}]}
    """;

    [GlobalSetup(Target = nameof(frame))]
    public void setup()
    {
        BenchWorld.fresh();
        var controller = AnimatorController.parse("bench", Controller);
        for (int i = 0; i < 100; i++)
        {
            var centre = new Vector3(i % 10 * 8f, 0, i / 10 * 8f);
            var area = new GameObject("area" + i);
            area.transform.position = centre + new Vector3(3, 0, 0);
            area.addComponent<BoxCollider>().isTrigger = true;
            area.getComponent<BoxCollider>()!.size = new Vector3(2, 2, 2);
            area.addComponent<Counter>();

            var role = new GameObject("role" + i);
            role.addComponent<SphereCollider>().radius = 0.4f;
            var c = role.addComponent<Circler>();
            c.centre = centre;
            c.phase = i * 0.37f;
            role.addComponent<Counter>();
            if (i < 20)
            {
                new GameObject("runner", role.transform);
                role.addComponent<Animator>().controller = controller;
                role.getComponent<Animator>()!.play("attack_up", 1);
            }
        }
        // every pair has met once and the lists have their working size
        for (int i = 0; i < 600; i++) Runtime.step(1f / 60);
    }

    [Benchmark(Description = "frame with 200 colliders and 20 animators")]
    public void frame() => Runtime.step(1f / 60);

    [GlobalSetup(Target = nameof(idleHandOver))]
    public void setupHandOver()
    {
        setup();
        CfgLoader.loadFromText(File.ReadAllText(contentFile("Assets/Game/cfg/allCfgDb.json")));
        WorldComponents.register();
        db.get_main_role_level_db("200")!.realValue = 0;   // a carry limit of 0: a stack that is always full
        var store = new GameObject("b8011");
        store.transform.position = new Vector3(200, 0, 0);
        store.setActive(false);
        store.addComponent<StoreBambooScript>().initBuildingId = 8011;
        var holder = new GameObject("carryHolder", store.transform);
        for (int i = 0; i < 10; i++)
        {
            var goods = new GameObject("carryFoodObject", holder.transform).addComponent<carryFoodObjectScript>();
            goods.foodId = 101;
            goods.bIdle = true;
        }
        var area = new GameObject("carryArea", store.transform);
        area.addComponent<BoxCollider>().isTrigger = true;
        area.getComponent<BoxCollider>()!.size = new Vector3(4, 2, 4);
        area.addComponent<StoreBambooScriptCarryAreaScript>();
        store.setActive(true);
        var hero = new GameObject("hero");
        hero.transform.position = new Vector3(200, 0, 0);
        hero.addComponent<BoxCollider>();
        hero.addComponent<playerScript>();
        for (int i = 0; i < 120; i++) idleHandOver();
    }

    [Benchmark(Description = "frame and loop tick, a full hero in a carry area")]
    public void idleHandOver()
    {
        Runtime.step(1f / 60);
        mgrGame.onCustomTimerLoopCall();
    }

    internal static string contentFile(string key)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.sln"))) return Path.Combine(dir.FullName, "content", key);
        throw new InvalidOperationException("Game.sln not found above " + AppContext.BaseDirectory);
    }
}
