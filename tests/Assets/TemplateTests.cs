/*
 * Checks how ObjectTemplate JSON becomes live objects: a test obtains a template, copies it with
 * EngineObject.instantiate and inspects the resulting tree. TplProbe is the measuring instrument,
 * since bindFields lets the template fill its fields and awake records what was already set by
 * then. The shared Json text, template() and assertWired serve the tests on copying and placement,
 * while the later tests write their own nested templates or load packed ones. Component types are
 * registered before a template that names them is parsed, and each test begins by setting up its
 * world.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Tests.Assets;

/// <summary>
/// Empty on purpose: it gives component references a target of a type other than TplProbe.
/// </summary>
public sealed class TplMarker : Component { }

/// <summary>
/// Holds a field for each kind of value the binder handles: plain values, an array, object and
/// component references, an asset and a list of objects. The template names this type by its class
/// name.
/// </summary>
public sealed class TplProbe : Component, ITemplateFields
{
    public int count;
    public float speed;
    public bool flag;
    public string? label;
    public Vector3 offset;
    public int[]? ids;
    public GameObject? target;
    public TplMarker? marker;
    public TplProbe? peer;
    public Material? mat;
    /// <summary>
    /// Readonly because bindObjects receives the list itself, not a ref, so the existing list is
    /// filled in place.
    /// </summary>
    public readonly List<GameObject> items = new();
    /// <summary>
    /// Snapshot of target taken in awake; it would be null if waking came before the fields were
    /// bound.
    /// </summary>
    public GameObject? targetAtAwake;
    /// <summary>
    /// Not bound, so a template cannot set it: 1 means woken once, 0 means not woken.
    /// </summary>
    public int awakeCount;

    protected override void awake() { targetAtAwake = target; awakeCount++; }

    /// <summary>
    /// The strings are the keys under "fields" in the JSON. Passing each field by ref lets the
    /// binder replace its value, so a renamed key here must be renamed in the templates too.
    /// </summary>
    public void bindFields(FieldBinder f)
    {
        f.bind("count", ref count);
        f.bind("speed", ref speed);
        f.bind("flag", ref flag);
        f.bind("label", ref label);
        f.bind("offset", ref offset);
        f.bind("ids", ref ids);
        f.bindObject("target", ref target);
        f.bindComponent("marker", ref marker);
        f.bindComponent("peer", ref peer);
        f.bindAsset("mat", ref mat);
        f.bindObjects("items", items);
    }
}

public class TemplateTests
{
    /// <summary>
    /// A "$ref" is a path of child names from the template's root, and the empty path is the root
    /// itself. Two entries are wrong deliberately: the component type NoSuchComponent and the text
    /// "bad" for the integer count on the inactive hand.
    /// </summary>
    const string Json = """
    {"name":"root","position":[1,2,3],"rotation":[0,90,0],
     "components":[{"type":"TplProbe","fields":{"count":3,"speed":1.5,"flag":true,"label":"熊猫","offset":[1,0,2],"ids":[4,5],
        "target":{"$ref":"body/hand"},"marker":{"$ref":"body"},"peer":{"$ref":"body/hand","type":"TplProbe"},
        "mat":{"$asset":"Assets/Game/res/mat/m.mat"},"items":[{"$ref":"body"},{"$ref":""}]}},
        {"type":"NoSuchComponent"}],
     "children":[{"name":"body","components":[{"type":"TplMarker"}],
        "children":[{"name":"hand","active":false,"components":[{"type":"TplProbe","fields":{"count":"bad"}}]}]}]}
    """;

    /// <summary>
    /// One static instance, so Assert.Same can tell a shared asset from a copied one.
    /// </summary>
    static readonly Material Shared = new("m");

    /// <summary>
    /// Registers both types, then parses Json. The lambda resolves asset keys: the one material
    /// path gives Shared, and other keys give null.
    /// </summary>
    static ObjectTemplate template()
    {
        ComponentRegistry.register<TplProbe>();
        ComponentRegistry.register<TplMarker>();
        return ObjectTemplate.fromJson("probe", Json, (key, _) => key == "Assets/Game/res/mat/m.mat" ? Shared : null);
    }

    /// <summary>
    /// Finds the expected objects by walking down from the given root, so a reference that led into
    /// the template or into another copy would fail here.
    /// </summary>
    static void assertWired(GameObject root)
    {
        var p = root.getComponent<TplProbe>()!;
        var body = root.transform.find("body")!.gameObject;
        var hand = body.transform.find("hand")!.gameObject;
        Assert.Same(hand, p.target);
        Assert.Same(hand, p.targetAtAwake); // fields are set before the copy wakes
        Assert.Same(body.getComponent<TplMarker>(), p.marker);
        Assert.Same(hand.getComponent<TplProbe>(), p.peer);
        // Order counts: the first entry refers to "body", the second, with the empty path, to the
        // root.
        Assert.Equal(new[] { body, root }, p.items);
        Assert.Same(Shared, p.mat);
    }

    [Fact]
    public void each_copy_gets_its_own_objects_while_assets_stay_shared()
    {
        TestWorld.fresh();
        // Opened before template() so that messages from parsing as well as from instantiating are
        // recorded.
        using var log = new LogRecorder();
        var t = template();
        var a = EngineObject.instantiate(t);
        var b = EngineObject.instantiate(t);
        assertWired(a);
        assertWired(b);
        // Both copies passed assertWired on their own; this shows that they do not share one hand.
        Assert.NotSame(a.getComponent<TplProbe>()!.target, b.getComponent<TplProbe>()!.target);

        var p = a.getComponent<TplProbe>()!;
        Assert.Equal((3, 1.5f, true, "熊猫"), (p.count, p.speed, p.flag, p.label));
        Assert.Equal(new Vector3(1, 0, 2), p.offset);
        Assert.Equal(new[] { 4, 5 }, p.ids);
        Assert.Equal(1, p.awakeCount);
        Assert.Equal(new Vector3(1, 2, 3), a.transform.localPosition);
        Assert.Equal(new Vector3(0, 90, 0), a.transform.localEulerAngles);

        var hand = p.target!;
        Assert.False(hand.activeSelf);
        Assert.Equal(0, hand.getComponent<TplProbe>()!.awakeCount); // inactive: not woken
        // "bad" is not an integer, so the field keeps its default 0, the error is logged and the
        // rest of the template is still built.
        Assert.Equal(0, hand.getComponent<TplProbe>()!.count);
        Assert.True(log.contains("field \"count\" expects an integer"));
        Assert.True(log.contains("unknown component type \"NoSuchComponent\""));
    }

    [Fact]
    public void placement_forms_under_a_parent()
    {
        TestWorld.fresh();
        var t = template();
        var parent = new GameObject("parent");
        // The offset makes local and world placement differ: a child at local (1,2,3) stands at
        // world (11,2,3).
        parent.transform.localPosition = new Vector3(10, 0, 0);

        var local = EngineObject.instantiate(t, parent.transform);
        Assert.Same(parent.transform, local.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), local.transform.localPosition);

        // With true the template's position is taken as a world position, so under this parent the
        // local position works out as (-9,2,3).
        var world = EngineObject.instantiate(t, parent.transform, true);
        Assert.Equal(new Vector3(1, 2, 3), world.transform.position);

        // A single vector replaces the template's own position and is read in the parent's space.
        var at = EngineObject.instantiate(t, parent.transform, new Vector3(0, 5, 0));
        Assert.Equal(new Vector3(0, 5, 0), at.transform.localPosition);

        // Position and rotation together are world values. The comparison has a tolerance because
        // the position passes through the parent's space in floats.
        var placed = EngineObject.instantiate(t, new Vector3(7, 0, 7), Quaternion.Identity, parent.transform);
        Assert.True(Vector3.Distance(new Vector3(7, 0, 7), placed.transform.position) < 1e-4f);
        assertWired(placed);
    }

    [Fact]
    public void copying_a_live_object_remaps_references_inside_it_and_keeps_outside_ones()
    {
        TestWorld.fresh();
        var original = EngineObject.instantiate(template());
        var outside = new GameObject("outside");
        var p = original.getComponent<TplProbe>()!;
        // Changes the live object after it was built, so the copy must come from its present state
        // and not from the template. The list is now body, root, outside.
        p.items.Add(outside);
        p.count = 42;
        var hand = original.transform.find("body")!.find("hand")!;
        // An uneven rotation compared without tolerance below, so the copy must carry over the
        // very same quaternion.
        hand.localRotation = MathEx.lookRotation(new Vector3(0.3f, 0.2f, 0.9f));

        var copy = EngineObject.instantiate(original, null);
        Assert.Equal(hand.localRotation, copy.transform.find("body")!.find("hand")!.localRotation);
        var q = copy.getComponent<TplProbe>()!;
        Assert.Equal(42, q.count);
        Assert.Same(copy.transform.find("body")!.find("hand")!.gameObject, q.target);
        Assert.Same(copy.transform.find("body")!.gameObject.getComponent<TplMarker>(), q.marker);
        // The object lies outside the copied tree, so it has no counterpart there and the
        // reference stays as it was.
        Assert.Same(outside, q.items[^1]);
        Assert.Same(Shared, q.mat);
        // The array is a new one with equal contents, so a change to one object's ids does not
        // reach the other's.
        Assert.NotSame(p.ids, q.ids);
        Assert.Equal(p.ids, q.ids);
        Assert.False(q.target!.activeSelf);
    }

    [Fact]
    public void a_nested_template_is_copied_in_place_with_overrides_and_reachable_by_path()
    {
        TestWorld.fresh();
        ComponentRegistry.register<TplProbe>();
        var inner = ObjectTemplate.fromJson("inner", """
            {"name":"inner","children":[{"name":"anchor"}],
             "components":[{"type":"TplProbe","fields":{"target":{"$ref":"anchor"}}}]}
            """);
        // The instance renames the inner root to "hero", so the outer path is "hero/anchor" and
        // not "inner/anchor". The inner template's own path "anchor" still starts at its own root.
        var outer = ObjectTemplate.fromJson("outer", """
            {"name":"stage","components":[{"type":"TplProbe","fields":{"target":{"$ref":"hero/anchor"}}}],
             "children":[{"instance":"Assets/inner.prefab","name":"hero","position":[0,0,4]}]}
            """, (k, _) => k == "Assets/inner.prefab" ? inner : null);
        var go = EngineObject.instantiate(outer);
        var hero = go.transform.find("hero")!;
        Assert.Equal(new Vector3(0, 0, 4), hero.localPosition);
        var anchor = hero.find("anchor")!.gameObject;
        // The outer and the inner reference meet in one object, which shows that the nested tree
        // was copied once and both paths were resolved in that copy.
        Assert.Same(anchor, go.getComponent<TplProbe>()!.target);
        Assert.Same(anchor, hero.gameObject.getComponent<TplProbe>()!.target);
    }

    [Fact]
    public void an_instance_sets_the_fields_of_a_component_its_template_has_adds_others_and_names_layers()
    {
        TestWorld.fresh();
        ComponentRegistry.register<TplProbe>();
        ComponentRegistry.register<TplMarker>();
        Game.GameLayers.register();                               // the game names its layers at start-up
        var inner = ObjectTemplate.fromJson("inner", """
            {"name":"inner","layer":"Body","components":[{"type":"TplProbe","fields":{"count":1,"label":"kept"}}]}
            """);
        // The inner template already has a TplProbe, so this entry only overrides count and leaves
        // label at "kept". It has no TplMarker, so that one is added.
        var outer = ObjectTemplate.fromJson("outer", """
            {"name":"stage","children":[{"instance":"Assets/inner.prefab","name":"placed",
              "components":[{"type":"TplProbe","fields":{"count":8011}},{"type":"TplMarker"}]}]}
            """, (k, _) => k == "Assets/inner.prefab" ? inner : null);
        var placed = EngineObject.instantiate(outer).transform.find("placed")!.gameObject;
        var probes = new List<TplProbe>();
        placed.getComponents(probes);
        // Exactly one probe: the override went into the existing component instead of adding a
        // second.
        var p = Assert.Single(probes);
        Assert.Equal((8011, "kept"), (p.count, p.label));
        Assert.NotNull(placed.getComponent<TplMarker>());
        Assert.Equal(9, placed.layer);
        Assert.Equal(9, EngineObject.instantiate(placed).layer);          // copies keep the layer
        // An unknown layer name makes parsing throw, whereas an unknown component type is only
        // logged.
        Assert.Throws<FormatException>(() => ObjectTemplate.fromJson("bad", """{"name":"x","layer":"NoSuchLayer"}"""));
    }

    [Fact]
    public void packed_templates_resolve_nested_templates_across_bundles()
    {
        // The content path is set before boot() so that the resource system starts on the built
        // bundles.
        Application.streamingAssetsPath = AssetWorld.builtContentDir;
        AssetWorld.boot();
        ObjectTemplate? stage = null;
        // The result comes through a callback, so the test waits until stage is set before using
        // it.
        Game.ResLoader.loadRes<ObjectTemplate>("Assets/Game/res/stage/stage01.prefab", t => stage = t);
        AssetWorld.until(() => stage != null);
        var go = EngineObject.instantiate(stage!);
        Assert.NotNull(go.transform.findDeep("Guadian_carray"));
        Assert.NotNull(go.transform.findDeep("fx_role_trail_smoke"));
    }
}
