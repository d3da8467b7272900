using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>A timed call of a clip: a method name and its parameter, at a time of the clip in seconds.</summary>
public readonly struct AnimationEvent
{
    public AnimationEvent(float time, string functionName, float floatParameter, string? stringParameter, int intParameter)
    {
        this.time = time;
        this.functionName = functionName;
        this.floatParameter = floatParameter;
        this.stringParameter = stringParameter;
        this.intParameter = intParameter;
    }

    public float time { get; }
    public string functionName { get; }
    public float floatParameter { get; }
    public string? stringParameter { get; }
    public int intParameter { get; }
}

/// <summary>The local position of a named descendant of the animator's object along a clip, by linear keys.</summary>
public sealed class PositionCurve
{
    internal PositionCurve(string path, float[] times, Vector3[] values)
    {
        this.path = path;
        this.times = times;
        this.values = values;
    }

    /// <summary>Names from the animator's object down to the moved object, "/" between them.</summary>
    public string path { get; }
    internal readonly float[] times;
    internal readonly Vector3[] values;

    /// <summary>The position at a time of the clip; held at the first and last key outside them.</summary>
    public Vector3 sample(float t)
    {
        int n = times.Length;
        if (n == 0) return Vector3.Zero;
        if (t <= times[0]) return values[0];
        if (t >= times[n - 1]) return values[n - 1];
        int i = 1;
        while (times[i] < t) i++;
        float span = times[i] - times[i - 1];
        float k = span > 0 ? (t - times[i - 1]) / span : 1;
        return Vector3.Lerp(values[i - 1], values[i], k);
    }
}

/// <summary>One state of a layer: its clip's length, loop flag, timed events and position curves.</summary>
public sealed class AnimatorStateData
{
    internal AnimatorStateData(string name) { this.name = name; }

    public string name { get; }
    /// <summary>Seconds of the clip at speed 1.</summary>
    public float length { get; internal set; } = 1;
    public bool loop { get; internal set; } = true;
    /// <summary>A state's own speed factor, times the animator's speed.</summary>
    public float speed { get; internal set; } = 1;
    /// <summary>The state a non-looping state goes on to when its clip ends; null holds the last frame.</summary>
    public string? next { get; internal set; }
    /// <summary>Events in time order.</summary>
    public AnimationEvent[] events { get; internal set; } = Array.Empty<AnimationEvent>();
    public PositionCurve[] curves { get; internal set; } = Array.Empty<PositionCurve>();
}

/// <summary>A trigger that switches a layer to a state, from any state ("*") or from one named state.</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string? from, string trigger, string to) { this.from = from; this.trigger = trigger; this.to = to; }
    public string? from { get; }
    public string trigger { get; }
    public string to { get; }
}

/// <summary>One layer: a name, a starting weight, the state played at start, its states and trigger transitions.</summary>
public sealed class AnimatorLayerData
{
    internal AnimatorLayerData(string name) { this.name = name; }

    public string name { get; }
    public float weight { get; internal set; }
    public string? defaultState { get; internal set; }
    public AnimatorStateData[] states { get; internal set; } = Array.Empty<AnimatorStateData>();
    public AnimatorTransition[] transitions { get; internal set; } = Array.Empty<AnimatorTransition>();

    public int indexOf(string? stateName)
    {
        if (stateName == null) return -1;
        for (int i = 0; i < states.Length; i++) if (states[i].name == stateName) return i;
        return -1;
    }
}

/// <summary>
/// The state tables of an animator, a content file beside the templates (".controller"):
/// <code>
/// {"layers": [
///   {"name": "Base Layer", "weight": 1, "default": "idle",
///    "states": [{"name": "idle", "length": 2, "loop": true},
///               {"name": "click", "length": 0.5, "loop": false, "next": "idle"}],
///    "transitions": [{"from": "*", "trigger": "hit", "to": "click"}]},
///   {"name": "Upper Layer", "weight": 0,
///    "states": [{"name": "wave", "length": 0.6, "loop": true,
///                "events": [{"time": 0.35, "function": "onWave", "float": 1}]}]}]}
/// </code>
/// Events take "float", "string" or "int" parameters; states may carry "speed" and position curves
/// <c>"curves": [{"path": "runner1", "keys": [[0, 0, 0, -2], [2, 0, 0, 2]]}]</c> (time, x, y, z).
/// The first layer's weight is always 1.
/// </summary>
public sealed class AnimatorController : Asset
{
    public const string fileExtension = ".controller";

    AnimatorController(string name, AnimatorLayerData[] layers)
    {
        this.name = name;
        this.layers = layers;
    }

    public AnimatorLayerData[] layers { get; }

    public static AnimatorController parse(string name, string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"controller {name}: not an object");
        var layers = new List<AnimatorLayerData>();
        if (root.TryGetProperty("layers", out var ls) && ls.ValueKind == JsonValueKind.Array)
            foreach (var l in ls.EnumerateArray()) layers.Add(layer(name, l, layers.Count == 0));
        if (layers.Count == 0) layers.Add(new AnimatorLayerData("Base Layer") { weight = 1 });
        return new AnimatorController(name, layers.ToArray());
    }

    internal static AnimatorController decode(AssetDecodeContext c) => parse(c.name, c.text);

    static AnimatorLayerData layer(string file, JsonElement e, bool first)
    {
        var l = new AnimatorLayerData(text(e, "name") ?? (first ? "Base Layer" : "Layer"))
        {
            weight = first ? 1 : number(e, "weight", 0),
            defaultState = text(e, "default"),
        };
        var states = new List<AnimatorStateData>();
        if (e.TryGetProperty("states", out var ss) && ss.ValueKind == JsonValueKind.Array)
            foreach (var s in ss.EnumerateArray()) states.Add(state(file, s));
        l.states = states.ToArray();
        var trans = new List<AnimatorTransition>();
        if (e.TryGetProperty("transitions", out var ts) && ts.ValueKind == JsonValueKind.Array)
            foreach (var t in ts.EnumerateArray())
            {
                var trigger = text(t, "trigger");
                var to = text(t, "to");
                if (trigger == null || to == null) throw new FormatException($"controller {file}: a transition needs \"trigger\" and \"to\"");
                var from = text(t, "from");
                trans.Add(new AnimatorTransition(from is null or "*" ? null : from, trigger, to));
            }
        l.transitions = trans.ToArray();
        return l;
    }

    static AnimatorStateData state(string file, JsonElement e)
    {
        var name = text(e, "name") ?? throw new FormatException($"controller {file}: a state needs a \"name\"");
        var s = new AnimatorStateData(name)
        {
            length = MathF.Max(0.0001f, number(e, "length", 1)),
            loop = !e.TryGetProperty("loop", out var lp) || lp.ValueKind != JsonValueKind.False,
            speed = number(e, "speed", 1),
            next = text(e, "next"),
        };
        var evs = new List<AnimationEvent>();
        if (e.TryGetProperty("events", out var es) && es.ValueKind == JsonValueKind.Array)
            foreach (var ev in es.EnumerateArray())
            {
                var fn = text(ev, "function") ?? throw new FormatException($"controller {file}: an event of {name} needs a \"function\"");
                evs.Add(new AnimationEvent(number(ev, "time", 0), fn, number(ev, "float", 0), text(ev, "string"), (int)number(ev, "int", 0)));
            }
        evs.Sort(static (a, b) => a.time.CompareTo(b.time));
        s.events = evs.ToArray();
        var curves = new List<PositionCurve>();
        if (e.TryGetProperty("curves", out var cs) && cs.ValueKind == JsonValueKind.Array)
            foreach (var c in cs.EnumerateArray())
            {
                var path = text(c, "path") ?? throw new FormatException($"controller {file}: a curve of {name} needs a \"path\"");
                var times = new List<float>();
                var values = new List<Vector3>();
                if (c.TryGetProperty("keys", out var ks) && ks.ValueKind == JsonValueKind.Array)
                    foreach (var k in ks.EnumerateArray())
                    {
                        if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 4)
                            throw new FormatException($"controller {file}: a key of {name}/{path} is [time, x, y, z]");
                        times.Add(k[0].GetSingle());
                        values.Add(new Vector3(k[1].GetSingle(), k[2].GetSingle(), k[3].GetSingle()));
                    }
                curves.Add(new PositionCurve(path, times.ToArray(), values.ToArray()));
            }
        s.curves = curves.ToArray();
        return s;
    }

    static string? text(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static float number(JsonElement e, string key, float fallback) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;
}
