using System.Numerics;
using Engine;
using Gui;

namespace Game;

/// <summary>An effect shown on a graph placeholder.</summary>
public sealed class EffData
{
    public GGraph holder;
    public GameObject eff;

    public EffData(GGraph holder, GameObject eff)
    {
        this.holder = holder;
        this.eff = eff;
    }
}

/// <summary>
/// The effect registry of the panel and widget bases: effect path to the effects of that path, each on
/// its placeholder. Effects are object templates placed at the placeholder's centre.
/// </summary>
public sealed class EffectRegistry
{
    readonly GObject _owner;

    public EffectRegistry(GObject owner) { _owner = owner; }

    public readonly Dictionary<string, LinkedList<EffData>> effs = new();

    public void addEffect(string url, GGraph holder, float duration, float scale, Action<GameObject?>? callback) =>
        add(url, holder, duration, scale, null, callback);

    public void addEffect2(string url, GGraph holder, float duration, float scale, float rotation, Action<GameObject?>? callback) =>
        add(url, holder, duration, scale, rotation, callback);

    void add(string url, GGraph holder, float duration, float scale, float? rotation, Action<GameObject?>? callback)
    {
        ResLoader.loadRes<ObjectTemplate>(url, tpl =>
        {
            GameObject? inst = null;
            if (!_owner.isDisposed && tpl != null && holder != null && !holder.isDisposed)
            {
                inst = EngineObject.instantiate(tpl, holder.displayObject.transform);
                inst.transform.localPosition = new Vector3(holder.width * 0.5f, holder.height * 0.5f, 100);
                inst.transform.localScale = new Vector3(scale, scale, scale);
                if (rotation.HasValue) inst.transform.localEulerAngles = new Vector3(0, 0, rotation.Value);
                holder.setNativeObject(new GoWrapper(inst));
                if (duration > 0) Timer.callLater(duration, () => removeEffect(url, holder), _owner.displayObject);
                if (!effs.TryGetValue(url, out var list)) effs[url] = list = new LinkedList<EffData>();
                list.AddLast(new EffData(holder, inst));
            }
            else if (tpl == null) Log.Warning("addEffect: no template " + url);
            callback?.Invoke(inst);
        });
    }

    /// <summary>Destroys the effects of one path on one placeholder.</summary>
    public void removeEffect(string url, GGraph holder)
    {
        if (!effs.TryGetValue(url, out var list)) return;
        var node = list.First;
        while (node != null)
        {
            var next = node.Next;
            if (node.Value.holder == holder)
            {
                EngineObject.destroy(node.Value.eff);
                list.Remove(node);
            }
            node = next;
        }
    }

    /// <summary>Destroys every registered effect and clears the registry.</summary>
    public void removeAllEffects()
    {
        foreach (var list in effs.Values)
        {
            foreach (var d in list) EngineObject.destroy(d.eff);
            list.Clear();
        }
        effs.Clear();
    }
}

/// <summary>
/// A UI component that shows effects on its graph placeholders: the views and panels, and the widgets.
/// The effect calls live here once; disposing the component removes its effects after it.
/// </summary>
public abstract class EffectComponent : GComponent
{
    public readonly EffectRegistry effs;

    protected EffectComponent() { effs = new EffectRegistry(this); }

    public void addEffect(string url, GGraph holder, float duration, float scale, Action<GameObject?>? callback) =>
        effs.addEffect(url, holder, duration, scale, callback);

    public void addEffect2(string url, GGraph holder, float duration, float scale, float rotation, Action<GameObject?>? callback) =>
        effs.addEffect2(url, holder, duration, scale, rotation, callback);

    public void removeEffect(string url, GGraph holder) => effs.removeEffect(url, holder);

    public void removeAllEffects() => effs.removeAllEffects();

    public override void Dispose()
    {
        base.Dispose();
        effs.removeAllEffects();
    }
}
