using System.Numerics;

namespace Engine;

/// <summary>
/// Base of the renderers: state records that tests read (shown or hidden, sorting order, materials).
/// Headless nothing is drawn by them; a renderer with a local box (<see cref="size"/> not zero) is a
/// box the device's screen draws, of its <see cref="kind"/> (or the kind its object's tag or name says).
/// Materials are shared with the template until <see cref="materials"/> is first read, which gives the
/// renderer copies of its own (so a belt's texture offset moves one machine only).
/// </summary>
public abstract class Renderer : Component, ITemplateFields, IBoundsSource
{
    readonly List<Material> _shared = new();
    List<Material>? _own;

    public int sortingOrder;
    public RenderKind kind;
    /// <summary>The drawn box in local space; zero draws nothing.</summary>
    public Vector3 size;
    public Vector3 center;

    public virtual void bindFields(FieldBinder f)
    {
        f.bind("sortingOrder", ref sortingOrder);
        f.bindEnum("kind", ref kind);
        f.bind("size", ref size);
        f.bind("center", ref center);
        f.bindAssets("materials", _shared);
        if (f.isReadingTemplate) _own = null;
        recount();
    }

    /// <summary>The materials as the template gives them, shared by every copy.</summary>
    public IReadOnlyList<Material> sharedMaterials => _shared;

    public Material? sharedMaterial => _shared.Count > 0 ? _shared[0] : null;

    /// <summary>Replaces the shared materials (the renderer's own copies are made again on next use).</summary>
    public void setSharedMaterials(params Material[] list)
    {
        _shared.Clear();
        _shared.AddRange(list);
        _own = null;
        recount();
    }

    // whether this renderer counts in its object's and ancestors' renderersBelow: attached, with a material
    bool _attached, _counted;

    internal bool isCounted => _counted;

    /// <summary>Attached to or taken off its object.</summary>
    internal void counted(bool attached)
    {
        _attached = attached;
        recount();
    }

    // a renderer without a material draws in no pass: the walk need not find it, nor hear of its changes
    void recount()
    {
        bool now = _attached && _shared.Count > 0;
        if (now == _counted)
        {
            if (now) Scene.drawnChanged();
            return;
        }
        _counted = now;
        gameObject.countRenderers(now ? 1 : -1);
        Scene.drawnChanged();
    }

    /// <summary>This renderer's own materials (copied from the shared ones on first use).</summary>
    public IReadOnlyList<Material> materials
    {
        get
        {
            if (_own == null)
            {
                _own = new List<Material>(_shared.Count);
                foreach (var m in _shared) _own.Add(m.copy());
            }
            return _own;
        }
    }

    public Material? material => materials.Count > 0 ? materials[0] : null;

    public RenderKind renderKind => kind;
    public bool isTrigger => false;

    public bool tryGetWorldBounds(out Bounds bounds)
    {
        if (size == Vector3.Zero) { bounds = default; return false; }
        bounds = Bounds.around(transform, center, size);
        return true;
    }
}

/// <summary>A mesh renderer (buildings, goods, plants): only its box and materials matter headless.</summary>
public sealed class MeshRenderer : Renderer { }

/// <summary>A skinned mesh renderer (machine models with a moving belt): named materials with texture offsets.</summary>
public sealed class SkinnedMeshRenderer : Renderer { }

/// <summary>A sprite renderer: the sprite shown, its colour and flips.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    /// <summary>Colour as (r, g, b, a), each 0 to 1.</summary>
    public Vector4 color = Vector4.One;
    public bool flipX;
    public bool flipY;

    public override void bindFields(FieldBinder f)
    {
        base.bindFields(f);
        f.bindAsset("sprite", ref sprite);
        f.bind("color", ref color);
        f.bind("flipX", ref flipX);
        f.bind("flipY", ref flipY);
    }
}
