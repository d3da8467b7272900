using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>When in a camera's frame a render pass runs; the opaque geometry is drawn after 250 and before 300.</summary>
public enum RenderPassEvent
{
    BeforeRendering = 0,
    BeforeRenderingShadows = 50,
    AfterRenderingShadows = 100,
    BeforeRenderingPrePasses = 150,
    AfterRenderingPrePasses = 200,
    BeforeRenderingOpaques = 250,
    AfterRenderingOpaques = 300,
    BeforeRenderingSkybox = 350,
    AfterRenderingSkybox = 400,
    BeforeRenderingTransparents = 450,
    AfterRenderingTransparents = 500,
    BeforeRenderingPostProcessing = 550,
    AfterRenderingPostProcessing = 600,
    AfterRendering = 1000,
}

/// <summary>Colour formats of render targets.</summary>
public enum RenderTextureFormat { ARGB32, R16, RFloat, Depth }

/// <summary>What a pass clears of its target before it draws.</summary>
[Flags]
public enum ClearFlag { None = 0, Color = 1, Depth = 2, All = 3 }

/// <summary>How drawn renderers are ordered; headless only recorded.</summary>
[Flags]
public enum SortingCriteria
{
    None = 0,
    SortingLayer = 1,
    RenderQueue = 2,
    QuantizedFrontToBack = 4,
    OptimizeStateChanges = 8,
    CanvasOrder = 16,
    CommonOpaque = SortingLayer | RenderQueue | QuantizedFrontToBack | OptimizeStateChanges | CanvasOrder,
}

/// <summary>A shader pass tag ("LightMode") that selects which passes of a material draw.</summary>
public readonly record struct ShaderTagId(string name);

/// <summary>A range of render queues, both ends included.</summary>
public readonly record struct RenderQueueRange(int lowerBound, int upperBound)
{
    public static RenderQueueRange all => new(0, 5000);
    public static RenderQueueRange opaque => new(0, 2500);
    public static RenderQueueRange transparent => new(2501, 5000);
    public bool contains(int queue) => queue >= lowerBound && queue <= upperBound;
}

/// <summary>Which renderers a draw takes: by its material's render queue, its object's layer and its rendering layers.</summary>
public readonly record struct FilteringSettings(RenderQueueRange renderQueueRange, int layerMask = -1, uint renderingLayerMask = uint.MaxValue);

/// <summary>Which shader pass a draw uses and how it sorts.</summary>
public struct DrawingSettings
{
    public ShaderTagId shaderPassName;
    public SortingCriteria sortingCriteria;
    public DrawingSettings(ShaderTagId pass, SortingCriteria sorting) { shaderPassName = pass; sortingCriteria = sorting; }
}

/// <summary>A render target named by a shader property id, or the camera's own colour target.</summary>
public readonly record struct RenderTargetIdentifier(int nameId)
{
    public static RenderTargetIdentifier cameraTarget => new(-1);
}

/// <summary>The size and format of a target.</summary>
public struct RenderTextureDescriptor
{
    public int width;
    public int height;
    public RenderTextureFormat colorFormat;
    public int depthBufferBits;
    public RenderTextureDescriptor(int width, int height, RenderTextureFormat format = RenderTextureFormat.ARGB32, int depth = 24)
    {
        this.width = width;
        this.height = height;
        colorFormat = format;
        depthBufferBits = depth;
    }
}

/// <summary>
/// Shader property ids (stable for the life of the process, like the engine's) and the global shader
/// keywords (off at every run start).
/// </summary>
public static class Shader
{
    static readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    static readonly List<string> _names = new();
    static readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    static Shader() => Runtime.onReset(_keywords.Clear);

    public static int propertyToID(string name)
    {
        lock (_ids)
        {
            if (_ids.TryGetValue(name, out var id)) return id;
            id = _names.Count;
            _names.Add(name);
            _ids[name] = id;
            return id;
        }
    }

    public static string nameOfID(int id)
    {
        lock (_ids) return (uint)id < (uint)_names.Count ? _names[id] : "";
    }

    public static void enableKeyword(string keyword) => _keywords.Add(keyword);
    public static void disableKeyword(string keyword) => _keywords.Remove(keyword);
    public static bool isKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>The global keywords switched on now.</summary>
    public static HashSet<string> enabledKeywords => _keywords;
}

/// <summary>
/// Commands recorded for the pipeline and carried out when the render context executes the buffer:
/// temporary targets, clears, global keywords. Buffers come from <see cref="CommandBufferPool"/> by name.
/// </summary>
public sealed class CommandBuffer
{
    internal enum Op { GetTemporary, Release, Clear, EnableKeyword, DisableKeyword }

    internal struct Command
    {
        public Op op;
        public int id;
        public RenderTextureDescriptor desc;
        public Vector4 color;
        public ClearFlag flags;
        public string? keyword;
    }

    internal readonly List<Command> commands = new();
    public string name { get; internal set; } = "";

    public int commandCount => commands.Count;

    public void getTemporaryRT(int nameId, RenderTextureDescriptor desc) =>
        commands.Add(new Command { op = Op.GetTemporary, id = nameId, desc = desc });

    public void getTemporaryRT(int nameId, int width, int height, int depthBuffer, RenderTextureFormat format) =>
        getTemporaryRT(nameId, new RenderTextureDescriptor(width, height, format, depthBuffer));

    public void releaseTemporaryRT(int nameId) => commands.Add(new Command { op = Op.Release, id = nameId });

    public void clearRenderTarget(bool clearDepth, bool clearColor, Vector4 color) =>
        commands.Add(new Command
        {
            op = Op.Clear,
            color = color,
            flags = (clearDepth ? ClearFlag.Depth : ClearFlag.None) | (clearColor ? ClearFlag.Color : ClearFlag.None),
        });

    public void enableShaderKeyword(string keyword) => commands.Add(new Command { op = Op.EnableKeyword, keyword = keyword });
    public void disableShaderKeyword(string keyword) => commands.Add(new Command { op = Op.DisableKeyword, keyword = keyword });

    public void clear() => commands.Clear();
}

/// <summary>Command buffers handed out by name and given back after use.</summary>
public static class CommandBufferPool
{
    static readonly Stack<CommandBuffer> _free = new();

    static CommandBufferPool() => Runtime.onReset(_free.Clear);

    public static CommandBuffer get(string name = "")
    {
        var cmd = _free.Count > 0 ? _free.Pop() : new CommandBuffer();
        cmd.name = name;
        cmd.clear();
        RenderPipeline.noteBuffer(name);
        return cmd;
    }

    public static void release(CommandBuffer cmd)
    {
        cmd.clear();
        _free.Push(cmd);
    }
}

/// <summary>A render target in use during a camera's frame: what it was cleared to and what was drawn into it.</summary>
public sealed class RenderTargetRecord
{
    public int nameId;
    public string name = "";
    public RenderTextureDescriptor descriptor;
    public bool cleared;
    public Vector4 clearColor;
    public readonly List<Renderer> drawn = new();
    /// <summary>Released by the end of the frame.</summary>
    public bool released;

    /// <summary>Cleared to black and nothing drawn into it.</summary>
    public bool isBlack => cleared && clearColor.X == 0 && clearColor.Y == 0 && clearColor.Z == 0 && drawn.Count == 0;
}

/// <summary>One step of a camera's frame: a pass of a feature, or the pipeline's own opaque or transparent drawing.</summary>
public sealed class RenderStepRecord
{
    public string name = "";
    public RenderPassEvent passEvent;
    /// <summary>The target it drew into: a temporary target's name, or "_CameraColorTexture".</summary>
    public string target = "";
    public readonly List<Renderer> drawn = new();
    /// <summary>The command buffers the step asked for, by name.</summary>
    public readonly List<string> commandBuffers = new();
    /// <summary>The global keywords on while it executed.</summary>
    public readonly List<string> keywords = new();
}

/// <summary>What the pipeline did for one camera in the last rendered frame.</summary>
public sealed class CameraFrameRecord
{
    public Camera camera = null!;
    public readonly List<RenderStepRecord> steps = new();
    public readonly List<RenderTargetRecord> targets = new();
    // the steps and targets of an earlier frame, kept for the next: a frame of the same passes makes none
    readonly List<RenderStepRecord> _spareSteps = new();
    readonly List<RenderTargetRecord> _spareTargets = new();

    internal void recycle()
    {
        _spareSteps.AddRange(steps);
        _spareTargets.AddRange(targets);
        steps.Clear();
        targets.Clear();
    }

    internal RenderStepRecord newStep(string name, RenderPassEvent ev)
    {
        RenderStepRecord s;
        if (_spareSteps.Count > 0)
        {
            s = _spareSteps[^1];
            _spareSteps.RemoveAt(_spareSteps.Count - 1);
            s.target = "";
            s.drawn.Clear();
            s.commandBuffers.Clear();
            s.keywords.Clear();
        }
        else s = new RenderStepRecord();
        s.name = name;
        s.passEvent = ev;
        steps.Add(s);
        return s;
    }

    internal RenderTargetRecord newTarget(int nameId)
    {
        RenderTargetRecord t;
        if (_spareTargets.Count > 0)
        {
            t = _spareTargets[^1];
            _spareTargets.RemoveAt(_spareTargets.Count - 1);
            t.descriptor = default;
            t.cleared = false;
            t.clearColor = default;
            t.drawn.Clear();
            t.released = false;
        }
        else t = new RenderTargetRecord();
        t.nameId = nameId;
        t.name = Shader.nameOfID(nameId);
        targets.Add(t);
        return t;
    }

    public RenderStepRecord? step(string name)
    {
        foreach (var s in steps) if (s.name == name) return s;
        return null;
    }

    public int indexOf(string name)
    {
        for (int i = 0; i < steps.Count; i++) if (steps[i].name == name) return i;
        return -1;
    }

    public RenderTargetRecord? target(string name)
    {
        foreach (var t in targets) if (t.name == name) return t;
        return null;
    }
}

/// <summary>What a pass is given to execute: the camera, its culled renderers and the target's description.</summary>
public struct RenderingData
{
    public Camera camera;
    public CullingResults cullResults;
    public RenderTextureDescriptor cameraTargetDescriptor;
}

/// <summary>The renderers a camera sees this frame (active and enabled, with a material, on a layer of its culling mask).</summary>
public readonly struct CullingResults
{
    internal readonly List<Renderer> renderers;
    internal CullingResults(List<Renderer> list) => renderers = list;
    public int count => renderers?.Count ?? 0;
}

/// <summary>Draws through the pipeline: renderers by pass tag into the current target, and command buffers.</summary>
public readonly struct ScriptableRenderContext
{
    internal readonly CameraRun run;
    internal ScriptableRenderContext(CameraRun r) => run = r;

    public void drawRenderers(CullingResults cull, ref DrawingSettings drawing, ref FilteringSettings filtering) =>
        run.draw(cull, drawing, filtering);

    public void executeCommandBuffer(CommandBuffer cmd) => run.execute(cmd);
}

/// <summary>A pass of a renderer feature: configured, executed and cleaned up once per camera and frame.</summary>
public abstract class ScriptableRenderPass
{
    public RenderPassEvent renderPassEvent = RenderPassEvent.AfterRenderingOpaques;
    internal RenderTargetIdentifier? colorTarget;
    internal ClearFlag clearFlag;
    internal Vector4 clearColor;

    /// <summary>The pass's name in the frame records (its type name unless set).</summary>
    public string passName { get; protected set; }

    protected ScriptableRenderPass() => passName = GetType().Name;

    public void configureTarget(RenderTargetIdentifier target) => colorTarget = target;

    public void configureClear(ClearFlag flag, Vector4 color)
    {
        clearFlag = flag;
        clearColor = color;
    }

    /// <summary>Before execution, with the frame's command buffer and the camera target's description.</summary>
    public virtual void configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor) { }

    public abstract void execute(ScriptableRenderContext context, ref RenderingData renderingData);

    /// <summary>After the camera is done.</summary>
    public virtual void frameCleanup(CommandBuffer cmd) { }

    /// <summary>Drawing settings of a pass tag for the camera.</summary>
    public static DrawingSettings createDrawingSettings(ShaderTagId tag, ref RenderingData data, SortingCriteria sorting) => new(tag, sorting);
}

/// <summary>The renderer the features enqueue their passes into, once per camera and frame.</summary>
public sealed class ScriptableRenderer
{
    internal readonly List<ScriptableRenderPass> queue = new();

    public void enqueuePass(ScriptableRenderPass? pass)
    {
        if (pass != null) queue.Add(pass);
    }
}

/// <summary>A renderer feature listed in the pipeline asset: created once, asked each camera frame for its passes.</summary>
public abstract class ScriptableRendererFeature
{
    public string name = "";

    /// <summary>Reads its settings from the asset's entry.</summary>
    public virtual void bindSettings(RenderFeatureSettings settings) { }

    public abstract void create();

    public abstract void addRenderPasses(ScriptableRenderer renderer, ref RenderingData renderingData);
}

/// <summary>The settings of one feature entry of a pipeline asset.</summary>
public sealed class RenderFeatureSettings
{
    readonly Dictionary<string, JsonElement> _values;
    internal RenderFeatureSettings(Dictionary<string, JsonElement> values) => _values = values;

    public void bindEnum<T>(string key, ref T value) where T : struct, Enum
    {
        if (!_values.TryGetValue(key, out var e)) return;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n)) value = (T)Enum.ToObject(typeof(T), n);
        else if (e.ValueKind == JsonValueKind.String && Enum.TryParse<T>(e.GetString(), out var parsed)) value = parsed;
        else Log.Warning($"render pipeline: setting {key} is neither a number nor a name of {typeof(T).Name}");
    }
}

/// <summary>
/// A pipeline asset (".pipeline": <c>{"features": [{"type": "...", "name"?: "...", "settings"?: {...}}]}</c>):
/// the renderer features in their order. Feature types are registered with <see cref="RenderPipeline.registerFeature"/>.
/// </summary>
public sealed class RenderPipelineAsset : Asset
{
    internal readonly List<(string type, string name, Dictionary<string, JsonElement> settings)> entries = new();
    internal List<ScriptableRendererFeature>? features;

    public RenderPipelineAsset(string name) { this.name = name; }

    public int featureCount => entries.Count;

    internal static RenderPipelineAsset decode(AssetDecodeContext c)
    {
        var asset = new RenderPipelineAsset(c.name);
        using var doc = JsonDocument.Parse(c.bytes);
        if (!doc.RootElement.TryGetProperty("features", out var list) || list.ValueKind != JsonValueKind.Array) return asset;
        foreach (var f in list.EnumerateArray())
        {
            if (!f.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) continue;
            var settings = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            if (f.TryGetProperty("settings", out var s) && s.ValueKind == JsonValueKind.Object)
                foreach (var p in s.EnumerateObject()) settings[p.Name] = p.Value.Clone();
            var n = f.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String ? nm.GetString()! : t.GetString()!;
            asset.entries.Add((t.GetString()!, n, settings));
        }
        return asset;
    }
}

/// <summary>One camera's frame being rendered.</summary>
internal sealed class CameraRun
{
    public CameraFrameRecord record = null!;
    public RenderStepRecord? step;
    public RenderTargetIdentifier current = RenderTargetIdentifier.cameraTarget;

    public void draw(CullingResults cull, DrawingSettings drawing, FilteringSettings filtering)
    {
        var into = current.nameId < 0 ? null : RenderPipeline.targetOf(record, current.nameId);
        var list = cull.renderers;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if ((filtering.layerMask & (1 << r.gameObject.layer)) == 0) continue;
            var mats = r.sharedMaterials;
            for (int m = 0; m < mats.Count; m++)
            {
                var mat = mats[m];
                if (!filtering.renderQueueRange.contains(mat.renderQueue) || !mat.hasPass(drawing.shaderPassName.name)) continue;
                step?.drawn.Add(r);
                into?.drawn.Add(r);
                break;
            }
        }
    }

    public void execute(CommandBuffer cmd)
    {
        foreach (var c in cmd.commands)
        {
            switch (c.op)
            {
                case CommandBuffer.Op.GetTemporary:
                    var t = RenderPipeline.targetOf(record, c.id);
                    t.descriptor = c.desc;
                    t.released = false;
                    break;
                case CommandBuffer.Op.Release:
                    RenderPipeline.targetOf(record, c.id).released = true;
                    break;
                case CommandBuffer.Op.Clear:
                    if (current.nameId >= 0 && (c.flags & ClearFlag.Color) != 0)
                    {
                        var target = RenderPipeline.targetOf(record, current.nameId);
                        target.cleared = true;
                        target.clearColor = c.color;
                        target.drawn.Clear();
                    }
                    break;
                case CommandBuffer.Op.EnableKeyword: Shader.enableKeyword(c.keyword!); break;
                case CommandBuffer.Op.DisableKeyword: Shader.disableKeyword(c.keyword!); break;
            }
        }
        cmd.clear();
    }
}

/// <summary>
/// The render pipeline, a recording facade: nothing is drawn, but once switched on (<see cref="enabled"/>,
/// off at every run start) it runs, after every frame and for each enabled camera, the passes the
/// asset's renderer features enqueue, in event order around the opaque and transparent drawing, and
/// records per camera what each pass drew, the targets it used and the keywords that were on.
/// The asset is <see cref="asset"/>, by default the resource "RenderPipeline".
/// </summary>
public static class RenderPipeline
{
    public const string DefaultAssetName = "RenderPipeline";
    public const string OpaqueStep = "DrawOpaqueObjects";
    public const string TransparentStep = "DrawTransparentObjects";
    const string CameraColor = "_CameraColorTexture";

    static readonly Dictionary<string, Func<ScriptableRendererFeature>> _featureTypes = new(StringComparer.Ordinal);
    static readonly Action _render = render;
    static readonly List<Renderer> _renderers = new();
    static readonly List<Renderer> _sceneRenderers = new();
    static readonly ScriptableRenderer _renderer = new();
    static readonly CameraRun _run = new();
    static readonly List<CameraFrameRecord> _frame = new();
    static readonly List<CameraFrameRecord> _spare = new();
    static readonly CommandBuffer _frameCmd = new() { name = "RenderPass" };
    static RenderPipelineAsset? _asset;
    static bool _assetLooked;
    static Scene? _walkedScene;
    static long _walkedVersion;

    /// <summary>Walks of the scene for its renderers since the run started (a frame without a change walks none).</summary>
    public static long walks { get; private set; }

    /// <summary>What the last walk found: the active, enabled renderers with a material, in scene order
    /// (roots in order, an object's own before its children's).</summary>
    public static IReadOnlyList<Renderer> walked => _sceneRenderers;

    static RenderPipeline()
    {
        AssetKinds.register(".pipeline", "renderpipeline", typeof(RenderPipelineAsset), RenderPipelineAsset.decode);
        Runtime.onReset(reset);
    }

    /// <summary>Renders after every frame while on; off at the start of every run.</summary>
    public static bool enabled { get; set; }

    /// <summary>Frames rendered since it was switched on.</summary>
    public static int renderedFrames { get; private set; }

    /// <summary>The render layer: it renders after the after-frame updates.</summary>
    public static void install() => Runtime.addPhaseHandler(FramePhase.LateUpdate, _render);

    /// <summary>Makes a feature type known to the assets by its name.</summary>
    public static void registerFeature(string typeName, Func<ScriptableRendererFeature> create)
    {
        lock (_featureTypes) _featureTypes[typeName] = create;
    }

    /// <summary>The pipeline asset in use (the resource <see cref="DefaultAssetName"/> until one is set).</summary>
    public static RenderPipelineAsset? asset
    {
        get
        {
            if (_asset == null && !_assetLooked)
            {
                _assetLooked = true;
                _asset = Resources.load<RenderPipelineAsset>(DefaultAssetName);
                if (_asset == null) Log.Warning("render pipeline: no asset \"" + DefaultAssetName + "\" in the resources");
            }
            return _asset;
        }
        set { _asset = value; _assetLooked = true; }
    }

    /// <summary>The features of the asset, each made and created once.</summary>
    public static IReadOnlyList<ScriptableRendererFeature> features => featuresOf(asset);

    /// <summary>Per camera, what the last rendered frame did.</summary>
    public static IReadOnlyList<CameraFrameRecord> lastFrame => _frame;

    public static CameraFrameRecord? lastFrameOf(Camera camera)
    {
        foreach (var f in _frame) if (f.camera == camera) return f;
        return null;
    }

    static List<ScriptableRendererFeature> featuresOf(RenderPipelineAsset? a)
    {
        if (a == null) return s_none;
        if (a.features != null) return a.features;
        var list = new List<ScriptableRendererFeature>();
        foreach (var (type, name, settings) in a.entries)
        {
            Func<ScriptableRendererFeature>? make;
            lock (_featureTypes) _featureTypes.TryGetValue(type, out make);
            if (make == null)
            {
                Log.Warning($"render pipeline: {a.name} lists the unknown feature {type}");
                continue;
            }
            var f = make();
            f.name = name;
            f.bindSettings(new RenderFeatureSettings(settings));
            f.create();
            list.Add(f);
        }
        a.features = list;
        return list;
    }

    static readonly List<ScriptableRendererFeature> s_none = new();

    internal static void noteBuffer(string name) => _run.step?.commandBuffers.Add(name);

    internal static RenderTargetRecord targetOf(CameraFrameRecord record, int id)
    {
        var targets = record.targets;
        for (int i = 0; i < targets.Count; i++) if (targets[i].nameId == id) return targets[i];
        return record.newTarget(id);
    }

    static void render()
    {
        if (!enabled) return;
        var feats = featuresOf(asset);
        renderedFrames++;
        _spare.AddRange(_frame);
        _frame.Clear();
        // the scene is walked again only after a change that can alter what the walk finds; each camera
        // takes the renderers of its layers
        var scene = Runtime.scene;
        if (scene != _walkedScene || Scene.drawnVersion != _walkedVersion)
        {
            _walkedScene = scene;
            _walkedVersion = Scene.drawnVersion;
            _sceneRenderers.Clear();
            var roots = scene.roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var root = roots[i];
                if (root.activeSelf && root.renderersBelow > 0) collectRenderers(root);
            }
            walks++;
        }
        var cams = Camera.allCameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.isActiveAndEnabled) continue;
            renderCamera(cam, feats);
        }
    }

    // active objects with renderers on or below them only: other subtrees are skipped, not walked
    static void collectRenderers(GameObject go)
    {
        int from = _sceneRenderers.Count;
        go.getComponents(_sceneRenderers);
        for (int i = _sceneRenderers.Count - 1; i >= from; i--)
        {
            // a renderer without a material draws in no pass: the passes never look at it
            var r = _sceneRenderers[i];
            if (!r.isActiveAndEnabled || r.sharedMaterials.Count == 0) _sceneRenderers.RemoveAt(i);
        }
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i].gameObject;
            if (c.activeSelf && c.renderersBelow > 0) collectRenderers(c);
        }
    }

    static void renderCamera(Camera cam, List<ScriptableRendererFeature> feats)
    {
        var rec = takeRecord(cam);
        _renderers.Clear();
        for (int i = 0; i < _sceneRenderers.Count; i++)
        {
            var r = _sceneRenderers[i];
            if ((cam.cullingMask & (1 << r.gameObject.layer)) != 0) _renderers.Add(r);
        }
        var data = new RenderingData
        {
            camera = cam,
            cullResults = new CullingResults(_renderers),
            cameraTargetDescriptor = new RenderTextureDescriptor(Screen.width, Screen.height),
        };
        _renderer.queue.Clear();
        foreach (var f in feats) f.addRenderPasses(_renderer, ref data);
        // stable: passes of one event keep the order they were enqueued in
        var q = _renderer.queue;
        for (int i = 1; i < q.Count; i++)
        {
            var p = q[i];
            int j = i - 1;
            while (j >= 0 && q[j].renderPassEvent > p.renderPassEvent) { q[j + 1] = q[j]; j--; }
            q[j + 1] = p;
        }
        _run.record = rec;
        var context = new ScriptableRenderContext(_run);
        bool opaqueDone = false, transparentDone = false;
        for (int i = 0; i < q.Count; i++)
        {
            var pass = q[i];
            if (!opaqueDone && pass.renderPassEvent > RenderPassEvent.BeforeRenderingOpaques) { builtIn(rec, OpaqueStep, RenderPassEvent.BeforeRenderingOpaques, ref data, RenderQueueRange.opaque); opaqueDone = true; }
            if (!transparentDone && pass.renderPassEvent > RenderPassEvent.BeforeRenderingTransparents) { builtIn(rec, TransparentStep, RenderPassEvent.BeforeRenderingTransparents, ref data, RenderQueueRange.transparent); transparentDone = true; }
            runPass(rec, pass, context, ref data);
        }
        if (!opaqueDone) builtIn(rec, OpaqueStep, RenderPassEvent.BeforeRenderingOpaques, ref data, RenderQueueRange.opaque);
        if (!transparentDone) builtIn(rec, TransparentStep, RenderPassEvent.BeforeRenderingTransparents, ref data, RenderQueueRange.transparent);
        for (int i = 0; i < q.Count; i++)
        {
            _frameCmd.clear();
            q[i].frameCleanup(_frameCmd);
            _run.execute(_frameCmd);
        }
        _run.step = null;
        _frame.Add(rec);
    }

    static void runPass(CameraFrameRecord rec, ScriptableRenderPass pass, ScriptableRenderContext context, ref RenderingData data)
    {
        var step = newStep(rec, pass.passName, pass.renderPassEvent);
        _run.step = step;
        pass.colorTarget = null;
        pass.clearFlag = ClearFlag.None;
        _frameCmd.clear();
        pass.configure(_frameCmd, data.cameraTargetDescriptor);
        _run.current = RenderTargetIdentifier.cameraTarget;
        _run.execute(_frameCmd);
        _run.current = pass.colorTarget ?? RenderTargetIdentifier.cameraTarget;
        if (pass.clearFlag != ClearFlag.None)
        {
            _frameCmd.clearRenderTarget((pass.clearFlag & ClearFlag.Depth) != 0, (pass.clearFlag & ClearFlag.Color) != 0, pass.clearColor);
            _run.execute(_frameCmd);
        }
        step.target = _run.current.nameId < 0 ? CameraColor : Shader.nameOfID(_run.current.nameId);
        pass.execute(context, ref data);
        noteKeywords(step);
        _run.current = RenderTargetIdentifier.cameraTarget;
    }

    static void noteKeywords(RenderStepRecord step)
    {
        foreach (var k in Shader.enabledKeywords) step.keywords.Add(k);
    }

    static void builtIn(CameraFrameRecord rec, string name, RenderPassEvent ev, ref RenderingData data, RenderQueueRange range)
    {
        var step = newStep(rec, name, ev);
        _run.step = step;
        _run.current = RenderTargetIdentifier.cameraTarget;
        step.target = CameraColor;
        var drawing = new DrawingSettings(new ShaderTagId("UniversalForward"), SortingCriteria.CommonOpaque);
        var filtering = new FilteringSettings(range);
        _run.draw(data.cullResults, drawing, filtering);
        noteKeywords(step);
    }

    static RenderStepRecord newStep(CameraFrameRecord rec, string name, RenderPassEvent ev) => rec.newStep(name, ev);

    static CameraFrameRecord takeRecord(Camera cam)
    {
        CameraFrameRecord rec;
        if (_spare.Count > 0)
        {
            rec = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            rec.recycle();
        }
        else rec = new CameraFrameRecord();
        rec.camera = cam;
        return rec;
    }

    static void reset()
    {
        enabled = false;
        renderedFrames = 0;
        _asset = null;
        _assetLooked = false;
        _frame.Clear();
        _spare.Clear();
        _renderers.Clear();
        _sceneRenderers.Clear();
        _walkedScene = null;
        walks = 0;
        _renderer.queue.Clear();
        _run.step = null;
    }
}
